/*
 * Builds two sets of view offsets, one for land and one for water, and mixes them by a weight that
 * eases between 0 and 1. Awake finds the parent controllers and stores the resting pose, so it has
 * to run before Step, which LateUpdate calls with the frame's times. Step reads velocity, ground
 * contact and heading, works out target offsets, then eases the kept offsets towards them and
 * writes resting pose plus offsets. Phases, smoothed values and the last heading carry over
 * between calls, so each step builds on the one before.
 */
using System.Numerics;
using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>
/// Small procedural offsets of the first-person view, written after every other per-frame update: a head bob and
/// sway that follow the walking speed, breathing at rest, a roll into turns and against sideways steps, a dip on
/// landing, and a slow floating sway while swimming. It owns its object's local pose, so it sits on an object that
/// neither the crouch easing nor the camera clips move.
/// </summary>
public class ProceduralCameraMotion : Component
{
    public float walkStepFrequency = 1.7f;
    public float runStepFrequency = 2.6f;
    public float walkBobHeight = 0.028f;
    public float runBobHeight = 0.055f;
    public float sideBobRatio = 0.7f;
    public float crouchMultiplier = 0.55f;
    public float turnRollAmount = 0.035f;
    public float maxTurnRoll = 4f;
    public float strafeLean = 0.6f;
    public float swayResponse = 9f;
    /// <summary>
    /// Time constant in seconds for fading out a steady roll; at 0.01 or less the fade is off and
    /// the roll lasts as long as the turn.
    /// </summary>
    public float turnRollWashout = 0.5f;
    public float landDipAmount = 0.05f;
    public float landRecoverSpeed = 6f;
    public float breathFrequency = 0.45f;
    public float breathHeight = 0.004f;
    public float swimIdleFrequency = 0.2f;
    public float swimStrokeFrequency = 0.6f;
    public float swimIdleAmplitude = 0.018f;
    public float swimStrokeAmplitude = 0.055f;
    public float swimRoll = 4.5f;
    public float swimPitch = 2.6f;
    public float swimYaw = 1.8f;
    public float swimTurnRoll = 0.055f;
    public float swimResponse = 3.2f;
    public float swimDrift = 0.03f;
    public float positionResponse = 10f;

    private CharacterController? _cc;
    private PlayerController? _pc;
    private Vector3 _basePos;
    private Quaternion _baseRot = Quaternion.Identity;
    private float _prevYaw;
    private float _phase, _swimPhase, _yawVelSmoothed, _rollBias, _roll, _pitch, _yaw;
    private Vector3 _posOffset;
    private float _landOffset;
    private bool _wasAirborne;
    private float _airTime;
    private float _swimWeight;

    /// <summary>The current offsets, for tests and tools.</summary>
    public Vector3 PositionOffset => _posOffset;
    public float LandOffset => _landOffset;
    public float Roll => _roll;

    protected override void Awake()
    {
        _cc = GetComponentInParent<CharacterController>();
        _pc = GetComponentInParent<PlayerController>();
        _basePos = Transform.LocalPosition;
        _baseRot = Transform.LocalRotation;
        // Starting from the present heading keeps the first Step from reading it as a sudden turn.
        if (_cc != null) _prevYaw = _cc.Transform.EulerAngles.Y;
    }

    protected override void LateUpdate() => Step(Time.DeltaTime, Time.Time);

