using System.Collections;
using System.Globalization;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

public partial class MpGameManager
{
    /// <summary>Real seconds between two repair writes of the host, so a write on its way is not repeated each frame.</summary>
    private const double RepairInterval = 1.0;

    protected override void Update()
    {
        if (removed || ending || client == null) return;
        if (!client.InRoom)
        {
            // Disconnected or kicked: back to the menu at once, nothing paid, nothing stored.
            ending = true;
            LoadMenuPlainly();
            return;
        }
        if (roomState is 2 or 3)
        {
            StartRoutine(EndFlow(roomState == 2));
            return;
        }
        if (client.IsHost) RepairAsHost();
        if (warmupEnd <= 0) return;

        var now = client.ServerTime;
        if (!playingStarted)
        {
            var rest = warmupEnd - now;
            if (rest <= 0) BeginPlaying();
            else ShowBig(Loc.Tr("WAITING FOR PLAYERS"), SecondsText(rest));
            return;
        }

        if (localDead)
        {
            if (respawnAt > 0)
            {
                var rest = respawnAt - now;
                if (rest <= 0) Respawn();
                else ShowBig(Loc.Tr("YOU DIED"), Loc.Tr("RESPAWN IN") + " " + SecondsText(rest));
            }
            else
            {
                ShowBig(Loc.Tr("YOU DIED"), Loc.Tr("SPECTATING"));
            }
        }
        else if (pc != null && pc.lockedByDying)
        {
            if (pc.m_TPS_Player is { } body && body.HasParameter("Dead", AnimatorParameterType.Bool) && !body.GetBool("Dead"))
                body.SetBool("Dead", true);
            deathWatch += Time.DeltaTime;
            if (deathWatch > 4f && !forcingDeath) StartForcedDeathPresentation();
        }
        else
        {
            deathWatch = 0f;
        }

        if (client.IsHost) MasterCheck();
    }

