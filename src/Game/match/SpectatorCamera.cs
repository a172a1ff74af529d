using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The camera of a dead player: it sees from just in front of a living team mate's eyes, levelled in that
/// player's heading, and a tap or click switches to the next one. With nobody alive it watches the player's own
/// body, which the first-person camera never draws.
/// </summary>
public class SpectatorCamera : Component
{
    public const string ObjectName = "SpectatorCamera";
    public const float SwitchCooldown = 0.4f;

    public Transform? target;
    public Transform? targetHead;
    public float switchCooldown;

    private sealed class Calibration { public float EyeHeight = 1f; }

    /// <summary>The local player's eye height above its own origin, kept per game; 1 until calibrated.</summary>
    public static float eyeHeight
    {
        get => World.Entered?.GetService<Calibration>()?.EyeHeight ?? 1f;
        set { if (World.Entered is { } w) w.Service(_ => new Calibration()).EyeHeight = value; }
    }

    public static void CalibrateFrom(PlayerController? player)
    {
        if (player == null || player.cameraTransform == null) return;
        eyeHeight = Math.Clamp(player.cameraTransform.Position.Y - player.Transform.Position.Y, 0.2f, 2.2f);
    }

    /// <summary>A new spectator object with the player camera's look, which also draws the player's own body.</summary>
    public static SpectatorCamera Create(World world)
    {
        var go = world.CreateObject(ObjectName);
        go.Tag = Camera.MainCameraTag;
        var cam = go.AddComponent<Camera>();
        go.AddComponent<AudioListener>();
        var pc = world.FindObjectOfType<PlayerController>();
        var source = pc?.cameraTransform?.GameObject.GetComponentsInChildren<Camera>(includeInactive: true).FirstOrDefault();
        if (source != null)
        {
            cam.FieldOfView = source.FieldOfView;
            cam.NearClipPlane = source.NearClipPlane;
            cam.FarClipPlane = source.FarClipPlane;
            cam.ClearFlags = source.ClearFlags;
            cam.BackgroundColor = source.BackgroundColor;
            var layer = Layers.NameToLayer("LocalBody");
            cam.CullingMask = layer >= 0 ? source.CullingMask | (1 << layer) : source.CullingMask;
        }
        if (pc?.cameraTransform != null)
        {
            go.Transform.Position = pc.cameraTransform.Position;
            go.Transform.Rotation = pc.cameraTransform.Rotation;
        }
        return go.AddComponent<SpectatorCamera>();
    }

    public void Kill() => World.Destroy(GameObject);

    protected override void LateUpdate()
    {
        var pointerOverUi = Input.IsPointerOverUi();
        if (target == null || !target.GameObject.IsAlive) PickTarget();
        else if (!pointerOverUi && Time.Time > switchCooldown && Tapped()) PickTarget();
        if (target == null) return;
        if (targetHead == null || !targetHead.GameObject.IsAlive) CacheHead();

        var forward = target.Forward;
        var desired = targetHead != null
            ? targetHead.Position + new Vector3(0f, 0.08f, 0f) + forward * 0.15f
            : target.Position + new Vector3(0f, eyeHeight, 0f) + forward * 0.12f;
        var dt = Time.DeltaTime;
        var k = Math.Clamp(14f * dt, 0f, 1f);
        Transform.Position += (desired - Transform.Position) * k;
        var level = MathUtil.Euler(0f, target.EulerAngles.Y, 0f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, level, MathF.Min(1f, 10f * dt));
    }

    private bool Tapped()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        foreach (var t in Input.Touches)
            if (t.Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>The next living team mate's copy after the current one, or the player's own body when none lives.</summary>
    private void PickTarget()
    {
        switchCooldown = Time.Time + SwitchCooldown;
        var candidates = Candidates(World);
        if (candidates.Count > 0)
        {
            var i = target != null ? candidates.IndexOf(target) : -1;
            target = candidates[i >= 0 ? (i + 1) % candidates.Count : 0];
        }
        else
        {
            target = World.FindObjectOfType<PlayerController>()?.Transform;
        }
        CacheHead();
    }

    /// <summary>
    /// Copies of other players not marked dead. A missing or mistyped "alv" counts as alive here (unlike the
    /// monsters' choice), so a team mate whose first write has not arrived can still be watched.
    /// </summary>
    internal static List<Transform> Candidates(World world)
    {
        var list = new List<Transform>();
        var local = world.GetService<RoomSession>()?.Client?.CurrentRoom?.LocalActorNumber ?? 0;
        foreach (var v in world.FindObjectsOfType<NetView>())
        {
            if (!v.IsActiveAndEnabled || !v.GameObject.Name.StartsWith(NetworkBootstrap.ProxyPath, StringComparison.Ordinal)) continue;
            var owner = v.Owner;
            if (owner == null || owner.ActorNumber == local) continue;
            if (owner.CustomProperties.TryGetValue(MpGameManager.PropAlive, out var a) && a is false) continue;
            list.Add(v.Transform);
        }
        return list;
    }

    private void CacheHead()
    {
        targetHead = null;
        if (target == null) return;
        foreach (var a in target.GameObject.GetComponentsInChildren<Animator>())
        {
            if (!a.IsHuman) continue;
            targetHead = a.GetBoneTransform(HumanBone.Head);
            if (targetHead != null) return;
        }
    }
}
