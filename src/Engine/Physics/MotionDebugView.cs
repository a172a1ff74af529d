using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// The debug view of the motion layers: colliders, trigger volumes, the navigation mesh and agents' paths as plain
/// <see cref="DebugShape"/> data, and as lines for a host's debug drawing. Made with the physics or the navigation
/// of a world and registered with its <see cref="DebugDrawRegistry"/>.
/// </summary>
public sealed class MotionDebugView : IDebugDrawer
{
    private readonly World _world;
    private readonly List<DebugShape> _shapes = new();

    private MotionDebugView(World world) => _world = world;

    public static MotionDebugView Of(World world)
    {
        var existing = world.GetService<MotionDebugView>();
        if (existing != null) return existing;
        var view = world.Service(w => new MotionDebugView(w));
        DebugDrawRegistry.Of(world).Add(view);
        return view;
    }

    public bool ShowColliders { get; set; } = true;
    public bool ShowNavMesh { get; set; } = true;

    /// <summary>Every shape of this frame, into <paramref name="into"/> (cleared first).</summary>
    public void Collect(List<DebugShape> into)
    {
        into.Clear();
        if (ShowColliders) _world.GetService<PhysicsWorld>()?.CollectDebugShapes(into);
        if (ShowNavMesh) _world.GetService<NavigationWorld>()?.CollectDebugShapes(into);
    }

    public void DrawDebug(IDebugDraw draw)
    {
        Collect(_shapes);
        foreach (var s in _shapes)
        {
            var c = new Color(s.Color.X, s.Color.Y, s.Color.Z, s.Color.W);
            switch (s.Kind)
            {
                case DebugShapeKind.Box:
                    draw.WireBox(s.Center, s.HalfExtents * 2f, s.Rotation, c);
                    break;
                case DebugShapeKind.Sphere:
                    draw.WireSphere(s.Center, s.Radius, c);
                    break;
                case DebugShapeKind.Capsule:
                    DrawCapsule(draw, s.P0, s.P1, s.Radius, c);
                    break;
                case DebugShapeKind.Lines when s.Points != null:
                    for (var i = 0; i + 1 < s.Points.Length; i += 2) draw.Line(s.Points[i], s.Points[i + 1], c);
                    break;
                case DebugShapeKind.Polygon when s.Points != null:
                    for (var i = 0; i < s.Points.Length; i++) draw.Line(s.Points[i], s.Points[(i + 1) % s.Points.Length], c);
                    break;
            }
        }
        _shapes.Clear();
    }

    private static void DrawCapsule(IDebugDraw draw, Vector3 a, Vector3 b, float r, Color c)
    {
        draw.WireSphere(a, r, c);
        draw.WireSphere(b, r, c);
        var axis = b - a;
        var up = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var side = Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        var side2 = Vector3.Cross(up, side);
        foreach (var d in new[] { side, -side, side2, -side2 }) draw.Line(a + d * r, b + d * r, c);
    }
}
