using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The map scene "Amazon": a jungle river basin at night on a height-field terrain. A deep river winds through it,
/// with a plank bridge the monsters use and a channel where something large swims; huts, shrines and the river bed
/// hold the pictures, and a stone gate across the water is the way out. The level kit is the cave's: the same
/// controller, player, HUD, interaction, aids and monsters.
/// </summary>
public static class AmazonScene
{
    public const string Name = "Amazon";

    public const string Intro =
        "The boat is gone, and so is the guide. Only the river answers when I call.\n" +
        "Five pictures, the old woman said, and the stone gate across the water lets you go.\n" +
        "They do not swim. The river is mine. But it is not only mine.";

    public static readonly Color NightFog = new(0.045f, 0.06f, 0.06f);

    public static void Register(World w) => w.Scenes.Register(Name, Build);

    public static void Build(World w, Scene scene)
    {
        var fog = RenderSettings.Of(w);
        fog.Fog = true;
        fog.FogMode = FogMode.ExponentialSquared;
        fog.FogColor = NightFog;
        fog.FogDensity = 0.03f;
        fog.AmbientLight = new Color(0.13f, 0.15f, 0.15f);

        var moonGo = w.CreateObject("Moon");
        moonGo.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        var moon = moonGo.AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Color = new Color(0.6f, 0.7f, 0.85f);
        moon.Intensity = 0.42f;
        fog.Sun = moon;

        var root = w.CreateObject(Name);
        var markers = w.CreateObject("Markers", root.Transform).Transform;
        var props = AmazonProps.Build(w, markers);

        var gc = CaveScene.LevelRoot(w);
        var player = CaveScene.BuildPlayer(w, markers.Find("Spawn")!);
        var cam = player.GetComponentInChildren<Camera>()!;
        cam.FarClipPlane = 75f;
        cam.BackgroundColor = NightFog;
        CaveScene.BuildHud(w, gc, player);
        SetLabel(gc.gameWinPanel, "Title", "You escaped the jungle");
        CaveScene.Configure(gc, player, Intro, Name);

        var nature = AmazonNature.Build(w, moon, player);
        AmazonMonsters.Add(w, nature.Terrain, nature.Trunks, props.Doorways, markers, gc);
        CaveScene.ExitZone(w, markers.Find("Exit")!.Position + new Vector3(0f, 1.5f, 5f), new Vector3(6f, 3f, 4f));
        // Inside a room (the solo room too) the level runs as a match; outside one it removes itself.
        w.CreateObject("MpGameManager").AddComponent<MpGameManager>();

        CaveInteraction.BuildPlayerSide(w, gc, player);
        CaveScene.ShowHudByMoment(gc);
        CaveAids.Add(w, gc, props.PictureFloors, props.PictureYaws, props.PillFloors, Name);

        var night = w.CreateObject("NightSounds").AddComponent<AudioSource>();
        night.Clip = AmazonSounds.Clip("nightJungle", AmazonSounds.NightJungle());
        night.Loop = true;
        night.SpatialBlend = 0f;
        night.Volume = 0.45f;
        night.PlayOnAwake = true;
        night.GameObject.AddComponent<QuietUnderwater>().source = night;
    }

    private static void SetLabel(GameObject? panel, string path, string text)
    {
        var label = panel?.Transform.Find(path)?.GameObject.GetComponent<Text>();
        if (label != null) label.Value = text;
    }
}

/// <summary>Turns the jungle's night sounds down while the listener is under water, and back up when it surfaces.</summary>
public sealed class QuietUnderwater : Component
{
    public AudioSource? source;
    public float underVolume = 0.06f;
    private float _dry = -1f;

    protected override void LateUpdate()
    {
        if (source == null || !source.IsAlive) return;
        if (_dry < 0f) _dry = source.Volume;
        var cam = Camera.Main(World);
        var under = cam != null && cam.Transform.Position.Y < UnderwaterEffect.Level;
        var target = under ? underVolume : _dry;
        source.Volume = MathUtil.MoveTowards(source.Volume, target, Time.DeltaTime * 2f);
    }
}
