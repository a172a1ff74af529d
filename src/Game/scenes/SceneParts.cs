using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>Small boxes that scene builders put together into props.</summary>
internal static class SceneParts
{
    /// <summary>The world's plain material of this name, made on first use (a material is mutable, so never static).</summary>
    public static Material Look(World w, string name, Color color) =>
        w.Resources.Asset("Materials/" + name, () => new Material(color, name));

    /// <summary>A drawn box under <paramref name="parent"/>.</summary>
    public static MeshRenderer Part(World w, Transform parent, string name, Vector3 size, Vector3 local, Material m)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = local;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size, name);
        r.Material = m;
        return r;
    }

    /// <summary>A drawn box that the player and the rays bump into.</summary>
    public static void Solid(World w, Transform parent, string name, Vector3 size, Vector3 local, Material m)
    {
        var r = Part(w, parent, name, size, local, m);
        r.GameObject.AddComponent<BoxCollider>().Size = size;
    }
}
