using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Velkoran.Engine;

/// <summary>
/// A bounding-volume tree over the colliders that stand still, built top-down by median splits. Colliders that move
/// leave it (marked stale) and are tested from a short list until they settle and the tree is rebuilt.
/// </summary>
internal interface IRayVisitor
{
    /// <summary>Tests one collider; returns the new distance limit.</summary>
    float Visit(Collider c, float maxDist);
}

internal sealed class ColliderTree
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min;
        public int Left;   // -1 for a leaf
        public Vector3 Max;
        public int Right;
        public int Start;
        public int Count;
    }

    private Node[] _nodes = new Node[16];
    private Collider[] _items = Array.Empty<Collider>();
    private Vector3[] _centres = Array.Empty<Vector3>();
    private readonly List<Collider> _big = new();
    private Vector3[] _itemMin = Array.Empty<Vector3>();
    private Vector3[] _itemMax = Array.Empty<Vector3>();
    private int _nodeCount;
    private int _count;
    private float[] _keys = Array.Empty<float>();
    private int[] _order = Array.Empty<int>();
    private Collider[] _tmpItems = Array.Empty<Collider>();
    private Vector3[] _tmpCentres = Array.Empty<Vector3>();

    public int ItemCount => _count + _big.Count;

    internal void Build(List<Collider> colliders)
    {
        // Colliders far larger than the rest (floors, terrain) would swell every box above them: test them apart.
        _big.Clear();
        var sizes = colliders.Select(c => MaxExtent(c.ShapeInternal.Aabb)).OrderBy(x => x).ToArray();
        var median = sizes.Length > 0 ? sizes[sizes.Length / 2] : 0f;
        var limit = MathF.Max(10f, median * 8f);
        _count = 0;
        if (_items.Length < colliders.Count)
        {
            _items = new Collider[colliders.Count];
            _centres = new Vector3[colliders.Count];
            _keys = new float[colliders.Count];
            _order = new int[colliders.Count];
            _tmpItems = new Collider[colliders.Count];
            _tmpCentres = new Vector3[colliders.Count];
        }
        foreach (var c in colliders)
        {
            if (MaxExtent(c.ShapeInternal.Aabb) > limit && colliders.Count > 8) { _big.Add(c); continue; }
            _items[_count] = c;
            _centres[_count] = c.ShapeInternal.Aabb.Center;
            _count++;
        }
        Array.Clear(_items, _count, _items.Length - _count);
        _nodeCount = 0;
        _wideCount = 0;
        _flat = false;
        if (_count == 0) return;
        if (_nodes.Length < 2 * _count / LeafSize + 8) _nodes = new Node[4 * _count / LeafSize + 16];
        BuildNode(0, _count);
        // Item boxes side by side: a leaf's tests then touch one cache line or two, not every collider.
        if (_itemMin.Length < _count) { _itemMin = new Vector3[_items.Length]; _itemMax = new Vector3[_items.Length]; }
        for (var i = 0; i < _count; i++)
        {
            var b = _items[i].ShapeInternal.Aabb;
            _itemMin[i] = b.Min;
            _itemMax[i] = b.Max;
        }
        BuildWide();
    }

    private float[] _rightArea = Array.Empty<float>();

    /// <summary>Where to cut the sorted run so that the summed surface area times item count of the two halves is least.</summary>
    private int SahSplit(int start, int count)
    {
        if (_rightArea.Length < count) _rightArea = new float[Math.Max(count, _items.Length)];
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (var i = count - 1; i > 0; i--)
        {
            var b = _items[start + i].ShapeInternal.Aabb;
            mn = Vector3.Min(mn, b.Min);
            mx = Vector3.Max(mx, b.Max);
            _rightArea[i] = Area(mn, mx);
        }
        mn = new Vector3(float.MaxValue);
        mx = new Vector3(float.MinValue);
        var best = count / 2;
        var bestCost = float.MaxValue;
        for (var i = 1; i < count; i++)
        {
            var b = _items[start + i - 1].ShapeInternal.Aabb;
            mn = Vector3.Min(mn, b.Min);
            mx = Vector3.Max(mx, b.Max);
            var cost = Area(mn, mx) * i + _rightArea[i] * (count - i);
            if (cost < bestCost) { bestCost = cost; best = i; }
        }
        return best;
    }

    private static float Area(Vector3 mn, Vector3 mx)
    {
        var d = Vector3.Max(mx - mn, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private static float MaxExtent(Bounds b) => MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z));

    private int NewNode()
    {
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        return _nodeCount++;
    }

    private int BuildNode(int start, int count)
    {
        var node = NewNode();
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        var cmn = mn;
        var cmx = mx;
        for (var i = start; i < start + count; i++)
        {
            var b = _items[i].ShapeInternal.Aabb;
            mn = Vector3.Min(mn, b.Min);
            mx = Vector3.Max(mx, b.Max);
            cmn = Vector3.Min(cmn, _centres[i]);
            cmx = Vector3.Max(cmx, _centres[i]);
        }
        _nodes[node].Min = mn;
        _nodes[node].Max = mx;
        if (count <= LeafSize)
        {
            _nodes[node].Left = -1;
            _nodes[node].Start = start;
            _nodes[node].Count = count;
            return node;
        }
        var ext = cmx - cmn;
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (var i = 0; i < count; i++)
        {
            var c = _centres[start + i];
            _keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, count);
        for (var i = 0; i < count; i++) { _tmpItems[i] = _items[start + _order[i]]; _tmpCentres[i] = _centres[start + _order[i]]; }
        Array.Copy(_tmpItems, 0, _items, start, count);
        Array.Copy(_tmpCentres, 0, _centres, start, count);
        var half = SahSplit(start, count);
        var l = BuildNode(start, half);
        var r = BuildNode(start + half, count - half);
        _nodes[node].Left = l;
        _nodes[node].Right = r;
        return node;
    }

    // ---- the four-wide tree the rays walk ----

    // Four child boxes side by side, one vector per coordinate, so one node's children are tested in a few vector
    // instructions without a branch. A leaf's lanes are its items' boxes. The binary tree above stays for overlaps.
    internal struct Wide
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Child; // wide node index, or item index in a leaf
        public int Lanes;            // bit per lane in use
        public bool Leaf;
    }

    private Wide[] _wide = new Wide[8];
    private readonly int[] _stack = new int[64];
    private readonly float[] _enter = new float[64];
    private readonly int[] _hitNode = new int[4];
    private readonly float[] _hitT = new float[4];
    private int _wideCount;

    private void BuildWide()
    {
        _wideCount = 0;
        if (_nodeCount == 0) return;
        WideNode(0);
    }

    private readonly Vector3[] _laneMin = new Vector3[4];
    private readonly Vector3[] _laneMax = new Vector3[4];

    private int WideNode(int binary)
    {
        if (_wideCount == _wide.Length) Array.Resize(ref _wide, _wide.Length * 2);
        var w = _wideCount++;
        Span<int> child = stackalloc int[4];
        Span<int> picked = stackalloc int[4];
        var b = _nodes[binary];
        var leaf = b.Left < 0;
        int lanes;
        if (leaf)
        {
            lanes = b.Count;
            for (var i = 0; i < lanes; i++)
            {
                _laneMin[i] = _itemMin[b.Start + i];
                _laneMax[i] = _itemMax[b.Start + i];
                child[i] = b.Start + i;
            }
        }
        else
        {
            // Open the largest inner child until four are gathered: fewer, fuller levels to walk.
            picked[0] = b.Left;
            picked[1] = b.Right;
            lanes = 2;
            while (lanes < 4)
            {
                var best = -1;
                var bestArea = -1f;
                for (var i = 0; i < lanes; i++)
                {
                    ref readonly var c = ref _nodes[picked[i]];
                    if (c.Left < 0) continue;
                    var a = Area(c.Min, c.Max);
                    if (a > bestArea) { bestArea = a; best = i; }
                }
                if (best < 0) break;
                var open = picked[best];
                picked[best] = _nodes[open].Left;
                picked[lanes++] = _nodes[open].Right;
            }
            for (var i = 0; i < lanes; i++)
            {
                _laneMin[i] = _nodes[picked[i]].Min;
                _laneMax[i] = _nodes[picked[i]].Max;
            }
        }
        _wide[w] = PackLanes(lanes, leaf);
        // Children are built after this node's lanes are stored: they reuse the lane scratch and may grow the array.
        if (!leaf)
            for (var i = 0; i < lanes; i++) child[i] = WideNode(picked[i]);
        _wide[w].Child = Vector128.Create(child[0], child[1], child[2], child[3]);
        return w;
    }

    private Wide PackLanes(int lanes, bool leaf)
    {
        // Unused lanes get an empty box; the lane bits keep them out anyway.
        for (var i = lanes; i < 4; i++) _laneMin[i] = _laneMax[i] = Vector3.Zero;
        var m0 = _laneMin;
        var m1 = _laneMax;
        return new Wide
        {
            MinX = Vector128.Create(m0[0].X, m0[1].X, m0[2].X, m0[3].X),
            MinY = Vector128.Create(m0[0].Y, m0[1].Y, m0[2].Y, m0[3].Y),
            MinZ = Vector128.Create(m0[0].Z, m0[1].Z, m0[2].Z, m0[3].Z),
            MaxX = Vector128.Create(m1[0].X, m1[1].X, m1[2].X, m1[3].X),
            MaxY = Vector128.Create(m1[0].Y, m1[1].Y, m1[2].Y, m1[3].Y),
            MaxZ = Vector128.Create(m1[0].Z, m1[1].Z, m1[2].Z, m1[3].Z),
            Lanes = (1 << lanes) - 1,
            Leaf = leaf,
        };
    }

    private bool _flat;

    /// <summary>
    /// Packs the colliders four to a leaf in list order without a tree over them: for the short list of moving
    /// colliders, rebuilt whenever one of them changes, a walk over every packet beats a box test per collider.
    /// </summary>
    internal void BuildFlat(List<Collider> colliders)
    {
        _big.Clear();
        _nodeCount = 0;
        _count = colliders.Count;
        _flat = true;
        if (_items.Length < _count) _items = new Collider[Math.Max(_count, _items.Length * 2)];
        for (var i = 0; i < _count; i++) _items[i] = colliders[i];
        Array.Clear(_items, _count, _items.Length - _count);
        _wideCount = 0;
        for (var start = 0; start < _count; start += LeafSize)
        {
            if (_wideCount == _wide.Length) Array.Resize(ref _wide, _wide.Length * 2);
            var lanes = Math.Min(LeafSize, _count - start);
            for (var i = 0; i < 4; i++)
            {
                var b = i < lanes ? _items[start + i].ShapeInternal.Aabb : default;
                _laneMin[i] = b.Min;
                _laneMax[i] = b.Max;
            }
            _wide[_wideCount] = PackLanes(lanes, true);
            _wide[_wideCount++].Child = Vector128.Create(start, start + 1, start + 2, start + 3);
        }
    }

    /// <summary>Every item whose box the ray (inflated by <paramref name="inflate"/>) enters before the limit, nearest boxes first; the visitor returns the new limit.</summary>
    public void Ray<TV>(in WideRay q, float maxDist, ref TV visit) where TV : struct, IRayVisitor
    {
        for (var i = 0; i < _big.Count; i++)
        {
            var c = _big[i];
            if (Slab(c.QueryMin - q.Pad4, c.QueryMax + q.Pad4, q.O4, q.Inv4, maxDist, out _)) maxDist = visit.Visit(c, maxDist);
        }
        if (_wideCount == 0) return;
        var wide = _wide;
        var items = _items;
        // Scratch kept on the tree rather than the stack, which would be cleared on every call; queries never nest.
        var stack = _stack;
        var enter = _enter;
        var hitNode = _hitNode;
        var hitT = _hitT;
        if (_flat)
        {
            for (var f = 0; f < _wideCount; f++)
            {
                ref readonly var node = ref wide[f];
                var mask = q.Test(in node, maxDist, out var tEnter);
                while (mask != 0)
                {
                    var lane = BitOperations.TrailingZeroCount(mask);
                    mask &= mask - 1;
                    if (tEnter.GetElement(lane) <= maxDist) maxDist = visit.Visit(items[node.Child.GetElement(lane)], maxDist);
                }
            }
            return;
        }
        var sp = 0;
        var n = 0;
        while (true)
        {
            ref readonly var node = ref wide[n];
            var mask = q.Test(in node, maxDist, out var tEnter);
            var next = -1;
            if (mask != 0)
            {
                if (node.Leaf)
                {
                    // Lanes in item order; a lane is tested again against the limit as it shrinks.
                    while (mask != 0)
                    {
                        var lane = BitOperations.TrailingZeroCount(mask);
                        mask &= mask - 1;
                        if (tEnter.GetElement(lane) <= maxDist) maxDist = visit.Visit(items[node.Child.GetElement(lane)], maxDist);
                    }
                }
                else if ((mask & (mask - 1)) == 0) next = node.Child.GetElement(BitOperations.TrailingZeroCount(mask));
                else
                {
                    if (sp + 4 > stack.Length) { VisitAll(q.Origin, q.Inv, new Vector3(q.Radius), maxDist, ref visit); return; }
                    var k = 0;
                    while (mask != 0)
                    {
                        var lane = BitOperations.TrailingZeroCount(mask);
                        mask &= mask - 1;
                        var t = tEnter.GetElement(lane);
                        var j = k++;
                        for (; j > 0 && hitT[j - 1] > t; j--) { hitT[j] = hitT[j - 1]; hitNode[j] = hitNode[j - 1]; }
                        hitT[j] = t;
                        hitNode[j] = node.Child.GetElement(lane);
                    }
                    // The nearest child is walked at once, the others wait with the nearest on top.
                    for (var j = k - 1; j > 0; j--) { enter[sp] = hitT[j]; stack[sp++] = hitNode[j]; }
                    next = hitNode[0];
                }
            }
            if (next < 0)
            {
                // Nearer children go first, so a hit found early cuts the farther ones.
                while (sp > 0 && enter[sp - 1] > maxDist) sp--;
                if (sp == 0) return;
                next = stack[--sp];
            }
            n = next;
        }
    }

    // One box as four lanes: Min's w is 0 and Max's float.MaxValue, which with a query's w lanes (origin 0, inverse
    // direction 1) gives the 0 lower clamp of the entry distance for free and never limits the exit.
    internal static Vector128<float> LoBox(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, 0f);
    internal static Vector128<float> HiBox(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, float.MaxValue);

    /// <summary>The slab test of <see cref="Geometry.RayAabb"/> on one box laid out by <see cref="LoBox"/> and <see cref="HiBox"/>, with the hardware min and max (see <see cref="WideRay"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Slab(Vector128<float> min, Vector128<float> max, Vector128<float> o, Vector128<float> inv, float maxDist, out float tEnter)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        tEnter = lo.ToScalar();
        return tEnter <= hi.ToScalar() && tEnter <= maxDist;
    }

    /// <summary>
    /// A ray (or a box-padded ray) against a wide node's four boxes: the slab test of <see cref="Geometry.RayAabb"/>
    /// lane by lane, with the hardware min and max. The framework's IEEE ones cost several instructions a lane, and
    /// with a finite origin and the clamped inverse direction no lane is NaN.
    /// </summary>
    internal readonly struct WideRay
    {
        private readonly Vector128<float> _ox, _oy, _oz, _ix, _iy, _iz, _pad;
        private readonly bool _padded;
        public readonly Vector3 Origin, Inv;
        public readonly float Radius;
        /// <summary>The same ray for one box at a time (see <see cref="LoBox"/>).</summary>
        public readonly Vector128<float> O4, Inv4, Pad4;

        /// <summary>A ray from <paramref name="o"/> along the unit <paramref name="dir"/>, its boxes padded by <paramref name="pad"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public WideRay(Vector3 o, Vector3 dir, float pad)
        {
            var inv = InvDir(dir);
            Origin = o;
            Inv = inv;
            Radius = pad;
            _ox = Vector128.Create(o.X); _oy = Vector128.Create(o.Y); _oz = Vector128.Create(o.Z);
            _ix = Vector128.Create(inv.X); _iy = Vector128.Create(inv.Y); _iz = Vector128.Create(inv.Z);
            _pad = Vector128.Create(pad);
            _padded = pad != 0f;
            O4 = Vector128.Create(o.X, o.Y, o.Z, 0f);
            Inv4 = Vector128.Create(inv.X, inv.Y, inv.Z, 1f);
            Pad4 = Vector128.Create(pad, pad, pad, 0f);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Test(in Wide n, float maxDist, out Vector128<float> tEnter)
        {
            Vector128<float> minX = n.MinX, minY = n.MinY, minZ = n.MinZ, maxX = n.MaxX, maxY = n.MaxY, maxZ = n.MaxZ;
            // Plain rays (most queries) skip the padding.
            if (_padded)
            {
                minX -= _pad; minY -= _pad; minZ -= _pad;
                maxX += _pad; maxY += _pad; maxZ += _pad;
            }
            var x1 = (minX - _ox) * _ix;
            var x2 = (maxX - _ox) * _ix;
            var y1 = (minY - _oy) * _iy;
            var y2 = (maxY - _oy) * _iy;
            var z1 = (minZ - _oz) * _iz;
            var z2 = (maxZ - _oz) * _iz;
            var lo = Vector128.MaxNative(
                Vector128.MaxNative(Vector128.MinNative(x1, x2), Vector128.MinNative(y1, y2)),
                Vector128.MaxNative(Vector128.MinNative(z1, z2), Vector128<float>.Zero));
            var hi = Vector128.MinNative(
                Vector128.MinNative(Vector128.MaxNative(x1, x2), Vector128.MaxNative(y1, y2)),
                Vector128.MinNative(Vector128.MaxNative(z1, z2), Vector128.Create(maxDist)));
            tEnter = lo;
            return (int)Vector128.LessThanOrEqual(lo, hi).ExtractMostSignificantBits() & n.Lanes;
        }
    }

    private void VisitAll<TV>(Vector3 o, Vector3 inv, Vector3 pad, float maxDist, ref TV visit) where TV : struct, IRayVisitor
    {
        for (var i = 0; i < _count; i++)
        {
            var b = _items[i].ShapeInternal.Aabb;
            if (Geometry.RayAabb(b.Min - pad, b.Max + pad, o, inv, maxDist, out _)) maxDist = visit.Visit(_items[i], maxDist);
        }
    }

    internal void Overlap(Vector3 min, Vector3 max, List<Collider> into)
    {
        foreach (var c in _big)
        {
            var bb = c.ShapeInternal.Aabb;
            if (Disjoint(bb.Min, bb.Max, min, max)) continue;
            into.Add(c);
        }
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref _nodes[stack[--sp]];
            if (Disjoint(node.Min, node.Max, min, max)) continue;
            if (node.Left < 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                    if (!Disjoint(_itemMin[i], _itemMax[i], min, max)) into.Add(_items[i]);
                continue;
            }
            if (sp + 2 > stack.Length)
            {
                for (var i = 0; i < _count; i++) into.Add(_items[i]);
                return;
            }
            stack[sp++] = node.Right;
            stack[sp++] = node.Left;
        }
    }

    private static bool Disjoint(Vector3 a, Vector3 b, Vector3 min, Vector3 max) =>
        a.X > max.X || a.Y > max.Y || a.Z > max.Z || b.X < min.X || b.Y < min.Y || b.Z < min.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 InvDir(Vector3 d) => new(
        MathF.Abs(d.X) > 1e-12f ? 1f / d.X : (d.X >= 0 ? 1e30f : -1e30f),
        MathF.Abs(d.Y) > 1e-12f ? 1f / d.Y : (d.Y >= 0 ? 1e30f : -1e30f),
        MathF.Abs(d.Z) > 1e-12f ? 1f / d.Z : (d.Z >= 0 ? 1e30f : -1e30f));
}
