using System.Numerics;

namespace Velkoran.Engine;

/// <summary>Line drawing in world space that a host offers to debug drawers, inside its 3D pass.</summary>
public interface IDebugDraw
{
    void Line(Vector3 from, Vector3 to, Color color);
    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color);
    void WireSphere(Vector3 center, float radius, Color color);
}

/// <summary>Something that draws debug shapes (colliders, navigation paths) when the host's debug drawing is on.</summary>
public interface IDebugDrawer
{
    void DrawDebug(IDebugDraw draw);
}

/// <summary>
/// The world's debug drawers. Engine layers add theirs here; a host that draws calls them inside its 3D pass of the
/// main camera while <see cref="Enabled"/> is set (the desktop host's --debug-draw flag sets it).
/// </summary>
public sealed class DebugDrawRegistry
{
    private readonly List<IDebugDrawer> _drawers = new();

    public static DebugDrawRegistry Of(World world) => world.Service(_ => new DebugDrawRegistry());

    public bool Enabled { get; set; }
    public IReadOnlyList<IDebugDrawer> Drawers => _drawers;

    public void Add(IDebugDrawer drawer)
    {
        if (drawer != null && !_drawers.Contains(drawer)) _drawers.Add(drawer);
    }

    public void Remove(IDebugDrawer drawer) => _drawers.Remove(drawer);

    /// <summary>Calls every drawer; one that throws is logged and the others still draw.</summary>
    public void DrawAll(IDebugDraw draw, Log log)
    {
        for (var i = 0; i < _drawers.Count; i++)
        {
            try { _drawers[i].DrawDebug(draw); }
            catch (Exception ex) { log.Error($"Debug drawer {_drawers[i].GetType().Name} failed: {ex.Message}"); }
        }
    }
}
