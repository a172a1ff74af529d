using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>
/// The match controller of a level inside a room. The level asks its static hooks first and runs its own
/// single-player branch when a hook declines, which it does exactly while no controller exists.
/// </summary>
public class MpGameManager : Component
{
    public static MpGameManager? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The local player died (end of the level's death fade). False when no match runs.</summary>
    public static bool TryHandleLocalDeath()
    {
        var m = Live();
        if (m == null) return false;
        m.OnLocalDeath();
        return true;
    }

    /// <summary>The local player entered or left the exit zone. False when no match runs.</summary>
    public static bool HandleExitTrigger(bool entered)
    {
        var m = Live();
        if (m == null) return false;
        m.OnExitTrigger(entered);
        return true;
    }

    /// <summary>The player asked to leave for the menu. False when no match runs.</summary>
    public static bool InterceptMenuExit()
    {
        var m = Live();
        if (m == null) return false;
        m.PersonalExit();
        return true;
    }

    /// <summary>A local use of a world object (0 object, 1 door, 2 automatic-door unlock); only reports, nothing outside a match.</summary>
    public static void ReportWorldInteract(GameObject target, int action)
    {
        _ = target;
        _ = action;
    }

    /// <summary>A local pickup of a picture or an item; only reports, nothing outside a match.</summary>
    public static void ReportPickup(GameObject worldObject, bool isPicture, int itemId, int itemCount)
    {
        _ = worldObject;
        _ = isPicture;
        _ = itemId;
        _ = itemCount;
    }

    private static MpGameManager? Live()
    {
        var m = Instance;
        if (m != null && !m.IsAlive) Instance = m = null;
        return m;
    }

    // The match flow fills these in.
    private void OnLocalDeath() { }
    private void OnExitTrigger(bool entered) { _ = entered; }
    private void PersonalExit() { }
}
