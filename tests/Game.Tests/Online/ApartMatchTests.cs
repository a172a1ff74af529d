/*
 * Runs two complete games against one online room and checks that the level behaves as one shared
 * place. The match is started on map 1, both sides wait for pickup ids, and then the guest acts
 * while the host's world is watched for the result. Both players finally walk to the exit, because
 * the ending needs the two of them there.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>The Apart played online by two whole games: one layout, shared pickups and doors, one escape for both.</summary>
public class ApartMatchTests
{
    [Fact]
    public void Two_players_share_the_apart_s_pictures_and_doors_and_escape_by_the_fire_escape_together()
    {
        using var rig = MatchRig.Create();
        var host = rig.Whole("Host");
        var guest = rig.Whole("Guest");
        rig.StartOnlineMatchOn(1, host, guest);
        Assert.Equal(ApartScene.Name, host.SceneName());
        Assert.Equal(ApartScene.Name, guest.SceneName());
        host.Level().enemy.Clear();
        guest.Level().enemy.Clear();
        rig.PumpUntil(() => host.Match()!.NetIdsAssigned && guest.Match()!.NetIdsAssigned, "pickup ids on both");
        // Positions are sorted by X and then Z, so the two strings compare equal even if the
        // worlds list their pictures in different orders.
        string Layout(GameSide g) => string.Join(";", g.World.FindObjectsOfType<PicturePaper>().Select(p => p.Transform.Position).OrderBy(p => p.X).ThenBy(p => p.Z));
        Assert.Equal(Layout(host), Layout(guest));

        // The guest takes a picture and opens flat 1's door: the host sees both.
        var picture = guest.World.FindObjectsOfType<PicturePaper>().First().GameObject;
        guest.Do(() => guest.World.FindObjectOfType<Interact>()!.CheckRaycastedObject(picture, -1));
        rig.PumpUntil(() => host.Level().m_currenPicturestCount == 1, "the picture counts on the host", 20000);
        var door = guest.World.Find("Flat1Door/Leaf")!;
        guest.Do(() => guest.World.FindObjectOfType<Interact>()!.CheckRaycastedObject(door, -1));
        rig.PumpUntil(() => host.World.Find("Flat1Door/Leaf")!.GetComponent<Door>()!.m_isOpen, "the door opens on the host");

        rig.PlayPastWarmup(host, guest);
        foreach (var g in new[] { host, guest })
        {
            g.HaveAllPictures();
            var exit = g.ExitPoint();
            // Each player is set down 5 m to the side on the upper storey and walks the rest, so
            // the exit is reached by moving into it.
            g.Teleport(new Vector3(exit.X + 5f, ApartLayout.Storey + 0.95f, exit.Z));
            rig.WalkTo(g, exit with { Y = ApartLayout.Storey + 0.9f });
        }
        rig.PumpUntil(() => host.Match()!.Ending && guest.Match()!.Ending, "the escape on both");
        Assert.Equal("YOU ESCAPED!", guest.Match()!.BigLine);
        Assert.Equal(0, host.Host.LogCapture.Count(LogLevel.Error));
    }
}
