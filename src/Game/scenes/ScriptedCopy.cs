using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Plays another player's copy from a path instead of the network: it feeds the copy's stream 30 states a second,
/// as the owner would send them, and shows the buffered past each frame, as a copy does. For showcases and
/// benchmarks, where no room is at hand.
/// </summary>
public sealed class ScriptedCopy : Component
{
    /// <summary>Where the owner stands at a time, its heading in degrees, and whether it runs or crouches.</summary>
    public Func<float, (Vector3 pos, float yaw, float speed, bool run, bool crouch)>? Path;
    private NetCharacterSync? _sync;
    private double _now;
    private double _nextSend;

    protected override void Start() => _sync = GetComponent<NetCharacterSync>();

    protected override void Update()
    {
        if (_sync == null || Path == null) return;
        _now += Time.DeltaTime;
        if (_now >= _nextSend)
        {
            _nextSend += 1.0 / 30.0;
            var (pos, yaw, speed, run, crouch) = Path((float)_now);
            var flags = (byte)((crouch ? NetCharacterSync.CrouchBit : 0) | (run ? NetCharacterSync.RunBit : 0));
            _sync.Receive(new NetCharacterSync.Snapshot(_now, pos, MathUtil.Wrap360(yaw), speed, 0f, 0f, flags));
        }
        if (_sync.Evaluate(_now - NetCharacterSync.InterpolationBackTime, out var s)) _sync.Apply(s);
    }

    /// <summary>A copy of the template in <paramref name="skinId"/> with <paramref name="nickname"/> on its tag, walking <paramref name="path"/>.</summary>
    public static GameObject Spawn(World w, string skinId, string nickname,
        Func<float, (Vector3 pos, float yaw, float speed, bool run, bool crouch)> path)
    {
        var copy = w.Instantiate(w.Resources.Load<GameObject>(NetworkBootstrap.ProxyPath)!);
        copy.Name = NetworkBootstrap.ProxyPrefix + nickname + ")";
        var body = MpSkins.ApplyTo(copy, skinId);
        copy.GetComponent<NetCharacterSync>()!.characterAnimator = body;
        copy.AddComponent<ScriptedCopy>().Path = path;
        copy.AddComponent<ShownName>().Nickname = nickname;
        return copy;
    }

    /// <summary>Puts a name on the copy's tag once the tag exists (a copy without an owner shows "?").</summary>
    private sealed class ShownName : Component
    {
        public string Nickname = "";

        protected override void LateUpdate()
        {
            var label = Transform.Find("NameTag/Text")?.GameObject.GetComponent<Velkoran.Engine.Ui.Text>();
            if (label == null) return;
            label.Value = Nickname;
            Enabled = false;
        }
    }

    /// <summary>A loop of <paramref name="radius"/> metres around <paramref name="centre"/> at <paramref name="speed"/> m/s.</summary>
    public static Func<float, (Vector3, float, float, bool, bool)> Loop(Vector3 centre, float radius, float speed, bool run = false,
        bool crouch = false, float phase = 0f) => t =>
    {
        var a = phase + t * speed / radius;
        var pos = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
        // Moving along the circle: the heading is the tangent.
        var yaw = MathF.Atan2(-MathF.Sin(a), MathF.Cos(a)) * MathUtil.Rad2Deg;
        return (pos, yaw, speed, run, crouch);
    };
}
