/*
 * Plays whole games joined to one room and checks that a pickup or door use in one game shows in
 * the others. A test acts through `Interact` inside one game's `Do`, then pumps the rig until the
 * other game's world shows the effect. Objects are matched across games by the id on `MpNetId`, so
 * ids may be read only once `NetIdsAssigned` is true on both sides. The last test skips play and
 * raises raw events: the rows of `Hostile` must stop at the server, while those of `Bogus` arrive
 * and must have no effect.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>Pickups and world uses of whole games in one Cave match: what one player does happens for all.</summary>
public class SharedWorldTests
{
    /// <summary>
    /// Returns only when both games have numbered their pickups, since `IdOf` and `ById` would find
    /// nothing reliable before that. The caller takes over the rig and must dispose it.
    /// </summary>
    private static (OnlineRig rig, GameSide host, GameSide guest) TwoPlaying()
    {
        var (rig, host, guest) = MatchRig.TwoInWarmup(monstersAsleep: true);
        rig.PumpUntil(() => host.Match()!.NetIdsAssigned && guest.Match()!.NetIdsAssigned, "pickup ids on both");
        return (rig, host, guest);
    }

    /// <summary>
    /// Null means that no object with this id is left, even an inactive one, so the tests read null
    /// as "taken".
    /// </summary>
    private static GameObject? ById(GameSide g, int id) =>
        g.World.FindObjectsOfType<MpNetId>(includeInactive: true).FirstOrDefault(n => n.id == id)?.GameObject;

    /// <summary>
    /// Skips inactive objects although the search returns them, so the result is something a player
    /// could tap. Throws if nothing matches.
    /// </summary>
    private static int IdOf(GameSide g, Func<GameObject, bool> what) =>
        g.World.FindObjectsOfType<MpNetId>(includeInactive: true).First(n => n.GameObject.ActiveInHierarchy && what(n.GameObject)).id;

    /// <summary>
    /// One line per numbered object, sorted by id, so two equal tables mean that both games gave
    /// the same ids to the same names and homes. Search order does not matter.
    /// </summary>
    private static string Table(GameSide g) => string.Join("\n", g.World.FindObjectsOfType<MpNetId>(includeInactive: true)
        .OrderBy(n => n.id).Select(n => $"{n.id} {n.GameObject.Name} {n.home}"));

    private static int Pictures(GameSide g) => g.Level().m_currenPicturestCount;

    /// <summary>
    /// Sums over the slots, so an item spread over several still gives its full count, and one not
    /// held gives 0.
    /// </summary>
    private static int Held(GameSide g, int itemId) =>
        g.Level().inventory!.m_slots.Where(s => s.m_itemID == itemId).Sum(s => s.m_itemCount);

    /// <summary>The player taps the object; the rig pumps until the examine is over and the object gone.</summary>
    private static void Take(OnlineRig rig, GameSide g, GameObject obj)
    {
        g.Do(() => g.World.FindObjectOfType<Interact>()!.CheckRaycastedObject(obj, -1));
        rig.PumpUntil(() => !obj.IsAlive, g.Client.NickName + " took " + obj.Name, 20000);
    }

    private static bool IsPicture(GameObject go) => go.GetComponent<PicturePaper>() != null;
    /// <summary>
    /// The pattern fails both for an object without an `Item` and for an item id of 0 or less.
    /// </summary>
    private static bool IsKey(GameObject go) => go.GetComponent<Item>() is { itemID: > 0 };

    [Fact]
    public void A_guest_s_picture_and_key_reach_the_host_by_ids_that_agree_and_the_resting_place()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        // Checked before anything is taken: the rest of the test looks up the guest's ids in the
        // host's world, which works only if the numbering agrees.
        Assert.Equal(Table(host), Table(guest));

        var pictureId = IdOf(guest, IsPicture);
        var picture = ById(guest, pictureId)!;
        // Read before the take, because the picture moves while it is examined and is gone
        // afterwards.
        var rest = picture.Transform.Position;
        Take(rig, guest, picture);
        rig.PumpUntil(() => ById(host, pictureId) == null, "the picture leaves the host's world");
        Assert.Equal((1, 1), (Pictures(host), Pictures(guest)));
        // The report names where the picture lay, not the examine point it flew to.
        var sent = (object?[])host.Events.Events.Last(e => e.Code == MpGameManager.PickupEvent).Content!;
        // The content holds a picture flag, an item, a count, the place and the id, so indexes 3
        // and 4 are the place and the id.
        Assert.Equal((rest, pictureId), ((Vector3)sent[3]!, (int)sent[4]!));

        var keyId = IdOf(guest, IsKey);
        var key = ById(guest, keyId)!;
        var item = key.GetComponent<Item>()!.itemID;
        Take(rig, guest, key);
        rig.PumpUntil(() => Held(host, item) == 1, "the key in the host's inventory");
        Assert.Null(ById(host, keyId));
        Assert.Equal(1, Held(guest, item));
        // Still 1 from the picture taken earlier: a key must not raise the picture count.
        Assert.Equal(1, Pictures(host));
    }

    [Fact]
    public void Two_players_who_take_one_picture_at_the_same_moment_count_it_once()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        var id = IdOf(host, IsPicture);
        var (a, b) = (ById(host, id)!, ById(guest, id)!);
        // Both taps come before the next pump, so each game starts its take without having heard
        // of the other's.
        host.Do(() => host.World.FindObjectOfType<Interact>()!.CheckRaycastedObject(a, -1));
        guest.Do(() => guest.World.FindObjectOfType<Interact>()!.CheckRaycastedObject(b, -1));
        rig.PumpUntil(() => !a.IsAlive && !b.IsAlive, "both took it", 20000);
        // Extra frames let both reports arrive after the objects are gone; a second count would
        // then show as 2.
        for (var i = 0; i < 60; i++) rig.Pump();
        Assert.Equal((1, 1), (Pictures(host), Pictures(guest)));
    }

    [Fact]
    public void A_picture_taken_while_another_player_still_loads_reaches_that_player_once_its_ids_are_given()
    {
        using var rig = MatchRig.Create();
        var host = rig.Whole("Host");
        var late = rig.Whole("Late");
        rig.ToMenuLobby(host);
        host.Do(() => host.Menu().CreateRoom("Crypt", 4, "", 0, 0, 0, 2, 2, 2, 0));
        rig.PumpUntil(() => host.Client.InRoom, "room created");
        rig.ToMenuLobby(late);
        late.Do(() => late.Menu().JoinRoom("Crypt", ""));
        rig.PumpUntil(() => host.Client.CurrentRoom!.PlayerCount == 2, "both in the room");
        // The late one's game is busy for a while: its level loads only after the host's pickup has been sent.
        late.Frozen = true;
        host.Do(() => host.Menu().StartGame());
        rig.PumpUntil(() => host.Match()?.NetIdsAssigned == true, "the host in its level");
        // Proves that the freeze held: the late game has no match yet when the picture is taken.
        Assert.Null(late.Match());
        var id = IdOf(host, IsPicture);
        Take(rig, host, ById(host, id)!);
        // Gives the pickup time to go out while the late game is still frozen.
        for (var i = 0; i < 10; i++) rig.Pump();
        late.Frozen = false;
        rig.PumpUntil(() => late.Match()?.NetIdsAssigned == true && Pictures(late) == 1, "the late game counts the picture", 20000);
        Assert.Null(ById(late, id));
        // Taken before its numbering, the picture would have shifted every later id by one.
        Assert.Equal(Table(host), Table(late));
    }

    [Fact]
    public void A_door_used_by_one_opens_for_both_and_uses_during_its_swing_are_kept_for_its_end()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        // Sorts by place, X and then Z, so both games choose the same door whatever order the
        // search returns.
        Door DoorIn(GameSide g) => g.World.FindObjectsOfType<Door>().OrderBy(d => d.Transform.Position.X).ThenBy(d => d.Transform.Position.Z).First();
        guest.Do(() => guest.World.FindObjectOfType<Interact>()!.CheckRaycastedObject(DoorIn(guest).GameObject, -1));
        rig.PumpUntil(() => DoorIn(host).m_isOpen, "the host's door opens");
        // Lets the opening swing finish, so that the next uses start from a door at rest.
        for (var i = 0; i < 90; i++) rig.Pump();

        // Both close it in one frame: each hears the other's use while its own door still swings, and keeps it.
        host.Do(() => host.World.FindObjectOfType<Interact>()!.CheckRaycastedObject(DoorIn(host).GameObject, -1));
        guest.Do(() => guest.World.FindObjectOfType<Interact>()!.CheckRaycastedObject(DoorIn(guest).GameObject, -1));
        // Twice the earlier wait, because two swings follow each other: the close and then the
        // kept use.
        for (var i = 0; i < 180; i++) rig.Pump();
        // Open, closed by the player's own use, opened again by the other's kept use. Had the kept
        // use been dropped, both doors would end closed.
        Assert.Equal((true, true), (DoorIn(host).m_isOpen, DoorIn(guest).m_isOpen));
        Assert.False(DoorIn(host).m_doorAnimation!.IsPlaying || DoorIn(guest).m_doorAnimation!.IsPlaying);
    }

    /// <summary>
    /// Each row holds a label, an event code and a content the server must refuse, for its sender,
    /// its shape, a value's type or a coordinate that is not finite. The test counts one refusal
    /// per row, so a row that the server lets through breaks it.
    /// </summary>
    public static IEnumerable<object[]> Hostile() => new[]
    {
        new object[] { "end from a guest", MpKeys.GameEndEventCode, true },
        new object[] { "catch from a guest", MpKeys.RemoteKillEventCode, null! },
        new object[] { "use without a place", MpKeys.WorldInteractEventCode, 1 },
        new object[] { "use of a named kind", MpKeys.WorldInteractEventCode, new object?[] { "door", Vector3.Zero } },
        new object[] { "use with a third value", MpKeys.WorldInteractEventCode, new object?[] { 1, Vector3.Zero, 3 } },
        new object[] { "use at no place", MpKeys.WorldInteractEventCode, new object?[] { 1, new Vector3(float.NaN, 0f, 0f) } },
        new object[] { "pickup of three values", MpGameManager.PickupEvent, new object?[] { true, 0, 0 } },
        new object[] { "pickup with a number for a flag", MpGameManager.PickupEvent, new object?[] { 1, 0, 0, Vector3.Zero } },
        new object[] { "pickup with a named id", MpGameManager.PickupEvent, new object?[] { true, 0, 0, Vector3.Zero, "x" } },
        new object[] { "pickup at no place", MpGameManager.PickupEvent, new object?[] { true, 0, 0, new Vector3(0f, float.PositiveInfinity, 0f), 1 } },
    };

    /// <summary>
    /// Contents with the right shape and types, which the server passes on and the receiving game
    /// must ignore. Each row is a label and a pickup content.
    /// </summary>
    public static IEnumerable<object[]> Bogus() => new[]
    {
        new object[] { "item past the list", new object?[] { false, 999, 1, Vector3.Zero, -1 } },
        new object[] { "no key", new object?[] { false, 1, 0, Vector3.Zero, -1 } },
        new object[] { "minus keys", new object?[] { false, 1, -5, Vector3.Zero, -1 } },
        new object[] { "picture of an id nobody has", new object?[] { true, 0, 0, new Vector3(500f, 0f, 500f), 12345 } },
        new object[] { "picture of no id where none lies", new object?[] { true, 0, 0, new Vector3(500f, 0f, 500f) } },
    };

    [Fact]
    public void Hostile_events_from_a_guest_are_refused_by_the_server_and_bogus_pickups_change_nothing()
    {
        var (rig, host, guest) = TwoPlaying();
        using var _ = rig;
        rig.PlayPastWarmup(host, guest);
        // Taken after the warmup, so that refusals from joining and starting do not enter the
        // comparison below.
        var refused = rig.Hub().Stats.Refused;
        var pictures = host.World.FindObjectsOfType<PicturePaper>().Count;
        foreach (var row in Hostile())
        {
            // This unboxes, so the code in a row must be stored as a byte; a boxed int would throw
            // here.
            var code = (byte)row[1];
            guest.Do(() => guest.Client.RaiseEvent(code, row[2], new RaiseEventOptions { Receivers = ReceiverGroup.All }));
        }
        // A real picture's id, reported from far from where it lies: the id alone does not take it.
        var realId = IdOf(host, IsPicture);
        // Adds one content to those of `Bogus`, which is why the count of arrived pickups below
        // has a + 1.
        var bogus = Bogus().Select(r => (object?[])r[1]).Append(new object?[] { true, 0, 0, new Vector3(500f, 0f, 500f), realId });
        foreach (var content in bogus)
            guest.Do(() => guest.Client.RaiseEvent(MpGameManager.PickupEvent, content, new RaiseEventOptions { Receivers = ReceiverGroup.Others }));
        // There is no change to wait for, so a fixed number of frames gives any wrong effect time
        // to appear.
        for (var i = 0; i < 60; i++) rig.Pump();

        // Exactly the ten hostile rows add to the refusals; a refused bogus pickup would make the
        // number too high.
        Assert.Equal(refused + Hostile().Count(), rig.Hub().Stats.Refused);
        Assert.DoesNotContain(host.Events.Events, e => e.Code is MpKeys.GameEndEventCode or MpKeys.RemoteKillEventCode or MpKeys.WorldInteractEventCode);
        // Five rows and the added one give 6. The four malformed pickups from `Hostile` use the
        // same code, so one slipping through would give 7.
        Assert.Equal(Bogus().Count() + 1, host.Events.Events.Count(e => e.Code == MpGameManager.PickupEvent));
        Assert.False(host.Match()!.Ending || guest.Match()!.Ending || host.Player().lockedByDying);
        Assert.Equal(0, Pictures(host));
        Assert.Empty(host.Level().inventory!.m_slots);
        Assert.Equal(pictures, host.World.FindObjectsOfType<PicturePaper>().Count);
        Assert.NotNull(ById(host, realId));
    }
}
