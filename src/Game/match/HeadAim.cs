using System.Numerics;
using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>
/// Turns a body's head and neck after the animation pose: along the aim source's forward when one is set (the local
/// player's camera, which also writes the pitch into "SpineAngle" for the stream), otherwise by the streamed
/// "SpineAngle". Angles are clamped and smoothed, so a copy's head never snaps or turns past what a neck can.
/// </summary>
[ExecutionOrder(300)]
public class HeadAim : Component
{
    public Animator? animator;
    public Transform? aimSource;
    public float headWeight = 0.85f;
    public float neckWeight = 0.35f;
    public float yawLimit = 70f;
    public float pitchLimit = 45f;
    public float smooth = 12f;
    public bool writeSpineAngle = true;

    public Transform? root;
    public Transform? head, neck;
    public Quaternion bindHead = Quaternion.Identity, bindNeck = Quaternion.Identity;
    public bool ready;
    public bool hasSpine;
    public float curYaw, curPitch;
    private bool _neckBound;

    protected override void Start()
    {
        root = Transform;
        animator ??= GetComponent<Animator>();
        if (animator == null || !animator.IsHuman) { Enabled = false; return; }
        head = animator.GetBoneTransform(HumanBone.Head);
        neck = animator.GetBoneTransform(HumanBone.Neck);
        if (head == null || !TryBind(head, out bindHead)) { Enabled = false; return; }
        _neckBound = neck != null && TryBind(neck, out bindNeck);
        hasSpine = animator.HasParameter("SpineAngle");
        ready = true;
    }

    /// <summary>The bone's rotation at bind time relative to the root, from the first skinned mesh that lists it.</summary>
    public bool TryBind(Transform bone, out Quaternion bind)
    {
        bind = Quaternion.Identity;
        var rootRot = (root ?? Transform).Rotation;
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            if (r.SharedMesh == null || r.Bones.Length == 0 || r.Bones.Length != r.BindPoses.Length) continue;
            var i = Array.IndexOf(r.Bones, bone);
            if (i < 0) continue;
            Matrix4x4.Invert(r.BindPoses[i], out var boneToMesh);
            Matrix4x4.Decompose(boneToMesh, out _, out var boneRot, out _);
            bind = Quaternion.Normalize(Quaternion.Inverse(rootRot) * r.Transform.Rotation * boneRot);
            return true;
        }
        return false;
    }

    /// <summary>The aim angles before smoothing: yaw and pitch in degrees (looking down gives a positive pitch).</summary>
    public (float yaw, float pitch) AimAngles()
    {
        if (aimSource != null && aimSource.GameObject.IsAlive)
        {
            var v = Vector3.Transform(aimSource.Forward, Quaternion.Inverse(root!.Rotation));
            var yaw = Math.Clamp(MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg, -yawLimit, yawLimit);
            var pitch = Math.Clamp(-MathF.Asin(Math.Clamp(v.Y, -1f, 1f)) * MathUtil.Rad2Deg, -pitchLimit, pitchLimit);
            if (writeSpineAngle && hasSpine) animator!.SetFloat("SpineAngle", pitch);
            return (yaw, pitch);
        }
        if (hasSpine) return (0f, Math.Clamp(animator!.GetFloat("SpineAngle"), -pitchLimit, pitchLimit));
        return (0f, 0f);
    }

    protected override void LateUpdate()
    {
        if (!ready || head == null || !head.GameObject.IsAlive) return;
        var (yaw, pitch) = AimAngles();
        var k = Math.Clamp(1f - MathF.Exp(-MathF.Max(smooth, 0.01f) * Time.DeltaTime), 0f, 1f);
        curYaw += (yaw - curYaw) * k;
        curPitch += (pitch - curPitch) * k;
        var rootRot = root!.Rotation;
        if (_neckBound && neck != null && neckWeight > 0f)
        {
            var target = rootRot * MathUtil.Euler(0.45f * curPitch, 0.45f * curYaw, 0f) * bindNeck;
            neck.Rotation = Quaternion.Slerp(neck.Rotation, target, neckWeight);
        }
        var headTarget = rootRot * MathUtil.Euler(curPitch, curYaw, 0f) * bindHead;
        head.Rotation = Quaternion.Slerp(head.Rotation, headTarget, headWeight);
    }
}
