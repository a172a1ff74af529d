using System.Numerics;
using Velkoran.Engine;

/// <summary>
/// One large swimming creature of a water map. It harms nobody: it wanders between deep points, now and then swims
/// past the player, banks into its turns and bobs, and keeps between a margin above the ground and one below the
/// surface. Each device runs its own; nothing is sent to the room.
/// </summary>
public class SharkAI : Component
{
    public Transform? player;
    public Terrain? terrain;
    public float cruiseSpeed = 2.6f;
    public float approachSpeed = 4f;
    public float turnSpeed = 35f;
    public float pitchLimit = 20f;
    public float waterLevel = -0.6f;
    public float surfaceMargin = 1.8f;
    public float floorMargin = 1.4f;
    public float minTargetDepth = 4.5f;
    public float wanderMin = 25f, wanderMax = 120f;
    public Vector2 retargetTime = new(6f, 12f);
    public float deepPreference = 0.75f;
    public Vector2 visitInterval = new(16f, 32f);
    public float visitDistance = 8f;
    public float arriveRadius = 5f;
    public float modelYawOffset;
    public float bodyRoll = 14f;
    public float bobAmplitude = 0.15f;
    public float bobSpeed = 0.7f;

    public Vector3 _target;
    public float _retargetAt;
    public float _visitAt;
    public bool _visiting;
    public float _roll;
    public float _bobPhase;
    public float _prevYaw;
    private bool _levelTaken;
    private float _stuck;

    /// <summary>Least height above the ground that the creature keeps where the water is shallow.</summary>
    public const float MinClearance = 0.6f;

    /// <summary>Moves refused because the water ahead was too shallow.</summary>
    public int BlockedMoves { get; private set; }

    private float Now => Time.Time;
    private IRandomSource Rnd => World.Random;

    protected override void Awake()
    {
        FindTerrain();
        if (player == null)
        {
            var pc = World.FindObjectOfType<PlayerController>();
            player = pc != null ? pc.Transform : Camera.Main(World)?.Transform;
        }
        TakeLevel();
        _bobPhase = Rnd.Value * 10f;
        _prevYaw = MathUtil.ToEuler(Transform.Rotation).Y;
    }

    protected override void Start()
    {
        TakeLevel();
        PickWanderTarget();
        _visitAt = Now + Uniform(visitInterval.X, visitInterval.Y);
    }

    private void FindTerrain()
    {
        if (terrain == null || !terrain.IsAlive) terrain = Terrain.Active(World);
    }

    /// <summary>Copies the water level once there is one; a water object made later is picked up when first needed.</summary>
    private void TakeLevel()
    {
        var l = UnderwaterEffect.Level;
        if (_levelTaken || float.IsNegativeInfinity(l) || float.IsNaN(l)) return;
        waterLevel = l;
        _levelTaken = true;
    }

    private float Uniform(float a, float b) => a + (b - a) * Rnd.Value;

