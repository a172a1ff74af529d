using System.Numerics;
using Velkoran.Engine;

/// <summary>
/// The level aids: the effect of a read picture, the eye pills and the view through a monster's eyes, the picture
/// count and the security-camera view. Each view hides the HUD, locks the player and switches the player's camera
/// off; leaving gives all three back.
/// </summary>
public partial class GameControll
{
    /// <summary>
    /// Raised with the security camera now shown, and with null when the camera view closes. The camera view's
    /// own look (scan lines, grain) hangs on this.
    /// </summary>
    public event Action<Videcam?>? SecurityCameraShown;

    // ---- picture effects ----

    public void SetEffect(PicturePaper.effectType effectType)
    {
        if (m_currentEffect != PicturePaper.effectType.Null) DisableCurrentEffect(m_currentEffect);
        m_currentEffect = effectType;
        switch (effectType)
        {
            case PicturePaper.effectType.Null:
                break;
            case PicturePaper.effectType.EnemyCall:
            case PicturePaper.effectType.EnemyAlwaysSeePlayer:
            case PicturePaper.effectType.UnlimitedStamina:
            case PicturePaper.effectType.AddEyePills:
                ApplyEffect(effectType);
                break;
            case PicturePaper.effectType.Random:
                m_currentEffect = World.Random.Range(0, 4) switch
                {
                    0 => PicturePaper.effectType.AddEyePills,
                    1 => PicturePaper.effectType.EnemyAlwaysSeePlayer,
                    2 => PicturePaper.effectType.EnemyCall,
                    _ => PicturePaper.effectType.UnlimitedStamina,
                };
                ApplyEffect(m_currentEffect);
                break;
            case PicturePaper.effectType.RandomBad:
                m_currentEffect = World.Random.Range(0, 2) == 0
                    ? PicturePaper.effectType.EnemyAlwaysSeePlayer
                    : PicturePaper.effectType.EnemyCall;
                ApplyEffect(m_currentEffect);
                break;
        }
    }

    private void ApplyEffect(PicturePaper.effectType effect)
    {
        switch (effect)
        {
            case PicturePaper.effectType.EnemyCall:
                if (player == null) return;
                // A guest's monsters are switched off: the picture calls the host's.
                if (VelkoranMP.MpGameManager.RelayNoise(player.Transform.Position)) return;
                foreach (var e in LiveEnemies()) e.CallEnemy(player.Transform.Position);
                break;
            case PicturePaper.effectType.EnemyAlwaysSeePlayer:
                // A guest's monsters are switched off: the host's hear of it and see for as long as it lasts.
                VelkoranMP.MpGameManager.ReportAlwaysSee(true);
                RefreshAlwaysSee(localHold: true);
                break;
            case PicturePaper.effectType.UnlimitedStamina:
                if (player != null) player.m_unlimitedStamina = true;
                break;
            case PicturePaper.effectType.AddEyePills:
                AddEyePills(1);
                break;
        }
    }

    /// <summary>Undoes an effect; the one-off effects (a call, a pill) leave nothing to undo.</summary>
    public void DisableCurrentEffect(PicturePaper.effectType effectType)
    {
        switch (effectType)
        {
            case PicturePaper.effectType.UnlimitedStamina:
                if (player != null) player.m_unlimitedStamina = false;
                break;
            case PicturePaper.effectType.EnemyAlwaysSeePlayer:
                VelkoranMP.MpGameManager.ReportAlwaysSee(false);
                RefreshAlwaysSee(localHold: false);
                break;
        }
    }

    /// <summary>
    /// The monsters see always while this player's picture or, in a match, another player's holds; when the last hold
    /// ends they go back to patrol.
    /// </summary>
    public void RefreshAlwaysSee() => RefreshAlwaysSee(m_currentEffect == PicturePaper.effectType.EnemyAlwaysSeePlayer);

    private void RefreshAlwaysSee(bool localHold)
    {
        var on = localHold || VelkoranMP.MpGameManager.OthersKeepMonstersSeeing();
        foreach (var e in LiveEnemies())
        {
            if (e.alwaysSeePlayer == on) continue;
            e.alwaysSeePlayer = on;
            if (!on) e.ResetPatrol();
        }
    }

    private IEnumerable<Enemy> LiveEnemies()
    {
        foreach (var e in enemy.ToArray())
            if (e != null && e.IsAlive) yield return e;
    }

    public bool SomeEnemySeePlayer()
    {
        foreach (var e in enemy)
            if (e != null && e.IsAlive && e.seePlayer) return true;
        return false;
    }

    // ---- pills and pictures ----

    public void AddEyePills(int cnt)
    {
        m_eyesCount += cnt;
        if (m_addEyesPillsAnimation.Length > 0) m_eyesPillsAnimationUI?.Play(m_addEyesPillsAnimation);
    }

    public void AddPaperPicture()
    {
        m_currenPicturestCount++;
        if (m_addPaperPictureAnimation.Length > 0) m_paperPicturesAnimationUI?.Play(m_addPaperPictureAnimation);
        UpdatePictureCountText();
    }

    public void ChangePaperPictureIcon()
    {
        if (m_currentPicture != null) m_currentPicture.Sprite = m_nextPicture;
    }

    // ---- the view through a monster's eyes ----

