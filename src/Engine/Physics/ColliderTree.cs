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

    private Vector3[] _min = new Vector3[16];
    private Vector3[] _max = new Vector3[16];
    private int[] _left = new int[16];   // -1 for a leaf
    private int[] _start = new int[16];  // leaf: first item; inner: right child
    private int[] _count = new int[16];
    private Collider[] _items = Array.Empty<Collider>();
    private Vector3[] _centres = Array.Empty<Vector3>();
    private int _nodeCount;

    public int ItemCount { get; private set; }

    public void Build(List<Collider> colliders)
    {
        ItemCount = colliders.Count;
        if (_items.Length < ItemCount)
        {
            _items = new Collider[ItemCount];
            _centres = new Vector3[ItemCount];
        }
        for (var i = 0; i < ItemCount; i++)
        {
            _items[i] = colliders[i];
            _centres[i] = colliders[i].ShapeInternal.Aabb.Center;
        }
        Array.Clear(_items, ItemCount, _items.Length - ItemCount);
        _nodeCount = 0;
        if (ItemCount == 0) return;
        var needed = 2 * ItemCount / LeafSize + 4;
        if (_min.Length < needed * 2)
        {
            var n = needed * 2;
            _min = new Vector3[n]; _max = new Vector3[n]; _left = new int[n]; _start = new int[n]; _count = new int[n];
        }
        BuildNode(0, ItemCount);
    }

    private int NewNode()
    {
        if (_nodeCount == _min.Length)
        {
            var n = _min.Length * 2;
            Array.Resize(ref _min, n); Array.Resize(ref _max, n); Array.Resize(ref _left, n); Array.Resize(ref _start, n); Array.Resize(ref _count, n);
        }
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
        _min[node] = mn;
        _max[node] = mx;
        if (count <= LeafSize)
        {
            _left[node] = -1;
            _start[node] = start;
            _count[node] = count;
            return node;
        }
        var ext = cmx - cmn;
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        var keys = new float[count];
        for (var i = 0; i < count; i++) keys[i] = axis == 0 ? _centres[start + i].X : axis == 1 ? _centres[start + i].Y : _centres[start + i].Z;
        // Keep items and centres in step while sorting by the key.
        var idx = new int[count];
        for (var i = 0; i < count; i++) idx[i] = i;
        Array.Sort(keys, idx);
        var items = new Collider[count];
        var centres = new Vector3[count];
        for (var i = 0; i < count; i++) { items[i] = _items[start + idx[i]]; centres[i] = _centres[start + idx[i]]; }
        Array.Copy(items, 0, _items, start, count);
        Array.Copy(centres, 0, _centres, start, count);
        var half = count / 2;
        var l = BuildNode(start, half);
        var r = BuildNode(start + half, count - half);
        _left[node] = l;
        _start[node] = r;
        _count[node] = 0;
        return node;
    }

    /// <summary>Every item whose box the ray (inflated by <paramref name="inflate"/>) enters before <paramref name="maxDist"/>; the visitor returns the new limit.</summary>
    public void Ray<TV>(Vector3 o, Vector3 dir, float inflate, float maxDist, ref TV visit) where TV : struct, IRayVisitor
    {
        if (_nodeCount == 0) return;
        var inv = InvDir(dir);
        var pad = new Vector3(inflate);
        Span<int> stack = stackalloc int[128];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var n = stack[--sp];
            if (!Geometry.RayAabb(_min[n] - pad, _max[n] + pad, o, inv, maxDist, out _)) continue;
            if (_left[n] < 0)
            {
                var s = _start[n];
                for (var i = s; i < s + _count[n]; i++) maxDist = visit.Visit(_items[i], maxDist);
                continue;
            }
            if (sp + 2 > stack.Length) { VisitAll(o, inv, pad, maxDist, ref visit); return; }
            stack[sp++] = _start[n];
            stack[sp++] = _left[n];
        }
    }

    private void VisitAll<TV>(Vector3 o, Vector3 inv, Vector3 pad, float maxDist, ref TV visit) where TV : struct, IRayVisitor
    {
        for (var i = 0; i < ItemCount; i++)
        {
            var b = _items[i].ShapeInternal.Aabb;
            if (Geometry.RayAabb(b.Min - pad, b.Max + pad, o, inv, maxDist, out _)) maxDist = visit.Visit(_items[i], maxDist);
        }
    }

    public void Overlap(Vector3 min, Vector3 max, List<Collider> into)
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[128];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var n = stack[--sp];
            var a = _min[n];
            var b = _max[n];
            if (a.X > max.X || a.Y > max.Y || a.Z > max.Z || b.X < min.X || b.Y < min.Y || b.Z < min.Z) continue;
            if (_left[n] < 0)
            {
                var s = _start[n];
                for (var i = s; i < s + _count[n]; i++)
                {
                    var bb = _items[i].ShapeInternal.Aabb;
                    var bmin = bb.Min;
                    var bmax = bb.Max;
                    if (bmin.X > max.X || bmin.Y > max.Y || bmin.Z > max.Z || bmax.X < min.X || bmax.Y < min.Y || bmax.Z < min.Z) continue;
                    into.Add(_items[i]);
                }
                continue;
            }
            if (sp + 2 > stack.Length)
            {
                for (var i = 0; i < ItemCount; i++) into.Add(_items[i]);
                return;
            }
            stack[sp++] = _start[n];
            stack[sp++] = _left[n];
        }
    }

    public static Vector3 InvDir(Vector3 d) => new(
        MathF.Abs(d.X) > 1e-12f ? 1f / d.X : (d.X >= 0 ? 1e30f : -1e30f),
        MathF.Abs(d.Y) > 1e-12f ? 1f / d.Y : (d.Y >= 0 ? 1e30f : -1e30f),
        MathF.Abs(d.Z) > 1e-12f ? 1f / d.Z : (d.Z >= 0 ? 1e30f : -1e30f));
}
