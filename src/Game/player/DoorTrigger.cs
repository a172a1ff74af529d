using Velkoran.Engine;

/// <summary>
/// One side's volume of an <see cref="AutomaticDoor"/> (id 0 side A, 1 side B). It counts the players and monsters
/// inside, so one of two leaving does not close the door on the other.
/// </summary>
public class DoorTrigger : Component, ITriggerHandler
{
    public int triggerID;
    public AutomaticDoor? m_automaticDoor;
    /// <summary>Someone tagged "Player" or "Enemy" is inside.</summary>
    public bool m_actorOnTrigger;

    private readonly HashSet<Collider> _inside = new();

    public int Occupants => _inside.Count;

    private static bool Counts(Collider c) => c.CompareTag("Player") || c.CompareTag("Enemy");

    public void OnTriggerEnter(Collider other)
    {
        if (!Counts(other) || !_inside.Add(other)) return;
        m_actorOnTrigger = true;
        m_automaticDoor?.ActorEnterOnTrigger(triggerID);
    }

    // A contact that began while this volume was not listening still counts as coming in.
    public void OnTriggerStay(Collider other) => OnTriggerEnter(other);

    public void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other)) return;
        _inside.RemoveWhere(c => !c.IsAlive || !c.IsActiveAndEnabled);
        m_actorOnTrigger = _inside.Count > 0;
        m_automaticDoor?.ActorExitTrigger(triggerID);
    }

    // A copy starts empty: the original's occupants are not in the copy's volume.
    protected override void OnCloned(Component source)
    {
        _inside.Clear();
        m_actorOnTrigger = false;
    }

    protected override void OnDisable()
    {
        // The physics tells everyone inside again once the volume is back on.
        _inside.Clear();
        m_actorOnTrigger = false;
    }
}
