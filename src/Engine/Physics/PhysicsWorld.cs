/*
 * Splits registered colliders between trees built for settled shapes and a loose list for shapes
 * that have just changed; a collider is live in one of the two, and the InTree flag tells which.
 * Moving a settled collider only marks its tree entry stale, so readers filter stale entries until
 * MaintainIndex rebuilds. Casts run through Cast and its visitor, overlaps through Candidates, and
 * both sync the loose colliders first. OnFrame syncs on every phase and, before the update,
 * maintains the index, steps the bodies and then matches triggers. Trigger and contact pairs live
 * in dictionaries and carry the stamp of the last pass that saw them, from which enter, stay and
 * exit follow. The work lists are shared fields, so the code expects one caller at a time.
 */
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Velkoran.Engine;

/// <summary>
/// The physics of one world: the live colliders and their index, the queries, trigger and contact events and the
/// rigid bodies. It runs before the frame step (bodies at a fixed step, then triggers), so handlers see the moves
/// of the previous frame; transforms written by code are picked up at every phase boundary.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    /// <summary>
    /// Supplies the frame counter that settling is measured in, and the log that receives handler
    /// exceptions.
    /// </summary>
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Holds the colliders that are not InTree. Code that clears InTree outside a rebuild must add
    /// the collider here, or no query finds it.
    /// </summary>
    private readonly List<Collider> _loose = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _bodies = new();
    // Every settled collider, for overlaps and for the queries that take triggers; the solids again on their own
    // for the queries that leave triggers out (most), which then need not walk past them.
    private readonly ColliderTree _tree = new();
    private readonly ColliderTree _solidTree = new();
    private readonly List<Collider> _buildSolids = new();
    // The loose colliders' boxes packed for the rays, repacked when a loose shape or the list changes.
    private readonly ColliderTree _loosePacked = new();
    /// <summary>
    /// The packed stamp starts at -1 and the other at 0, so the first cast packs the list even if
    /// nothing has changed yet. Code that alters a loose shape or the list must raise _looseStamp,
    /// or rays run against old boxes.
    /// </summary>
    private int _looseStamp, _loosePackedStamp = -1;
    private readonly List<Collider> _scratch = new();
    private readonly List<Collider> _build = new();
    /// <summary>
    /// Works as a stack: a dispatch appends its handlers at the end and trims back to where it
    /// began, so a handler that sets off another dispatch does not disturb the outer one.
    /// </summary>
    private readonly List<Component> _handlers = new();
    /// <summary>
    /// Keyed by the two Uids, smaller first, so a pair has one entry whichever side is looked at
    /// first.
    /// </summary>
    private readonly Dictionary<(long, long), Pair> _triggerPairs = new();
    private readonly Dictionary<(long, long), Pair> _contactPairs = new();
    /// <summary>
    /// A snapshot of the pairs whose handlers are about to run, since a handler may add or remove
    /// pairs. Contacts and triggers share it because body steps finish before triggers start.
    /// </summary>
    private readonly List<Pair> _events = new();
    private readonly List<Collider> _triggerScratch = new();
    private readonly List<Collider> _triggerCopy = new();
    private readonly List<Rigidbody> _bodyCopy = new();
    /// <summary>
    /// Lent to Rigidbody.Collide for its candidates, apart from the lists that the queries and
    /// triggers fill.
    /// </summary>
    internal readonly List<Collider> BodyScratch = new();
    private long _nextUid;
    /// <summary>
    /// Raised once per body step and once per trigger pass. A pair whose stamp lags behind it was
    /// not seen in the current pass.
    /// </summary>
    private int _stamp;
    /// <summary>
    /// Half of int.MinValue reads as long ago, and subtracting it from a frame number does not
    /// overflow: frame 10 gives 1073741834, whereas int.MinValue itself would wrap to a negative
    /// age.
    /// </summary>
    private int _lastBuildFrame = int.MinValue / 2;
    /// <summary>
    /// Counts entries the trees still hold although queries skip them. It only helps decide when a
    /// rebuild pays off, and a rebuild sets it back to 0.
    /// </summary>
    private int _staleInTree;
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double _accumulator;

    /// <summary>
    /// One touching pair. Entered turns true just before the enter event goes out, so an exit is
    /// sent only for a pair whose enter was sent. RelativeVelocity and Normal are seen from A;
    /// ContactCall negates them for B.
    /// </summary>
    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public int Stamp;
        public bool Entered;
        public Vector3 RelativeVelocity;
        public Vector3 Point;
        public Vector3 Normal;
    }

    private PhysicsWorld(World world) => _world = world;

    /// <summary>
    /// Returns the world's physics, creating it on first use. The debug view is requested only on
    /// creation, so later calls cost just the lookup.
    /// </summary>
    public static PhysicsWorld Of(World world)
    {
        var existing = world.GetService<PhysicsWorld>();
        if (existing != null) return existing;
        var made = world.Service(w => new PhysicsWorld(w));
        MotionDebugView.Of(world);
        return made;
    }

    public int Order => -100;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Fixed step of the rigid bodies in game seconds.</summary>
    public float FixedStep { get; set; } = 0.02f;
    /// <summary>
    /// Caps the catch-up after a slow frame. When the cap is reached, StepBodies drops the
    /// remaining time, so bodies fall behind the clock instead of making the next frame slower
    /// still.
    /// </summary>
    public int MaxStepsPerFrame { get; set; } = 5;
    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public bool QueriesHitTriggers { get; set; }
    /// <summary>Frames a moved collider must stand still before it goes back into the tree.</summary>
    public int SettleFrames { get; set; } = 30;

    /// <summary>
    /// Entry a holds bit b when layers a and b may touch, and all bits start set. Ignoring 3 and 5
    /// clears bit 5 in entry 3 and bit 3 in entry 5; both are written so the test gives the same
    /// answer in either order. Casts and overlap queries do not read this table, only their own
    /// layer mask.
    /// </summary>
    private readonly int[] _layerMasks = Enumerable.Repeat(~0, Layers.Count).ToArray();

    /// <summary>Stops (or restarts) contacts, controller blocking and trigger events between two layers.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a < 0 || b < 0 || a >= Layers.Count || b >= Layers.Count) return;
        if (ignore) { _layerMasks[a] &= ~(1 << b); _layerMasks[b] &= ~(1 << a); }
        else { _layerMasks[a] |= 1 << b; _layerMasks[b] |= 1 << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    /// <summary>
    /// The cast to uint turns a negative layer into a huge number, so one comparison rejects both
    /// ends. A layer out of range collides with nothing, and GetIgnoreLayerCollision therefore
    /// reports it as ignored.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (uint)a < Layers.Count && (uint)b < Layers.Count && (_layerMasks[a] & (1 << b)) != 0;

    public IReadOnlyList<Collider> Colliders => _colliders;
    /// <summary>
    /// Changes when a collider joins or leaves. Rigidbody compares it with its own copy to know
    /// when its cached collider list must be rebuilt.
    /// </summary>
    internal int MembershipVersion { get; private set; }
    public int TreeCount => _tree.ItemCount;
    public int LooseCount => _loose.Count;

    private int Frame => _world.Time.FrameCount;

    // ---- membership ----

    internal void Register(Collider c)
    {
        if (c.Owner == this) return;
        c.Owner = this;
        // Uid 0 means not yet numbered, so numbering starts at 1. A collider that registers again
        // keeps its number, and pair keys rely on the numbers being distinct.
        if (c.Uid == 0) c.Uid = ++_nextUid;
        // The collider's index in _colliders, which lets Unregister remove it without a search.
        c.SlotId = _colliders.Count;
        _colliders.Add(c);
        c.AttachedRigidbody = c.GetComponentInParent<Rigidbody>();
        // The versions are noted along with the shape they belong to, so the next sync sees no
        // change and does not count joining as a move.
        c.SyncedVersion = c.Transform.Version;
        c.SyncedParamVersion = c.ParamVersion;
        c.SetShape(c.BuildShape());
        c.Tf = c.Transform;
        // A new collider counts as settled from the start and may enter the tree at the next
        // rebuild, without waiting SettleFrames.
        c.LastMovedFrame = int.MinValue / 2;
        c.InTree = false;
        c.TreeStale = false;
        _loose.Add(c);
        _looseStamp++;
        if (c.IsTrigger) _triggers.Add(c);
        MembershipVersion++;
    }

    internal void Unregister(Collider c)
    {
        if (c.Owner != this) return;
        var last = _colliders.Count - 1;
        var slot = c.SlotId;
        // Removal swaps the last collider into the freed slot and corrects its SlotId. With five
        // colliders, removing slot 1 moves the one from slot 4 there. The order of _colliders is
        // therefore not stable, and a slot that does not match falls back to a search.
        if (slot >= 0 && slot <= last && _colliders[slot] == c)
        {
            _colliders[slot] = _colliders[last];
            _colliders[slot].SlotId = slot;
            _colliders.RemoveAt(last);
        }
        else _colliders.Remove(c);
        // The trees cannot drop a single entry, so the removal is only counted here. Queries skip
        // the leftover entry because its owner is null and its InTree flag is off.
        if (c.InTree || c.TreeStale) _staleInTree++;
        if (_loose.Remove(c)) _looseStamp++;
        _triggers.Remove(c);
        c.Owner = null;
        c.SlotId = -1;
        c.InTree = false;
        c.TreeStale = false;
        // Whoever was inside with this collider hears it leave, also when it is being destroyed.
        MembershipVersion++;
        // Runs last, when the collider is already out of the lists, so a handler that queries the
        // world no longer finds it. AttachedRigidbody is left set, so the body's object still
        // hears the exit.
        RaiseExitsFor(c, _triggerPairs, true);
        RaiseExitsFor(c, _contactPairs, false);
    }

    internal void TriggerFlagChanged(Collider c)
    {
        // The solid tree holds it or not by the old flag: query it from the loose list until the next rebuild.
        if (c.InTree)
        {
            c.InTree = false;
            c.TreeStale = true;
            _staleInTree++;
            _loose.Add(c);
            _looseStamp++;
        }
        // Removing before adding keeps the collider in the list at most once, also when the flag
        // was set to the value it had.
        _triggers.Remove(c);
        if (c.IsTrigger) _triggers.Add(c);
        // Pairs formed under the old flag end here. If the shapes still touch, the next pass opens
        // a new pair of the right sort with its own enter event.
        RaiseExitsFor(c, _triggerPairs, true);
        RaiseExitsFor(c, _contactPairs, false);
    }

    internal void Register(Rigidbody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
        // Colliders may have registered before their body was enabled, so the body claims them
        // here. Those not yet in this world look up their body in their own Register.
        foreach (var c in b.GetComponentsInChildren<Collider>())
            if (c.Owner == this) c.AttachedRigidbody = b;
    }

    internal void Unregister(Rigidbody b)
    {
        _bodies.Remove(b);
        // Colliders of the leaving body go to another enabled body if the parent lookup finds one.
        // If it returns the leaving body itself, they end up without a body and act as fixed
        // obstacles.
        foreach (var c in _colliders)
            if (c.AttachedRigidbody == b) c.AttachedRigidbody = c.GetComponentInParent<Rigidbody>() is { } other && other != b && other.IsActiveAndEnabled ? other : null;
    }

    // ---- syncing transforms ----

    /// <summary>Brings every collider up to date with its transform; the engine does this between the frame's phases.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < _colliders.Count; i++) SyncOne(_colliders[i]);
    }

    /// <summary>
    /// Rebuilds the world shape only if the transform or the collider's own parameters changed
    /// since the last sync. A changed collider leaves the tree for the loose list, because its tree
    /// box no longer matches. Calling it again without a change costs two comparisons.
    /// </summary>
    internal void SyncOne(Collider c)
    {
        if (c.Owner != this) return;
        var v = c.Transform.Version;
        if (v == c.SyncedVersion && c.ParamVersion == c.SyncedParamVersion) return;
        // Only a transform change restarts the settling time. A collider whose size alone changed
        // goes loose as well, but may return to the tree at the next rebuild.
        var moved = v != c.SyncedVersion;
        c.SyncedVersion = v;
        c.SyncedParamVersion = c.ParamVersion;
        c.SetShape(c.BuildShape());
        _looseStamp++;
        if (moved)
        {
            c.HasMoved = true;
            c.LastMovedFrame = Frame;
        }
        if (c.InTree)
        {
            c.InTree = false;
            c.TreeStale = true;
            _staleInTree++;
            _loose.Add(c);
        }
    }

    /// <summary>
    /// Checks loose colliders only. One that rests in the tree and is moved by code keeps its old
    /// place in queries until SyncTransforms or SyncOne reaches it. SyncOne does not add to the
    /// list during this loop, as loose colliders have InTree off.
    /// </summary>
    private void SyncLoose()
    {
        // The common case, nothing moved, without a call per collider.
        for (var i = 0; i < _loose.Count; i++)
        {
            var c = _loose[i];
            if (c.Tf!.Version != c.SyncedVersion || c.ParamVersion != c.SyncedParamVersion) SyncOne(c);
        }
    }

    /// <summary>Rebuilds the tree when enough loose colliders have settled.</summary>
    private void MaintainIndex(bool force)
    {
        if (_loose.Count == 0 && _staleInTree == 0) return;
        var settled = 0;
        for (var i = 0; i < _loose.Count; i++)
            if (Frame - _loose[i].LastMovedFrame >= SettleFrames) settled++;
        // Three reasons to rebuild: 32 settled colliders waiting, at least one waiting while the
        // last build is SettleFrames old, or too many stale entries. With 100 items in the tree
        // the last needs more than 66 stale ones; the added 16 keeps a small tree from rebuilding
        // over a handful.
        var due = settled >= 32 || (settled > 0 && Frame - _lastBuildFrame >= SettleFrames) || _staleInTree > TreeCount / 2 + 16;
        if (!due && !force) return;
        if (settled == 0 && _staleInTree == 0) return;
        _build.Clear();
        _buildSolids.Clear();
        // Takes what is still valid in the tree plus the loose ones that have settled. This must
        // read InTree before the next loop clears it.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.InTree || Frame - c.LastMovedFrame >= SettleFrames)
            {
                _build.Add(c);
                if (!c.IsTrigger) _buildSolids.Add(c);
            }
        }
        for (var i = 0; i < _colliders.Count; i++) { _colliders[i].InTree = false; _colliders[i].TreeStale = false; }
        foreach (var c in _build) c.InTree = true;
        _tree.Build(_build);
        _solidTree.Build(_buildSolids);
        _buildSolids.Clear();
        _loose.Clear();
        // The loose list is refilled below with the colliders that are still moving, so the packed
        // copy has to be rebuilt as well.
        _looseStamp++;
        for (var i = 0; i < _colliders.Count; i++)
            if (!_colliders[i].InTree) _loose.Add(_colliders[i]);
        _staleInTree = 0;
        _lastBuildFrame = Frame;
        _build.Clear();
    }

    /// <summary>
    /// Comes before each cast or overlap so that loose shapes are current. With more than 64 loose
    /// colliders it may also rebuild the trees, for example after many were added at once, since
    /// the loose list is walked one by one in overlaps.
    /// </summary>
    private void PrepareQuery()
    {
        SyncLoose();
        if (_loose.Count > 64) MaintainIndex(false);
    }

    // ---- the frame ----

    public void OnFrame(World world, FramePhase phase)
    {
        SyncTransforms();
        if (phase != FramePhase.BeforeUpdate) return;
        MaintainIndex(false);
        StepBodies(world.Time.DeltaTime);
        StepTriggers();
    }

    // ---- queries ----

    private bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // Only colliders in the physics come here, and those are attached: the checked getter would not be inlined.
    private static bool Accept(Collider c, int mask, bool triggers) =>
        (mask & (1 << c.GameObjectOrNull!.Layer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>
    /// Receives the colliders whose boxes the ray meets, first from a tree and then from the loose
    /// pack. It is passed by reference, so the best hit of the first walk carries over into the
    /// second. Visit returns the distance still worth searching, which lets the walk skip farther
    /// boxes.
    /// </summary>
    private struct CastVisitor : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public float Radius;
        public int Mask;
        public bool Triggers;
        public Collider? Ignore;
        public Collider? Best;
        public float BestT;
        public Vector3 BestNormal, BestPoint;
        public PhysicsWorld World;
        public List<RaycastHit>? All;
        public bool FromTree;
        /// <summary>Set when no direction component is near 0: axis-aligned boxes then take the vector ray test with the ray's inverse direction.</summary>
        public bool AlignedFast;
        public Vector128<float> O4, Inv4;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public float Visit(Collider c, float maxDist)
        {
            // A tree entry with InTree off is stale, and its collider is visited through the loose
            // pack instead. The owner test drops colliders that have left this world.
            if ((FromTree && !c.InTree) || c.Owner != World || c == Ignore || !Accept(c, Mask, Triggers)) return maxDist;
            ref readonly var s = ref c.ShapeInternal;
            if (Radius > 0f)
            {
                // Shapes that overlap the start sphere never block the cast.
                if (Geometry.Distance(s, Origin) <= Radius) return maxDist;
                if (!Geometry.SphereCast(s, Origin, Radius, Dir, maxDist, out var t, out var n, out var p)) return maxDist;
                return Take(c, t, n, p, maxDist);
            }
            else
            {
                float t;
                Vector3 n;
                // A rotation whose X, Y and Z are all 0 turns nothing, so the box can be tested
                // along the world axes. Other boxes and shapes take the general test.
                if (AlignedFast && s.Kind == ShapeKind.Box && s.Rotation.X == 0f && s.Rotation.Y == 0f && s.Rotation.Z == 0f)
                {
                    if (!Geometry.RayAlignedBox(s.Center, s.HalfExtents, O4, Inv4, maxDist, out t, out n)) return maxDist;
                }
                else if (!Geometry.Raycast(s, Origin, Dir, maxDist, out t, out n)) return maxDist;
                return Take(c, t, n, Origin + Dir * t, maxDist);
            }
        }

        private float Take(Collider c, float t, Vector3 n, Vector3 p, float maxDist)
        {
            // When all hits are collected the distance is returned unchanged, because shortening
            // it would lose the colliders behind the first one.
            if (All != null)
            {
                All.Add(new RaycastHit(c, p, n, t));
                return maxDist;
            }
            // On equal distances the collider visited first stays, so the result of a tie depends
            // on the walk order.
            if (Best == null || t < BestT)
            {
                Best = c;
                BestT = t;
                BestNormal = n;
                BestPoint = p;
            }
            return MathF.Min(maxDist, t);
        }
    }

    private bool Cast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q, Collider? ignore, List<RaycastHit>? all)
    {
        hit = default;
        // Bad input ends as a miss with an empty hit rather than an exception. Written as !(len >
        // 1e-12f), the test below also catches NaN, and the finite check catches a length that
        // overflowed.
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        // Callers may pass a direction of any length. After this division distances are in world
        // units, so a direction of (0, 0, 5) with a limit of 10 reaches 10 units, not 50.
        var dir = direction / len;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        // The default limit is infinity. It is cut to one million units so the arithmetic that
        // follows stays finite.
        maxDistance = MathF.Min(maxDistance, 1e6f);
        radius = float.IsFinite(radius) ? MathF.Max(0f, radius) : 0f;
        PrepareQuery();
        var v = new CastVisitor
        {
            Origin = origin, Dir = dir, Radius = radius, Mask = layerMask, Triggers = HitsTriggers(q), Ignore = ignore,
            World = this, BestT = float.MaxValue, All = all, FromTree = true,
        };
        var ray = new ColliderTree.WideRay(origin, dir, radius);
        v.O4 = ray.O4;
        v.Inv4 = ray.Inv4;
        // A component of 0 would give an infinite inverse, and 0 times infinity is NaN, so such
        // rays take the general box test. A ray straight down is one of them.
        v.AlignedFast = MathF.Abs(dir.X) > 1e-12f && MathF.Abs(dir.Y) > 1e-12f && MathF.Abs(dir.Z) > 1e-12f;
        (v.Triggers ? _tree : _solidTree).Ray(in ray, maxDistance, ref v);
        v.FromTree = false;
        // A hit in the tree bounds the second walk: if it lies at 4 units, loose colliders beyond
        // 4 need no test. When collecting all hits, Best stays null and the full distance is used.
        var limit = v.Best != null ? v.BestT : maxDistance;
        if (_loosePackedStamp != _looseStamp)
        {
            _loosePacked.BuildFlat(_loose);
            _loosePackedStamp = _looseStamp;
        }
        _loosePacked.Ray(in ray, limit, ref v);
        if (all != null)
        {
            // The two walks deliver hits in no useful order, so they are sorted here. The sort is
            // not stable, and hits at the same distance may come in either order.
            all.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            return all.Count > 0;
        }
        if (v.Best == null) return false;
        hit = new RaycastHit(v.Best, v.BestPoint, v.BestNormal, v.BestT);
        return true;
    }

    /// <summary>The first collider along the ray. Colliders that contain the origin are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, 0f, direction, out hit, maxDistance, layerMask, triggers, null, null);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(ray.Origin, 0f, ray.Direction, out hit, maxDistance, layerMask, triggers, null, null);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, 0f, direction, out _, maxDistance, layerMask, triggers, null, null);

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        Cast(ray.Origin, 0f, ray.Direction, out _, maxDistance, layerMask, triggers, null, results);
        return results.Count;
    }

    /// <summary>
    /// The first collider met by a sphere moved along the ray. Colliders that overlap the start sphere (or contain the
    /// origin) are left out, so a caster's own collider never blocks it; a negative radius counts as 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, null, null);

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers, null, null);

    /// <summary>
    /// For a caster that must not hit itself: it leaves out one given collider and all triggers,
    /// whatever QueriesHitTriggers says.
    /// </summary>
    internal bool CastIgnoring(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Collider ignore) =>
        Cast(origin, radius, direction, out hit, maxDistance, layerMask, QueryTriggerInteraction.Ignore, ignore, null);

    /// <summary>Colliders touching the sphere, into <paramref name="results"/> (cleared first), in no set order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        // A negative, NaN or infinite radius becomes 0, which turns the query into a point test.
        radius = float.IsFinite(radius) ? MathF.Max(0f, radius) : 0f;
        var probe = WorldShape.Sphere(center, radius);
        var hitTriggers = HitsTriggers(triggers);
        // Candidates compares boxes only, so the exact distance is tested afterwards. A collider
        // near a corner of the sphere's box passes the first test and fails the second.
        Candidates(probe.Aabb, _scratch);
        foreach (var c in _scratch)
            if (Accept(c, layerMask, hitTriggers) && Geometry.Distance(c.ShapeInternal, center) <= radius) results.Add(c);
        _scratch.Clear();
        return results.Count;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        return OverlapSphere(center, radius, list, layerMask, triggers) > 0;
    }

    /// <summary>Live colliders whose boxes meet <paramref name="box"/>, each once.</summary>
    internal void Candidates(Bounds box, List<Collider> into)
    {
        PrepareQuery();
        into.Clear();
        _tree.Overlap(box.Min, box.Max, into);
        // Walks backwards so that RemoveAt does not skip an entry. Stale ones go out here and come
        // back from the loose list if their new box fits, which keeps each collider to one
        // mention. Triggers are included, and callers filter them.
        for (var i = into.Count - 1; i >= 0; i--)
            if (!into[i].InTree || into[i].Owner != this) into.RemoveAt(i);
        foreach (var c in _loose)
            if (c.ShapeInternal.Aabb.Intersects(box)) into.Add(c);
    }

    // ---- triggers ----

    private void StepTriggers()
    {
        _stamp++;
        var list = _triggerScratch;
        _triggerCopy.Clear();
        _triggerCopy.AddRange(_triggers);
        foreach (var t in _triggerCopy)
        {
            if (t.Owner != this) continue;
            Candidates(t.ShapeInternal.Aabb, list);
            foreach (var c in list)
            {
                if (c == t || c.GameObject == t.GameObject) continue;
                // Two triggers find each other from both sides. With Uids 3 and 5, the search from
                // 5 skips 3 and the search from 3 keeps 5.
                if (c.IsTrigger && c.Uid < t.Uid) continue; // a trigger pair is looked at once
                // Two colliders that are not movers raise no events, even if they overlap.
                if (!t.IsMover && !c.IsMover) continue;
                if (!LayersCollide(t.GameObject.Layer, c.GameObject.Layer)) continue;
                if (!Geometry.Overlaps(c.ShapeInternal, t.ShapeInternal)) continue;
                var key = Key(t, c);
                if (!_triggerPairs.TryGetValue(key, out var pair))
                {
                    pair = new Pair { A = t, B = c };
                    _triggerPairs[key] = pair;
                }
                pair.Stamp = _stamp;
            }
        }
        _events.Clear();
        foreach (var p in _triggerPairs.Values) _events.Add(p);
        foreach (var p in _events)
        {
            var key = Key(p.A, p.B);
            // An earlier handler in this loop may have removed a collider and so already ended
            // this pair. It may even have been replaced by a new one under the same key, hence the
            // comparison of the object itself.
            if (!_triggerPairs.TryGetValue(key, out var live) || live != p) continue;
            if (p.Stamp != _stamp)
            {
                // The pair is removed before its exit is sent. If the handler destroys one of the
                // colliders, RaiseExitsFor no longer finds the pair and the exit is not sent
                // twice.
                _triggerPairs.Remove(key);
                TriggerCall(p, 2);
            }
            else if (!p.Entered)
            {
                // Set before the call, so that a handler that removes the collider during its
                // enter event still causes the matching exit.
                p.Entered = true;
                TriggerCall(p, 0);
            }
            else TriggerCall(p, 1);
        }
        _events.Clear();
    }

    private static (long, long) Key(Collider a, Collider b) => a.Uid < b.Uid ? (a.Uid, b.Uid) : (b.Uid, a.Uid);

    /// <summary>
    /// Ends the pairs of one collider at once instead of waiting for the next pass. Keys are
    /// gathered first, because the handlers called below may change the dictionary.
    /// </summary>
    private void RaiseExitsFor(Collider c, Dictionary<(long, long), Pair> pairs, bool trigger)
    {
        List<(long, long)>? gone = null;
        foreach (var kv in pairs)
            if (kv.Value.A == c || kv.Value.B == c) (gone ??= new()).Add(kv.Key);
        if (gone == null) return;
        foreach (var k in gone)
        {
            // A handler for an earlier key may already have removed this pair, in which case its
            // exit has been dealt with.
            if (!pairs.Remove(k, out var p)) continue;
            if (!p.Entered) continue;
            if (trigger) TriggerCall(p, 2);
            else ContactCall(p, 2);
        }
    }

    private void TriggerCall(Pair p, int kind)
    {
        // The trigger's side hears about the other collider, the other side about the trigger.
        Dispatch(p.A, p.B, kind);
        Dispatch(p.B, p.A, kind);
    }

    /// <summary>
    /// Sends the event to the collider's own object and, if that is a different one, to the object
    /// of its body. A script on the body thus hears about colliders on its children.
    /// </summary>
    private void Dispatch(Collider self, Collider other, int kind)
    {
        var go = self.GameObjectOrNullSafe();
        if (go == null) return;
        DispatchOn(go, other, kind);
        var body = self.AttachedRigidbody;
        if (body != null && body.IsAlive && body.GameObject != go) DispatchOn(body.GameObject, other, kind);
    }

    private void DispatchOn(GameObject go, Collider other, int kind)
    {
        var start = _handlers.Count;
        // Handlers are copied before the first call, as a handler may add or remove components on
        // the object it sits on.
        foreach (var comp in go.Components)
            if (comp is ITriggerHandler) _handlers.Add(comp);
        for (var i = start; i < _handlers.Count; i++)
        {
            var comp = _handlers[i];
            // Tested right before the call, since an earlier handler may have disabled this one. A
            // disabled component misses exits too.
            if (!comp.IsActiveAndEnabled) continue;
            var h = (ITriggerHandler)comp;
            try
            {
                if (kind == 0) h.OnTriggerEnter(other);
                else if (kind == 1) h.OnTriggerStay(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception ex) { _world.Log.Error($"{ex.GetType().Name} in {comp.GetType().Name}.OnTrigger{(kind == 0 ? "Enter" : kind == 1 ? "Stay" : "Exit")} on '{go.Transform.Path}': {ex.Message}"); }
        }
        _handlers.RemoveRange(start, _handlers.Count - start);
    }

    // ---- rigid bodies ----

    private void StepBodies(float dt)
    {
        // Contacts left over after the last body has gone still need a step to send their exits,
        // so both lists must be empty to stop here.
        if (_bodies.Count == 0 && _contactPairs.Count == 0) return;
        if (!(dt > 0f) || !(FixedStep > 0f)) return;
        _accumulator += dt;
        var steps = 0;
        // With the step at 0.02, a frame of 0.05 runs two steps and carries 0.01 over. The
        // tolerance of 1e-7 keeps rounding in the sum from pushing a step that is due into the
        // next frame.
        while (_accumulator >= FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedStep;
            steps++;
            _stamp++;
            _bodyCopy.Clear();
            _bodyCopy.AddRange(_bodies);
            // Bodies all move before the first one collides, so contacts are found between
            // positions of the same step.
            foreach (var b in _bodyCopy)
                if (b.IsActiveAndEnabled) b.Integrate(this, FixedStep);
            foreach (var b in _bodyCopy)
                if (b.IsActiveAndEnabled) b.Collide(this, FixedStep);
            FlushContacts();
        }
        // After a frame of 0.5 at the default settings, five steps use 0.1 and the other 0.4 is
        // dropped.
        if (steps == MaxStepsPerFrame) _accumulator = 0;
    }

    /// <summary>
    /// Called by Rigidbody.Collide for each touching pair, possibly by both bodies in one step. It
    /// only records; the events go out in FlushContacts, when the bodies have finished moving.
    /// </summary>
    internal void ReportContact(Collider self, Collider other, Vector3 relVel, Vector3 point, Vector3 normal)
    {
        var key = Key(self, other);
        if (!_contactPairs.TryGetValue(key, out var pair))
        {
            pair = new Pair { A = self, B = other, RelativeVelocity = relVel, Point = point, Normal = normal };
            _contactPairs[key] = pair;
        }
        else if (!pair.Entered)
        {
            pair.RelativeVelocity = relVel;
        }
        pair.Stamp = _stamp;
        // The normal is stored as seen from A. If B reports it as (0, 1, 0), it is kept as (0, -1,
        // 0). The relative velocity of an entered pair stays that of its enter event.
        if (pair.Entered) { pair.Point = point; pair.Normal = pair.A == self ? normal : -normal; }
    }

    private void FlushContacts()
    {
        _events.Clear();
        foreach (var p in _contactPairs.Values) _events.Add(p);
        foreach (var p in _events)
        {
            var key = Key(p.A, p.B);
            if (!_contactPairs.TryGetValue(key, out var live) || live != p) continue;
            // Sleeping bodies keep their contacts.
            var asleep = p.A.AttachedRigidbody is { IsSleeping: true } && (p.B.AttachedRigidbody == null || p.B.AttachedRigidbody.IsSleeping);
            // A sleeping body does not run Collide and so leaves its pairs unstamped. Without the
            // exception it would send an exit on falling asleep and another enter on waking. Such
            // a pair gets no stay events either.
            if (p.Stamp != _stamp && !asleep)
            {
                _contactPairs.Remove(key);
                if (p.Entered) ContactCall(p, 2);
            }
            else if (!p.Entered)
            {
                p.Entered = true;
                ContactCall(p, 0);
            }
            else if (p.Stamp == _stamp) ContactCall(p, 1);
        }
        _events.Clear();
    }

    /// <summary>
    /// Both sides get the contact from their own view: the other collider first, with velocity and
    /// normal negated for B. The point is the same for both.
    /// </summary>
    private void ContactCall(Pair p, int kind)
    {
        ContactOn(p.A, new Collision(p.B, p.A, p.RelativeVelocity, p.Point, p.Normal), kind);
        ContactOn(p.B, new Collision(p.A, p.B, -p.RelativeVelocity, p.Point, -p.Normal), kind);
    }

    private void ContactOn(Collider self, Collision col, int kind)
    {
        var go = self.GameObjectOrNullSafe();
        if (go == null) return;
        ContactOnObject(go, col, kind);
        var body = self.AttachedRigidbody;
        if (body != null && body.IsAlive && body.GameObject != go) ContactOnObject(body.GameObject, col, kind);
    }

    private void ContactOnObject(GameObject go, Collision col, int kind)
    {
        // Uses the same stack of handlers as the trigger events, so a collision handler that sets
        // off trigger exits leaves this range untouched.
        var start = _handlers.Count;
        foreach (var comp in go.Components)
            if (comp is ICollisionHandler) _handlers.Add(comp);
        for (var i = start; i < _handlers.Count; i++)
        {
            var comp = _handlers[i];
            if (!comp.IsActiveAndEnabled) continue;
            var h = (ICollisionHandler)comp;
            try
            {
                if (kind == 0) h.OnCollisionEnter(col);
                else if (kind == 1) h.OnCollisionStay(col);
                else h.OnCollisionExit(col);
            }
            catch (Exception ex) { _world.Log.Error($"{ex.GetType().Name} in {comp.GetType().Name}.OnCollision on '{go.Transform.Path}': {ex.Message}"); }
        }
        _handlers.RemoveRange(start, _handlers.Count - start);
    }

    // ---- debug view ----

    /// <summary>Wire shapes of every live collider: solids in green, triggers in orange.</summary>
    public void CollectDebugShapes(List<DebugShape> into)
    {
        // Without this sync the wires would lag behind objects moved since the last phase. Shapes
        // are appended, and the caller clears the list.
        SyncTransforms();
        foreach (var c in _colliders)
        {
            var s = c.ShapeInternal;
            var d = new DebugShape
            {
                Category = c.IsTrigger ? DebugCategory.Trigger : DebugCategory.Collider,
                Color = c.IsTrigger ? new Vector4(1f, 0.6f, 0.1f, 1f) : new Vector4(0.2f, 1f, 0.3f, 1f),
                Center = s.Center, Rotation = s.Rotation, HalfExtents = s.HalfExtents, Radius = s.Radius, P0 = s.P0, P1 = s.P1,
            };
            switch (s.Kind)
            {
                case ShapeKind.Box: d.Kind = DebugShapeKind.Box; break;
                case ShapeKind.Sphere: d.Kind = DebugShapeKind.Sphere; break;
                case ShapeKind.Capsule: d.Kind = DebugShapeKind.Capsule; break;
                default:
                    d.Kind = DebugShapeKind.Lines;
                    // What remains is the height field, which has no simple wire shape and is
                    // sampled into line segments.
                    d.Points = HeightFieldLines(s.Field!);
                    break;
            }
            into.Add(d);
        }
    }

    /// <summary>
    /// Returns points in pairs, two for each segment, first the lines along X and then those along
    /// Z.
    /// </summary>
    private static Vector3[] HeightFieldLines(HeightFieldCollider f)
    {
        var pts = new List<Vector3>();
        // Thins large fields: 129 samples give a step of 4 and 32 segments per line. The floor of
        // 1 keeps small fields from looping forever on a step of 0. If the step does not divide
        // the field evenly, the last samples are left out: with 66 samples the step is 2 and lines
        // stop at sample 64.
        var stepX = Math.Max(1, (f.CountX - 1) / 32);
        var stepZ = Math.Max(1, (f.CountZ - 1) / 32);
        var o = f.Origin;
        for (var z = 0; z < f.CountZ; z += stepZ)
            for (var x = 0; x + stepX < f.CountX; x += stepX)
            {
                var a = new Vector3(o.X + x * f.CellSizeX, 0, o.Z + z * f.CellSizeZ);
                var b = new Vector3(o.X + (x + stepX) * f.CellSizeX, 0, a.Z);
                pts.Add(a with { Y = f.SampleHeight(a.X, a.Z) });
                pts.Add(b with { Y = f.SampleHeight(b.X, b.Z) });
            }
        for (var x = 0; x < f.CountX; x += stepX)
            for (var z = 0; z + stepZ < f.CountZ; z += stepZ)
            {
                var a = new Vector3(o.X + x * f.CellSizeX, 0, o.Z + z * f.CellSizeZ);
                var b = new Vector3(a.X, 0, o.Z + (z + stepZ) * f.CellSizeZ);
                pts.Add(a with { Y = f.SampleHeight(a.X, a.Z) });
                pts.Add(b with { Y = f.SampleHeight(b.X, b.Z) });
            }
        return pts.ToArray();
    }
}

internal static class ColliderExtensions
{
    /// <summary>
    /// Events can reach a collider that no longer has an object, so callers must test the result
    /// for null.
    /// </summary>
    public static GameObject? GameObjectOrNullSafe(this Component c) => c.GameObjectOrNull;
}
