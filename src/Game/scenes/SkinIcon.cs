using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>The market's and the lobby's picture of a skin: the body seen from the front and a little to its side, lit by a lantern.</summary>
public static class SkinIcon
{
    public const int Size = 128;

    public static Texture Render(World w, CharacterSkins.Look look)
    {
        var texture = new Texture(Size, Size, "SkinIcon " + look.Id);
        var raster = new SoftwareRaster(texture)
        {
            LightDirection = Vector3.Normalize(new Vector3(0.5f, -0.35f, 1f)),
            LightColor = new Color(1f, 0.86f, 0.66f),
            Ambient = new Color(0.22f, 0.23f, 0.28f),
        };
        raster.Clear(new Color(0.16f, 0.15f, 0.17f), new Color(0.05f, 0.045f, 0.05f));
        var body = w.Resources.Load<GameObject>(CharacterSkins.SkinFolder + look.Id);
        var mesh = body?.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        if (mesh == null) return texture;
        // The viewer stands in front of the body (which faces +z) and a little to its right, looking back at it.
        var toView = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, 180f - 25f, 0f));
        // From the thighs up, at one scale for every skin, so the pictures show who is tall and who is not.
        const float bottom = 0.62f, top = 1.98f;
        var ppm = Size / (top - bottom);
        raster.Draw(mesh, toView * Matrix4x4.CreateTranslation(0f, -mesh.Bounds.Min.Y - bottom, 0f), ppm, new Vector2(Size * 0.5f, Size));
        return texture;
    }
}
