/*
 * Builds a small headless scene for monster tests and steps it frame by frame. The constructor
 * registers a scene whose builder runs the caller's configureScene first and then Build, and opens
 * it, so the player and the monster exist when the constructor returns. Build sets up the floor,
 * player, waypoints and monster in that order and lets configure override the settings last. Tests
 * then move time on with Step or FramesUntil, and steer random choices through Random.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Enemies;

/// <summary>A random source whose draws the test sets.</summary>
public sealed class StubRandom : IRandomSource
{
    /// <summary>
    /// The default lies above the draws for which a monster follows its patrol hint, so a test has
    /// to lower it to get the hint.
    /// </summary>
    public float NextValue = 0.5f;
    public int NextIndex;
    public float Value => NextValue;
    /// <summary>
    /// The index is kept inside the asked range: 2 stays 2 for Range(0, 3) but becomes 0 for
    /// Range(0, 1). The inner Max keeps the upper bound from falling below the lower one, on which
    /// Clamp would throw.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => Math.Clamp(NextIndex, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
    /// <summary>
    /// Gives the lower bound each time, so a random delay takes its shortest length and tests can
    /// count on it.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive;
}

/// <summary>
/// A flat 60 x 60 m floor around the origin with a walkable grid, a player, optional waypoints and one monster
/// whose head is 1.6 m up and looks along +z.
/// </summary>
public sealed class EnemyFixture
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Enemy Enemy { get; private set; } = null!;
    /// <summary>
    /// Stays null when the fixture is built without a player.
    /// </summary>
    public PlayerController Player { get; private set; } = null!;
    public GameObject Jumpscare { get; private set; } = null!;
    public Transform? WayPointsRoot { get; private set; }
    public StubRandom Random { get; } = new();

    public EnemyFixture(Vector3 enemyAt, Vector3 playerAt, Vector3[]? waypoints = null, Action<Enemy>? configure = null,
        bool withPlayer = true, bool withSounds = true, Action<World>? configureScene = null)
    {
        Host = new HeadlessHost();
        // configureScene comes first, so the objects it makes are in the world before the monster
        // is created.
        World.Scenes.Register("EnemyTest", (w, s) => { configureScene?.Invoke(w); Build(w, enemyAt, playerAt, waypoints, configure, withPlayer, withSounds); });
        Host.Open("EnemyTest");
        // The stub goes in only after the scene is open. Draws made while it opens don't come from
        // it.
        World.Random = Random;
    }

    private void Build(World w, Vector3 enemyAt, Vector3 playerAt, Vector3[]? waypoints, Action<Enemy>? configure, bool withPlayer, bool withSounds)
    {
        // Built before the monster's agent is added. The walkable area ends at 30 m on each side,
        // and one test relies on that edge.
        NavigationWorld.Of(w).Build(new NavMeshBuilder { AgentRadius = 0.3f, CellSize = 0.5f }.AddRect(-30f, -30f, 30f, 30f, 0f));

        if (withPlayer)
        {
            var p = w.CreateObject("Player");
            p.Tag = "Player";
            p.Transform.Position = playerAt;
            // No capsule: the player has no body of its own here and stays where the test puts it.
            p.AddComponent<AudioSource>();
            var cam = w.CreateObject("Camera", p.Transform);
            cam.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
            Player = p.AddComponent<PlayerController>();
            Player.cameraTransform = cam.Transform;
        }

        if (waypoints != null)
        {
            var root = w.CreateObject("WayPoints");
            root.AddComponent<WayPoints>();
            // The children are created in array order, so the monster's wpID can be compared with
            // an index into waypoints.
            for (var i = 0; i < waypoints.Length; i++)
                w.CreateObject("WP" + i, root.Transform).Transform.Position = waypoints[i];
            WayPointsRoot = root.Transform;
        }

        var go = w.CreateObject("Monster");
        go.Tag = "Enemy";
        go.Transform.Position = enemyAt;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 0.5f;
        // At 100 m/s² the walk speed of 3 m/s is reached in 0.03 s, so walking times are close to
        // distance divided by speed.
        agent.Acceleration = 100f;
        go.AddComponent<Animator>().Controller = Monsters.MonsterAnimator();
        go.AddComponent<AudioSource>();
        var head = w.CreateObject("Head", go.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var killPos = w.CreateObject("KillPos", go.Transform);
        killPos.Transform.LocalPosition = new Vector3(0, 1.6f, 0.2f);
        Jumpscare = w.CreateObject("Jumpscare", go.Transform);
        Jumpscare.SetActive(false);
        var growl = w.CreateObject("Growl", go.Transform).AddComponent<AudioSource>();
        var e = go.AddComponent<Enemy>();
        e.head = head.Transform;
        e.playerKillPos = killPos.Transform;
        e.jumpscare = Jumpscare;
        e.seeDistance = 20f;
        e.enemyFOV = new Vector2(0f, 60f);
        e.lostTime = 2f;
        e.patrolTime = 3f;
        e.walkSpeed = 3f;
        e.killDistance = 1.2f;
        e.playerLookSpeed = 90f;
        // Without sounds the clips and the growl source stay unset, the case in which the monster
        // logs its missing growl.
        if (withSounds)
        {
            // 2205 samples at 22050 a second make a silent mono clip of 0.1 s.
            var clip = AudioClip.Create("growl", new float[2205], 1, 22050);
            e.enemysound = new AudioClip?[] { clip };
            e.enemyso = growl;
            e.catchSound = AudioClip.Create("catch", new float[2205], 1, 22050);
            e.killSound = AudioClip.Create("kill", new float[2205], 1, 22050);
        }
        // Runs after the defaults so that the test's values win. The Enemy property is set only
        // afterwards, so the callback must use its argument.
        configure?.Invoke(e);
        Enemy = e;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public float Dt => Host.StepSeconds;

    /// <summary>Steps until the condition holds; the number of frames it took, or -1.</summary>
    public int FramesUntil(Func<bool> condition, int max = 6000)
    {
        // The condition is tested before each step, so one that already holds gives 0 and costs no
        // frame.
        for (var i = 0; i <= max; i++)
        {
            if (condition()) return i;
            Step();
        }
        return -1;
    }

    public float DistanceTo(Vector3 p) => Vector3.Distance(Enemy.Transform.Position, p);
}
