using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// A mesh that follows bones: every vertex belongs to one bone and moves rigidly with it. After the late step the
/// bind-pose mesh is posed into a mesh of this renderer's own, which the <see cref="MeshRenderer"/> on the same
/// object draws; hosts therefore need nothing of their own for it.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>The mesh at bind time, in this object's space.</summary>
    public Mesh? SharedMesh;
    public Transform[] Bones = Array.Empty<Transform>();
    /// <summary>Per bone: its world-to-local matrix times this object's local-to-world, both taken at bind time.</summary>
    public Matrix4x4[] BindPoses = Array.Empty<Matrix4x4>();
    /// <summary>Per vertex of <see cref="SharedMesh"/>: the index of its bone.</summary>
    public int[] BoneIndices = Array.Empty<int>();

    private Mesh? _posed;
    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    private bool _warned;

    /// <summary>The posed mesh, made on first use.</summary>
    public Mesh? PosedMesh => _posed;

    /// <summary>
    /// Binds <paramref name="bones"/> as they stand now: the bind poses are taken from their current world matrices
    /// and this object's.
    /// </summary>
    public void Bind(Mesh mesh, Transform[] bones, int[] boneIndices)
    {
        SharedMesh = mesh;
        Bones = bones;
        BoneIndices = boneIndices;
        var self = Transform.LocalToWorld;
        BindPoses = new Matrix4x4[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            Matrix4x4.Invert(bones[i].LocalToWorld, out var inv);
            BindPoses[i] = self * inv;
        }
        _posed = null;
    }

    protected internal override void OnEnable() => SkinningSystem.Of(World).Add(this);
    protected internal override void OnDisable() => World.GetService<SkinningSystem>()?.Remove(this);

    // A copy poses its own mesh; the bind data stays shared.
    protected internal override void OnCloned(Component source)
    {
        _posed = null;
        _skin = Array.Empty<Matrix4x4>();
    }

    /// <summary>Poses the mesh from the bones' current placement.</summary>
    public void Pose()
    {
        var src = SharedMesh;
        if (src == null || Bones.Length == 0 || BindPoses.Length != Bones.Length || BoneIndices.Length != src.VertexCount)
        {
            if (!_warned && src != null)
            {
                _warned = true;
                Log.Warning($"Skinned mesh on '{Transform.Path}' has {Bones.Length} bones, {BindPoses.Length} bind poses and {BoneIndices.Length} bone indices for {src.VertexCount} vertices; not posed.");
            }
            return;
        }
        if (_posed == null)
        {
            _posed = Mesh.FromVertices((Vector3[])src.Vertices.Clone(), src.Triangles, (Vector3[])src.Normals.Clone(), src.Uvs,
                src.Colors.Length > 0 ? src.Colors : null, src.Name + " (posed)");
            var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
            r.Mesh = _posed;
        }
        if (_skin.Length != Bones.Length) _skin = new Matrix4x4[Bones.Length];
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        for (var b = 0; b < Bones.Length; b++)
        {
            var bone = Bones[b];
            _skin[b] = bone != null && bone.GameObject.IsAlive ? BindPoses[b] * bone.LocalToWorld * toLocal : Matrix4x4.Identity;
        }
        var sv = src.Vertices;
        var sn = src.Normals;
        var dv = _posed.Vertices;
        var dn = _posed.Normals;
        var idx = BoneIndices;
        for (var i = 0; i < sv.Length; i++)
        {
            var b = idx[i];
            if ((uint)b >= (uint)_skin.Length) { dv[i] = sv[i]; dn[i] = sn[i]; continue; }
            ref readonly var m = ref _skin[b];
            dv[i] = Vector3.Transform(sv[i], m);
            dn[i] = Vector3.TransformNormal(sn[i], m);
        }
        _posed.MarkVerticesChanged();
    }
}

/// <summary>Poses every enabled skinned mesh once a frame, after the late step (head turns and the like are done by then).</summary>
public sealed class SkinningSystem : IWorldSystem
{
    private readonly List<SkinnedMeshRenderer> _renderers = new();

    private SkinningSystem() { }

    public static SkinningSystem Of(World world) => world.Service(_ => new SkinningSystem());

    public int Order => 100;

    internal void Add(SkinnedMeshRenderer r)
    {
        if (!_renderers.Contains(r)) _renderers.Add(r);
    }

    internal void Remove(SkinnedMeshRenderer r) => _renderers.Remove(r);

    public void OnFrame(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterLateUpdate) return;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.IsActiveAndEnabled) r.Pose();
        }
    }
}
