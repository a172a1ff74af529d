using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Opens the hidden solo room with the first map, enemy type and difficulty as soon as it starts, so the room loads
/// the Cave as a solo match: a way into a solo game from the command line (`--scene SoloStart`).
/// </summary>
public static class SoloStartScene
{
    public const string Name = "SoloStart";

    public static void Register(World w) => w.Scenes.Register(Name, Build);

    private static void Build(World w, Scene scene)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.02f, 0.03f);
        var go = w.CreateObject("SoloStart");
        go.AddComponent<NetworkLauncher>();
        go.AddComponent<Starter>();
    }

    private sealed class Starter : Component
    {
        protected override void Start()
        {
            var launcher = GetComponent<NetworkLauncher>();
            if (launcher != null && launcher.IsAlive) launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0);
        }
    }
}