    /// <summary>A clamp whose bounds may cross (a shallow spot, odd settings): then the upper bound holds, and it never throws.</summary>
    public static float SafeClamp(float v, float lo, float hi)
    {
        if (lo > hi) return hi;
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>The ground height at a point: the terrain's, or 60 m below the surface without one.</summary>
    public float GroundY(Vector3 worldPos)
    {
        FindTerrain();
        return terrain != null ? terrain.SampleHeight(worldPos) + terrain.Position.Y : waterLevel - 60f;
    }

    private float Top => waterLevel - surfaceMargin;

    public void PickWanderTarget()
    {
        var best = float.NegativeInfinity;
        Vector3? chosen = null;
        for (var i = 0; i < 24; i++)
        {
            var centre = player != null && player.GameObject.IsAlive && Rnd.Value < 0.35f ? player.Position : Transform.Position;
            var angle = Rnd.Value * MathF.Tau;
            var dist = Uniform(wanderMin, wanderMax);
            var c = new Vector3(centre.X + MathF.Cos(angle) * dist, 0f, centre.Z + MathF.Sin(angle) * dist);
            var ground = GroundY(c);
            var depth = waterLevel - ground;
            if (depth < floorMargin + 0.8f) continue;
            var score = depth * deepPreference + Rnd.Value * 12f * (1f - deepPreference);
            if (depth < minTargetDepth) score -= 25f;
            if (!(score > best)) continue;
            best = score;
            var top = Top;
            var low = MathF.Min(ground + floorMargin, top);
            var r = Rnd.Value;
            if (r < 0.5f) c.Y = MathF.Min(low + Uniform(0f, 1.5f), top);
            else if (r < 0.82f) c.Y = low + (top - low) * Uniform(0.3f, 0.65f);
            else c.Y = low + (top - low) * Uniform(0.8f, 1f);
            chosen = c;
        }
        if (chosen == null)
        {
            var f = FlatForward();
            var p = Transform.Position + f * 25f;
            p.Y = MathF.Min(GroundY(p) + floorMargin + 1f, Top);
            chosen = p;
        }
        _target = chosen.Value;
        var d = Vector3.Distance(Transform.Position, _target);
        _retargetAt = Now + SafeClamp(d / MathF.Max(cruiseSpeed, 0.1f) * 1.4f, retargetTime.X, 60f)
                      + Uniform(0f, retargetTime.Y - retargetTime.X);
    }

    /// <summary>
    /// A point near <paramref name="wanted"/> on the way from <paramref name="from"/> with water at least
    /// <see cref="minTargetDepth"/> deep, tried every 6 m from <paramref name="standoff"/>; else 20 m ahead.
    /// </summary>
    public Vector3 FindWaterPoint(Vector3 wanted, Vector3 from, float standoff)
    {
        var dir = new Vector3(from.X - wanted.X, 0f, from.Z - wanted.Z);
        dir = dir.LengthSquared() < 0.01f ? MathUtil.Forward : Vector3.Normalize(dir);
        for (var i = 0; i < 14; i++)
        {
            var p = wanted + dir * (standoff + 6f * i);
            var ground = GroundY(p);
            if (waterLevel - ground < minTargetDepth) continue;
            p.Y = SafeClamp(wanted.Y, ground + floorMargin, Top);
            return p;
        }
        return Transform.Position + Transform.Forward * 20f;
    }

    private Vector3 FlatForward()
    {
        var f = Transform.Forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : MathUtil.Forward;
    }

    /// <summary>
    /// The way to swim: <paramref name="dir"/> while the water a few metres ahead has room for the band, else the
    /// smallest turn to either side (the deeper side first) that has it, so the creature follows a winding channel
    /// round its bends instead of nosing into the bank; unchanged when no way ahead has room.
    /// </summary>
    public Vector3 Steer(Vector3 pos, Vector3 dir, float speed)
    {
        var need = floorMargin + surfaceMargin + 0.5f;
        var look = 4f + 1.5f * speed;
        var flat = new Vector3(dir.X, 0f, dir.Z);
        if (flat.LengthSquared() < 1e-6f) return dir;
        var len = flat.Length();
        flat /= len;
        float DepthAlong(Vector3 f) => MathF.Min(waterLevel - GroundY(pos + f * 2f), waterLevel - GroundY(pos + f * look));
        if (DepthAlong(flat) >= need) return dir;
        for (var step = 1; step <= 8; step++)
        {
            var a = step * 20f;
            var left = Vector3.Transform(flat, MathUtil.Euler(0f, -a, 0f));
            var right = Vector3.Transform(flat, MathUtil.Euler(0f, a, 0f));
            var dl = DepthAlong(left);
            var dr = DepthAlong(right);
            if (dl < need && dr < need) continue;
            var f = dl >= dr ? left : right;
            return Vector3.Normalize(f * len + new Vector3(0f, dir.Y, 0f));
        }
        return dir;
    }

    /// <summary>Euler angles of <paramref name="q"/> with the roll set to 0.</summary>
    public static Quaternion StripRoll(Quaternion q)
    {
        var e = MathUtil.ToEuler(q);
        return MathUtil.Euler(e.X, e.Y, 0f);
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        TakeLevel();
        var pos = Transform.Position;

        if (Now >= _visitAt && player != null && player.GameObject.IsAlive && !_visiting)
        {
            _visiting = true;
            _target = FindWaterPoint(player.Position, pos, visitDistance);
            _retargetAt = Now + 30f;
        }
        if (Vector3.Distance(pos, _target) < arriveRadius || Now >= _retargetAt)
        {
            if (_visiting)
            {
                _visiting = false;
                _visitAt = Now + Uniform(visitInterval.X, visitInterval.Y);
            }
            PickWanderTarget();
        }

        var to = _target - pos;
        var dir = to.LengthSquared() < 0.001f ? Transform.Forward : to;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : MathUtil.Forward;
        var sinLimit = MathF.Sin(pitchLimit * MathUtil.Deg2Rad);
        if (MathF.Abs(dir.Y) > sinLimit)
        {
            var flat = new Vector3(dir.X, 0f, dir.Z);
            flat = flat.LengthSquared() < 1e-4f ? FlatForward() : Vector3.Normalize(flat);
            var cos = MathF.Cos(pitchLimit * MathUtil.Deg2Rad);
            dir = Vector3.Normalize(flat * cos + new Vector3(0f, MathF.Sign(dir.Y) * sinLimit, 0f));
        }

        dir = Steer(pos, dir, _visiting ? approachSpeed : cruiseSpeed);

        var yawTurn = MathUtil.Euler(0f, modelYawOffset, 0f);
        var desired = MathUtil.LookRotation(dir, MathUtil.Up) * yawTurn;
        var rot = MathUtil.RotateTowards(StripRoll(Transform.Rotation), desired, turnSpeed * dt);

        var speed = _visiting ? approachSpeed : cruiseSpeed;
        var swim = Vector3.Transform(MathUtil.Forward, rot * Quaternion.Inverse(yawTurn));
        var next = pos + swim * (speed * dt);

        _bobPhase += dt * bobSpeed;
        next.Y += dt * bobAmplitude * MathF.Sin(MathF.Tau * _bobPhase);

        // Where the water is too shallow to stay clear of the ground under the surface margin (a bank), it does not
        // go on: it stays where it is and turns, and looks for another point soon. Shallower bars it still crosses,
        // just under the surface.
        var groundNext = GroundY(next);
        if (waterLevel - groundNext < surfaceMargin + MinClearance && groundNext > GroundY(pos))
        {
            next.X = pos.X;
            next.Z = pos.Z;
            groundNext = GroundY(next);
            BlockedMoves++;
            // Held against a bank for a moment: give the way up and look for another point.
            _stuck += dt;
            if (_stuck > 1.5f) _retargetAt = Now;
        }
        else _stuck = 0f;
        var top = Top;
        next.Y = SafeClamp(next.Y, MathF.Min(groundNext + floorMargin, top), top);

        var yaw = MathUtil.ToEuler(rot).Y;
        var turn = MathUtil.DeltaAngle(_prevYaw, yaw);
        _prevYaw = yaw;
        var targetRoll = SafeClamp(-0.35f * turn / dt, -bodyRoll, bodyRoll);
        _roll += (targetRoll - _roll) * Math.Clamp(1f - MathF.Exp(-2.5f * dt), 0f, 1f);

        Transform.SetPositionAndRotation(next, rot * MathUtil.Euler(0f, 0f, _roll));
    }
}
