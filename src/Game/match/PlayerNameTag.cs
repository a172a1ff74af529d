using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>
/// The owner's nickname above a copy, turned towards the camera. The nickname is shown as it stands: markup in a
/// name is drawn as typed, never read as colours. A tag whose line of sight from the camera is blocked by solid
/// ground or walls is hidden, since the interface is drawn over the scene and would otherwise show through rock.
/// </summary>
public class PlayerNameTag : Component
{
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
        root.Transform.LocalScale = new Vector3(0.01f);
        _canvas = root.GetComponent<Canvas>();
        var text = UiFactory.Label(root.Transform, "Text", Nickname(), 21f, TextAnchor.MiddleCenter, Color.White);
        text.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 60f));
        text.RichText = false;
        text.Wrap = false;
        text.OutlineSize = 0.25f;
        text.OutlineColor = new Color(0f, 0f, 0f, 1f);
        _label = text;
        tag_ = root.Transform;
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
        var blocked = PhysicsWorld.Of(World).Raycast(from, dir / dist, dist, triggers: QueryTriggerInteraction.Ignore);
        if (_canvas != null && _canvas.Enabled == blocked) _canvas.Enabled = !blocked;
    }
}