    /// <summary>One frame of motion: dt the frame time, t the game time.</summary>
    public void Step(float dt, float t)
    {
        // The negated test also rejects a NaN dt, and a positive dt is needed for the division
        // that gives the turn speed.
        if (!(dt > 0f) || _cc == null) return;
        var blocked = _pc != null && (_pc.locked || _pc.lockedByDying);
        var swimming = MpSwim.Swimming && !blocked;

        // At 1.6 per second, a full change between land and water takes 0.625 s.
        _swimWeight = MoveTowards(_swimWeight, swimming ? 1f : 0f, 1.6f * dt);
        var sw = Clamp01(_swimWeight);

        var v = _cc.Velocity;
        var h = blocked || MpSwim.Swimming ? 0f : MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        var runRef = _pc != null && _pc.runSpeed > 0.1f ? _pc.runSpeed : 6f;
        var runBlend = Clamp01(h / runRef);
        var crouchMul = _pc != null && _pc.crouch ? crouchMultiplier : 1f;
        // No bob up to a speed of 0.2 and full bob from 1.2; a speed of 0.7 gives 0.5.
        var moveBlend = Clamp01(h - 0.2f);

        // Summing the phase lets the frequency change with speed without a jump in the bob. The
        // factor is pi because the vertical bob uses twice the phase: at half run speed the view
        // dips 2.15 times a second and sways sideways half as often.
        if (moveBlend > 0.001f && !swimming && _cc.IsGrounded)
            _phase += dt * MathF.PI * (walkStepFrequency + runBlend * (runStepFrequency - walkStepFrequency));

        var bobAmp = moveBlend * (walkBobHeight + runBlend * (runBobHeight - walkBobHeight)) * crouchMul;
        var vb = bobAmp * MathF.Sin(2f * _phase);
        var sx = sideBobRatio * bobAmp * MathF.Sin(_phase);
        var b = (1f - moveBlend) * breathHeight * MathF.Sin(2f * MathF.PI * breathFrequency * t);

        var swimRef = _pc != null && _pc.runSpeed > 0.1f ? _pc.runSpeed * 1.9f : 9f;
        var e = Clamp01(v.Length() / swimRef);
        // Runs on until the weight has faded out, so the water sway keeps moving while it blends
        // away.
        if (_swimWeight > 0.001f)
            _swimPhase += dt * 2f * MathF.PI * (swimIdleFrequency + e * (swimStrokeFrequency - swimIdleFrequency));
        var p = _swimPhase;
        var a = swimIdleAmplitude + e * (swimStrokeAmplitude - swimIdleAmplitude);
        var swimPos = new Vector3(
            swimDrift * MathF.Sin(0.17f * t) + 0.9f * a * MathF.Sin(0.5f * p + 0.6f),
            a * MathF.Sin(p) + 0.7f * swimDrift * MathF.Sin(0.13f * t + 1.7f),
            0.5f * a * MathF.Cos(0.73f * p) + 0.5f * swimDrift * MathF.Sin(0.11f * t + 3.1f));
        var swimRollNow = (0.45f * e + 0.55f) * MathF.Sin(0.5f * p) * swimRoll + 0.25f * swimRoll * MathF.Sin(0.19f * t + 0.8f);
        var swimPitchNow = (0.5f * e + 0.5f) * MathF.Sin(p + 0.9f) * swimPitch + 0.25f * swimPitch * MathF.Sin(0.15f * t);
        var swimYawNow = MathF.Sin(0.37f * p + 2.1f) * swimYaw + 0.4f * swimYaw * MathF.Sin(0.09f * t + 2.4f);

        if (swimming)
        {
            _wasAirborne = false;
            _airTime = 0f;
        }
        else if (_cc.IsGrounded)
        {
            // The dip grows with air time up to 0.5 s: 0.3 s gives 0.6 of landDipAmount, or -0.03.
            if (_wasAirborne) _landOffset = -landDipAmount * Clamp01(2f * _airTime);
            _wasAirborne = false;
            _airTime = 0f;
        }
        else
        {
            _airTime += dt;
            // Losing the ground for 0.15 s or less, as over a small step, causes no dip.
            if (_airTime > 0.15f) _wasAirborne = true;
        }
        _landOffset += (0f - _landOffset) * Clamp01(dt * landRecoverSpeed);

        var yawNow = _cc.Transform.EulerAngles.Y;
        // Takes the shorter way round: 350 to 10 gives 20, while 10 to 350 gives 340 and then -20.
        var d = ((yawNow - _prevYaw) % 360f + 360f) % 360f;
        if (d > 180f) d -= 360f;
        _prevYaw = yawNow;
        // The exponential form keeps the easing much the same at different frame rates; at rate 9
        // and 60 frames a second, k is about 0.14.
        var k = Clamp01(1f - MathF.Exp(-(swayResponse + (swimResponse - swayResponse) * sw) * dt));
        _yawVelSmoothed += (d / dt - _yawVelSmoothed) * k;

        var right = _cc.Transform.Right;
        var lateral = v.X * right.X + v.Z * right.Z;
        var walkRoll = Math.Clamp(-_yawVelSmoothed * turnRollAmount, -maxTurnRoll, maxTurnRoll) - lateral * strafeLean;
        var swimTurn = Math.Clamp(-_yawVelSmoothed * swimTurnRoll, -1.6f * maxTurnRoll, 1.6f * maxTurnRoll);
        var r = walkRoll + sw * (swimTurn - walkRoll);
        if (turnRollWashout > 0.01f)
        {
            // The bias trails the roll and is subtracted from it, so only changes show: a constant
            // turn or strafe leans the view, then levels out. The swimming roll is added
            // afterwards and is not washed out.
            _rollBias += (r - _rollBias) * Clamp01(1f - MathF.Exp(-dt / turnRollWashout));
            r -= _rollBias;
        }
        else _rollBias = 0f;

        float rollTarget = 0f, pitchTarget = 0f, yawTarget = 0f;
        // While blocked the targets stay zero, so the view eases back to rest instead of snapping.
        if (!blocked)
        {
            rollTarget = r + sw * swimRollNow;
            pitchTarget = (1f - sw) * (-40f * vb) + sw * swimPitchNow;
            yawTarget = sw * swimYawNow;
        }
        _roll += (rollTarget - _roll) * k;
        _pitch += (pitchTarget - _pitch) * k;
        _yaw += (yawTarget - _yaw) * k;

        var target = Vector3.Zero;
        if (!blocked)
        {
            var land = new Vector3(sx, vb + b + _landOffset, 0f);
            target = land + sw * (swimPos - land);
        }
        var kp = Clamp01(1f - MathF.Exp(-(positionResponse + (1.6f * swimResponse - positionResponse) * sw) * dt));
        _posOffset += (target - _posOffset) * kp;

        // Written from the stored pose, so offsets never pile up, but a local pose set elsewhere
        // is overwritten.
        Transform.LocalPosition = _basePos + _posOffset;
        Transform.LocalRotation = _baseRot * MathUtil.Euler(_pitch, _yaw, _roll);
    }

    private static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
