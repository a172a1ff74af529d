/*
 * Tests MpUiTheme.Restyle, which gives a designed panel the dark look and translates its known
 * button texts. The constructor registers a "Level" scene whose pause panel holds one example of
 * each case, and sets the language to Turkish. Open builds that scene with or without the theme
 * resources, and the test then restyles the panel and compares it with its design. With no
 * resources registered, Restyle must leave the panel alone.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Match;

public class MatchThemeTests : IDisposable
{
    private readonly HeadlessHost _host = new(new WorldOptions { Preferences = new MemoryPreferences() });
    private readonly WorldScope _entered;
    private GameObject _panel = null!;

    public MatchThemeTests()
    {
        _entered = _host.Enter();
        _host.World.Scenes.Register("Level", (w, s) =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas");
            _panel = UiFactory.Panel(canvas.Transform, "PausePanel", new Color(0.3f, 0.3f, 0.3f, 0.5f)).GameObject;
            UiFactory.Button(_panel.Transform, "ButtonContinue", "Continue");
            // Differs from the button above only in case, to show that the word match is exact.
            UiFactory.Button(_panel.Transform, "ButtonLower", "continue");
            UiFactory.Image(_panel.Transform, "Frame", new Color(0.5f, 0.5f, 0.5f, 0.2f));
            // A button with no label at all, so that Restyle has to add one.
            var bare = UiFactory.Node(_panel.Transform, "ButtonMenu");
            bare.GameObject.AddComponent<Image>();
            bare.GameObject.AddComponent<Button>();
            var labelled = UiFactory.Node(_panel.Transform, "Holder");
            var yes = UiFactory.Button(labelled.Transform, "ButtonYes", "Oui");
            // The label is there but inactive; a search that skips inactive objects would miss it
            // and add a second.
            yes.Transform.Find("Label")!.GameObject.SetActive(false);
            UiFactory.Slider(_panel.Transform, "Volume", 0f, 1f, 0.5f);
        });
        // With English chosen, a translated label could not be told from a plain English
        // replacement.
        Loc.SetLanguage(1);
    }

    public void Dispose() => _entered.Dispose();

    private T Get<T>(string path) where T : Component => _panel.Transform.Find(path)!.GameObject.GetComponent<T>()!;

    private void Open(bool withTheme)
    {
        // The resources are registered before the scene is opened, so they are in place by the
        // time a test calls Restyle.
        if (withTheme) MatchResources.Register(_host.World);
        _host.Open("Level");
        _host.Step();
    }

    [Fact]
    public void A_panel_takes_the_dark_look_and_speaks_the_chosen_language()
    {
        Open(withTheme: true);
        var slider = Get<Slider>("Volume");
        // Taken before Restyle, so the last assert can show that the slider's colour really had to
        // change.
        var fillColour = slider.FillRect!.GameObject.GetComponent<Image>()!.Color;
        MpUiTheme.Restyle(_panel);

        Assert.Equal(MpUiTheme.Backdrop, _panel.GetComponent<Image>()!.Color);
        Assert.Equal(Loc.Tr("RESUME"), Get<Text>("ButtonContinue/Label").Value);
        Assert.NotEqual("Continue", Get<Text>("ButtonContinue/Label").Value);
        // Only the exact word is replaced; every label still turns white and fills its button.
        var lower = Get<Text>("ButtonLower/Label");
        Assert.Equal(("continue", Color.White, true), (lower.Value, lower.Color, lower.BestFit));
        Assert.Equal((Vector2.Zero, Vector2.One), (lower.RectTransform!.AnchorMin, lower.RectTransform.AnchorMax));
        Assert.Equal(ImageType.Sliced, Get<Image>("ButtonContinue").Type);
        // The frame was built with an alpha of 0.2, so 0.85 can only come from the restyling.
        Assert.Equal(0.85f, Get<Image>("Frame").Color.A, 3);

        // A bare button gains a label; one with a label, even an inactive one, gains nothing.
        Assert.Equal(Loc.Tr("MAIN MENU"), Get<Text>("ButtonMenu/Label").Value);
        // Inactive children must be included, or the hidden label would not be counted and a
        // single added one would pass.
        Assert.Single(Get<Button>("Holder/ButtonYes").GameObject.GetComponentsInChildren<Text>(includeInactive: true));

        // A slider's own images keep to the slider colours, not the backdrop's.
        Assert.Equal(MpUiTheme.SliderFill, slider.FillRect.GameObject.GetComponent<Image>()!.Color);
        Assert.NotEqual(fillColour, MpUiTheme.SliderFill);
    }

    [Fact]
    public void Without_the_theme_resource_a_panel_stays_as_designed()
    {
        Open(withTheme: false);
        var before = _panel.GetComponent<Image>()!.Color;
        MpUiTheme.Restyle(_panel);
        Assert.Equal(before, _panel.GetComponent<Image>()!.Color);
        Assert.Equal("Continue", Get<Text>("ButtonContinue/Label").Value);
        // The bare button gets no label either, so the early exit covers added objects as well as
        // colours and texts.
        Assert.Null(_panel.Transform.Find("ButtonMenu/Label"));
    }
}
