using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The humanoid rig every character body shares: bones named as the human bones (so the avatar finds them by
/// name), one vertex-coloured mesh skinned rigidly to them, the animator with its states and the two animation
/// components. The body stands with its feet at its origin, facing +z; its bones carry no rotation at bind time.
/// </summary>
public static class CharacterRig
{
    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";
    public static readonly string[] UpperArm = { Chest + "/LeftUpperArm", Chest + "/RightUpperArm" };
    public static readonly string[] LowerArm = { UpperArm[0] + "/LeftLowerArm", UpperArm[1] + "/RightLowerArm" };
    public static readonly string[] Hand = { LowerArm[0] + "/LeftHand", LowerArm[1] + "/RightHand" };
    public static readonly string[] UpperLeg = { Hips + "/LeftUpperLeg", Hips + "/RightUpperLeg" };
    public static readonly string[] LowerLeg = { UpperLeg[0] + "/LeftLowerLeg", UpperLeg[1] + "/RightLowerLeg" };
    public static readonly string[] Foot = { LowerLeg[0] + "/LeftFoot", LowerLeg[1] + "/RightFoot" };

    /// <summary>Bone lengths of a 1.8 m figure; a body scales them by its height.</summary>
    public const float HipsHeight = 0.95f, SpineUp = 0.1f, ChestUp = 0.2f, NeckUp = 0.22f, HeadUp = 0.1f;
    public const float ShoulderUp = 0.17f, UpperArmLength = 0.28f, LowerArmLength = 0.26f;
    public const float HipSide = 0.095f, HipDown = 0.06f, UpperLegLength = 0.42f, LowerLegLength = 0.4f;

    /// <summary>The bones of a new body under <paramref name="root"/>, keyed by path, for a figure of height k × 1.8 m and shoulders s wide.</summary>
    public static Dictionary<string, Transform> Bones(World w, Transform root, float k, float shoulders)
    {
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Transform Bone(string path, Transform parent, Vector3 at)
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            var t = w.CreateObject(name, parent).Transform;
            t.LocalPosition = at * k;
            bones[path] = t;
            return t;
        }
        var hips = Bone(Hips, root, new Vector3(0, HipsHeight, 0));
        var spine = Bone(Spine, hips, new Vector3(0, SpineUp, 0));
        var chest = Bone(Chest, spine, new Vector3(0, ChestUp, 0));
        var neck = Bone(Neck, chest, new Vector3(0, NeckUp, 0));
        Bone(Head, neck, new Vector3(0, HeadUp, 0));
        for (var side = 0; side < 2; side++)
        {
            var sx = side == 0 ? -1f : 1f;
            var upper = Bone(UpperArm[side], chest, new Vector3(0.2f * shoulders * sx, ShoulderUp, 0));
            var lower = Bone(LowerArm[side], upper, new Vector3(0, -UpperArmLength, 0));
            Bone(Hand[side], lower, new Vector3(0, -LowerArmLength, 0));
            var thigh = Bone(UpperLeg[side], hips, new Vector3(HipSide * sx, -HipDown, 0));
            var shin = Bone(LowerLeg[side], thigh, new Vector3(0, -UpperLegLength, 0));
            Bone(Foot[side], shin, new Vector3(0, -LowerLegLength, 0));
        }
        return bones;
    }

    /// <summary>Gathers primitive pieces, each carried by one bone, into one skinned mesh.</summary>
    public sealed class MeshKit
    {
        private readonly Transform _root;
        private readonly Dictionary<string, Transform> _bones;
        private readonly List<Transform> _boneList = new();
        private readonly List<Vector3> _verts = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Color> _colors = new();
        private readonly List<int> _tris = new();
        private readonly List<int> _boneOf = new();
        private readonly float _k;

        public MeshKit(Transform root, Dictionary<string, Transform> bones, float k)
        {
            _root = root;
            _bones = bones;
            _k = k;
        }

        /// <summary>A piece on the bone at <paramref name="bonePath"/>: the primitive scaled, turned, then placed at <paramref name="at"/> (metres of a 1.8 m figure).</summary>
        public MeshKit Add(string bonePath, Mesh primitive, Color color, Vector3 at, Vector3? scale = null, Vector3? euler = null)
        {
            var bone = _bones[bonePath];
            var index = _boneList.IndexOf(bone);
            if (index < 0) { index = _boneList.Count; _boneList.Add(bone); }
            Matrix4x4.Invert(_root.LocalToWorld, out var toRoot);
            var m = Matrix4x4.CreateScale((scale ?? Vector3.One) * _k)
                    * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler ?? Vector3.Zero))
                    * Matrix4x4.CreateTranslation(at * _k)
                    * bone.LocalToWorld * toRoot;
            Matrix4x4.Invert(m, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            var start = _verts.Count;
            for (var i = 0; i < primitive.VertexCount; i++)
            {
                _verts.Add(Vector3.Transform(primitive.Vertices[i], m));
                var n = Vector3.TransformNormal(primitive.Normals[i], normalM);
                _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : MathUtil.Up);
                _colors.Add(color);
                _boneOf.Add(index);
            }
            foreach (var t in primitive.Triangles) _tris.Add(start + t);
            return this;
        }

        public SkinnedMeshRenderer Finish(string name, Material material)
        {
            var mesh = Mesh.FromVertices(_verts.ToArray(), _tris.ToArray(), _normals.ToArray(), null, _colors.ToArray(), name);
            var renderer = _root.GameObject.AddComponent<MeshRenderer>();
            renderer.Material = material;
            var skin = _root.GameObject.AddComponent<SkinnedMeshRenderer>();
            skin.Bind(mesh, _boneList.ToArray(), _boneOf.ToArray());
            return skin;
        }
    }

    // Low primitives, made once per world: a body is a few thousand vertices, posed on the processor each frame.
    public static Mesh Ball(World w) => w.Resources.Asset("Rig/Ball", () => Mesh.Sphere(0.5f, 12, 8, "RigBall"));
    public static Mesh Limb(World w) => w.Resources.Asset("Rig/Limb", () => Mesh.Capsule(0.5f, 2f, 10, 6, "RigLimb"));
    public static Mesh Block(World w) => w.Resources.Asset("Rig/Block", () => Mesh.Box(Vector3.One, "RigBlock"));

    /// <summary>The animator of a body: the parameters the player, the stream and the animation helpers write, and the states they drive.</summary>
    public static AnimatorController Controller(CharacterClips clips)
    {
        var c = new AnimatorController("Character")
            .Float("DirectionX").Float("DirectionY").Float("SpineAngle")
            .Float("Speed").Float("MoveSign", 1f)
            .Bool("Crouch").Bool("Run").Bool("Dead").Bool("Swim");
        c.State("Idle", clips.Idle)
            .State("Walk", clips.Walk, speedParameter: "MoveSign")
            .State("Run", clips.Run, speedParameter: "MoveSign")
            .State("CrouchIdle", clips.CrouchIdle)
            .State("CrouchWalk", clips.CrouchWalk, speedParameter: "MoveSign")
            .State("Swim", clips.Swim)
            .State("Dead", clips.Dead, loop: false);
        c.DefaultState = "Idle";
        var dead = new AnimatorCondition("Dead", ConditionMode.If);
        var alive = new AnimatorCondition("Dead", ConditionMode.IfNot);
        var swim = new AnimatorCondition("Swim", ConditionMode.If);
        var dry = new AnimatorCondition("Swim", ConditionMode.IfNot);
        var crouch = new AnimatorCondition("Crouch", ConditionMode.If);
        var stand = new AnimatorCondition("Crouch", ConditionMode.IfNot);
        var run = new AnimatorCondition("Run", ConditionMode.If);
        var noRun = new AnimatorCondition("Run", ConditionMode.IfNot);
        var moving = new AnimatorCondition("Speed", ConditionMode.Greater, 0.1f);
        var still = new AnimatorCondition("Speed", ConditionMode.Less, 0.1f);
        var fast = new AnimatorCondition("Speed", ConditionMode.Greater, 0.5f);
        var slow = new AnimatorCondition("Speed", ConditionMode.Less, 0.5f);

        c.Transition(null, "Dead", 0.2f, dead);
        c.Transition(null, "Swim", 0.35f, swim, alive);
        c.Transition("Dead", "Idle", 0.4f, alive);
        c.Transition("Swim", "Idle", 0.35f, dry);
        c.Transition("Idle", "CrouchIdle", 0.25f, crouch);
        c.Transition("Idle", "Run", 0.2f, moving, fast, run);
        c.Transition("Idle", "Walk", 0.2f, moving);
        c.Transition("Walk", "CrouchWalk", 0.25f, crouch);
        c.Transition("Walk", "Run", 0.25f, fast, run);
        c.Transition("Walk", "Idle", 0.25f, still);
        c.Transition("Run", "CrouchWalk", 0.25f, crouch);
        c.Transition("Run", "Walk", 0.25f, noRun);
        c.Transition("Run", "Walk", 0.25f, slow);
        c.Transition("CrouchIdle", "Idle", 0.25f, stand);
        c.Transition("CrouchIdle", "CrouchWalk", 0.2f, moving);
        c.Transition("CrouchWalk", "Walk", 0.25f, stand);
        c.Transition("CrouchWalk", "CrouchIdle", 0.2f, still);
        return c;
    }

    /// <summary>The animation components of a body, next to its animator.</summary>
    public static void AddAnimation(GameObject body)
    {
        body.AddComponent<CharacterAnimHelper>();
        body.AddComponent<HeadAim>();
    }
}
