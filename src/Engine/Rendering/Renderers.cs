using System.Numerics;

namespace Velkoran.Engine;

/// <summary>Draws a mesh with a material at its object's transform, on its object's layer.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>Shared between every renderer given the same instance; clone it for a per-object look.</summary>
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;

    public int Layer => GameObject.Layer;

    /// <summary>The mesh's bounds in world space (empty at the object's position without a mesh).</summary>
    public Bounds WorldBounds => Mesh == null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

public enum LightType { Directional, Point }

/// <summary>
/// A light. A directional light shines along its object's forward; a point light reaches <see cref="Range"/> metres
/// from its object's position. The default shader takes one sun and the few nearest point lights.
/// </summary>
public sealed class Light : Component
{
    /// <summary>How many point lights the default shader takes for a frame.</summary>
    public const int MaxPointLights = 8;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    public Vector3 Direction => Transform.Forward;
    public Vector3 Position => Transform.Position;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>An off-screen image a camera can draw into (security-camera screens and the like).</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
}
