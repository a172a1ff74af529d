using Velkoran.Engine;
using Velkoran.Game.Scenes;

namespace Velkoran.Game.Tests.Scenes;

public class CaveSceneTests
{
    [Fact]
    public void Cave_opens_with_its_controller_player_and_panels()
    {
        var host = new HeadlessHost();
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step(3);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        var w = host.World;
        var gc = w.FindObjectOfType<GameControll>()!;
        Assert.NotNull(gc.GetComponent<Inventory>());
        Assert.NotNull(gc.GetComponent<ItemsSpawner>());
        Assert.Same(w.FindWithTag("Player")!.GetComponent<PlayerController>(), gc.player);
        Assert.Single(w.FindGameObjectsWithTag("Player"));
        Assert.True(gc.player!.locked);
        Assert.True(gc.m_cutscenePanel!.ActiveSelf);
        Assert.Equal("0/5", gc.m_currentPapersCountText!.Text);
        foreach (var id in new[] { 0, 1, 2 })
        {
            Assert.NotEqual(-1, gc.GetEnemyModeById(id));
            Assert.NotEqual(-1, gc.GetDifficultyModeById(id));
        }
        foreach (var path in new[] { "Canvas/PausePanel/ButtonContinue", "Canvas/PausePanel/ButtonMenu", "Canvas/PausePanel/Title",
                     "Canvas/GameOverPanel/ButtonMenu", "Canvas/GameWinPanel/ButtonMenu", "Canvas/IntroPanel/ButtonSkip" })
            Assert.NotNull(w.Find("Canvas")!.Transform.Find(path["Canvas/".Length..]));
    }
}
