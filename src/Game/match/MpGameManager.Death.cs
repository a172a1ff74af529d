using System.Collections;
using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>The death inside a match: spectating, the respawn, the victim's view of the host's monster and the dying watch.</summary>
public partial class MpGameManager
{
    /// <summary>Degrees a second the victim's camera turns towards the monster.</summary>
    public const float VictimTurnSpeed = 260f;
    /// <summary>The longest turn before the jump-scare shows anyway.</summary>
    public const float VictimTurnSeconds = 1.6f;
    public const float VictimHoldSeconds = 0.4f;
    /// <summary>Where the camera looks on a monster: its position raised by this much.</summary>
    public const float MonsterFaceHeight = 1.4f;

    private SpectatorCamera? spectator;

    public SpectatorCamera? Spectator => spectator;
    public double RespawnAt => respawnAt;

    partial void CalibrateSpectator() => SpectatorCamera.CalibrateFrom(pc);

    partial void OnDeathTaken()
    {
        if (pc?.cameraTransform is { } cam) cam.GameObject.SetActive(false);
        spectator = SpectatorCamera.Create(World);
        respawnAt = AnyOtherAlive() ? client!.ServerTime + RespawnSeconds : 0;
        StartRoutine(DeathReveal());
    }

    /// <summary>Another player of the room holds "alv" as true.</summary>
    private bool AnyOtherAlive()
    {
        var room = client?.CurrentRoom;
        if (room == null) return false;
        foreach (var p in room.Players)
            if (!p.IsLocal && p.CustomProperties.TryGetValue(PropAlive, out var a) && a is true) return true;
        return false;
    }

    private IEnumerator DeathReveal()
    {
        yield return new WaitForSeconds(1.2f);
        var host = client?.IsHost == true;
        foreach (var e in World.FindObjectsOfType<Enemy>())
        {
            e.jumpscare?.SetActive(false);
            if (host) e.MpResetAfterKill();
        }
        gc?.ScreenFade(0);
    }

    /// <summary>A dead player left spectating because nobody else lived gets a respawn once a team mate lives again.</summary>
    partial void OnPlayerPropertiesChanged(RoomPlayer player)
    {
        if (!localDead || respawnAt > 0 || ending || client == null) return;
        if (AnyOtherAlive()) respawnAt = client.ServerTime + RespawnSeconds;
    }

    partial void Respawn()
    {
        localDead = false;
        respawnAt = 0;
        HideBig();
        if (spectator != null)
        {
            spectator.Kill();
            spectator = null;
        }
        if (pc != null)
        {
            PlaceAtSpawn(pc);
            pc.locked = false;
            pc.lockedByDying = false;
            if (pc.m_TPS_Player is { } body && body.HasParameter("Dead", AnimatorParameterType.Bool)) body.SetBool("Dead", false);
            // The victim's turn and the monster's kill write the camera's world rotation; the look owns yaw and
            // pitch, so the camera comes back level under the body before the look picks its pitch up again.
            if (pc.cameraTransform is { } cam) cam.LocalRotation = Quaternion.Identity;
            var look = pc.GetComponent<TouchLook>();
            if (look != null)
            {
                look.Enabled = false;
                look.Enabled = true;
            }
            BreathingObject()?.SetActive(true);
            if (pc.cameraTransform is { } camera)
            {
                camera.GameObject.SetActive(true);
                if (pc.cameraAnimation != null && !string.IsNullOrEmpty(pc.cameraIdleAnimName)) pc.cameraAnimation.Play(pc.cameraIdleAnimName);
            }
        }
        deathWatch = 0f;
        client?.SetLocalPlayerProperties(new Dictionary<string, object?> { [PropAlive] = true });
    }

    /// <summary>The breathing sound's own object (the catch switches it off); the child "BreathAS" when the player has none.</summary>
    private GameObject? BreathingObject()
    {
        if (pc == null) return null;
        if (pc.m_breathAS != null && pc.m_breathAS.IsAlive) return pc.m_breathAS.GameObject;
        return pc.Transform.Find("BreathAS")?.GameObject;
    }

    /// <summary>Enemies on active objects; a guest's monsters count too, their logic switched off.</summary>
    private List<Enemy> ActiveEnemies()
    {
        var list = World.FindObjectsOfType<Enemy>();
        list.RemoveAll(e => !e.GameObject.ActiveInHierarchy);
        return list;
    }

    private Enemy? NearestEnemy(IEnumerable<Enemy> enemies)
    {
        if (pc == null) return null;
        Enemy? best = null;
        var bestD = float.MaxValue;
        foreach (var e in enemies)
        {
            var d = Vector3.DistanceSquared(e.Transform.Position, pc.Transform.Position);
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    private void PlayKillSound(Enemy e)
    {
        if (e.killSound != null && pc?.cameraTransform is { } cam) AudioSystem.PlayClipAtPoint(World, e.killSound, cam.Position);
    }

    partial void StartVictimDeathSequence() => StartRoutine(VictimDeathSequence());

    /// <summary>The caught player's camera swings to the monster, its jump-scare shows, then the level's death fade runs.</summary>
    private IEnumerator VictimDeathSequence()
    {
        var player = pc!;
        player.locked = true;
        player.lockedByDying = true;
        var look = player.GetComponent<TouchLook>();
        if (look != null) look.Enabled = false;
        player.cameraAnimation?.Stop();
        var enemy = NearestEnemy(ActiveEnemies());
        var cam = player.cameraTransform;

        var t = 0f;
        while (enemy != null && cam != null && enemy.IsAlive)
        {
            var dt = Time.DeltaTime;
            t += dt;
            var goal = FaceRotation(cam.Position, enemy.Transform.Position);
            var angle = MathUtil.Angle(cam.Rotation, goal);
            if (angle > 0f) cam.Rotation = Quaternion.Slerp(cam.Rotation, goal, MathF.Min(1f, VictimTurnSpeed * dt / angle));
            if (MathUtil.Angle(cam.Rotation, goal) < 2f) break;
            yield return null;
            if (t >= VictimTurnSeconds) break;
        }

        if (enemy != null && enemy.IsAlive)
        {
            enemy.jumpscare?.SetActive(true);
            PlayKillSound(enemy);
        }
        var w = 0f;
        while (true)
        {
            w += Time.DeltaTime;
            if (enemy != null && enemy.IsAlive && cam != null) cam.Rotation = FaceRotation(cam.Position, enemy.Transform.Position);
            yield return null;
            if (w >= VictimHoldSeconds) break;
        }
        gc?.ScreenFade(2);
    }

    private static Quaternion FaceRotation(Vector3 from, Vector3 monster)
    {
        var d = monster + new Vector3(0f, MonsterFaceHeight, 0f) - from;
        return d.LengthSquared() < 1e-10f ? Quaternion.Identity : MathUtil.LookRotation(d, MathUtil.Up);
    }

    partial void StartForcedDeathPresentation() => StartRoutine(ForcedDeathPresentation());

    /// <summary>A player locked by dying whose death never came: the nearest monster's jump-scare, then the death.</summary>
    private IEnumerator ForcedDeathPresentation()
    {
        forcingDeath = true;
        var enemies = ActiveEnemies();
        if (enemies.Any(e => e.jumpscare != null && e.jumpscare.ActiveSelf))
        {
            OnLocalDeath();
            forcingDeath = false;
            yield break;
        }
        var nearest = NearestEnemy(enemies);
        if (nearest != null)
        {
            nearest.jumpscare?.SetActive(true);
            PlayKillSound(nearest);
            yield return new WaitForSeconds(0.6f);
        }
        OnLocalDeath();
        forcingDeath = false;
    }
}
