using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineCamera = Velkoran.Engine.Camera;

namespace Velkoran.Engine.Raylib;

/// <summary>
/// With debug drawing on, shades the navigation mesh's polygons in the main camera's 3D pass, so walkable ground
/// stands out under the outlines that <see cref="MotionDebugView"/> draws.
/// </summary>
public sealed class MotionDebugRenderer
{
    private readonly World _world;
    private readonly List<DebugShape> _shapes = new();

    private MotionDebugRenderer(World world) => _world = world;

    /// <summary>Hooks the renderer into the host's scene pass.</summary>
    public static MotionDebugRenderer Attach(DesktopHost host)
    {
        var r = new MotionDebugRenderer(host.World);
        host.DrawInScene += r.Draw;
        return r;
    }

    private void Draw(EngineCamera camera)
    {
        if (!DebugDrawRegistry.Of(_world).Enabled) return;
        if (RenderRegistry.Of(_world).MainCamera != camera) return;
        var nav = _world.GetService<NavigationWorld>();
        if (nav?.Mesh == null) return;
        _shapes.Clear();
        nav.Mesh.CollectDebugShapes(_shapes);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var s in _shapes)
        {
            if (s.Points == null || s.Points.Length < 3) continue;
            var c = new Color(s.Color.X, s.Color.Y, s.Color.Z, 0.22f);
            var col = RaylibSpace.ToRaylib(c);
            var a = RaylibSpace.ToRaylib(s.Points[0]);
            for (var i = 1; i + 1 < s.Points.Length; i++)
                RL.DrawTriangle3D(a, RaylibSpace.ToRaylib(s.Points[i]), RaylibSpace.ToRaylib(s.Points[i + 1]), col);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _shapes.Clear();
    }
}
