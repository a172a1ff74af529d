/*
 * Checks the settings screen: language, volume, player name, links and the privacy button, and
 * also the update dialog that covers the menu. The Settings helper opens the menu on that screen;
 * the tests then click beneath the card and compare labels with what was stored in the preferences
 * or sent to the platform. The update test builds its own rig, because its version and remote
 * values must be in place before the menu opens, and it resets the static state of MpVersionCheck
 * around itself.
 */
using System.Text.Json;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using Velkoran.Game.Services;
using Velkoran.Game.Tests.Localisation;
using VelkoranMP;

namespace Velkoran.Game.Tests.Menu;

public class SettingsTests
{
    /// <summary>
    /// The rig is built with no scene open so that the adverts can be installed first; the menu
    /// then finds them when it starts. With ads left null, no advert service is installed. The
    /// caller disposes the rig.
    /// </summary>
    private static MenuRig Settings(Action<MemoryPreferences>? prefs = null, LocalAdvertSettings? ads = null)
    {
        var rig = new MenuRig(open: null, prefs: prefs);
        if (ads != null) LocalAdverts.Install(rig.World, ads);
        rig.Host.Open(MenuScene.Name);
        rig.Step();
        rig.Click("Sidebar/SettingBtn");
        rig.Step();
        return rig;
    }

    /// <summary>
    /// Path prefix for the controls on the card; its closing slash lets the tests append a name
    /// directly.
    /// </summary>
    private const string Card = "SettingsPanel/Card/";

    [Fact]
    public void TheLanguageWrapsBothWaysAndEveryBoundLabelFollowsAtOnce()
    {
        // Three languages form the ring: 0 English, 1 Turkish, 2 Indonesian. A third Next wraps
        // from 2 to 0, and Prev from 0 wraps to 2.
        using var rig = Settings();
        Assert.Equal("English", rig.Text(Card + "LangSel/Value"));
        rig.Click(Card + "LangSel/Next");
        Assert.Equal("Türkçe", rig.Text(Card + "LangSel/Value"));
        // The preference stores the index of the language, and does so on the click.
        Assert.Equal(1, rig.Prefs.GetInt(Loc.PrefKey));
        Assert.Equal("AYARLAR", rig.Text("SettingsPanel/Header"));
        Assert.Equal("MAĞAZA", rig.Text("Sidebar/MarketBtn/Label"));
        Assert.Equal("DİĞER OYUNLAR", rig.Text(Card + "MoreGamesBtn/Label"));
        rig.Click(Card + "LangSel/Next");
        Assert.Equal("Bahasa Indonesia", rig.Text(Card + "LangSel/Value"));
        Assert.Equal("HUBUNGI KAMI", rig.Text(Card + "ContactLabel"));
        rig.Click(Card + "LangSel/Next");
        Assert.Equal("English", rig.Text(Card + "LangSel/Value"));
        Assert.Equal("SETTINGS", rig.Text("SettingsPanel/Header"));
        rig.Click(Card + "LangSel/Prev");
        Assert.Equal("Bahasa Indonesia", rig.Text(Card + "LangSel/Value"));

        // The market, shown later, writes its own texts in the chosen language.
        rig.Click("Sidebar/MarketBtn");
        rig.Step();
        Assert.Equal("SKIN", rig.Text("MarketPanel/SectionLabel"));
        Assert.Equal("TONTON IKLAN  +150", rig.Text("MarketPanel/FreeBar/AdButton/Label"));
    }

    /// <summary>
    /// Looks for characters the label font has no glyph for, which the Turkish and Indonesian texts
    /// could bring in.
    /// </summary>
    [LabelFontFact]
    public void EveryLabelOnScreenInTurkishAndIndonesianIsDrawnByTheDesktopFont()
    {
        using var rig = Settings();
        var font = LabelFontFactAttribute.Font;
        // The language carries over between passes, so a step of 1 each time gives Turkish on the
        // settings screen and then Indonesian on the market.
        foreach (var (step, screen) in new[] { (1, "SettingBtn"), (1, "MarketBtn") })
        {
            rig.Click("Sidebar/" + screen);
            rig.Step();
            // Called on the component because the language selector is hidden while the market
            // shows; the argument true makes the search include inactive objects.
            rig.Menu.GetComponentInChildren<SettingsPanel>(true)!.CycleLanguage(step);
            rig.Step();
            var missing = rig.Menu.GetComponentsInChildren<Text>()
                .Where(t => t.IsActiveAndEnabled && font.MissingGlyphs(t.Value).Length > 0)
                .Select(t => $"{t.Transform.Path}: {t.Value}").ToList();
            // A failure lists the path and text of each label at fault, not just their number.
            Assert.True(missing.Count == 0, string.Join("\n", missing));
        }
    }

