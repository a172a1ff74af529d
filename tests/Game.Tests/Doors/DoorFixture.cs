using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Doors;

/// <summary>An empty scene in a headless host, with helpers for clips, sounds and tagged bodies.</summary>
public sealed class SceneFixture
{
    public HeadlessHost Host { get; } = new();
    public World World => Host.World;

    public SceneFixture(Action<World>? build = null)
    {
        World.Scenes.Register("DoorTest", (w, _) => build?.Invoke(w));
        Host.Open("DoorTest");
        Host.Step();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public static AudioClip Clip(string name) => AudioClip.Create(name, new float[2205], 1, 22050);

    /// <summary>Times each clip was started so far.</summary>
    public int Played(string clip)
    {
        var backend = (HeadlessAudioBackend)AudioSystem.Of(World).Backend;
        return backend.Played.Count(v => v.ClipName == clip);
    }

    /// <summary>An animation with the named once-clips, each <paramref name="length"/> seconds long.</summary>
    public static Animation Clips(GameObject go, float length, params string[] names)
    {
        var a = go.AddComponent<Animation>();
        a.PlayAutomatically = false;
        foreach (var n in names)
            a.AddClip(new AnimationClip(n, length).Position("", (0f, Vector3.Zero), (length, Vector3.Zero)));
        return a;
    }

    /// <summary>A small body with the tag, far from everything unless placed.</summary>
    public Collider Body(string tag, Vector3? at = null)
    {
        var go = World.CreateObject(tag + "Body");
        go.Tag = tag;
        go.Transform.Position = at ?? new Vector3(500f, 500f, 500f);
        var c = go.AddComponent<SphereCollider>();
        c.Radius = 0.3f;
        return c;
    }
}
