/*
 * Drives whole games from the warm-up through play to the banner and back to the menu, and checks
 * what each side sees, stores and is paid. The room carries the shared state, 0 in the warm-up, 1
 * in play and 3 after the end, while each player's own properties say whether it is alive and at
 * the exit. Tests pump the rig until a change has crossed the network, and pump a fixed number of
 * frames where nothing may happen. Monsters are put to sleep wherever a catch could disturb the
 * flow, and most endings are forced by a death fade or a walk into the exit zone.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>Whole games through the match: the solo room, two clients to the exit, lost rooms and host changes.</summary>
public class MatchFlowTests
{
    /// <summary>
    /// The rows fit 25 per picture, tripled for an escape, times a multiplier of at least 0.5, with
    /// a floor of 10. Five pictures, escaped, at 1.5 give 5 * 25 * 3 * 1.5 = 562.5. The halves are
    /// there to pin rounding to the even number, which plain rounding up would fail.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 8, 600)]
    [InlineData(false, 1f, 0, 10)]      // the least a match pays
    [InlineData(false, 0.5f, 3, 38)]    // 37.5 goes to the even 38
    [InlineData(false, 0.3f, 1, 12)]    // the multiplier is raised to 0.5; 12.5 goes to the even 12
    [InlineData(true, 1.5f, 5, 562)]    // 562.5 goes to the even 562
    [InlineData(true, 0f, 2, 75)]       // a level whose difficulty left no multiplier still pays half
    public void The_reward_follows_pictures_result_and_difficulty(bool escaped, float multiplier, int pictures, int expected) =>
        Assert.Equal(expected, MpGameManager.Reward(escaped, multiplier, pictures));

    /// <summary>
    /// A whole 15.0 stays 15 and 0.3 still shows 1, so the countdown does not read 0 while time is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(14.2, "15")]
    [InlineData(0.3, "1")]
    [InlineData(15.0, "15")]
    public void The_countdown_rounds_the_seconds_left_up(double rest, string shown) =>
        Assert.Equal(shown, MpGameManager.SecondsText(rest));

    [Fact]
    public void A_solo_game_runs_through_the_solo_room_and_a_death_is_an_immediate_loss()
    {
        using var rig = MatchRig.Create();
        var g = rig.Whole("Solo");
        g.Do(() => g.World.Scenes.LoadImmediate(Velkoran.Game.Scenes.SoloStartScene.Name));
        // The match object exists before its warm-up end is known, so both are awaited; the texts
        // below depend on that end.
        rig.PumpUntil(() => g.Match() != null && g.Match()!.WarmupEnd > 0, "the solo Cave in its warm-up", 20000);
        rig.Pump();
        var m = g.Match()!;
        Assert.Equal(NetworkLauncher.OfflineRoomName, g.Client.CurrentRoom!.Name);
        Assert.Equal("Cave", g.SceneName());
        // The warm-up lasts 15 s and has only just begun, so the rounded-up remainder still reads
        // 15.
        Assert.Equal(("WAITING FOR PLAYERS", "15"), (m.BigLine, m.SubLine));
        Assert.False(g.Player().locked);
        Assert.False(g.Level().m_cutscenePanel!.ActiveSelf);
        Assert.Equal((true, false), (g.PlayerProp(MpGameManager.PropAlive), g.PlayerProp(MpGameManager.PropAtExit)));
        // The level's pause panel takes the middle of the screen; the countdown steps aside meanwhile.
        g.Do(() => g.Level().PauseGame());
        rig.Pump();
        Assert.False(m.OverlayShown);
        // PauseGame is a toggle: this second call closes the panel, and the overlay must come
        // back.
        g.Do(() => g.Level().PauseGame());
        rig.Pump();
        Assert.True(m.OverlayShown);

        rig.PlayPastWarmup(g);
        Assert.Equal("", m.BigLine);
        Assert.Equal(1, g.Client.CurrentRoom.CustomProperties[MpGameManager.RoomStateKey]);

        // The level's own death fade ends in its game-over step, which the match takes over.
        g.Do(() => g.Level().ScreenFade(2));
        // Nobody else is in the solo room to keep the match going, so this one death ends it
        // without a respawn wait.
        rig.PumpUntil(() => m.Ending, "the loss", 10000);
        Assert.True(m.LocalDead);
        // The level's own game-over panel must stay hidden, or it would compete with the match's
        // banner.
        Assert.False(g.Level().gameOverPanel!.ActiveSelf);
        // No picture was collected, so the loss pays the minimum of 10.
        Assert.Equal(("EVERYONE DIED", "+10 COIN   +10 XP"), (m.BigLine, m.SubLine));
        Assert.Equal(3, g.Client.CurrentRoom.CustomProperties[MpGameManager.RoomStateKey]);
        Assert.Equal((10, 0), (g.Prefs.GetInt(MpGameManager.ResultCoinsKey, -1), g.Prefs.GetInt(MpGameManager.ResultWinKey, -1)));
        // The wallet starts at 500 coins and no XP, so the payment of 10 leaves 510 and 10.
        Assert.Equal((510, 10), g.Do(() => (CoinWallet.Get(), XpWallet.Get())));

        var endedAt = g.World.Time.RealTimeSinceStartup;
        rig.PumpUntil(() => g.SceneName() == MpGameManager.MenuScene, "back in the menu", 10000);
        // The banner stands for 4 s before the menu loads; the range leaves room for the frames
        // around it.
        Assert.InRange(g.World.Time.RealTimeSinceStartup - endedAt, 3.9, 4.2);
        Assert.False(g.Client.InRoom);
        Assert.Null(g.Match());
        Assert.Equal(0, g.Host.LogCapture.Count(LogLevel.Error));
    }

    /// <summary>Host and guest in the Cave's warm-up; the monsters stay asleep, since these tests are about the flow.</summary>
    private static (OnlineRig rig, GameSide host, GameSide guest) TwoInWarmup() => MatchRig.TwoInWarmup(monstersAsleep: true);

    /// <summary>Four metres south of the exit zone's edge, on the exit chamber's floor.</summary>
    private static Vector3 BeforeExit(GameSide g) => g.ExitPoint() + new Vector3(0f, -0.55f, -7f);

    /// <summary>
    /// Puts the player outside the zone first and then walks it in, because the exit responds to
    /// coming in and not to standing there. Give the pictures before calling this if the entry is
    /// meant to count.
    /// </summary>
    private static void WalkIntoExit(OnlineRig rig, GameSide g)
    {
        g.Teleport(BeforeExit(g));
        rig.WalkTo(g, g.ExitPoint());
    }

    /// <summary>
    /// Counts the end events this game has recorded. Only those with a bool as content are taken,
    /// so another use of the same code would not be counted.
    /// </summary>
    private static int EndEvents(GameSide g) => g.Events.Events.Count(e => e.Code == MpKeys.GameEndEventCode && e.Content is bool);

    [Fact]
    public void Two_players_start_together_escape_together_and_the_host_takes_everyone_back()
    {
        var (rig, host, guest) = TwoInWarmup();
        using var _ = rig;
        // Both games run in one process, so the instance has to be looked up inside each game's
        // Do. One shared instance would mix the two matches.
        Assert.NotSame(host.Do(() => MpGameManager.Instance), guest.Do(() => MpGameManager.Instance));
        Assert.Equal(host.Match()!.WarmupEnd, guest.Match()!.WarmupEnd);
        Assert.Equal("WAITING FOR PLAYERS", guest.Match()!.BigLine);

        // Both start on the frame where their estimate of the shared clock passes "gwt"; an estimate is good to half
        // a round trip, which on this rig is a frame.
        double hostAt = -1, guestAt = -1;
        // The condition also does the measuring: it notes the clock the first time each side is
        // seen playing, with -1 meaning not yet. Both times must be taken in the same wait, since
        // the two sides may start on different frames.
        rig.PumpUntil(() =>
        {
            if (hostAt < 0 && host.Match()!.PlayingStarted) hostAt = rig.Clock!.Now;
            if (guestAt < 0 && guest.Match()!.PlayingStarted) guestAt = rig.Clock!.Now;
            return hostAt >= 0 && guestAt >= 0;
        }, "both start play", 60000);
        var gwt = host.Match()!.WarmupEnd;
        // Half a round trip of error can put the start a frame early, and noticing it on a frame
        // boundary can add one more frame on the late side.
        Assert.InRange(hostAt - gwt, -VirtualClock.Frame, 2 * VirtualClock.Frame);
        Assert.InRange(guestAt - gwt, -VirtualClock.Frame, 2 * VirtualClock.Frame);
        // Each side starts play by its own clock, but the room state is written by the host and
        // has to travel, so the guest may be playing before it reads 1.
        rig.PumpUntil(() => guest.Match()!.RoomState == 1, "the host's playing state reaches the guest");

        // Without every picture the exit only says so, and "ext" stays false; a picture that arrives while the
        // player stands in the zone counts only once the player comes in again.
        WalkIntoExit(rig, guest);
        Assert.Equal(false, guest.PlayerProp(MpGameManager.PropAtExit));
        Assert.Equal("I need to find all pictures before leave this place!", guest.Level().m_TipText!.Value);
        guest.HaveAllPictures();
        host.HaveAllPictures();
        rig.Pump();
        Assert.Equal(false, guest.PlayerProp(MpGameManager.PropAtExit));
        rig.WalkTo(guest, BeforeExit(guest));
        rig.WalkTo(guest, guest.ExitPoint());
        rig.PumpUntil(() => guest.PlayerProp(MpGameManager.PropAtExit) == true, "the guest waits at the exit");
        Assert.Equal(("WAITING FOR OTHER PLAYERS", ""), (guest.Match()!.BigLine, guest.Match()!.SubLine));
        // Gives the host time to end the match wrongly with only the guest at the exit.
        for (var i = 0; i < 30; i++) rig.Pump();
        Assert.False(host.Match()!.Ending);

        WalkIntoExit(rig, host);
        rig.PumpUntil(() => host.Match()!.Ending && guest.Match()!.Ending, "the escape on both");
        foreach (var g in new[] { host, guest })
        {
            // Both are paid alike, and 500 + 375 gives the 875 coins checked below; XP starts from
            // 0.
            Assert.Equal(("YOU ESCAPED!", "+375 COIN   +375 XP"), (g.Match()!.BigLine, g.Match()!.SubLine));
            Assert.Equal((375, 1), (g.Prefs.GetInt(MpGameManager.ResultCoinsKey, -1), g.Prefs.GetInt(MpGameManager.ResultWinKey, -1)));
            Assert.Equal((875, 375), g.Do(() => (CoinWallet.Get(), XpWallet.Get())));
            Assert.True(g.Player().locked);
        }
        // The pause menu's exit during the banner changes nothing.
        guest.Do(() => guest.Level().PauseGame());
        guest.Do(() => guest.Level().MainMenuExit(0));
        for (var i = 0; i < 30; i++) rig.Pump();
        Assert.True(guest.Client.InRoom);
        // Exactly one end event on each side shows that neither the exit attempt nor the second
        // arrival announced the end again.
        Assert.Equal(1, EndEvents(guest));
        Assert.Equal(1, EndEvents(host));

        rig.PumpUntil(() => host.SceneName() == MpGameManager.MenuScene && guest.SceneName() == MpGameManager.MenuScene,
            "the host's load of the menu takes both", 20000);
        // The return is a scene load for the whole room and not a departure, so the players are
        // still together and can start another match.
        Assert.True(guest.Client.InRoom);
        // The reopening reaches the guest as a room update, so it is awaited before the other room
        // values are read.
        rig.PumpUntil(() => guest.Client.CurrentRoom!.IsOpen, "the room opened again");
        var room = guest.Client.CurrentRoom!;
        Assert.True(room.IsVisible);
        // The state and the warm-up end must be gone, or the next match in this room would begin
        // with the values of this one.
        Assert.False(room.CustomProperties.ContainsKey(MpGameManager.RoomStateKey));
        Assert.False(room.CustomProperties.ContainsKey(MpGameManager.RoomWarmupEnd));
        Assert.Equal(MpGameManager.MenuScene, room.SceneName);
        Assert.Null(guest.Match());
        Assert.Equal(1f, guest.World.Time.TimeScale); // the guest's pause stayed in the level
    }

    [Fact]
    public void A_lost_connection_loads_the_menu_at_once_and_pays_nothing()
    {
        var (rig, host, guest) = TwoInWarmup();
        using var _ = rig;
        rig.PlayPastWarmup(host, guest);
        guest.Client.Disconnect();
        // A single step is enough: the guest may not wait for a banner or for the host before it
        // loads the menu.
        guest.Step();
        Assert.Equal(MpGameManager.MenuScene, guest.SceneName());
        Assert.False(guest.Prefs.HasKey(MpGameManager.ResultCoinsKey));
        // Still the starting balance, and no result key was written, so a dropped match leaves no
        // reward to show.
        Assert.Equal(500, guest.Do(() => CoinWallet.Get()));
        // The host plays on alone.
        rig.PumpUntil(() => host.Client.CurrentRoom!.PlayerCount == 1, "the guest gone from the host's room");
        for (var i = 0; i < 30; i++) rig.Pump();
        Assert.False(host.Match()!.Ending);
    }

    /// <summary>
    /// The two cases differ in what the host leaves behind. In the first the guest inherits a
    /// running warm-up; in the second it is already playing while the room still says warm-up.
    /// </summary>
    [Theory]
    [InlineData(false)] // by the pause menu, during the warm-up
    [InlineData(true)]  // the host's game stops just before the warm-up ends and it drops out after the guest has started
    public void When_the_host_leaves_the_new_host_carries_the_match_to_its_end(bool afterGuestStarted)
    {
        var (rig, host, guest) = TwoInWarmup();
        using var _ = rig;
        if (!afterGuestStarted)
        {
            host.Do(() => host.Level().MainMenuExit(0));
            rig.PumpUntil(() => host.SceneName() == MpGameManager.MenuScene && !host.Client.InRoom, "the host's own exit");
            // Leaving early stores no result and leaves the 500 coins untouched.
            Assert.False(host.Prefs.HasKey(MpGameManager.ResultCoinsKey));
            Assert.Equal(500, host.Do(() => CoinWallet.Get()));
            rig.PlayPastWarmup(guest);
        }
        else
        {
            var end = guest.Match()!.WarmupEnd;
            rig.PumpUntil(() => rig.Clock!.Now > end - 0.5, "half a second before the warm-up ends", 60000);
            // Frozen before the end of the warm-up, the host never gets to write the playing
            // state, which is the gap the new host has to fill.
            host.Frozen = true;
            rig.PlayPastWarmup(guest);
            for (var i = 0; i < 10; i++) rig.Pump();
            // The guest has started by its own clock, but as a mere member it leaves the room
            // state at 0.
            Assert.Equal(0, guest.Match()!.RoomState);
            host.Client.Disconnect();
            // The host's game is frozen, so the test services its client by hand to carry the
            // disconnect through.
            host.Client.Service();
        }
        rig.PumpUntil(() => guest.Client.IsHost, "the guest is host");
        // Having become host, the guest writes the playing state itself, in both cases.
        rig.PumpUntil(() => guest.Match()!.RoomState == 1, "the room says playing", 10000);

        guest.HaveAllPictures();
        WalkIntoExit(rig, guest);
        // The departed host no longer counts, so one player at the exit is now everyone.
        rig.PumpUntil(() => guest.Match()!.Ending, "the escape of the one left");
        Assert.Equal(1, guest.Prefs.GetInt(MpGameManager.ResultWinKey, -1));
        rig.PumpUntil(() => guest.SceneName() == MpGameManager.MenuScene, "back in the menu", 20000);
    }

    [Fact]
    public void A_member_the_host_does_not_take_along_leaves_by_itself_twelve_seconds_after_the_end()
    {
        var (rig, host, guest) = TwoInWarmup();
        using var _ = rig;
        rig.PlayPastWarmup(host, guest);
        guest.Do(() => guest.Level().ScreenFade(2));
        host.Do(() => host.Level().ScreenFade(2));
        rig.PumpUntil(() => guest.Match()!.Ending, "everyone died");
        // The host stops after the end is known but before its 4 s banner is over, so its load of
        // the menu never comes and the guest must fall back on its own timer.
        host.Frozen = true;
        var endedAt = rig.Clock!.Now;
        rig.PumpUntil(() => guest.SceneName() == MpGameManager.MenuScene, "the guest's own way back", 30000);
        Assert.InRange(rig.Clock.Now - endedAt, 11.9, 12.2);
        rig.PumpUntil(() => !guest.Client.InRoom, "the guest out of the room");
        // The loss was paid when the match ended, so leaving alone still keeps the 10 coins.
        Assert.Equal(510, guest.Do(() => CoinWallet.Get()));
    }

    /// <summary>A plain client in the room plays a player whose game never loads the level.</summary>
    private static RoomClient GhostIn(OnlineRig rig, string room)
    {
        // The peer has a connection but no game around it, so its player properties change only
        // when the test sets them.
        var ghost = rig.ConnectedPeer("Ghost");
        Assert.True(ghost.JoinRoom(room));
        rig.PumpUntil(() => ghost.InRoom, "the ghost joins");
        return ghost;
    }

    [Fact]
    public void Match_state_left_from_an_earlier_match_lets_nobody_escape_alone()
    {
        using var rig = MatchRig.Create();
        var host = rig.Whole("Host");
        rig.ToMenuLobby(host);
        host.Do(() => host.Menu().CreateRoom("Crypt", 4, "", 0, 0, 0, 2, 2, 2, 0));
        rig.PumpUntil(() => host.Client.InRoom, "room created");
        var ghost = GhostIn(rig, "Crypt");
        // Alive and at the exit: taken at face value, these would make the host's arrival complete
        // the escape.
        var stale = new Dictionary<string, object?> { [MpGameManager.PropAlive] = true, [MpGameManager.PropAtExit] = true };
        ghost.SetLocalPlayerProperties(stale);
        // The old values must reach the host before the match starts; arriving later they would
        // look like fresh ones.
        rig.PumpUntil(() => host.Client.CurrentRoom!.GetPlayer(ghost.LocalPlayer!.ActorNumber)?.CustomProperties.ContainsKey(MpGameManager.PropAtExit) == true,
            "the host holds the ghost's old values");

        host.Do(() => host.Menu().StartGame());
        rig.PumpUntil(() => host.Match()?.WarmupEnd > 0, "the host's warm-up", 20000);
        host.Level().enemy.Clear();
        rig.PlayPastWarmup(host);
        host.HaveAllPictures();
        WalkIntoExit(rig, host);
        // The host stands in the zone with all its pictures, so only the ghost's unconfirmed state
        // can be holding the end back.
        for (var i = 0; i < 60; i++) rig.Pump();
        Assert.False(host.Match()!.Ending);

        // Once the ghost's own level writes its state (here: it reached the exit too), the two escape.
        ghost.SetLocalPlayerProperties(stale);
        rig.PumpUntil(() => host.Match()!.Ending, "the escape once the ghost has written");
        Assert.Equal(1, host.Prefs.GetInt(MpGameManager.ResultWinKey, -1));
    }

    /// <summary>
    /// NaN fails every ordered comparison, and an hour ahead is far beyond a 15 s warm-up; a check
    /// for only one of them would let the other through.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(3600.0)]
    public void An_unusable_warm_up_end_is_ignored_and_a_new_host_starts_a_warm_up_of_its_own(double ahead)
    {
        using var rig = MatchRig.Create();
        var creator = rig.ConnectedPeer("Creator");
        // The creator is a plain client and stays host, so the guest cannot replace the bad value
        // while it is only a member.
        Assert.True(creator.CreateRoom("Crypt", new RoomOptions { MaxPlayers = 4, CustomProperties = new Dictionary<string, object?> { [MpKeys.Map] = 0 } }));
        rig.PumpUntil(() => creator.InRoom, "room created");
        var guest = rig.Whole("Guest");
        rig.ToMenuLobby(guest);
        guest.Do(() => guest.Menu().JoinRoom("Crypt", ""));
        rig.PumpUntil(() => guest.Client.InRoom, "guest joined");
        creator.SetRoomProperties(new Dictionary<string, object?>
        {
            [MpGameManager.RoomStateKey] = 0,
            [MpGameManager.RoomWarmupEnd] = creator.ServerTime + ahead,
        });
        Assert.True(creator.LoadScene("Cave"));
        rig.PumpUntil(() => guest.Match() != null, "the guest follows into the level", 20000);
        for (var i = 0; i < 30; i++) rig.Pump();
        // Zero stands for no accepted end, so there is no countdown and no banner either.
        Assert.Equal(0, guest.Match()!.WarmupEnd);
        Assert.Equal("", guest.Match()!.BigLine);

        // With the creator gone the guest becomes host, which is what allows it to set a warm-up
        // end for the room.
        creator.LeaveRoom();
        rig.PumpUntil(() => guest.Client.IsHost, "the guest is host");
        rig.PumpUntil(() => guest.Match()!.WarmupEnd > 0, "a fresh warm-up");
        // A fresh end lies 15 s ahead when written; the lower bound of 14 allows for the time
        // before it is read back.
        Assert.InRange(guest.Match()!.WarmupEnd - guest.Client.ServerTime, 14, 15);
        Assert.Equal("WAITING FOR PLAYERS", guest.Match()!.BigLine);
        rig.PlayPastWarmup(guest);
        rig.PumpUntil(() => guest.Match()!.RoomState == 1, "playing");
    }

    [Fact]
    public void Three_players_escape_when_the_living_two_wait_at_the_exit_and_the_dead_one_is_paid_too()
    {
        using var rig = MatchRig.Create();
        var games = new[] { rig.Whole("Host"), rig.Whole("Second"), rig.Whole("Third") };
        rig.StartOnlineMatch(games[0], games[1], games[2]);
        foreach (var g in games) g.Level().enemy.Clear();
        rig.PlayPastWarmup(games);
        var dead = games[2];
        dead.Do(() => dead.Level().ScreenFade(2));
        // The death has to be visible to the host first, or the next checks could pass only
        // because the news had not arrived.
        rig.PumpUntil(() => games[0].Client.CurrentRoom!.GetPlayer(dead.Client.LocalPlayer!.ActorNumber)!
            .CustomProperties[MpGameManager.PropAlive] is false, "the host sees the death");
        Assert.False(games[0].Match()!.Ending);

        // The dead player gets the pictures too, so its pay can be compared with the others': 500
        // + 375 = 875.
        foreach (var g in games) g.HaveAllPictures();
        WalkIntoExit(rig, games[1]);
        for (var i = 0; i < 30; i++) rig.Pump();
        // One of the two living players is still missing from the exit, so the match must go on.
        Assert.False(games[0].Match()!.Ending);
        WalkIntoExit(rig, games[0]);
        rig.PumpUntil(() => games.All(g => g.Match()!.Ending), "the escape on all three");
        foreach (var g in games)
            Assert.Equal((875, "YOU ESCAPED!"), (g.Do(() => CoinWallet.Get()), g.Match()!.BigLine));
    }

    [Fact]
    public void The_end_banner_frees_the_cursor_without_bringing_up_the_touch_controls()
    {
        using var rig = MatchRig.Create();
        var g = rig.SoloInWarmup();
        g.Level().enemy.Clear();
        rig.PlayPastWarmup(g);
        rig.Pump();
        var input = g.World.Input;
        var hud = g.Level().gameControllPanel!.Transform;
        var controls = new[] { "Joystick", "ButtonRun", "ButtonCrouch", "ButtonUse" }
            .Select(n => hud.Find(n)!.GameObject.GetComponent<Velkoran.Engine.Ui.CanvasGroup>()!).ToList();
        // Both helpers demand the state of all four controls, so a half-shown set is neither Shown
        // nor Hidden and fails whichever is asserted. Raycasts are checked with the alpha because
        // an invisible control could still take touches.
        bool Shown() => controls.All(c => c.Alpha == 1f && c.BlocksRaycasts);
        bool Hidden() => controls.All(c => c.Alpha == 0f && !c.BlocksRaycasts);
        // Play starts with the cursor locked and the controls hidden, the state that Tab toggles
        // away from and back to.
        Assert.True(input.CursorLocked);
        Assert.True(Hidden());
        // Tab during play still frees the cursor for the controls.
        rig.Press(g, KeyCode.Tab);
        Assert.False(input.CursorLocked);
        Assert.True(Shown());
        rig.Press(g, KeyCode.Tab);
        Assert.True(input.CursorLocked && Hidden());

        g.HaveAllPictures();
        WalkIntoExit(rig, g);
        rig.PumpUntil(() => g.Match()!.Ending, "the escape", 10000);
        Assert.Equal("YOU ESCAPED!", g.Match()!.BigLine);
        // The banner's 4 s, up to the frame before the menu loads.
        var endedAt = g.World.Time.RealTimeSinceStartup;
        // Stops at 3.8 s, short of the 4 s at which the menu loads, so the level's controls still
        // exist. Checking each frame also catches controls that flash up briefly.
        while (g.World.Time.RealTimeSinceStartup - endedAt < 3.8)
        {
            rig.Pump();
            Assert.False(input.CursorLocked);
            Assert.True(Hidden(), $"the touch controls show over the banner {g.World.Time.RealTimeSinceStartup - endedAt:0.00} s into it");
        }
        // Confirms that the loop ran wholly within the level and did not go on into the menu.
        Assert.Equal("Cave", g.SceneName());
    }

    [Fact]
    public void The_rig_plays_a_game_with_the_desktop_keys_it_walks_and_opens_a_door()
    {
        using var rig = MatchRig.Create();
        var g = rig.SoloInWarmup();
        // The door that closes the tunnel east of the entry chamber, 30 m along it at the tunnel's middle.
        var door = g.World.FindObjectsOfType<Door>().Single(d => d.Transform.Root.GameObject.Name == "TunnelDoor");
        // The player walks up to the door first, so that it is close by when Use is called on it.
        rig.WalkTo(g, new Vector3(28.3f, 0f, 16.5f));
        rig.Use(g, door.GameObject);
        Assert.True(door.m_isOpen);
    }
}
