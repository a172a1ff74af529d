/*
 * Checks that ItemsSpawner spreads pictures and pills over marked places in a way every client of
 * a room can repeat. SpawnScene builds a level from a flag string, and its RunSpawner helper
 * spawns pictures first and pills second in Start. With a room, the layout depends on the room's
 * name; without one, on the world's random source, which is why the tests vary worldSeed. Results
 * are compared through Layout, or through the spawner's own lists, which shrink as places and
 * templates are used. The last tests pin the hash and the generator that SeededRandom provides.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace Velkoran.Game.Tests.Level;

public class ItemsSpawnerTests
{
    /// <summary>A scene with marked places, picture and pill templates, and the spawner run at its start.</summary>
    private sealed class SpawnScene
    {
        public HeadlessHost Host { get; }
        public ItemsSpawner Spawner { get; private set; } = null!;
        /// <summary>
        /// Filled by the scene builder in flag order, so an index here matches the position in the
        /// flag string and the number in the place's name.
        /// </summary>
        public List<ItemSpawnPlace> Places { get; } = new();

        /// <param name="places">Flags per place: 'p' picture, 'e' pill, 'b' both, '-' neither.</param>
        public SpawnScene(string? room, string places, int templates, int pictures, int pills, int worldSeed = 1)
        {
            Host = new HeadlessHost(new WorldOptions { Random = new SystemRandomSource(worldSeed) });
            // A null room installs no session, which is how a test gets the draw from the world's
            // random source.
            if (room != null)
            {
                var client = new RoomClient(RoomServiceSettings.CreateDefault()) { NickName = "Solo" };
                client.OfflineMode = true;
                client.CreateRoom(room, new RoomOptions { MaxPlayers = 1, IsVisible = false });
                VelkoranMP.RoomSession.Install(Host.World, client);
            }
            Host.World.Resources.RegisterTemplate("Pill", w => w.CreateObject("EyePill"));
            for (var i = 0; i < templates; i++)
            {
                // The template lambda may run after the loop has moved on. It would then read the
                // shared loop variable, so each iteration captures its own copy.
                var n = i;
                Host.World.Resources.RegisterTemplate("Picture" + n, w => w.CreateObject("Picture" + n));
            }
            Host.World.Scenes.Register("Level", (w, _) =>
            {
                for (var i = 0; i < places.Length; i++)
                {
                    var go = w.CreateObject("Place" + i);
                    // Neighbouring places differ in position and angle, so a picture that takes
                    // the pose of the wrong place is noticed.
                    go.Transform.Position = new Vector3(i * 3f, 0f, i % 2);
                    go.Transform.EulerAngles = new Vector3(0f, i * 30f, 0f);
                    var p = go.AddComponent<ItemSpawnPlace>();
                    p.m_paperSpawnPoint = places[i] is 'p' or 'b';
                    p.m_eyePillsSpawnPoint = places[i] is 'e' or 'b';
                    Places.Add(p);
                }
                var root = w.CreateObject("Level");
                Spawner = root.AddComponent<ItemsSpawner>();
                for (var i = 0; i < templates; i++) Spawner.m_picturesPrefabs.Add(w.Resources.Load<GameObject>("Picture" + i)!);
                Spawner.m_eyePillsPrefab = w.Resources.Load<GameObject>("Pill");
                Spawner.m_maxPillsCount = pills;
                // The count is assigned after AddComponent returns and read in Start, which runs
                // later, once the places and the spawner's lists are set up.
                root.AddComponent<RunSpawner>().pictures = pictures;
            });
            Host.Open("Level");
            // One frame lets RunSpawner's Start do the spawning; before it the layout is still
            // empty.
            Host.Step();
        }

        /// <summary>"place:item" for every filled place, in place order.</summary>
        public List<string> Layout() => Places
            .SelectMany(p => p.Transform.Children.Select(c => p.Name + ":" + c.GameObject.Name))
            .ToList();
    }

    private sealed class RunSpawner : Component
    {
        public int pictures;

        protected override void Start()
        {
            var s = GetComponent<ItemsSpawner>()!;
            s.SpawnPictures(pictures);
            s.SpawnPills();
        }
    }

    [Fact]
    public void Same_room_name_gives_the_same_layout_on_every_client()
    {
        // Different world seeds: only the room's name may decide.
        var a = new SpawnScene("Crypt of 7", "pppppppeeeee", 6, 4, 3, worldSeed: 11);
        var b = new SpawnScene("Crypt of 7", "pppppppeeeee", 6, 4, 3, worldSeed: 99);
        Assert.Equal(7, a.Layout().Count);
        Assert.Equal(a.Layout(), b.Layout());
        // The layout is built twice from "OfflineRoom" alike, too.
        Assert.Equal(new SpawnScene("OfflineRoom", "pppppppeeeee", 6, 4, 3, 5).Layout(),
                     new SpawnScene("OfflineRoom", "pppppppeeeee", 6, 4, 3, 6).Layout());
    }

    [Fact]
    public void Other_room_names_generally_give_other_layouts()
    {
        var layouts = new[] { "A", "B", "C", "D", "E" }
            .Select(n => string.Join(",", new SpawnScene(n, "pppppppppp", 8, 4, 0).Layout())).Distinct().Count();
        // Four of ten places with four different templates out of eight give 210 x 1680 = 352,800
        // layouts, so five names should rarely collide; one collision is still allowed, since a
        // hash promises no more.
        Assert.True(layouts >= 4, $"only {layouts} distinct layouts from five names");
    }

    [Fact]
    public void Outside_a_room_the_draw_follows_the_world_random()
    {
        var a = new SpawnScene(null, "pppppppppp", 8, 4, 0, worldSeed: 1);
        var b = new SpawnScene(null, "pppppppppp", 8, 4, 0, worldSeed: 2);
        Assert.Equal(4, a.Layout().Count);
        Assert.NotEqual(a.Layout(), b.Layout());
    }

    /// <summary>
    /// Both scenes share a room name and differ only in having one or four pictures. If pills
    /// continued the pictures' run of random numbers, the extra picture draws would shift them to
    /// other places.
    /// </summary>
    [Fact]
    public void Pill_layout_does_not_depend_on_the_picture_count()
    {
        var pills = (SpawnScene s) => s.Layout().Where(l => l.EndsWith("EyePill(Clone)", StringComparison.Ordinal)).ToList();
        var one = new SpawnScene("Room", "pppppeeeeee", 5, 1, 3);
        var four = new SpawnScene("Room", "pppppeeeeee", 5, 4, 3);
        Assert.Equal(3, pills(one).Count);
        Assert.Equal(pills(one), pills(four));
    }

    /// <summary>
    /// The result is the smaller of the pill limit and the number of pill places: limit 5 with 3
    /// places gives 3, and no pill places gives 0 without an error.
    /// </summary>
    [Theory]
    [InlineData("eee", 5, 3)]
    [InlineData("eeeee", 3, 3)]
    [InlineData("ppp", 5, 0)]
    [InlineData("eee", 0, 0)]
    public void Pills_are_capped_by_the_places(string places, int maxPills, int expected)
    {
        var s = new SpawnScene("Room", places, 0, 0, maxPills);
        Assert.Equal(expected, s.Layout().Count);
        Assert.DoesNotContain(s.Host.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Both_flags_make_a_picture_place_and_neither_is_ignored()
    {
        // Zero pictures and zero pills are asked for, so nothing is taken and the lists show the
        // plain sorting of the places.
        var s = new SpawnScene("Room", "b-e", 3, 0, 0);
        Assert.Equal(new[] { "Place0" }, s.Spawner.m_picturesSpawnPoints.Select(p => p.Name));
        Assert.Equal(new[] { "Place2" }, s.Spawner.m_eyePillsSpawnPoints.Select(p => p.Name));
        // Two places with both flags, two pictures and up to five pills: if such places also
        // counted for pills, some would appear in the layout.
        var full = new SpawnScene("Room", "b-b-", 3, 2, 5);
        Assert.All(full.Layout(), l => Assert.Contains("Picture", l));
        Assert.Equal(2, full.Layout().Count);
    }

    [Fact]
    public void Each_picture_uses_its_own_place_and_template_and_takes_the_place_pose()
    {
        var s = new SpawnScene("Room", "pppp", 5, 3, 0);
        // Used entries leave the lists, which is what prevents repeats: 5 templates - 3 = 2 and 4
        // places - 3 = 1.
        Assert.Equal(2, s.Spawner.m_picturesPrefabs.Count);
        Assert.Single(s.Spawner.m_picturesSpawnPoints);
        var placed = s.Places.Where(p => p.Transform.ChildCount > 0).ToList();
        Assert.Equal(3, placed.Count);
        Assert.All(placed, p => Assert.Equal(1, p.Transform.ChildCount));
        Assert.Equal(3, placed.Select(p => p.Transform.GetChild(0).GameObject.Name).Distinct().Count());
        foreach (var p in placed)
        {
            var c = p.Transform.GetChild(0);
            Assert.Equal(p.Transform.Position, c.Position);
            // For unit quaternions the dot product is 1 when they are equal; the margin absorbs
            // float rounding.
            Assert.True(Quaternion.Dot(p.Transform.Rotation, c.Rotation) > 0.9999f);
        }
    }

    [Fact]
    public void Zero_pictures_touch_nothing()
    {
        var s = new SpawnScene("Room", "pppp", 5, 0, 0);
        Assert.Empty(s.Layout());
        Assert.Equal(4, s.Spawner.m_picturesSpawnPoints.Count);
        Assert.Equal(5, s.Spawner.m_picturesPrefabs.Count);
    }

    /// <summary>
    /// The number placed is the smallest of the request, the places and the templates, and the
    /// warning has to name whichever ran out: 2 places for 4 pictures, or 2 templates for 3.
    /// </summary>
    [Theory]
    [InlineData("pp", 5, 4, 2, "places")]
    [InlineData("pppp", 2, 3, 2, "templates")]
    public void Asking_for_more_pictures_than_the_level_has_places_what_it_can_and_logs(string places, int templates, int ask,
        int placed, string missing)
    {
        var s = new SpawnScene("Room", places, templates, ask, 0);
        Assert.Equal(placed, s.Layout().Count);
        Assert.True(s.Host.LogCapture.Contains(LogLevel.Warning, missing));
    }

    [Fact]
    public void The_level_check_reports_missing_places_or_templates()
    {
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        // The first number is the need, and both that follow must reach it: 5 and 6 pass, while 4
        // in one or 3 in the other fails. Each failure logs one error and the passing call logs
        // none.
        Assert.True(ItemsSpawner.CheckLevelData(log, "Cave", 5, 5, 6));
        Assert.False(ItemsSpawner.CheckLevelData(log, "Cave", 5, 4, 6));
        Assert.False(ItemsSpawner.CheckLevelData(log, "Cave", 5, 8, 3));
        Assert.Equal(2, sink.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void Hash_and_generator_are_fixed_values()
    {
        // Pinned so a change of either shows up as a changed layout for every room in the field.
        Assert.Equal(unchecked((int)2166136261u), StableHash.Of(""));
        // The constant is larger than int.MaxValue, so without unchecked the conversion would not
        // compile.
        Assert.Equal(unchecked((int)0xE40C292Cu), StableHash.Of("a"));
        Assert.Equal(StableHash.Of("OfflineRoom"), StableHash.Of("Offline" + "Room"));
        var r = new SeededRandom(42);
        uint[] first = [0xA91E1CACu, 0x207B36E9u, 0x1C987FFAu];
        Assert.Equal(first, Enumerable.Range(0, 3).Select(_ => r.NextUInt()).ToArray());
        // Seeding again must restart the sequence from its first number, whatever was drawn
        // before.
        r.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 3).Select(_ => r.NextUInt()).ToArray());
    }

    [Fact]
    public void Draws_are_uniform_and_in_range()
    {
        var r = new SeededRandom(7);
        var counts = new int[5];
        for (var i = 0; i < 50_000; i++) counts[r.Below(5)]++;
        // 50,000 draws over five values average 10,000 each, and 5 % either way is accepted; the
        // fixed seed makes the outcome repeatable.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        Assert.Equal(0, r.Below(1));
        // An empty range gives 0 instead of failing.
        Assert.Equal(0, r.Below(0));
        // The upper bound is exclusive, so 2 is the largest result allowed here.
        for (var i = 0; i < 1000; i++) Assert.InRange(r.Range(-3, 3), -3, 2);
        // 0.99999994 is the largest float below 1, so the check demands that 1 itself is never
        // returned.
        for (var i = 0; i < 1000; i++) Assert.InRange(r.Value, 0f, 0.99999994f);
    }
}
