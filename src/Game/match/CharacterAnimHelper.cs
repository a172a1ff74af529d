using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>
/// Derives a body's "Speed" and "MoveSign" from its direction floats, switches "Swim" from the scene's water level
/// (with hysteresis, so a body at the surface does not flicker between the two) and lifts the body while it swims.
/// </summary>
public class CharacterAnimHelper : Component
{
    public const float StartSwimDepth = 1.55f;
    public const float StopSwimDepth = 1.25f;

    public float swimBodyLift = 1f;
    public float liftLerpSpeed = 6f;
    public Animator? anim;
    public AnimatorController? checkedCtrl;
    public bool hasSwim;
    public bool swimming;
    public float baseLocalY;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        baseLocalY = Transform.LocalPosition.Y;
    }

    protected override void Update()
    {
        if (anim == null || anim.Controller == null) return;
        var x = anim.GetFloat("DirectionX");
        var y = anim.GetFloat("DirectionY");
        var s = TargetSpeed(x, y);
        anim.SetFloat("Speed", s, s < anim.GetFloat("Speed") ? 0.04f : 0.1f, Time.DeltaTime);
        anim.SetFloat("MoveSign", MoveSign(x));
        UpdateSwim();
    }

    /// <summary>The larger of the two direction values, at most 1; a drift below 0.25 counts as standing.</summary>
    public static float TargetSpeed(float dirX, float dirY)
    {
        var s = MathF.Min(1f, MathF.Max(MathF.Abs(dirX), MathF.Abs(dirY)));
        return s < 0.25f ? 0f : s;
    }

    public static float MoveSign(float dirX) => dirX < -0.05f ? -1f : 1f;

    public void UpdateSwim()
    {
        if (anim == null) return;
        if (anim.Controller != checkedCtrl)
        {
            checkedCtrl = anim.Controller;
            hasSwim = anim.HasParameter("Swim", AnimatorParameterType.Bool);
        }
        if (!hasSwim) return;

        var local = Transform.LocalPosition;
        var parent = Transform.Parent;
        var h = parent != null ? parent.TransformPoint(local with { Y = baseLocalY }).Y : Transform.Position.Y;
        var d = UnderwaterEffect.Level - h;
        swimming = swimming ? d > StopSwimDepth : d > StartSwimDepth;
        anim.SetBool("Swim", swimming);

        var target = baseLocalY + (swimming ? swimBodyLift : 0f);
        if (MathF.Abs(local.Y - target) <= 1e-6f * MathF.Max(MathF.Abs(local.Y), MathF.Abs(target))) return;
        var f = Math.Clamp(1f - MathF.Exp(-liftLerpSpeed * Time.DeltaTime), 0f, 1f);
        Transform.LocalPosition = local with { Y = local.Y + (target - local.Y) * f };
    }
}
