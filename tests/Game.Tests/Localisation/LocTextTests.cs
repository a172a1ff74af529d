/*
 * Tests the LocText component, which keeps a Text label in step with the chosen language. The
 * constructor opens a headless "Menu" scene whose builder hands its canvas to the tests, and Bound
 * hangs keyed labels below that canvas. A label is written when its object becomes active, when
 * its component starts, and during each SetLanguage call while it is enabled. The cases then hide,
 * copy or destroy labels to show where that link ends.
 */
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Tests.Localisation;

public class LocTextTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly WorldScope _entered;
    private GameObject _canvas = null!;

    public LocTextTests()
    {
        _host = new HeadlessHost(new WorldOptions { Preferences = new MemoryPreferences() });
        _entered = _host.Enter();
        // The canvas field is filled only when the scene is built, so Open must run before a test
        // calls Bound.
        _host.World.Scenes.Register("Menu", (w, s) => _canvas = UiFactory.Canvas(w, "Canvas"));
        _host.Open("Menu");
        _host.Step();
    }

    public void Dispose() => _entered.Dispose();

    private World World => _host.World;

    /// <summary>A label as a scene builder makes it: key set before the object comes alive.</summary>
    private (Text Label, LocText Loc) Bound(string name, string key, Transform? parent = null)
    {
        var holder = World.CreateObject(name + "Holder", parent ?? _canvas.Transform);
        holder.SetActive(false);
        var text = UiFactory.Label(holder.Transform, name, key);
        var loc = text.GameObject.AddComponent<LocText>();
        loc.key = key;
        holder.SetActive(true);
        return (text, loc);
    }

    [Fact]
    public void EveryEnabledLabelFollowsALanguageChangeAtOnce()
    {
        var labels = new[] { Bound("A", "PLAY ONLINE"), Bound("B", "Easy"), Bound("C", " joined the room.") };
        Assert.Equal(new[] { "PLAY ONLINE", "Easy", " joined the room." }, labels.Select(l => l.Label.Value));

        // No host step runs between this call and the assert, so the labels are rewritten inside
        // SetLanguage itself.
        Loc.SetLanguage(Loc.LangTr);
        Assert.Equal(new[] { "ÇEVRİMİÇİ OYNA", "Kolay", " odaya katıldı." }, labels.Select(l => l.Label.Value));

        Loc.SetLanguage(Loc.LangId);
        Assert.Equal(new[] { "MAIN ONLINE", "Mudah", " bergabung ke room." }, labels.Select(l => l.Label.Value));

        // The same language again still rewrites every label.
        labels[1].Label.Value = "changed by hand";
        Loc.SetLanguage(Loc.LangId);
        Assert.Equal("Mudah", labels[1].Label.Value);
    }

    [Fact]
    public void StoredLanguageAppliesWhenTheLabelIsShown()
    {
        // Stored before the label exists, because activating the label is what makes Loc read the
        // preference.
        World.Prefs.SetInt(Loc.PrefKey, Loc.LangTr);
        var (label, _) = Bound("A", "SETTINGS");
        Assert.Equal("AYARLAR", label.Value);
    }

    [Theory]
    [InlineData("", "scene text")]
    [InlineData("not in the table", "not in the table")]
    public void EmptyKeyLeavesTheLabelAndUnknownKeyShowsItself(string key, string shown)
    {
        Loc.SetLanguage(Loc.LangTr);
        var (label, loc) = Bound("A", "scene text");
        // "scene text" has no row, so Bound leaves it showing as its own key. Apply with an empty
        // key then keeps that text, while an unknown key replaces it.
        loc.key = key;
        loc.Apply();
        Assert.Equal(shown, label.Value);
    }

    [Fact]
    public void WithoutALabelItDoesNothing()
    {
        var go = World.CreateObject("Bare", _canvas.Transform);
        var loc = go.AddComponent<LocText>();
        loc.key = "BACK";
        _host.Step();
        Loc.SetLanguage(Loc.LangTr);
        Assert.Null(loc.label);
        // A LocText whose object has no Text must get through both its start and a language change
        // without logging an error.
        Assert.Equal(0, _host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void HiddenLabelsWaitUntilShownAndDestroyedOnesAreLeftAlone()
    {
        var shown = Bound("Shown", "BACK");
        var hidden = Bound("Hidden", "BACK");
        var gone = Bound("Gone", "BACK");
        // The label's parent is the holder made by Bound, so this hides one label without touching
        // the others.
        hidden.Label.Transform.Parent!.GameObject.SetActive(false);
        // Only the component is destroyed. Its label lives on, and the text written by hand below
        // would be overwritten if the component still listened.
        World.Destroy(gone.Loc);
        _host.Step();
        gone.Label.Value = "kept";

        Loc.SetLanguage(Loc.LangTr);
        Assert.Equal("GERİ", shown.Label.Value);
        Assert.Equal("BACK", hidden.Label.Value);
        Assert.Equal("kept", gone.Label.Value);

        Loc.SetLanguage(Loc.LangId);
        // The hidden label missed both changes. Showing it applies the current language, so it
        // goes from "BACK" straight to "KEMBALI" and never shows "GERİ".
        hidden.Label.Transform.Parent!.GameObject.SetActive(true);
        Assert.Equal("KEMBALI", hidden.Label.Value);
        Assert.Equal("kept", gone.Label.Value);
    }

    [Fact]
    public void AddedInCodeToAShownLabelShowsTheKeyFromItsStart()
    {
        Loc.SetLanguage(Loc.LangTr);
        var label = UiFactory.Label(_canvas.Transform, "Update", "NEW UPDATE!");
        // The object is already active here, so the component comes alive before its key is set;
        // the designed text stays until the next step runs its start.
        var loc = label.GameObject.AddComponent<LocText>();
        loc.key = "UPDATE";
        Assert.Equal("NEW UPDATE!", label.Value);
        _host.Step();
        Assert.Equal("GÜNCELLE", label.Value);
        Loc.SetLanguage(Loc.LangId);
        Assert.Equal("PERBARUI", label.Value);
    }

    [Fact]
    public void ACopiedLabelFollowsOnItsOwn()
    {
        var (label, _) = Bound("Row", "READY");
        var copy = World.Instantiate(label.GameObject, _canvas.Transform).GetComponent<Text>()!;
        _host.Step();
        Loc.SetLanguage(Loc.LangTr);
        Assert.Equal("HAZIR", label.Value);
        Assert.Equal("HAZIR", copy.Value);
        // The copy must point at its own Text. If it kept the source's reference, both components
        // would write to one label.
        Assert.Same(copy, copy.GetComponent<LocText>()!.label);
        World.Destroy(copy.GameObject);
        _host.Step();
        Loc.SetLanguage(Loc.LangEn);
        Assert.Equal("READY", label.Value);
        // The destroyed copy keeps its last Turkish text while the source returns to "READY",
        // which shows that it no longer follows changes.
        Assert.Equal("HAZIR", copy.Value);
    }
}
