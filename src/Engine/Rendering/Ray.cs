/*
 * Normalises the direction once at construction, so GetPoint can take plain distances.
 */
using System.Numerics;

namespace Velkoran.Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A near-zero, infinite or NaN length selects MathUtil.Forward; otherwise (0, 0, 5)
        // becomes (0, 0, 1).
        var len = direction.Length();
        Direction = len > 1e-12f && float.IsFinite(len) ? direction / len : MathUtil.Forward;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    /// <summary>
    /// Not clamped: a negative distance lands behind Origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
