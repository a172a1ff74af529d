using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The intro waits on its button once the text is out: the button then reads "Continue" and the hint to read
/// faster goes, so a finished intro does not look stuck. Enter, Space and E continue it as the button does.
/// </summary>
public sealed class IntroPrompt : Component
{
    public GameControll? game;
    public Text? buttonLabel;
    public GameObject? hint;
    public string doneLabel = "Continue";
    private bool _continued;

    protected override void Update()
    {
        if (game == null || !game.m_cutsceneEnded) return;
        if (buttonLabel != null && buttonLabel.Value != doneLabel) buttonLabel.Value = doneLabel;
        if (hint != null && hint.ActiveSelf) hint.SetActive(false);
        // A key held to read faster does not continue by itself: only a fresh press does.
        var i = Input;
        if (!_continued && game.m_cutscenePanel != null && game.m_cutscenePanel.ActiveInHierarchy &&
            (i.GetKeyDown(KeyCode.Enter) || i.GetKeyDown(KeyCode.Space) || i.GetKeyDown(KeyCode.E)))
        {
            _continued = true;
            game.SkipCutscene();
        }
    }
}
