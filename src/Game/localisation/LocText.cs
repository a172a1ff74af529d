using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>
/// A menu label that shows the translation of its English <see cref="key"/> and follows every language change
/// while it is enabled; a hidden label catches up when it is shown again.
/// </summary>
public sealed class LocText : Component
{
    /// <summary>The English key; set in the scene or by code.</summary>
    public string key = "";

    /// <summary>The label on the same object, found when first needed.</summary>
    public Text? label;

    protected override void OnEnable()
    {
        Apply();
        Attach();
    }

    protected override void Start() => Apply();

    protected override void OnDisable() => Detach();

    protected override void OnDestroy() => Detach();

    /// <summary>Shows the translation of <see cref="key"/> on <see cref="label"/>; does nothing without either.</summary>
    public void Apply()
    {
        if (!IsAlive)
        {
            Detach();
            return;
        }
        if (label == null || !label.IsAlive) label = GetComponent<Text>();
        if (label == null || string.IsNullOrEmpty(key)) return;
        label.Value = Loc.Tr(key);
    }

    // Removing first keeps one subscription per label whatever order the engine runs enable steps in
    // (a copy made under a parent is enabled before it hears that it is a copy).
    private void Attach()
    {
        Loc.Changed -= Apply;
        Loc.Changed += Apply;
    }

    private void Detach() => Loc.Changed -= Apply;
}