    /// <summary>Index of the tracked monster nearest to the player; the first of equally near ones, 0 when none is near.</summary>
    public int GetNearestEnemy()
    {
        var best = 90000f;
        var index = 0;
        if (player == null) return 0;
        var p = player.Transform.Position;
        for (var i = 0; i < enemy.Count; i++)
        {
            if (enemy[i] == null || !enemy[i].IsAlive) continue;
            var d = Vector3.Distance(enemy[i].Transform.Position, p);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        return index;
    }

    /// <summary>The eye button: enters the view for one pill, or leaves it.</summary>
    public void SetEnemyEyes()
    {
        if (player == null) return;
        if (m_isOnEnemyEyesView)
        {
            LeaveEnemyEyes();
            return;
        }
        // Locked means intro, pause, the other view, won or caught: leaving steps here would free the player
        // and put the HUD over the end panels, so the press is refused.
        if (player.locked || player.lockedByDying || m_isOnSecurityCamerasView) return;
        if (m_eyesCount <= 0) return;
        var eyes = NearestEyes();
        if (eyes == null)
        {
            Log.Info("Eye pill not taken: no monster awake to look through.");
            return;
        }
        m_eyesCount--;
        gameControllPanel?.SetActive(false);
        enemyEyesControllPanel?.SetActive(true);
        m_currentWatchTime = 0f;
        m_isOnEnemyEyesView = true;
        player.locked = true;
        player.cameraTransform?.GameObject.SetActive(false);
        eyes.SetActive(true);
    }

    /// <summary>The head camera of the nearest tracked monster, or null when there is none or it is switched off.</summary>
    private GameObject? NearestEyes()
    {
        if (enemy.Count == 0) return null;
        var e = enemy[GetNearestEnemy()];
        if (e == null || !e.IsAlive || !e.GameObject.ActiveInHierarchy) return null;
        var cam = e.m_enemyHeadCamera;
        return cam != null && cam.IsAlive ? cam : null;
    }

    private void LeaveEnemyEyes()
    {
        gameControllPanel?.SetActive(true);
        enemyEyesControllPanel?.SetActive(false);
        m_currentWatchTime = 0f;
        m_isOnEnemyEyesView = false;
        FreePlayerAfterView();
        foreach (var e in LiveEnemies()) e.m_enemyHeadCamera?.SetActive(false);
    }

    /// <summary>Gives the player back their camera and movement; during a pause the unpause frees them.</summary>
    private void FreePlayerAfterView()
    {
        if (player == null) return;
        if (pause) _lockBeforePause = false;
        else player.locked = false;
        player.cameraTransform?.GameObject.SetActive(true);
    }

    // ---- security cameras ----

    /// <summary>The security computer: enters the camera view at camera 0, or leaves it.</summary>
    public void SetSecurityCameras()
    {
        if (m_isOnSecurityCamerasView)
        {
            LeaveSecurityCameras();
            return;
        }
        if (m_videcams.Length == 0)
        {
            Log.Info("Security-camera view not opened: the level has no cameras.");
            return;
        }
        if (player == null || player.locked || player.lockedByDying) return;
        gameControllPanel?.SetActive(false);
        videcamControllPanel?.SetActive(true);
        m_currentVidecam = 0;
        m_isOnSecurityCamerasView = true;
        player.locked = true;
        player.cameraTransform?.GameObject.SetActive(false);
        ShowVidecam(0);
        var cam = m_videcams[0];
        if (m_videcamOnSound != null && cam != null && cam.IsAlive)
            AudioSystem.PlayClipAtPoint(World, m_videcamOnSound, cam.Transform.Position);
    }

    /// <summary>The camera panel's arrows: id above 0 the next camera, else the previous, wrapping both ways.</summary>
    public void SetSecurityCamerasChange(int id)
    {
        if (!m_isOnSecurityCamerasView || m_videcams.Length == 0) return;
        var n = m_videcams.Length;
        m_currentVidecam = Math.Clamp(m_currentVidecam, 0, n - 1);
        if (n > 1)
        {
            VidecamObject(m_currentVidecam)?.SetActive(false);
            m_currentVidecam = id > 0 ? (m_currentVidecam + 1) % n : (m_currentVidecam - 1 + n) % n;
            ShowVidecam(m_currentVidecam);
        }
        var cam = m_videcams[m_currentVidecam];
        if (m_videcamChangeSound != null && cam != null && cam.IsAlive)
            AudioSystem.PlayClipAtPoint(World, m_videcamChangeSound, cam.Transform.Position);
    }

    private void ShowVidecam(int index)
    {
        VidecamObject(index)?.SetActive(true);
        var cam = m_videcams[index];
        if (m_videcamRoomNameText != null) m_videcamRoomNameText.Value = "Camera " + (cam?.m_cameraRoonName ?? "");
        SecurityCameraShown?.Invoke(cam);
    }

    private GameObject? VidecamObject(int index)
    {
        if (index < 0 || index >= m_videcams.Length) return null;
        var cam = m_videcams[index];
        return cam != null && cam.IsAlive && cam.m_camera is { IsAlive: true } go ? go : null;
    }

    private void LeaveSecurityCameras()
    {
        if (player != null && m_videcamOffSound != null) AudioSystem.PlayClipAtPoint(World, m_videcamOffSound, player.Transform.Position);
        gameControllPanel?.SetActive(true);
        videcamControllPanel?.SetActive(false);
        m_isOnSecurityCamerasView = false;
        FreePlayerAfterView();
        VidecamObject(m_currentVidecam)?.SetActive(false);
        SecurityCameraShown?.Invoke(null);
    }
}