    /// <summary>
    /// Separates three effects of a moved slider: the volume heard, the value held in the
    /// preferences and the write by Save. The first two follow each move, while Save waits for a
    /// pause.
    /// </summary>
    [Fact]
    public void TheVolumeFollowsTheSliderAtOnceIsSavedOnceItRestsAndIsAppliedAtTheNextStart()
    {
        using var rig = Settings();
        var slider = rig.Ui.Get<Slider>(MenuRig.P(Card + "VolumeRow/VolumeSlider"));
        Assert.Equal(1f, slider.Value);
        // Showing the default of full volume must not by itself store a value.
        Assert.False(rig.Prefs.HasKey(SettingsPanel.VolumeKey));
        var saves = rig.Prefs.SaveCount;
        foreach (var v in new[] { 0.8f, 0.5f, 0.2f, 0f })
        {
            slider.Value = v;
            rig.Step();
        }
        Assert.Equal(0f, AudioSystem.Of(rig.World).ListenerVolume);
        // The fallback of 1 makes a missing key fail here, where a fallback of 0 would hide it.
        Assert.Equal(0f, rig.Prefs.GetFloat(SettingsPanel.VolumeKey, 1f));
        // Four moves, a frame apart, have not yet caused a save.
        Assert.Equal(saves, rig.Prefs.SaveCount);
        // Long enough at rest for the delayed save to run, and the four moves together cost a
        // single one.
        rig.Host.RunSeconds(0.6f);
        Assert.Equal(saves + 1, rig.Prefs.SaveCount);

        // Put back to full first, since otherwise the 0 left over from the slider would pass the
        // check even if the reloaded menu never applied the stored volume.
        AudioSystem.Of(rig.World).ListenerVolume = 1f;
        rig.World.Scenes.Load(MenuScene.Name);
        rig.Step(2);
        Assert.Equal(0f, AudioSystem.Of(rig.World).ListenerVolume);
        rig.Click("Sidebar/SettingBtn");
        Assert.Equal(0f, rig.Ui.Get<Slider>(MenuRig.P(Card + "VolumeRow/VolumeSlider")).Value);
    }

    [Fact]
    public void TheNameDialogTrimsKeepsTheOldNameForBlanksAndStopsAtItsLimit()
    {
        using var rig = Settings(p => p.SetString(PlayerNameStore.Key, "Mira"));
        Assert.Equal("Mira", rig.Text(Card + "NameRow/NameVal"));
        // Fetched once while the dialog is closed and reused for all entries, so it relies on the
        // dialog being hidden and shown, not rebuilt.
        var input = rig.Ui.Get<InputField>(MenuRig.P("NameDialog/Box/NameInput"));

        // Goes once through the dialog, ending with OK or Cancel, and checks that either button
        // closes it.
        void Enter(string typed, bool ok = true)
        {
            rig.Click(Card + "NameRow/ChangeBtn");
            Assert.True(rig.Shown("NameDialog"));
            // Cleared so that the typed text is the whole entry and is not added to a name already
            // in the field.
            input.SetTextWithoutNotify("");
            rig.Ui.Type(MenuRig.P("NameDialog/Box/NameInput"), typed);
            rig.Click(ok ? "NameDialog/Box/OkButton" : "NameDialog/Box/CancelButton");
            Assert.False(rig.Shown("NameDialog"));
        }

        // Blanks trim down to nothing, and an empty result leaves the old name in place.
        Enter("   ");
        Assert.Equal("Mira", rig.Text(Card + "NameRow/NameVal"));
        Enter("  Oren Vale  ");
        Assert.Equal("Oren Vale", rig.Text(Card + "NameRow/NameVal"));
        Assert.Equal("Oren Vale", PlayerNameStore.Get());
        // Cancel drops a name that OK would have accepted.
        Enter("Someone Else", ok: false);
        Assert.Equal("Oren Vale", rig.Text(Card + "NameRow/NameVal"));
        // Of the 40 characters typed, the field keeps the first 24.
        Enter(new string('x', 40));
        Assert.Equal(new string('x', input.CharacterLimit), PlayerNameStore.Get());
        // Pins the number itself, because the line above would pass with any limit up to 40.
        Assert.Equal(24, input.CharacterLimit);
    }

    [Fact]
    public void TheLinksMoreGamesAndVersionRow()
    {
        using var rig = Settings();
        Assert.Equal("v" + rig.World.App.Version, rig.Text(Card + "VersionText"));
        rig.Click(Card + "DiscordBtn");
        rig.Click(Card + "YoutubeBtn");
        rig.Click(Card + "MoreGamesBtn");
        Assert.Equal(MenuManager.MenuScreen.MoreGames, rig.Menu.Current);
        rig.Click("MoreGamesPanel/Game0/GetButton");
        rig.Click("MoreGamesPanel/Game1/GetButton");
        // The platform records the addresses in the order of the clicks, so this one comparison
        // covers all four links and shows that none opened twice.
        Assert.Equal(new[] { Links.Discord, Links.Youtube, Links.Duskhollow, Links.Grimwind }, rig.Host.Platform.OpenedUrls);
        rig.Click("MoreGamesPanel/BackButton");
        // More Games was reached from the settings, so Back returns there, with the sidebar and
        // its highlighted entry restored.
        Assert.Equal(MenuManager.MenuScreen.Settings, rig.Menu.Current);
        Assert.True(rig.Shown("Sidebar"));
        Assert.Equal(MenuManager.NavLabelOn, rig.Ui.Get<Text>(MenuRig.P("Sidebar/SettingBtn/Label")).Color);
        // No advert service was installed in this rig, so there is no consent to ask about.
        Assert.False(rig.Shown(Card + "PrivacyBtn"));
    }

