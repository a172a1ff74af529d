using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>
/// The owner's nickname above a copy, turned towards the camera. The nickname is shown as it stands: markup in a
/// name is drawn as typed, never read as colours. A tag whose line of sight from the camera is blocked by solid
/// ground or walls is hidden, since the interface is drawn over the scene and would otherwise show through rock.
/// The tag keeps a readable size on screen: a fixed size in the world would fill the view of a player standing
/// next to the copy and shrink to nothing across a chamber.
/// </summary>
public class PlayerNameTag : Component
{
    /// <summary>The label's font size in canvas units, and the canvas's own scale before the first frame.</summary>
    public const float FontSize = 21f, StartScale = 0.01f;
    /// <summary>The text's height as a share of the view's height, at <see cref="NearDistance"/> and beyond <see cref="FarDistance"/>.</summary>
    public const float NearShare = 0.032f, FarShare = 0.022f;
    public const float NearDistance = 1f, FarDistance = 10f;

    /// <summary>
    /// A character's origin is the centre of its capsule, 0.9 m above its feet, so this puts the tag about 2.1 m above
    /// the ground, just over the tallest head.
    /// </summary>
    public static readonly Vector3 TagOffset = new(0f, 1.2f, 0f);

    public Transform? tag_;
    public Camera? cachedCam;
    private Canvas? _canvas;
    private Text? _label;

    /// <summary>The nickname on the tag, "?" while the copy has no owner.</summary>
    public string Shown => _label?.Value ?? "";
    /// <summary>False while something solid stands between the camera and the tag.</summary>
    public bool Visible => _canvas != null && _canvas.Enabled;

    protected override void Start()
    {
        var root = UiFactory.WorldCanvas(World, "NameTag", new Vector2(300f, 60f), 1f, Transform);
        root.Transform.LocalPosition = TagOffset;
        root.Transform.LocalScale = new Vector3(StartScale);
        _canvas = root.GetComponent<Canvas>();
        var text = UiFactory.Label(root.Transform, "Text", Nickname(), FontSize, TextAnchor.MiddleCenter, Color.White);
        text.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 60f));
        text.RichText = false;
        text.Wrap = false;
        text.OutlineSize = 0.25f;
        text.OutlineColor = new Color(0f, 0f, 0f, 1f);
        _label = text;
        tag_ = root.Transform;
    }

    /// <summary>
    /// The canvas scale at which the text stands a share of the view's height: a little larger up close, smaller far
    /// off, as a sign would, but never so large that it covers a neighbour's view nor so small that it cannot be read.
    /// <paramref name="depth"/> is the tag's distance along the view: a tag towards the edge of the view is nearer the
    /// image and, turned to the eye, stands slanted to it, so it is drawn larger than one straight ahead.
    /// </summary>
    public static float ScaleAt(float distance, float depth, float verticalFov)
    {
        var d = MathF.Max(distance, 0.05f);
        var z = Math.Clamp(depth, 0.05f, d);
        var u = Math.Clamp((d - NearDistance) / (FarDistance - NearDistance), 0f, 1f);
        var share = NearShare + (FarShare - NearShare) * u;
        var viewHeight = 2f * z * MathF.Tan(Math.Clamp(verticalFov, 1f, 179f) * 0.5f * MathF.PI / 180f);
        return share * viewHeight * (z / d) / FontSize;
    }

    private string Nickname()
    {
        var name = GetComponent<NetView>()?.Owner?.NickName;
        return string.IsNullOrEmpty(name) ? "?" : name;
    }

    protected override void LateUpdate()
    {
        if (tag_ == null || _label == null) return;
        if (cachedCam == null || !cachedCam.IsAlive || !cachedCam.IsActiveAndEnabled)
        {
            cachedCam = Camera.Main(World);
            if (cachedCam == null)
                foreach (var c in RenderRegistry.Of(World).Cameras)
                    if (c.IsActiveAndEnabled) { cachedCam = c; break; }
            if (cachedCam == null) return;
        }
        var from = cachedCam.Transform.Position;
        var dir = tag_.Position - from;
        if (dir.LengthSquared() < 1e-8f) return;
        tag_.Rotation = MathUtil.LookRotation(dir, MathUtil.Up);
        var dist = dir.Length();
        var depth = Vector3.Dot(dir, cachedCam.Transform.Forward);
        tag_.LocalScale = new Vector3(ScaleAt(dist, depth, cachedCam.FieldOfView));
        var blocked = PhysicsWorld.Of(World).Raycast(from, dir / dist, dist, triggers: QueryTriggerInteraction.Ignore);
        if (_canvas != null && _canvas.Enabled == blocked) _canvas.Enabled = !blocked;
    }
}
