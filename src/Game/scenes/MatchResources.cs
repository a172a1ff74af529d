using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>Templates a match loads by path in any level: the panel theme.</summary>
public static class MatchResources
{
    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(MpUiTheme.ResourcePath, w =>
        {
            var go = w.CreateObject(MpUiTheme.ResourcePath);
            go.AddComponent<MpUiTheme>().btnDark = DarkButton();
            return go;
        });
    }

    /// <summary>A near-black plate with a dim red rim and a lighter top edge, sliced so the rim keeps its width.</summary>
    private static Sprite DarkButton()
    {
        const int n = 48, rim = 3;
        var tex = new Texture(n, n, "MpUiTheme/btnDark");
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
            // Texture rows run top to bottom: a faint sheen near the top, darker towards the bottom.
            var shade = 0.07f - 0.04f * y / (n - 1f);
            var c = edge < rim
                ? new Color(0.42f, 0.06f, 0.05f, 1f)
                : new Color(shade, shade * 0.9f, shade * 0.85f, 0.96f);
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return Sprite.FromTexture(tex, border: new System.Numerics.Vector4(12f));
    }
}
