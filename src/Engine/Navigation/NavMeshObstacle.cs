using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// Closes the navigation mesh while enabled: every polygon whose centre lies in the box (in the object's space) is
/// blocked, so paths go around it or stop at the nearest point before it. Meant for doors over a doorway the mesh
/// builder was told about (<see cref="NavMeshBuilder.AddDoorway"/>), which is then a polygon of its own.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    /// <summary>Height below the box's floor that still counts as under it, so a box resting on the floor covers it.</summary>
    private const float FloorSlack = 0.5f;

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected internal override void OnEnable() => NavigationWorld.Of(World).Register(this);

    protected internal override void OnDisable() => World.GetService<NavigationWorld>()?.Unregister(this);

    /// <summary>Whether the world point <paramref name="p"/> lies in the box.</summary>
    public bool Covers(Vector3 p)
    {
        var l = Transform.InverseTransformPoint(p) - Center;
        var h = Vector3.Abs(Size) * 0.5f;
        return MathF.Abs(l.X) <= h.X && MathF.Abs(l.Z) <= h.Z && l.Y >= -h.Y - FloorSlack && l.Y <= h.Y;
    }
}
