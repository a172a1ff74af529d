using Velkoran.Engine;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>Whole games through the match: the solo room, two clients to the exit, lost rooms and host changes.</summary>
public class MatchFlowTests
{
    [Theory]
    [InlineData(true, 1f, 8, 600)]
    [InlineData(false, 1f, 0, 10)]      // the least a match pays
    [InlineData(false, 0.5f, 3, 38)]    // 37.5 goes to the even 38
    [InlineData(false, 0.3f, 1, 12)]    // the multiplier is raised to 0.5; 12.5 goes to the even 12
    [InlineData(true, 1.5f, 5, 562)]    // 562.5 goes to the even 562
    [InlineData(true, 0f, 2, 75)]       // a level whose difficulty left no multiplier still pays half
    public void The_reward_follows_pictures_result_and_difficulty(bool escaped, float multiplier, int pictures, int expected) =>
        Assert.Equal(expected, MpGameManager.Reward(escaped, multiplier, pictures));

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
        g.Do(() => g.Menu().StartOfflineGame(0, 0, 0, 2, 2, 2, 0));
        rig.PumpUntil(() => g.Match() != null && g.Match()!.WarmupEnd > 0, "the solo Cave in its warm-up", 20000);
        rig.Pump();
        var m = g.Match()!;
        Assert.Equal(NetworkLauncher.OfflineRoomName, g.Client.CurrentRoom!.Name);
        Assert.Equal("Cave", g.SceneName());
        Assert.Equal(("WAITING FOR PLAYERS", "15"), (m.BigLine, m.SubLine));
        Assert.False(g.Player().locked);
        Assert.False(g.Level().m_cutscenePanel!.ActiveSelf);
        Assert.Equal((true, false), (g.PlayerProp(MpGameManager.PropAlive), g.PlayerProp(MpGameManager.PropAtExit)));

        rig.PlayPastWarmup(g);
        Assert.Equal("", m.BigLine);
        Assert.Equal(1, g.Client.CurrentRoom.CustomProperties[MpGameManager.RoomStateKey]);

        // The level's own death fade ends in its game-over step, which the match takes over.
        g.Do(() => g.Level().ScreenFade(2));
        rig.PumpUntil(() => m.Ending, "the loss", 10000);
        Assert.True(m.LocalDead);
        Assert.False(g.Level().gameOverPanel!.ActiveSelf);
        Assert.Equal(("EVERYONE DIED", "+10 COIN   +10 XP"), (m.BigLine, m.SubLine));
        Assert.Equal(3, g.Client.CurrentRoom.CustomProperties[MpGameManager.RoomStateKey]);
        Assert.Equal((10, 0), (g.Prefs.GetInt(MpGameManager.ResultCoinsKey, -1), g.Prefs.GetInt(MpGameManager.ResultWinKey, -1)));
        Assert.Equal((510, 10), g.Do(() => (CoinWallet.Get(), XpWallet.Get())));

        var endedAt = g.World.Time.RealTimeSinceStartup;
        rig.PumpUntil(() => g.SceneName() == MpGameManager.MenuScene, "back in the menu", 10000);
        Assert.InRange(g.World.Time.RealTimeSinceStartup - endedAt, 3.9, 4.2);
        Assert.False(g.Client.InRoom);
        Assert.Null(g.Match());
        Assert.Equal(0, g.Host.LogCapture.Count(LogLevel.Error));
    }
}
