/*
 * Checks which joins and creates the server accepts, and the exact error line a refused client
 * gets. Each test builds an in-memory rig, brings the room to the wanted state through real
 * clients, then pumps until the answer shows up in the client's state or recorded lines. After a
 * refusal the server's own room list is checked too, so a failed request must also leave no trace
 * there.
 */
using System.Text;
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

public class RoomTests
{
    /// <summary>
    /// The rows also fix which reason wins when two apply: a closed room is reported even with the
    /// right password, and a full one even with a wrong password. A limit of 9 acts as 4, so three
    /// players leave one place and four leave none.
    /// </summary>
    [Theory]
    // limit, players already in, open, password set, password typed, expected outcome
    [InlineData(2, 1, true, null, null, RoomErrorCode.None)]
    [InlineData(2, 2, true, null, null, RoomErrorCode.RoomFull)]
    [InlineData(1, 1, true, null, null, RoomErrorCode.RoomFull)]
    [InlineData(0, 1, true, null, null, RoomErrorCode.RoomFull)]   // clamped to 1
    [InlineData(9, 4, true, null, null, RoomErrorCode.RoomFull)]   // clamped to 4
    [InlineData(9, 3, true, null, null, RoomErrorCode.None)]
    [InlineData(4, 1, false, null, null, RoomErrorCode.RoomClosed)]
    [InlineData(4, 1, false, "pw", "pw", RoomErrorCode.RoomClosed)]
    [InlineData(4, 3, true, null, "anything", RoomErrorCode.None)]
    [InlineData(4, 1, true, "", "typed", RoomErrorCode.None)]     // an empty password is no password
    [InlineData(4, 1, true, "secret", "secret", RoomErrorCode.None)]
    [InlineData(4, 1, true, "secret", "secret ", RoomErrorCode.WrongPassword)]
    [InlineData(4, 1, true, "secret", "Secret", RoomErrorCode.WrongPassword)]
    [InlineData(4, 1, true, "secret", "", RoomErrorCode.WrongPassword)]
    [InlineData(4, 1, true, "secret", null, RoomErrorCode.WrongPassword)]
    [InlineData(2, 2, true, "secret", "wrong", RoomErrorCode.RoomFull)]
    public void Join_outcomes(int limit, int already, bool open, string? password, string? typed, RoomErrorCode expected)
    {
        using var rig = Rig.Memory();
        var host = rig.Host("host", "R", limit, password);
        // Starts at 1 because the host already counts: with already = 4 this adds p1, p2 and p3.
        for (var i = 1; i < already; i++) rig.Join("p" + i, "R", password);
        if (!open)
        {
            Assert.True(host.Client.SetRoomOpen(false));
            // The joiner must not arrive before the server has closed the room, or it would be let
            // in.
            rig.PumpUntil(() => !rig.RoomNamed("R")!.IsOpen, "room closed");
        }

        var joiner = rig.Connect("joiner");
        Assert.True(joiner.Client.JoinRoom("R", typed));
        // Waits for either outcome, so a wrong one fails in the asserts below instead of running
        // out the wait.
        rig.PumpUntil(() => joiner.Client.InRoom || joiner.Rec.Lines.Any(l => l.StartsWith("join failed")), "join result");
        if (expected == RoomErrorCode.None)
        {
            Assert.True(joiner.Client.InRoom);
            Assert.Equal(already + 1, joiner.Client.CurrentRoom!.PlayerCount);
            // Actor numbers follow join order, so after three players the joiner is number 4.
            Assert.Equal(already + 1, joiner.Actor);
        }
        else
        {
            Assert.False(joiner.Client.InRoom);
            // A refused join puts the client back where it can try another room.
            Assert.Equal(ClientState.ConnectedToMaster, joiner.Client.State);
            Assert.Equal($"join failed {expected} {Limits.ErrorText(expected)}", joiner.Rec.Lines[^1]);
            Assert.Equal(already, rig.RoomNamed("R")!.Actors.Length);
        }
    }

    [Fact]
    public void Joining_a_missing_room_or_a_second_room_fails_and_names_stay_unique()
    {
        using var rig = Rig.Memory();
        var a = rig.Connect("a");
        a.Client.JoinRoom("nowhere");
        // Connecting has already left one line, so a second one means the join was answered.
        rig.PumpUntil(() => a.Rec.Lines.Count > 1, "join result");
        Assert.Equal("join failed RoomNotFound Room does not exist", a.Rec.Lines[^1]);

        var h = rig.Host("h", "R");
        var b = rig.Connect("b");
        b.Client.CreateRoom("R", new RoomOptions());
        rig.PumpUntil(() => b.Rec.Lines.Any(l => l.StartsWith("create failed")), "create result");
        Assert.Equal("create failed NameTaken", b.Rec.Lines[^1]);

        // a modified client that asks for a second room while in one is refused by the server
        var w = new WireWriter();
        w.Byte((byte)ClientOp.CreateRoom); w.String("R2"); w.Byte(4); w.Byte(3); w.Count(0); w.Count(0); w.String("");
        // Sent raw because the client's own CreateRoom is not the check under test here.
        h.Client.SendRaw(w.Span);
        rig.PumpUntil(() => h.Rec.Lines.Any(l => l.StartsWith("create failed")), "second room refused");
        Assert.Equal("create failed AlreadyInRoom", h.Rec.Lines[^1]);
        // Only the first room exists: neither the duplicate name nor R2 created anything.
        Assert.Single(rig.Hub.Rooms());
    }
}
