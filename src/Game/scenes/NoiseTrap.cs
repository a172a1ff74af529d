using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Loose stones on the floor: a player who walks over them upright sends them clattering, and every monster comes
/// to look; crouching gets past in silence. The stones shift as they clatter. It sets again once the player has moved
/// away. In a match every player near them hears and sees them go, whoever set them off.
/// </summary>
public sealed class NoiseTrap : Component
{
    public float reach = 1.4f;
    public float rearmDistance = 4f;
    public AudioClip? clatter;
    private PlayerController? _player;
    private EnemyCall? _call;
    private bool _armed = true;

    protected override void Start()
    {
        _player = World.FindObjectOfType<PlayerController>();
        _call = GetComponent<EnemyCall>();
        if (_call != null) _call.MadeElsewhere += SetOffBy;
    }

    protected override void Update()
    {
        if (_player == null || _call == null) return;
        var d = _player.Transform.Position - Transform.Position;
        var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (!_armed)
        {
            if (flat > rearmDistance) _armed = true;
            return;
        }
        if (flat > reach || MathF.Abs(d.Y) > 2.5f || _player.crouch || _player.locked) return;
        _armed = false;
        Sound(d);
        _call.CallEnemy();
    }

    /// <summary>
    /// Another player set the stones off (a match's noise at their place): they clatter and shift here too, away
    /// from where that player stands; the monsters are called by whoever runs them.
    /// </summary>
    public void SetOffBy(Vector3? walker) => Sound(walker is { } w ? w - Transform.Position : Vector3.Zero);

    /// <summary>Times the stones have clattered in this game (for tests and tools).</summary>
    public int Clatters { get; private set; }

    private void Sound(Vector3 fromWalker)
    {
        Clatters++;
        if (clatter != null) AudioSystem.PlayClipAtPoint(World, clatter, Transform.Position);
        Shift(fromWalker);
    }

    /// <summary>The stones roll a little away from the foot that sent them, so the player sees what made the noise.</summary>
    private void Shift(System.Numerics.Vector3 fromPlayer)
    {
        var away = new Vector3(-fromPlayer.X, 0f, -fromPlayer.Z);
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
        var rng = World.Random;
        foreach (var stone in Transform.Children)
        {
            var push = away * (0.08f + 0.25f * rng.Value) + new Vector3(rng.Range(-0.1f, 0.1f), 0f, rng.Range(-0.1f, 0.1f));
            stone.LocalPosition += push;
            stone.LocalRotation *= MathUtil.Euler(0f, rng.Range(-40f, 40f), rng.Range(-15f, 15f));
        }
    }

    /// <summary>Stones knocking and rolling: a handful of short clicks over a second.</summary>
    public static AudioClip Clatter(int seed = 3)
    {
        const int rate = 22050;
        var rng = new Random(seed);
        var s = new float[rate];
        for (var k = 0; k < 9; k++)
        {
            var at = (int)(rate * (0.02f + 0.8f * MathF.Pow((float)rng.NextDouble(), 1.6f)));
            var pitch = 900f + (float)rng.NextDouble() * 1800f;
            var amp = 1f - at / (float)rate;
            for (var i = 0; i < rate / 25 && at + i < s.Length; i++)
            {
                var t = i / (float)rate;
                s[at + i] += amp * MathF.Exp(-t * 160f) * (MathF.Sin(2 * MathF.PI * pitch * t) + 0.6f * (float)(rng.NextDouble() * 2 - 1));
            }
        }
        var max = s.Max(v => MathF.Abs(v));
        if (max > 0f) for (var i = 0; i < s.Length; i++) s[i] *= 0.8f / max;
        return AudioClip.Create("clatter" + seed, s, 1, rate);
    }
}
