/*
 * Checks how a networked character copy buffers the snapshots it receives and turns them into a
 * pose for a given render time. Copy builds the component in a headless world and At builds a
 * snapshot, so tests can call Receive directly and then read Evaluate or the buffer. The stream
 * tests start one step earlier: they write values with a ViewStreamWriter and pass them to
 * ReadState with a timestamp. Times are plain numbers, so no frames have to run.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;
using VelkoranMP;
using Snap = VelkoranMP.NetCharacterSync.Snapshot;

namespace Velkoran.Game.Tests.Match;

public class NetCharacterSyncTests
{
    private static NetCharacterSync Copy()
    {
        var host = new HeadlessHost();
        return host.World.CreateObject("Copy").AddComponent<NetCharacterSync>();
    }

    /// <summary>
    /// x goes in twice, as the position's X and as the DirectionX value after the yaw.
    /// </summary>
    private static Snap At(double t, float x, float yaw = 0f, byte flags = 0) => new(t, new Vector3(x, 0, 0), yaw, x, 0, 0, flags);

    /// <summary>
    /// Two updates 0.1 s and 1 m apart give 10 m/s, so 0.2 s past the newest is 1 + 2 = 3. Yaw is
    /// left unwrapped: halfway from 350 to 10 is 350 + 10 = 360, and from 10 to 350 it is 10 - 10 =
    /// 0.
    /// </summary>
    public static TheoryData<string, Snap[], double, float, float> Shown => new()
    {
        // what, received, render time, expected x, expected yaw
        { "halfway, turning the short way through 0", new[] { At(10.0, 0, 350f), At(10.1, 1, 10f) }, 10.05, 0.5f, 360f },
        { "the short way from 10 back to 350", new[] { At(10.0, 0, 10f), At(10.1, 1, 350f) }, 10.05, 0.5f, 0f },
        { "before the first update", new[] { At(10.0, 0), At(10.1, 1) }, 9.5, 0f, 0f },
        { "0.2 s past the newest: on along the last velocity", new[] { At(10.0, 0), At(10.1, 1) }, 10.3, 3f, 0f },
        { "0.3 s past the newest: back at it", new[] { At(10.0, 0), At(10.1, 1) }, 10.4, 1f, 0f },
        { "a single update stands exactly", new[] { At(10.0, 2, 90f) }, 10.2, 2f, 90f },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void A_copy_shows_the_buffered_past(string what, Snap[] received, double renderTime, float x, float yaw)
    {
        var sync = Copy();
        foreach (var s in received) sync.Receive(s);
        Assert.True(sync.Evaluate(renderTime, out var shown), what);
        Assert.Equal(x, shown.pos.X, 3);
        Assert.Equal(yaw, shown.yaw, 3);
    }

    [Fact]
    public void Interpolation_takes_the_newer_flags_and_keeps_one_snapshot_older_than_the_pair()
    {
        var sync = Copy();
        // Snapshot i has time 10 + i / 10, x = i / 10 and flags i, so render time 10.45 lies
        // midway between 4 and 5.
        for (var i = 0; i < 6; i++) sync.Receive(At(10 + i * 0.1, i * 0.1f, 0, (byte)i));
        Assert.True(sync.Evaluate(10.45, out var s));
        Assert.Equal(5, s.flags);
        Assert.Equal(0.45f, s.pos.X, 3);
        // The pair was 4 and 5; snapshot 3 stays as the one older than it.
        Assert.Equal(new[] { 3, 4, 5 }, sync.buffer.Select(b => (int)b.flags));
    }

    /// <summary>
    /// Just over the limit, Receive drops the earlier snapshot and moves the transform itself; just
    /// under, both stay buffered and the transform is still at 0, since nothing evaluates them
    /// here.
    /// </summary>
    [Theory]
    [InlineData(5.01f, 1, 5.01f)]
    [InlineData(4.99f, 2, 0f)]
    public void A_jump_over_five_metres_places_the_copy_at_once(float to, int buffered, float placedX)
    {
        var sync = Copy();
        sync.Receive(At(1.0, 0f));
        sync.Receive(At(1.1, to, 90f));
        Assert.Equal(buffered, sync.buffer.Count);
        Assert.Equal(placedX, sync.Transform.Position.X, 3);
    }

    [Fact]
    public void The_buffer_keeps_the_newest_24()
    {
        var sync = Copy();
        // Steps of 0.1 m stay below the jump limit, which would empty the buffer. Times run from 0
        // to 24, so 0 falls out and 1 comes first.
        for (var i = 0; i < 25; i++) sync.Receive(At(i, i * 0.1f));
        Assert.Equal(24, sync.buffer.Count);
        Assert.Equal(1.0, sync.buffer[0].time);
    }

    [Fact]
    public void The_owner_writes_its_body_and_a_copy_reads_it_back_whole()
    {
        var sync = Copy();
        var w = sync.World;
        var body = w.CreateObject("TPS_Player", sync.Transform).AddComponent<Animator>();
        body.Controller = new AnimatorController("B").Float("DirectionX").Float("DirectionY").Float("SpineAngle").Bool("Crouch").Bool("Run").Bool("Dead");
        var owner = w.CreateObject("Owner");
        owner.Transform.Position = new Vector3(1, 2, 3);
        owner.Transform.EulerAngles = new Vector3(0, 200, 0);
        var source = owner.AddComponent<NetCharacterSync>();
        source.characterAnimator = body;
        body.SetFloat("DirectionX", 0.7f);
        body.SetFloat("SpineAngle", -12f);
        body.SetBool("Run", true);
        body.SetBool("Dead", true);
        var writer = new ViewStreamWriter();
        source.WriteState(writer);

        sync.ReadState(ViewStreamReader.Over(writer, 1001, 42.0));
        var s = Assert.Single(sync.buffer);
        // Snapshots compare field by field and exactly, so the yaw, which was set through Euler
        // angles, is rounded first.
        Assert.Equal(new Snap(42.0, new Vector3(1, 2, 3), 200f, 0.7f, 0f, -12f, NetCharacterSync.RunBit | NetCharacterSync.DeadBit),
            s with { yaw = MathF.Round(s.yaw, 3) });

        // Without an animator controller the animation values go out as zeros.
        var bare = new ViewStreamWriter();
        w.CreateObject("Bare").AddComponent<NetCharacterSync>().WriteState(bare);
        // The bare object at the origin is 3.74 m from (1, 2, 3), under the jump limit, so without
        // this the older snapshot would still be at index 0.
        sync.buffer.Clear();
        sync.ReadState(ViewStreamReader.Over(bare, 1001, 43.0));
        Assert.Equal((0f, 0f, 0f, (byte)0), (sync.buffer[0].dirX, sync.buffer[0].dirY, sync.buffer[0].spine, sync.buffer[0].flags));
    }

    [Theory]
    [InlineData("an int where the yaw goes")]
    [InlineData("a yaw that is not a number")]
    [InlineData("too few values")]
    public void A_malformed_update_is_rejected_whole(string what)
    {
        var sync = Copy();
        var w = new ViewStreamWriter();
        w.Write(new Vector3(1, 0, 0));
        if (what.StartsWith("an int")) w.Write(5);
        else if (what.StartsWith("a yaw")) w.Write(float.NaN);
        else { sync.ReadState(ViewStreamReader.Over(w, 1001, 1.0)); Assert.Empty(sync.buffer); return; }
        // The values after the yaw are well formed, which leaves the yaw slot as the reason for
        // the rejection.
        w.Write(0f); w.Write(0f); w.Write(0f); w.Write((byte)0);
        sync.ReadState(ViewStreamReader.Over(w, 1001, 1.0));
        Assert.Empty(sync.buffer);
        Assert.Equal(1, sync.Rejected);
    }
}