    [Fact]
    public void ThePrivacyButtonShowsOnlyWhenTheConsentServiceAsksAndOpensItsForm()
    {
        // The answer about consent has to be known before the menu opens, which is why it goes in
        // through the helper.
        using var rig = Settings(ads: new LocalAdvertSettings { consentRequired = true });
        Assert.True(rig.Shown(Card + "PrivacyBtn"));
        var rt = rig.Ui.Get<RectTransform>(MenuRig.P(Card + "PrivacyBtn"));
        Assert.Equal(new System.Numerics.Vector2(235f, -286f), rt.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(450f, 44f), rt.SizeDelta);
        Assert.Equal("PRIVACY OPTIONS", rig.Text(Card + "PrivacyBtn/Label"));
        rig.Click(Card + "LangSel/Next");
        Assert.Equal("GİZLİLİK SEÇENEKLERİ", rig.Text(Card + "PrivacyBtn/Label"));
        rig.Click(Card + "PrivacyBtn");
        rig.Step(2);
        // The consent form and the adverts share one overlay type; IsAdvert being false tells that
        // the form was opened.
        var form = rig.World.FindObjectOfType<LocalAdvertOverlay>();
        Assert.NotNull(form);
        Assert.False(form!.IsAdvert);
        Assert.Equal(MenuManager.MenuScreen.Settings, rig.Menu.Current);

        // Here a service is installed but asks for no consent, a different case from having no
        // service at all.
        using var without = Settings(ads: new LocalAdvertSettings { consentRequired = false });
        Assert.False(without.Shown(Card + "PrivacyBtn"));
    }

    /// <summary>
    /// An empty message falls back to the built-in text, while a message from the record is shown
    /// as it stands.
    /// </summary>
    [Theory]
    [InlineData("", "NEW UPDATE!")]
    [InlineData("Version 2 is out.", "Version 2 is out.")]
    public void ARecordThatAsksForAnUpdateCoversTheMenuWithADialogThatCannotBeClosed(string message, string shown)
    {
        // The check keeps its result in static state, so it is cleared before the test and again
        // in the finally block, where a failed assertion cannot skip it.
        MpVersionCheck.ResetForTests();
        try
        {
            var rig = new MenuRig(open: null);
            using (rig)
            {
                // Far below the 9.9 in the record, so the comparison calls for an update.
                rig.World.App.Version = "0.1.0";
                var s = new RemoteConfigSettings();
                // The value is a JSON string that itself contains JSON. The message is pasted in
                // unescaped, so a new case must not contain quotes or backslashes.
                s.values[ConfigData.Key] = JsonSerializer.SerializeToElement(
                    "{\"Popup\":true,\"androidVersion\":\"9.9\",\"gameUrl\":\"https://store.example/velkoran\",\"androidPopupMsg\":\"" + message + "\"}");
                RemoteConfigClient.Install(rig.World, s);
                rig.Host.Open(MenuScene.Name);
                // Gives the menu several frames to fetch the record and raise the dialog.
                rig.Step(8);
                Assert.StartsWith("UPDATE REQUIRED", MpVersionCheck.LastStatus);
                Assert.True(rig.Shown("UpdateDialog"));
                Assert.Equal(shown, rig.Text("UpdateDialog/Box/MsgText"));
                Assert.Equal("UPDATE", rig.Text("UpdateDialog/Box/OkButton/Label"));
                // Being the last child puts the dialog above its siblings, both in drawing and in
                // taking clicks.
                Assert.Equal(rig.Menu.Transform.ChildCount - 1, rig.Menu.Transform.Find("UpdateDialog")!.GetSiblingIndex());

                // OK opens the store page but leaves the dialog up, so a second click opens it
                // again, and Escape does not close it either.
                rig.Click("UpdateDialog/Box/OkButton");
                rig.Click("UpdateDialog/Box/OkButton");
                rig.Ui.Press(KeyCode.Escape);
                Assert.True(rig.Shown("UpdateDialog"));
                Assert.Equal(new[] { "https://store.example/velkoran", "https://store.example/velkoran" }, rig.Host.Platform.OpenedUrls);
                // Nothing below the dialog takes a click.
                Assert.Throws<UiDriverException>(() => rig.Click("Sidebar/MarketBtn"));

                // The dialog blocks the language selector, so the change is made on the component.
                rig.Menu.GetComponentInChildren<SettingsPanel>(true)!.CycleLanguage(1);
                // The built-in text is translated with the language; the record's own message
                // stays unchanged.
                Assert.Equal(message == "" ? "YENİ GÜNCELLEME!" : shown, rig.Text("UpdateDialog/Box/MsgText"));
                Assert.Equal("GÜNCELLE", rig.Text("UpdateDialog/Box/OkButton/Label"));
            }
        }
        finally { MpVersionCheck.ResetForTests(); }
    }
}
