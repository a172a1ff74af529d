namespace Velkoran.Engine.Tests;

/// <summary>Small helpers to build a scene for a test.</summary>
public static class TestScenes
{
    /// <summary>A headless host with one registered scene built by <paramref name="build"/>, already open.</summary>
    public static HeadlessHost Open(Action<World, Scene> build, string name = "Test")
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(name, (w, s) => build(w, s));
        host.Open(name);
        return host;
    }
}
