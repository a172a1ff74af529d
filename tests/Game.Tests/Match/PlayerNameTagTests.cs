/*
 * Checks that a remote character's name tag turns with the camera and follows the line of sight.
 * One copy is built from the NetProxy template, then a wall is moved into and out of the view,
 * with frames run after each change so the tag can react.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Match;

public class PlayerNameTagTests
{
    [Fact]
    public void A_tag_faces_the_camera_and_hides_while_a_wall_stands_between()
    {
        var host = new HeadlessHost(new WorldOptions { Preferences = new MemoryPreferences() });
        var w = host.World;
        CharacterSkins.Register(w);
        var cam = w.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.7f, -6f);
        var copy = w.Instantiate(w.Resources.Load<GameObject>("NetProxy")!);
        copy.Transform.Position = new Vector3(2f, 0.9f, 0f);
        host.Step();
        host.Step();
        var tag = copy.GetComponent<PlayerNameTag>()!;
        Assert.Equal("?", tag.Shown);
        Assert.True(tag.Visible);
        var toTag = Vector3.Normalize(tag.tag_!.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(tag.tag_.Forward, toTag) > 0.999f);

        var wall = w.CreateObject("Wall");
        // Camera and copy are at (0, -6) and (2, 0) in x and z, so their line crosses z = -3 at x
        // = 1, the wall's centre.
        wall.Transform.Position = new Vector3(1f, 1.5f, -3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.3f);
        host.Step();
        host.Step();
        Assert.False(tag.Visible);

        wall.Transform.Position += new Vector3(0, -10f, 0);
        host.Step();
        host.Step();
        Assert.True(tag.Visible);
    }
}
