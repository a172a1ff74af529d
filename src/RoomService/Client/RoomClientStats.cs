namespace Velkoran.RoomService;

/// <summary>Stream counters of one client.</summary>
public sealed class RoomClientStats
{
    public long StreamMessagesSent { get; internal set; }
    public long StreamBytesSent { get; internal set; }
    public long UpdatesSent { get; internal set; }
    /// <summary>Ticks at which a view's state was unchanged and not sent.</summary>
    public long UnchangedSkipped { get; internal set; }
    public long UpdatesApplied { get; internal set; }
    /// <summary>Updates older than one already applied, or from a scene that was left.</summary>
    public long UpdatesStale { get; internal set; }
    /// <summary>Updates kept for a view that was not registered (or not ready) when they arrived.</summary>
    public long UpdatesKept { get; internal set; }
}