    /// <summary>Seconds left rounded up, as single precision: 14.2 shows 15, 0.3 shows 1.</summary>
    internal static string SecondsText(double rest) =>
        ((int)MathF.Ceiling((float)rest)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The first host writes the warm-up and the start of play; a host that took over after it left must be able
    /// to do both, or the match never starts or never ends.
    /// </summary>
    private void RepairAsHost()
    {
        if (Time.RealTimeSinceStartup - lastRepairAt < RepairInterval) return;
        if (!HasUsableWarmupEnd())
        {
            Log.Info("[MpGameManager] The room holds no usable warm-up end; this host starts a new warm-up.");
            WriteFreshWarmup();
        }
        else if (playingStarted && roomState < 1)
        {
            lastRepairAt = Time.RealTimeSinceStartup;
            client!.SetRoomProperties(new Dictionary<string, object?> { [RoomStateKey] = 1 });
        }
    }

    /// <summary>The start of play on this client, when the shared clock passes the warm-up end.</summary>
    private void BeginPlaying()
    {
        playingStarted = true;
        HideBig();
        if (pc != null)
        {
            PlaceAtSpawn(pc);
            pc.locked = false;
        }
        gc?.MpSetEnemiesActive(true);
        if (client!.IsHost)
        {
            SpaceOutEnemies();
            lastRepairAt = Time.RealTimeSinceStartup;
            client.SetRoomProperties(new Dictionary<string, object?> { [RoomStateKey] = 1 });
        }
    }

    /// <summary>Sets the player down at its spawn corner, its capsule off meanwhile so nothing pushes it back.</summary>
    private void PlaceAtSpawn(PlayerController player)
    {
        var (position, rotation) = SpawnPose();
        var cc = player.characterController ?? player.GetComponent<CharacterController>();
        if (cc != null) cc.Enabled = false;
        player.Transform.Position = position;
        player.Transform.Rotation = rotation;
        if (cc != null) cc.Enabled = true;
    }

    /// <summary>The host's end check: nobody alive is a loss, every living player at the exit an escape.</summary>
    private void MasterCheck()
    {
        if (roomState != 1 || endDeclared) return;
        var room = client?.CurrentRoom;
        if (room == null) return;
        var anyAlive = false;
        var allAtExit = true;
        foreach (var p in room.Players)
        {
            // Values left from the previous match would let the host escape alone: a player whose level has not
            // written them yet keeps no one alive, but holds the escape until it does.
            if (!freshPlayers.Contains(p.ActorNumber))
            {
                allAtExit = false;
                continue;
            }
            if (!(p.CustomProperties.TryGetValue(PropAlive, out var a) && a is true)) continue;
            anyAlive = true;
            allAtExit &= p.CustomProperties.TryGetValue(PropAtExit, out var x) && x is true;
        }
        if (!anyAlive) DeclareEnd(false);
        else if (allAtExit) DeclareEnd(true);
    }

    /// <summary>
    /// Announces the end once: "gst" and event 194 to everyone, kept in the room for a member still loading. The
    /// host's own copy of "gst" changes only with the echo, so without the flag every frame would declare again.
    /// </summary>
    private void DeclareEnd(bool win)
    {
        if (endDeclared || client == null) return;
        endDeclared = true;
        client.SetRoomProperties(new Dictionary<string, object?> { [RoomStateKey] = win ? 2 : 3 });
        client.RaiseEvent(MpKeys.GameEndEventCode, win,
            new RaiseEventOptions { Receivers = ReceiverGroup.All, Caching = EventCaching.AddToRoomCache, Reliable = true });
    }

    private void OnExitTrigger(bool entered)
    {
        if (localDead || ending || !playingStarted || client == null) return;
        if (entered && gc != null && gc.m_currenPicturestCount < gc.m_needPicturesCount)
        {
            gc.ShowTip(-1, 3);
            return;
        }
        client.SetLocalPlayerProperties(new Dictionary<string, object?> { [PropAtExit] = entered });
        if (entered) ShowBig(Loc.Tr("WAITING FOR OTHER PLAYERS"), "");
        else HideBig();
    }

    /// <summary>The end of the match on this client: the reward, the stored result, the banner and the way back.</summary>
    private IEnumerator EndFlow(bool win)
    {
        if (ending) yield break;
        ending = true;
        Time.TimeScale = 1f;
        if (pc != null) pc.locked = true;
        if (gc != null && win) gc.MpSetEnemiesActive(false);
        gc?.pausePanel?.SetActive(false);

        var n = Reward(win, gc != null ? gc.m_gameHadrnesMultip : 1f, gc != null ? gc.m_currenPicturestCount : 0);
        CoinWallet.Add(n);
        XpWallet.Add(n);
        Prefs.SetInt(ResultCoinsKey, n);
        Prefs.SetInt(ResultWinKey, win ? 1 : 0);
        Prefs.Save();
        WithdrawCharacterCopy();
        var amount = n.ToString(CultureInfo.InvariantCulture);
        ShowBig(Loc.Tr(win ? "YOU ESCAPED!" : "EVERYONE DIED"), "+" + amount + " COIN   +" + amount + " XP");
        yield return new WaitForSecondsRealtime(4f);

        var c = client!;
        if (!c.OfflineMode && c.InRoom)
        {
            if (c.IsHost)
            {
                c.RaiseEvent(MpKeys.GameEndEventCode, null, new RaiseEventOptions { Caching = EventCaching.RemoveFromRoomCache });
                c.SetRoomProperties(new Dictionary<string, object?> { [RoomStateKey] = null, [RoomWarmupEnd] = null });
                // The menu first: a room opened while it still showed the level would take a joiner into the level.
                World.GetService<RoomSession>()?.LoadSceneForRoom(MenuScene);
                c.SetRoomOpen(true);
                c.SetRoomVisible(true);
                yield break;
            }
            // The host takes everyone along; a member it leaves behind goes by itself.
            yield return new WaitForSecondsRealtime(8f);
        }
        if (c.InRoom) c.LeaveRoom();
        LoadMenuPlainly();
    }

    /// <summary>The player's own departure: no reward, out of the end check, back to the menu a frame later.</summary>
    private IEnumerator PersonalExit()
    {
        if (ending) yield break;
        ending = true;
        Time.TimeScale = 1f;
        client?.SetLocalPlayerProperties(new Dictionary<string, object?> { [PropAlive] = false, [PropAtExit] = false });
        WithdrawCharacterCopy();
        yield return null;
        if (client != null && client.InRoom) client.LeaveRoom();
        LoadMenuPlainly();
    }

    /// <summary>Removes this client's cached character-copy event; copies already made elsewhere stay.</summary>
    private void WithdrawCharacterCopy() =>
        client?.RaiseEvent(MpKeys.SpawnProxyEventCode, null, new RaiseEventOptions { Caching = EventCaching.RemoveFromRoomCache });

    private void LoadMenuPlainly()
    {
        // A pause left on would freeze the menu's own timed steps.
        Time.TimeScale = 1f;
        Scenes.Load(MenuScene);
    }

    /// <summary>
    /// The coins and experience of a match: 75 a picture for an escape, 25 for a loss, times the difficulty's
    /// multiplier (at least 0.5) in single precision, rounded half to even, and never below 10.
    /// </summary>
    internal static int Reward(bool escaped, float multiplier, int pictures)
    {
        var m = multiplier < 0.5f ? 0.5f : multiplier;
        var basePay = (escaped ? 75 : 25) * pictures;
        var x = m * (float)basePay;
        var r = (int)MathF.Round(x, MidpointRounding.ToEven);
        return Math.Max(10, r);
    }
}
