using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>The look of a built level: one material per surface kind.</summary>
public sealed class LevelLook
{
    public Material Floor { get; init; } = new(new Color(0.25f, 0.22f, 0.19f), "Floor");
    public Material Wall { get; init; } = new(new Color(0.33f, 0.30f, 0.27f), "Wall");
    public Material Ceiling { get; init; } = new(new Color(0.18f, 0.17f, 0.16f), "Ceiling");

    public Material For(LevelSurface s) => s switch { LevelSurface.Floor => Floor, LevelSurface.Wall => Wall, _ => Ceiling };
}

/// <summary>Turns level geometry into scene objects: drawn boxes, lights and marker objects under one root.</summary>
public static class LevelBuild
{
    /// <summary>Builds the geometry under a new root object; markers become empty objects named after them.</summary>
    public static GameObject Spawn(World w, LevelGeometry geo, LevelLook look, string rootName = "Geometry")
    {
        var root = w.CreateObject(rootName);
        var unit = Mesh.Box(1f);
        var groups = new Dictionary<LevelSurface, Transform>
        {
            [LevelSurface.Floor] = w.CreateObject("Floors", root.Transform).Transform,
            [LevelSurface.Wall] = w.CreateObject("Walls", root.Transform).Transform,
            [LevelSurface.Ceiling] = w.CreateObject("Ceilings", root.Transform).Transform,
        };
        var n = 0;
        foreach (var box in geo.Solids)
        {
            var go = w.CreateObject(box.Surface + "_" + n++, groups[box.Surface]);
            go.Transform.LocalPosition = box.Center;
            go.Transform.LocalScale = box.Size;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = unit;
            r.Material = look.For(box.Surface);
            r.CastShadows = box.Surface != LevelSurface.Floor;
        }
        var lights = w.CreateObject("Lights", root.Transform).Transform;
        foreach (var l in geo.Lights)
        {
            var go = w.CreateObject("Light", lights);
            go.Transform.LocalPosition = l.Position;
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(l.Color.X, l.Color.Y, l.Color.Z);
            light.Range = l.Range;
            light.Intensity = l.Intensity;
        }
        var markers = w.CreateObject("Markers", root.Transform).Transform;
        foreach (var m in geo.Markers)
        {
            var go = w.CreateObject(m.Name, markers);
            go.Transform.LocalPosition = m.Position;
            go.Transform.LocalEulerAngles = new Vector3(0, m.Yaw, 0);
        }
        return root;
    }
}
