/*
 * Pins down the order in which components are created, started, updated, disabled and destroyed,
 * and how searches, copies and scene changes fit into it. Probes append "label.step" to a shared
 * journal, and the tests compare that list with the exact expected sequence. Most tests build a
 * scene, step the headless host frame by frame, and clear the journal once the setup steps no
 * longer matter. Creation steps run as soon as an object is live, `Start` waits for the next
 * frame, and destruction and scene changes wait for the end of the frame.
 */
using System.Collections;

namespace Velkoran.Engine.Tests.Core;

/// <summary>Writes every lifecycle step it gets into a shared journal.</summary>
/// <summary>A shared list of steps; a class of its own so that copies of a probe share it.</summary>
public sealed class Journal : List<string> { }

/// <summary>
/// Records a step before running its hook, so the entry is there even when the hook throws. The
/// hooks let a test act from inside a callback, for example to destroy another object in the middle
/// of a frame.
/// </summary>
public class Probe : Component
{
    public Journal? Journal;
    public string Label = "";
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnStart;
    public Action<Probe>? OnAwake;

    private void Note(string step) => Journal?.Add($"{Label}.{step}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>
/// The lower order puts this probe ahead of plain ones in each phase, whatever object it sits on
/// and however late it was added.
/// </summary>
[ExecutionOrder(-100)]
public class EarlyProbe : Probe { }

public class LifecycleTests
{
    /// <summary>
    /// Returns once the scene is open, so the creation steps of active objects are already in the
    /// journal, but no frame has run and nothing has started.
    /// </summary>
    private static (HeadlessHost host, Journal journal) Build(Action<World, Journal> build)
    {
        var journal = new Journal();
        var host = TestScenes.Open((w, _) => build(w, journal));
        return (host, journal);
    }

    /// <summary>
    /// The label and journal are set before the component is attached, because attaching to a live
    /// object runs `Awake` and `OnEnable` inside the call. Set afterwards, those two steps would be
    /// lost, since a null journal records nothing.
    /// </summary>
    private static Probe Add<T>(World w, GameObject go, string label, Journal journal) where T : Probe, new()
    {
        var p = new T { Label = label, Journal = journal };
        go.AddComponent(p);
        return p;
    }

    [Fact]
    public void SceneLoadRunsEveryCreationStepThenEveryStartThenFrames()
    {
        var (host, j) = Build((w, j) =>
        {
            // The child's probe is added before the parent's, and the early one last, so the order
            // of adding cannot produce the expected result by accident.
            var parent = w.CreateObject("Parent");
            var child = w.CreateObject("Child", parent.Transform);
            Add<Probe>(w, child, "child", j);
            Add<Probe>(w, parent, "parent", j);
            Add<EarlyProbe>(w, child, "early", j);
        });
        // `Awake` and `OnEnable` run as a pair for one component before the next gets its turn.
        // Execution order decides first, then the parent goes before the child.
        Assert.Equal(new[]
        {
            "early.Awake", "early.OnEnable", "parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable",
        }, j);
        // The first frame runs all `Start` calls before the first `Update`, so an `Update` can
        // count on the others having started.
        host.Step();
        Assert.Equal(new[]
        {
            "early.Awake", "early.OnEnable", "parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable",
            "early.Start", "parent.Start", "child.Start", "early.Update", "parent.Update", "child.Update",
        }, j);
    }

    [Fact]
    public void InactiveAtLoadIsCreatedWhenFirstActivated()
    {
        GameObject? hidden = null;
        var (host, j) = Build((w, j) =>
        {
            hidden = w.CreateObject("Hidden");
            hidden.SetActive(false);
            Add<Probe>(w, hidden, "h", j);
        });
        // Three frames pass without an entry: an inactive object gets no `Awake` either, not just
        // no updates.
        host.Step(3);
        Assert.Empty(j);
        // Activation runs the two creation steps inside the call, while `Start` is left to the
        // next frame.
        hidden!.SetActive(true);
        Assert.Equal(new[] { "h.Awake", "h.OnEnable" }, j);
        host.Step();
        Assert.Equal(new[] { "h.Awake", "h.OnEnable", "h.Start", "h.Update" }, j);
    }

    [Fact]
    public void RuntimeAddIsCreatedAtOnceAndStartedBeforeItsNextFrame()
    {
        var (host, j) = Build((w, j) => { });
        host.Step();
        var go = host.World.CreateObject("Late");
        // After loading, adding a component runs its creation steps at once instead of gathering
        // them for the whole scene.
        Add<Probe>(host.World, go, "late", j);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, j);
        host.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update" }, j);
    }

    [Fact]
    public void EnableAndDisableFireOnlyOnRealChanges()
    {
        GameObject? parent = null, child = null;
        Probe? probe = null;
        var (host, j) = Build((w, j) =>
        {
            parent = w.CreateObject("P");
            child = w.CreateObject("C", parent.Transform);
            probe = Add<Probe>(w, child, "c", j);
        });
        host.Step();
        // Drops the creation and first-frame entries, so just the effects of the switches below
        // are compared.
        j.Clear();
        child!.SetActive(false);   // real change
        parent!.SetActive(false);  // child already inactive: nothing
        child.SetActive(true);     // parent still inactive: nothing
        probe!.Enabled = false;    // not live: nothing
        probe.Enabled = true;
        parent.SetActive(true);    // real change
        probe.Enabled = true;      // no change
        // Seven switches yield two entries. What counts is whether the probe is live, meaning its
        // own flag, its object and the parents above it are all on; a switch that leaves that
        // outcome as it was fires nothing.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, j);
    }

    [Fact]
    public void DestroyIsDeferredAndDisableRunsBeforeDestroy()
    {
        GameObject? a = null;
        Probe? killer = null;
        var (host, j) = Build((w, j) =>
        {
            a = w.CreateObject("A");
            Add<Probe>(w, a, "a", j);
            Add<Probe>(w, w.CreateObject("A/Child", a.Transform), "achild", j);
            killer = Add<Probe>(w, w.CreateObject("Killer"), "killer", j);
        });
        host.Step();
        j.Clear();
        var killed = false;
        killer!.OnUpdate = p =>
        {
            // The hook runs again in the second step, and the flag keeps it from asking for the
            // destruction of an object that is already gone.
            if (killed) return;
            killed = true;
            p.Destroy(a);
            // Still alive this frame, but out of searches.
            Assert.True(a!.IsAlive);
            Assert.True(a.IsPendingDestroy);
            Assert.DoesNotContain(p.World.FindObjectsOfType<Probe>(), x => x.Label == "a");
        };
        host.Step();
        // Both objects still had their `Update`, since they come before the killer. At the end of
        // the frame the whole tree is disabled first and then destroyed, parent before child in
        // both passes.
        Assert.Equal(new[] { "a.Update", "achild.Update", "killer.Update", "a.OnDisable", "achild.OnDisable", "a.OnDestroy", "achild.OnDestroy" }, j);
        Assert.False(a!.IsAlive);
        j.Clear();
        host.Step();
        Assert.Equal(new[] { "killer.Update" }, j);
    }

    [Fact]
    public void SceneUnloadDisablesEverythingBeforeDestroyingAnything()
    {
        var journal = new Journal();
        var host = new HeadlessHost();
        host.World.Scenes.Register("One", (w, s) =>
        {
            Add<Probe>(w, w.CreateObject("X"), "x", journal);
            Add<Probe>(w, w.CreateObject("Y"), "y", journal);
        });
        host.World.Scenes.Register("Two", (w, s) => { });
        host.Open("One");
        host.Step();
        journal.Clear();
        // Load only accepts the request here; the old scene still gets a complete frame, which is
        // why both `Update` entries come before the unloading.
        Assert.True(host.World.Scenes.Load("Two"));
        Assert.Empty(journal); // applied at the end of the frame
        host.Step();
        // With all `OnDisable` calls ahead of the first `OnDestroy`, a component being disabled
        // can still reach its neighbours.
        Assert.Equal(new[] { "x.Update", "y.Update", "x.OnDisable", "y.OnDisable", "x.OnDestroy", "y.OnDestroy" }, journal);
        Assert.Equal("Two", host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ExceptionInOneCallbackIsLoggedWithThePathAndTheFrameGoesOn()
    {
        var (host, j) = Build((w, j) =>
        {
            var bad = Add<Probe>(w, w.CreateObject("Root"), "bad", j);
            bad.Transform.Name = "Root";
            var leaf = w.CreateObject("Leaf", bad.Transform);
            var p = Add<Probe>(w, leaf, "boom", j);
            p.OnUpdate = _ => throw new InvalidOperationException("kaput");
            Add<Probe>(w, w.CreateObject("After"), "after", j);
        });
        host.Step(2);
        // One entry per frame shows that the throwing probe, which comes earlier, stops neither
        // this frame nor the next. The error names the object by its full path, Root/Leaf.
        Assert.Equal(2, j.Count(s => s == "after.Update"));
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "Root/Leaf"));
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "kaput"));
    }

    [Fact]
    public void SearchesAreInCreationOrderAndSkipInactiveUnlessAsked()
    {
        var (host, _) = Build((w, j) =>
        {
            var a = w.CreateObject("A");
            Add<Probe>(w, a, "1", j);
            var b = w.CreateObject("B");
            b.Tag = "Enemy";
            Add<Probe>(w, w.CreateObject("B1", b.Transform), "2", j);
            var c = w.CreateObject("C");
            c.SetActive(false);
            Add<Probe>(w, c, "3", j);
            // A2 is created last but placed under A, which is what separates hierarchy order from
            // creation order in the results.
            Add<Probe>(w, w.CreateObject("A2", a.Transform), "4", j);
        });
        var w = host.World;
        // Results follow the tree, each parent before its children and the roots in the order they
        // were made: A, A2, B, B1, then C if inactive objects are wanted. Probe 4 therefore comes
        // second although its object is the newest.
        Assert.Equal(new[] { "1", "4", "2" }, w.FindObjectsOfType<Probe>().Select(p => p.Label));
        Assert.Equal(new[] { "1", "4", "2", "3" }, w.FindObjectsOfType<Probe>(includeInactive: true).Select(p => p.Label));
        Assert.Equal("B", w.FindWithTag("Enemy")!.Name);
        Assert.Equal("B1", w.Find("B/B1")!.Name);
        // Lookup by path skips inactive objects, so C is not found although it exists.
        Assert.Null(w.Find("C"));
        Assert.NotNull(w.FindWithTag("Enemy")!.Transform.Find("B1"));
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndPointsInnerReferencesAtTheCopies()
    {
        var (host, j) = Build((w, j) => { });
        var w = host.World;
        var template = w.CreateObject("Row");
        var label = w.CreateObject("Label", template.Transform);
        Add<Probe>(w, template, "row", j);
        var link = template.AddComponent<Linker>();
        // The links cover three cases: an object inside the copied tree, one outside it, and a
        // list whose entry lies inside.
        link.Target = label;
        link.Outside = w.CreateObject("Outside");
        link.Items.Add(label.Transform);
        // With the template inactive, its copy starts inactive too, so no creation step runs until
        // the test activates the copy.
        template.SetActive(false);
        j.Clear();

        var copy = w.Instantiate(template, template.Transform.Parent);
        Assert.Equal("Row(Clone)", copy.Name);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);
        var copyLink = copy.GetComponent<Linker>()!;
        // References into the template's tree are redirected to the matching copies, while the
        // outside one stays shared. The list is a new list with redirected entries; without that,
        // editing the copy's list would change the template's.
        Assert.Same(copy.Transform.Find("Label")!.GameObject, copyLink.Target);
        Assert.Same(link.Outside, copyLink.Outside);
        Assert.NotSame(link.Items, copyLink.Items);
        Assert.Same(copy.Transform.Find("Label"), copyLink.Items[0]);
        // The entries come from the copy's probe, so its journal field still points at the same
        // journal even though plain lists are duplicated.
        Assert.Equal(new[] { "row.Awake", "row.OnEnable" }, j);
    }

    [Fact]
    public void ObjectsMarkedToSurviveKeepLivingAcrossLoads()
    {
        var journal = new Journal();
        var host = new HeadlessHost();
        host.World.Scenes.Register("One", (w, s) => w.DontDestroyOnLoad(Add<Probe>(w, w.CreateObject("Keeper"), "k", journal).GameObject));
        host.World.Scenes.Register("Two", (w, s) => { });
        host.Open("One");
        host.World.Scenes.Load("Two");
        // The first step is the last frame of the old scene and the second runs in the new one, so
        // two updates mean the keeper missed none.
        host.Step(2);
        Assert.DoesNotContain("k.OnDestroy", journal);
        Assert.Equal(2, journal.Count(s => s == "k.Update"));
        Assert.NotNull(host.World.FindObjectOfType<Probe>());
    }

    [Fact]
    public void ACopyUnderAnActiveParentIsPosedAndToldItWasCopiedBeforeItsCreationStep()
    {
        var (host, _) = Build((w, j) => { });
        var w = host.World;
        var parent = w.CreateObject("List");
        var template = w.CreateObject("Row", parent.Transform);
        template.AddComponent<CloneWatcher>();
        template.SetActive(false);
        var copy = w.Instantiate(template, parent.Transform);
        copy.SetActive(true);
        // `OnCloned` runs before `Awake`, even though the copy is activated only later.
        Assert.Equal(new[] { "OnCloned", "Awake" }, copy.GetComponent<CloneWatcher>()!.Steps);
        var live = w.CreateObject("Live", parent.Transform);
        live.AddComponent<CloneWatcher>();
        // This source is active, so `Awake` runs inside the call. The pose must be set before
        // that, or the watcher would record another position than (1, 2, 3).
        var placed = w.Instantiate(live, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent.Transform);
        var watcher = placed.GetComponent<CloneWatcher>()!;
        Assert.Equal(new[] { "OnCloned", "Awake" }, watcher.Steps);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), watcher.PositionAtAwake);
        Assert.Same(parent.Transform, placed.Transform.Parent);
    }

    public class CloneWatcher : Component
    {
        public List<string> Steps = new();
        public System.Numerics.Vector3 PositionAtAwake;
        protected internal override void Awake() { Steps.Add("Awake"); PositionAtAwake = Transform.Position; }
        /// <summary>
        /// Clearing first removes entries copied along from the source, such as its own `Awake`, so
        /// the list shows just what happened to the copy.
        /// </summary>
        protected internal override void OnCloned(Component source) { Steps.Clear(); Steps.Add("OnCloned"); }
    }

    /// <summary>
    /// Holds one reference of each kind that copying has to tell apart, and does nothing itself.
    /// </summary>
    public class Linker : Component
    {
        public GameObject? Target;
        public GameObject? Outside;
        public List<Transform> Items = new();
    }
}

/// <summary>Each copy destroyed makes another and destroys it: a cascade with no end.</summary>
public sealed class Breeder : Component
{
    /// <summary>
    /// The new object is destroyed within the callback that made it, so each round of destruction
    /// leaves work for another.
    /// </summary>
    protected internal override void OnDestroy() => Destroy(World.CreateObject("Breeder").AddComponent<Breeder>().GameObject);
}

/// <summary>
/// Without a limit on rounds the first step would never return. The limit ends the work of a frame
/// after 64 rounds, and three frames still give a single warning, so an endless cascade cannot
/// flood the log. The first object is gone all the same.
/// </summary>
public class DestroyCascadeTests
{
    [Fact] // the cap used to cut the cascade without a word
    public void A_destroy_cascade_that_never_ends_is_cut_each_frame_and_said_once()
    {
        var host = TestScenes.Open((w, _) => w.CreateObject("Breeder").AddComponent<Breeder>());
        var first = host.World.FindObjectOfType<Breeder>()!;
        first.Destroy(first.GameObject);
        host.Step(3);
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Warning));
        Assert.True(host.LogCapture.Contains(LogLevel.Warning, "cascaded for 64 rounds"));
        Assert.False(first.IsAlive);
    }
}
