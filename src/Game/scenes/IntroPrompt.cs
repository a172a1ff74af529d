using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The intro waits on its button once the text is out: the button then reads "Continue" and the hint to read
/// faster goes, so a finished intro does not look stuck.
/// </summary>
public sealed class IntroPrompt : Component
{
    public GameControll? game;
    public Text? buttonLabel;
    public GameObject? hint;
    public string doneLabel = "Continue";

    protected override void Update()
    {
        if (game == null || !game.m_cutsceneEnded) return;
        if (buttonLabel != null && buttonLabel.Value != doneLabel) buttonLabel.Value = doneLabel;
        if (hint != null && hint.ActiveSelf) hint.SetActive(false);
    }
}
