using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>
/// Whole games for match tests: each game is its own world with the game's real scenes (the menu stand-in and the
/// Cave), its room client, launcher and match controller, run on the rig's shared virtual clock against one
/// loopback room server. Every call into a game goes through <see cref="GameSide.Do"/>, so the game's statics
/// (the match controller, the launcher, the profile stores) resolve to that game's world.
/// </summary>
public static class MatchRig
{
    /// <summary>A rig whose server and games share one virtual clock.</summary>
    public static OnlineRig Create() => new(new VirtualClock(), "eu");

    /// <summary>A game in its menu scene, ready to go online or solo.</summary>
    public static GameSide Whole(this OnlineRig rig, string name)
    {
        var g = rig.Game(name, engineLoader: true);
        g.Do(() =>
        {
            GameScenes.Register(g.World);
            g.World.Scenes.LoadImmediate(MpGameManager.MenuScene);
        });
        return g;
    }

    public static NetworkLauncher Menu(this GameSide g) => WorldSlot<NetworkLauncher>.Get(g.World)
        ?? throw new InvalidOperationException("no launcher: the game is not in its menu scene");

    public static MpGameManager? Match(this GameSide g) => WorldSlot<MpGameManager>.Get(g.World);
    public static GameControll Level(this GameSide g) => g.World.FindObjectOfType<GameControll>()!;
    public static PlayerController Player(this GameSide g) => g.World.FindObjectOfType<PlayerController>()!;
    public static string SceneName(this GameSide g) => g.World.Scenes.ActiveScene.Name;
    public static Vector3 ExitPoint(this GameSide g) => g.World.FindObjectOfType<GameEndTrigger>()!.Transform.Position;

    /// <summary>A game in the solo room's Cave, in its warm-up.</summary>
    public static GameSide SoloInWarmup(this OnlineRig rig)
    {
        var g = rig.Whole("Solo");
        g.Do(() => g.World.Scenes.LoadImmediate(SoloStartScene.Name));
        rig.PumpUntil(() => g.Match()?.WarmupEnd > 0, "the solo warm-up", 20000);
        return g;
    }

    /// <summary>Host and guests in one online room, every one of them in the Cave's warm-up.</summary>
    public static void StartOnlineMatch(this OnlineRig rig, GameSide host, params GameSide[] guests) => rig.StartOnlineMatchOn(0, host, guests);

    /// <summary>Host and guests in one online room, every one of them in the warm-up of map <paramref name="map"/>.</summary>
    public static void StartOnlineMatchOn(this OnlineRig rig, int map, GameSide host, params GameSide[] guests)
    {
        rig.ToMenuLobby(host);
        host.Do(() => host.Menu().CreateRoom("Crypt", 4, "", map, 0, 0, 2, 2, 2, 0));
        rig.PumpUntil(() => host.Client.InRoom, "room created");
        foreach (var g in guests)
        {
            rig.ToMenuLobby(g);
            g.Do(() => g.Menu().JoinRoom("Crypt", ""));
            rig.PumpUntil(() => g.Client.InRoom, g.Client.NickName + " joined");
        }
        rig.PumpUntil(() => host.Client.CurrentRoom!.PlayerCount == guests.Length + 1, "everyone in the room");
        host.Do(() => host.Menu().StartGame());
        rig.PumpUntil(() => new[] { host }.Concat(guests).All(g => g.Match()?.WarmupEnd > 0), "every game in the warm-up", 20000);
    }

    /// <summary>A host and a guest in the Cave's warm-up; with <paramref name="monstersAsleep"/> the level never wakes its monsters.</summary>
    public static (OnlineRig rig, GameSide host, GameSide guest) TwoInWarmup(bool monstersAsleep)
    {
        var rig = Create();
        var host = rig.Whole("Host");
        var guest = rig.Whole("Guest");
        rig.StartOnlineMatch(host, guest);
        if (monstersAsleep)
        {
            host.Level().enemy.Clear();
            guest.Level().enemy.Clear();
        }
        return (rig, host, guest);
    }

