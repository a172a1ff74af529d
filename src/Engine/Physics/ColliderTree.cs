using System.Numerics;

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

    /// <summary>Every item whose box the ray (inflated by <paramref name="inflate"/>) enters before the limit, nearest boxes first; the visitor returns the new limit.</summary>
    public void Ray<TV>(Vector3 o, Vector3 dir, float inflate, float maxDist, ref TV visit) where TV : struct, IRayVisitor
    {
        var inv = InvDir(dir);
        var pad = new Vector3(inflate);
        for (var i = 0; i < _big.Count; i++)
        {
            var b = _big[i].ShapeInternal.Aabb;
            if (Geometry.RayAabb(b.Min - pad, b.Max + pad, o, inv, maxDist, out _)) maxDist = visit.Visit(_big[i], maxDist);
        }
        if (_nodeCount == 0) return;
        var nodes = _nodes;
        Span<int> stack = stackalloc int[64];
        Span<float> enter = stackalloc float[64];
        var sp = 0;
        if (!Geometry.RayAabb(nodes[0].Min - pad, nodes[0].Max + pad, o, inv, maxDist, out var t0)) return;
        enter[sp] = t0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var n = stack[--sp];
            // Nearer children go first, so a hit found early cuts the farther ones.
            if (enter[sp] > maxDist) continue;
            ref readonly var node = ref nodes[n];
            if (node.Left < 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                    if (Geometry.RayAabb(_itemMin[i] - pad, _itemMax[i] + pad, o, inv, maxDist, out _)) maxDist = visit.Visit(_items[i], maxDist);
                continue;
            }
            if (sp + 2 > stack.Length) { VisitAll(o, inv, pad, maxDist, ref visit); return; }
            var l = node.Left;
            var r = node.Right;
            var hl = Geometry.RayAabb(nodes[l].Min - pad, nodes[l].Max + pad, o, inv, maxDist, out var tl);
            var hr = Geometry.RayAabb(nodes[r].Min - pad, nodes[r].Max + pad, o, inv, maxDist, out var tr);
            if (hl && hr)
            {
                if (tl <= tr) { enter[sp] = tr; stack[sp++] = r; enter[sp] = tl; stack[sp++] = l; }
                else { enter[sp] = tl; stack[sp++] = l; enter[sp] = tr; stack[sp++] = r; }
            }
            else if (hl) { enter[sp] = tl; stack[sp++] = l; }
            else if (hr) { enter[sp] = tr; stack[sp++] = r; }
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

    public static Vector3 InvDir(Vector3 d) => new(
        MathF.Abs(d.X) > 1e-12f ? 1f / d.X : (d.X >= 0 ? 1e30f : -1e30f),
        MathF.Abs(d.Y) > 1e-12f ? 1f / d.Y : (d.Y >= 0 ? 1e30f : -1e30f),
        MathF.Abs(d.Z) > 1e-12f ? 1f / d.Z : (d.Z >= 0 ? 1e30f : -1e30f));
}
