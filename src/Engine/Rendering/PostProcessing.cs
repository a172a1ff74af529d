namespace Velkoran.Engine;

/// <summary>
/// A program for a host's image pass. <see cref="FragmentSource"/> is GLSL 330 fragment code that reads the image
/// from <c>texture0</c> at <c>fragTexCoord</c>, times <c>colDiffuse</c> and <c>fragColor</c>, writes
/// <c>finalColor</c>, and gets as uniforms every float property of its material by name, <c>_Time</c> (game seconds)
/// and <c>_ScreenParams</c> (the output's width and height in pixels). A host that cannot draw it ignores it.
/// </summary>
public sealed class ImageShader
{
    public ImageShader(string name, string? fragmentSource = null)
    {
        Name = name ?? "Shader";
        FragmentSource = fragmentSource;
    }

    public string Name { get; }
    public string? FragmentSource { get; }

    public override string ToString() => $"shader '{Name}'";
}

/// <summary>
/// A component on a camera's object that changes the camera's picture on its way to the output. The host calls it
/// after the camera drew into an off-screen image; the windowless host never draws and never calls it.
/// </summary>
public interface IPostProcessEffect
{
    void OnRenderImage(RenderImage image);
}

/// <summary>
/// A camera's finished picture handed to its post-processing components in component order. Each
/// <see cref="Blit"/> adds a pass through a material's shader; with no pass the picture reaches the output as it is.
/// </summary>
public sealed class RenderImage
{
    private readonly List<Material> _passes = new();

    public Camera? Camera { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Game seconds, for animated effects.</summary>
    public float Time { get; private set; }
    public IReadOnlyList<Material> Passes => _passes;

    /// <summary>Reuses the image for another camera or frame.</summary>
    public void Reset(Camera camera, int width, int height, float time)
    {
        Camera = camera;
        Width = width;
        Height = height;
        Time = time;
        _passes.Clear();
    }

    /// <summary>Copies the picture to the output through the material's (first) pass; a material without a shader is skipped.</summary>
    public void Blit(Material material)
    {
        if (material?.Shader != null) _passes.Add(material);
    }
}

public static class PostProcessing
{
    /// <summary>The live post-processing components on the camera's object, in component order; reuses the list.</summary>
    public static void Effects(Camera camera, List<IPostProcessEffect> into)
    {
        into.Clear();
        if (camera == null || !camera.IsAlive) return;
        var comps = camera.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IPostProcessEffect e && comps[i].IsActiveAndEnabled) into.Add(e);
    }

    /// <summary>
    /// Hands the picture to every effect in turn; one that throws is logged and the others still run. Returns the
    /// passes to draw.
    /// </summary>
    public static IReadOnlyList<Material> Run(Camera camera, RenderImage image, List<IPostProcessEffect> effects, int width, int height)
    {
        image.Reset(camera, width, height, camera.World.Time.Time);
        foreach (var e in effects)
        {
            try { e.OnRenderImage(image); }
            catch (Exception ex) { camera.World.Log.Error($"{ex.GetType().Name} in {e.GetType().Name}.OnRenderImage on '{camera.Transform.Path}': {ex.Message}"); }
        }
        return image.Passes;
    }
}