    /// <summary>The game's menu goes online and into the lobby.</summary>
    public static void ToMenuLobby(this OnlineRig rig, GameSide g)
    {
        g.Do(() => g.Menu().ConnectAndJoinLobby());
        rig.PumpUntil(() => g.Client.InLobby, g.Client.NickName + " in the lobby");
    }

    /// <summary>Pumps until every game has started play (the warm-up is 900 frames).</summary>
    public static void PlayPastWarmup(this OnlineRig rig, params GameSide[] games) =>
        rig.PumpUntil(() => games.All(g => g.Match()?.PlayingStarted == true), "the warm-up ends", 60000);

    /// <summary>Sets the player down at a point (the character controller is switched off meanwhile).</summary>
    public static void Teleport(this GameSide g, Vector3 point)
    {
        var pc = g.Player();
        var cc = pc.GetComponent<CharacterController>();
        if (cc != null) cc.Enabled = false;
        pc.Transform.Position = point;
        if (cc != null) cc.Enabled = true;
    }

    /// <summary>
    /// Turns the player towards a point and holds W until it stands within half a metre of it, or until the game
    /// locks the player (an end of the match on the way stops the walk).
    /// </summary>
    public static void WalkTo(this OnlineRig rig, GameSide g, Vector3 point, int maxFrames = 1200)
    {
        var walker = g.Player().GameObject.GetComponent<ScriptedWalker>() ?? g.Player().GameObject.AddComponent<ScriptedWalker>();
        walker.Target = point;
        walker.Arrived = false;
        var pc = g.Player();
        for (var i = 0; i < maxFrames && !walker.Arrived && !pc.locked; i++) rig.Pump();
        walker.Target = null;
        g.World.Input.SetKey(KeyCode.W, false);
        Assert.True(walker.Arrived || pc.locked, $"{g.Client.NickName} did not reach {point}: it stands at {walker.Transform.Position}");
    }

    /// <summary>Presses a key for one frame of that game.</summary>
    public static void Press(this OnlineRig rig, GameSide g, KeyCode key)
    {
        g.World.Input.SetKey(key, true);
        rig.Pump();
        g.World.Input.SetKey(key, false);
        rig.Pump();
    }

    /// <summary>
    /// Turns the player's body and view onto an object (the centre of its collider) and presses the use key, as a
    /// player aiming the crosshair at it would; the object must be within the interaction's reach.
    /// </summary>
    public static void Use(this OnlineRig rig, GameSide g, GameObject target)
    {
        var pc = g.Player();
        var eye = Camera.Main(g.World)!.Transform.Position;
        var aim = target.GetComponent<Collider>()?.Bounds.Center ?? target.Transform.Position;
        var d = aim - eye;
        const float degrees = 180f / MathF.PI;
        pc.Transform.EulerAngles = new Vector3(0f, MathF.Atan2(d.X, d.Z) * degrees, 0f);
        var pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * degrees;
        pc.cameraTransform!.LocalEulerAngles = new Vector3(pitch, 0f, 0f);
        rig.Press(g, KeyCode.E);
    }

    /// <summary>The level counts every picture as found, as the shared world will once pickups travel.</summary>
    public static void HaveAllPictures(this GameSide g)
    {
        var gc = g.Level();
        gc.m_currenPicturestCount = gc.m_needPicturesCount;
    }

    public static bool? PlayerProp(this GameSide g, string key) =>
        g.Client.LocalPlayer?.CustomProperties.TryGetValue(key, out var v) == true && v is bool b ? b : null;
}

/// <summary>Walks the player in a straight line to a point with the desktop keys, as a player would.</summary>
public sealed class ScriptedWalker : Component
{
    public Vector3? Target;
    public bool Arrived;

    protected override void Update()
    {
        if (Target is not { } t) return;
        var flat = new Vector3(t.X - Transform.Position.X, 0f, t.Z - Transform.Position.Z);
        Arrived = flat.Length() < 0.5f;
        if (Arrived)
        {
            Input.SetKey(KeyCode.W, false);
            Target = null;
            return;
        }
        var yaw = MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI;
        Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        Input.SetKey(KeyCode.W, true);
    }
}
