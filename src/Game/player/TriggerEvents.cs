using Velkoran.Engine;

/// <summary>A volume that fires its scripted moment once, the first time the player walks in.</summary>
public class TriggerEvents : Component, ITriggerHandler
{
    public GameEvent interactEvent = new();
    public bool activated;
    /// <summary>Replays the lasting result of the moment for a restored level; see <see cref="LoadState"/>.</summary>
    public GameEvent OnSaveEvent = new();

    public void OnTriggerEnter(Collider other)
    {
        if (activated || !other.CompareTag("Player")) return;
        activated = true;
        interactEvent.Invoke(Log);
    }

    protected override void OnCloned(Component source)
    {
        var s = (TriggerEvents)source;
        interactEvent = s.interactEvent.Copy();
        OnSaveEvent = s.OnSaveEvent.Copy();
    }

    /// <summary>Bound by the scene: when the moment has happened, its saved outcome is applied again.</summary>
    public void LoadState()
    {
        if (activated) OnSaveEvent.Invoke(Log);
    }
}
