using System.Numerics;

namespace Velkoran.Engine;

/// <summary>Whether a query hits triggers.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (off unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>The first thing a ray or a sphere cast met.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => Collider == null ? "no hit" : $"hit {Collider} at {Point} ({Distance:0.###} m)";
}

/// <summary>A contact between a body and another collider, as seen from the object receiving the callback.</summary>
public sealed class Collision
{
    internal Collision(Collider other, Collider self, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = other;
        ThisCollider = self;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The collider of the object receiving the callback.</summary>
    public Collider ThisCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of this side minus the other's, at first touch; its length is the impact speed.</summary>
    public Vector3 RelativeVelocity { get; }
    public Vector3 Point { get; }
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
}

/// <summary>What a character controller touched during a move.</summary>
public readonly struct ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 MoveDirection { get; }
    public float MoveLength { get; }
}

/// <summary>
/// Trigger callbacks. A component that implements it gets them while it is live, on the trigger's object (with the
/// collider that came in) and on the other collider's object (with the trigger).
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Contact callbacks of rigid bodies, on both objects of a contact.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Called on the controller's object for every collider its move ran into.</summary>
public interface IControllerHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>A shape for the debug view, in world space.</summary>
public enum DebugShapeKind { Box, Sphere, Capsule, Lines, Polygon }

public enum DebugCategory { Collider, Trigger, NavMesh, NavPath }

/// <summary>
/// Plain data for a host's debug view. Boxes use centre, rotation and half extents; spheres centre and radius;
/// capsules P0, P1 and radius; lines and polygons <see cref="Points"/> (line pairs, or the outline of a polygon).
/// </summary>
public struct DebugShape
{
    public DebugShapeKind Kind;
    public DebugCategory Category;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
    public Vector3 P0, P1;
    public Vector3[]? Points;
    /// <summary>Debug colour, red, green, blue, alpha in 0..1.</summary>
    public Vector4 Color;
}

/// <summary>Shortcuts for game code.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    public static PhysicsWorld Of(World world) => PhysicsWorld.Of(world);

    /// <summary>The physics of the component's world.</summary>
    public static PhysicsWorld Physics3D(this Component c) => PhysicsWorld.Of(c.World);
}
