/*
 * Checks how scenes and templates are registered by name, then loaded on request. Scene loads are
 * requested first and take effect during a host step, so the tests look at the world both before
 * and after stepping. Unknown names leave the current state alone and are reported in the log.
 */
namespace Velkoran.Engine.Tests.Core;

public class SceneLoadTests
{
    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Menu", (w, s) => w.CreateObject("MenuRoot"));
        var op = host.World.Scenes.LoadAsync("Menu");
        op.AllowSceneActivation = false;
        // Twenty frames are not enough to finish: while activation is withheld, progress stops at
        // 0.9 and the scene's objects do not exist yet.
        host.Step(20);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(host.World.Find("MenuRoot"));
        var completed = 0;
        op.Completed += _ => completed++;
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.NotNull(host.World.Find("MenuRoot"));
    }

    [Fact]
    public void UnknownSceneLogsAnErrorAndKeepsTheCurrentOne()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Here", (w, s) => w.CreateObject("Stay"));
        host.Open("Here");
        Assert.False(host.World.Scenes.Load("Nowhere"));
        var op = host.World.Scenes.LoadAsync("Nowhere");
        host.Step(5);
        // A failed operation also counts as done, so code waiting on `IsDone` does not wait
        // forever.
        Assert.True(op.Failed && op.IsDone);
        Assert.Equal("Here", host.World.Scenes.ActiveScene.Name);
        Assert.NotNull(host.World.Find("Stay"));
        // One error comes from each of the two load calls.
        Assert.Equal(2, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void ResourcesGiveTemplatesAndWarnOnMissingPaths()
    {
        var host = new HeadlessHost();
        host.World.Resources.RegisterTemplate("Skins/skin_test", w =>
        {
            var root = w.CreateObject("skin_test");
            w.CreateObject("Head", root.Transform);
            return root;
        });
        host.World.Scenes.Register("S", (w, s) => { });
        host.Open("S");
        var template = host.World.Resources.Load<GameObject>("Skins/skin_test")!;
        // The template is kept inactive, yet a copy of it comes out active, unlike a copy of an
        // object that was switched off by hand.
        Assert.False(template.ActiveInHierarchy);
        var copy = host.World.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotNull(copy.Transform.Find("Head"));
        Assert.Null(host.World.Resources.Load<GameObject>("Skins/nope"));
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "Skins/nope"));
    }
}
