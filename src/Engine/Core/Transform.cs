/*
 * Places an object in the world from a position, rotation and scale held relative to its parent,
 * and keeps the parent-child links. Writes end up in the local fields and call MarkDirty, which
 * flags the whole subtree; LocalToWorld then rebuilds on the next read, pulling the parent's
 * matrix first. World-space setters convert their value through the parent and store it as local.
 * SetParent does a full move, including scene roots and active state, while the internal link
 * methods change only the links and leave the rest to their caller.
 */
using System.Numerics;

namespace Velkoran.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    /// <summary>
    /// List order is sibling order, which Find and FindDeep use to decide between children of the
    /// same name.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => Parent == null ? this : Parent.Root;

    /// <summary>Bumped on every change of this transform or an ancestor; lets physics and UI notice moves cheaply.</summary>
    public int Version { get; private set; }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.SceneRootIndex();

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { GameObject.SetSceneRootIndex(index); return; }
        var list = Parent._children;
        list.Remove(this);
        // The clamp runs after the removal, so Count excludes this transform: among three siblings
        // int.MaxValue becomes 2, which appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // System.Numerics uses row vectors, so the leftmost matrix applies first. With
                // scale 2 and position (5,0,0), local point (1,0,0) becomes (2,0,0), then (7,0,0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent == null ? local : local * Parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on some axis makes the matrix non-invertible; identity is then used, so points
    /// pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            // With an unrotated parent at (10,0,0) and scale 2, world (14,0,0) is stored as local
            // (2,0,0).
            LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right operand first, the reverse of the matrix order in
        // LocalToWorld.
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale assuming no shear (axis scales multiplied along the chain).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(MathUtil.Forward, Rotation);
        set => Rotation = MathUtil.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Uses rotation only, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>
    /// A local delta is turned but not scaled: one unit moves one world unit even when the object's
    /// scale is 2.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = MathUtil.Euler(euler);
        // Multiplying on the left turns about world axes, on the right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, MathUtil.Up);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (dir.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(dir, up);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Walks up from the new parent before anything changes, so a rejected move leaves the tree
        // intact. It also catches parenting to itself.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own child.");
        // World values and the active state depend on the current parent, so they must be read
        // before the links change.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else GameObject.DetachFromSceneRoots();
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else GameObject.AttachToSceneRoots();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives local scale 0.5.
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        // Needed when local values are kept: they are unchanged, but the new parent gives them a
        // different world matrix.
        MarkDirty();
        GameObject.OnHierarchyChanged(wasActive);
    }

    /// <summary>
    /// A divisor near zero returns the dividend, keeping infinity and NaN out of the local scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>A descendant by a path of child names such as "TopBar/CoinGroup/CoinText"; inactive ones included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty segments are skipped, so "/A//B" equals "A/B", and "/" returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
            {
                // Only the first match is followed; if the rest of the path is missing beneath it,
                // a later sibling of the same name isn't tried.
                if (c.Name == part && !c.GameObject.IsPendingDestroy) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant with this name, depth first in child order.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // Skips the whole subtree of an object awaiting destruction, not just the object.
            if (c.GameObject.IsPendingDestroy) continue;
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>"Root/Child/Leaf", for log lines.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    internal void MarkDirty()
    {
        _dirty = true;
        Version++;
        // Recurses even into children already dirty, because their Version must still rise with
        // each change.
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>
    /// Drops one side of the link only; the child's Parent stays set until ClearParentInternal.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    /// <summary>
    /// Expects a transform that is in no other child list, since it removes it from none.
    /// </summary>
    internal void AttachChildSilently(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void ClearParentInternal() => Parent = null;
}
