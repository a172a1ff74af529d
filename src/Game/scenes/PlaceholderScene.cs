/*
 * Builds a small lit test scene in one pass and gives it a little life through private components.
 * Build sets the render settings, then makes the camera, moon, floor, boxes, column and trigger
 * zone, bakes the navigation ground from the colliders it has just placed, and ends with the label
 * and the lamps. Order matters there: the navigation step needs the finished obstacles. Afterwards
 * Flicker varies the lamps' intensity, LampGizmos draws debug shapes from the world's render
 * registry, and QuitOnEscape ends the app.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Scenes;

/// <summary>A dark floor with a few boxes in fog, lit by a faint moon and two lamps; stands in until the menus exist.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    /// <summary>Shown on screen so a look at a screenshot tells whether the font draws the Turkish letters.</summary>
    public const string LabelText = "Karanlıkta bir ses: İleri, Şimdi, Ğ ğ Ç ç Ö ö Ü ü";

    /// <summary>
    /// Used for both the fog and the camera background, so far objects fade into the backdrop
    /// instead of standing out as silhouettes.
    /// </summary>
    public static readonly Color FogColor = new(0.07f, 0.08f, 0.1f);

    public static void Build(World world, Scene scene)
    {
        var settings = RenderSettings.Of(world);
        // Must come before the assignments below, which build on the defaults; a later reset would
        // undo them.
        settings.Reset();
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        // With squared exponential fog, about 57% of a surface's colour is left at 10 m and under
        // 1% at 29 m, the distance from the camera to the centre of the last box.
        settings.FogDensity = 0.075f;
        settings.FogColor = FogColor;
        settings.AmbientLight = new Color(0.1f, 0.1f, 0.13f);

        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 1.7f, -7f);
        cam.Transform.EulerAngles = new Vector3(8f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 80f;
        camera.BackgroundColor = FogColor;
        cam.AddComponent<QuitOnEscape>();
        cam.AddComponent<LampGizmos>();

        var moon = world.CreateObject("Moon");
        moon.Transform.EulerAngles = new Vector3(40f, -35f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = new Color(0.55f, 0.62f, 0.8f);
        moonLight.Intensity = 0.45f;
        settings.Sun = moonLight;

        var floor = world.CreateObject("Floor");
        var floorCollider = floor.AddComponent<BoxCollider>();
        // A slab 1 m thick centred at -0.5 has its top at y = 0, level with the drawn plane, which
        // has no thickness.
        floorCollider.Center = new Vector3(0f, -0.5f, 0f);
        floorCollider.Size = new Vector3(60f, 1f, 60f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = Mesh.Plane(60f, 60f, 12, 12);
        floorRenderer.Material = new Material(new Color(0.42f, 0.4f, 0.36f), "Floor");

        // One unit cube serves all the boxes; their size comes from LocalScale, which is why the
        // colliders below are given no size.
        var boxMesh = Mesh.Box(1f);
        var crate = new Material(new Color(0.55f, 0.36f, 0.22f), "Crate");
        var stone = new Material(new Color(0.5f, 0.52f, 0.55f), "Stone");
        // Each Pos.Y is half the box's height, so the boxes rest on the floor: the 3 m cube sits
        // at 1.5. Keep the two in step when changing a scale.
        var boxes = new (Vector3 Pos, Vector3 Scale, float Yaw, Material Mat)[]
        {
            (new Vector3(-1.6f, 0.5f, -1f), new Vector3(1f), 20f, crate),
            (new Vector3(1.8f, 0.75f, 1.5f), new Vector3(1.5f), -15f, stone),
            (new Vector3(-3.5f, 1f, 6f), new Vector3(1.2f, 2f, 1.2f), 40f, stone),
            (new Vector3(3.8f, 0.6f, 9f), new Vector3(1.2f), 10f, crate),
            (new Vector3(-0.5f, 1.5f, 15f), new Vector3(3f), 30f, stone),
            (new Vector3(6f, 2f, 22f), new Vector3(4f), 0f, stone),
        };
        // Collected for the navigation build below, which must cut these boxes out of the walkable
        // ground.
        var solids = new List<Collider>();
        for (var i = 0; i < boxes.Length; i++)
        {
            var b = world.CreateObject($"Box {i + 1}");
            b.Transform.Position = boxes[i].Pos;
            b.Transform.LocalScale = boxes[i].Scale;
            b.Transform.EulerAngles = new Vector3(0f, boxes[i].Yaw, 0f);
            var r = b.AddComponent<MeshRenderer>();
            r.Mesh = boxMesh;
            r.Material = boxes[i].Mat;
            solids.Add(b.AddComponent<BoxCollider>());
        }

        var column = world.CreateObject("Column");
        // Half of the 2.5 m height, so the capsule's foot touches the floor. The collider repeats
        // the mesh's radius and height by hand; change them together.
        column.Transform.Position = new Vector3(-2.8f, 1.25f, 2.5f);
        var columnRenderer = column.AddComponent<MeshRenderer>();
        columnRenderer.Mesh = Mesh.Capsule(0.35f, 2.5f);
        columnRenderer.Material = stone;
        var columnCollider = column.AddComponent<CapsuleCollider>();
        columnCollider.Radius = 0.35f;
        columnCollider.Height = 2.5f;

        // An invisible trigger volume reaching from the floor to 2 m. It is left out of the
        // navigation obstacles, so the ground inside it stays walkable.
        var zone = world.CreateObject("Zone");
        zone.Transform.Position = new Vector3(1.5f, 1f, 4.5f);
        var zoneCollider = zone.AddComponent<BoxCollider>();
        zoneCollider.IsTrigger = true;
        zoneCollider.Size = new Vector3(2.5f, 2f, 2.5f);

        // Walkable ground around the boxes, for the debug view and any agent that comes later.
        var nav = new NavMeshBuilder { AgentRadius = 0.4f, CellSize = 0.25f }
            .AddRect(-12f, -10f, 12f, 28f, 0f)
            .AddObstacles(solids)
            .AddObstacles(new Collider[] { columnCollider });
        // Has to follow the placing of the boxes and the column, since their colliders are the
        // obstacles. The floor's collider is not among them, as it would block the ground itself.
        NavigationWorld.Of(world).Build(nav);

        var canvas = UiFactory.Canvas(world, "Canvas");
        var label = UiFactory.Label(canvas.Transform, "Label", LabelText, 48f, TextAnchor.MiddleCenter, new Color(0.92f, 0.9f, 0.85f));
        label.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.85f), Vector2.Zero, new Vector2(1600f, 120f));
        label.OutlineSize = 2f;

        AddLamp(world, "Lamp A", new Vector3(-0.6f, 1.2f, 0.2f), new Color(1f, 0.68f, 0.38f), 2.2f, 7f);
        AddLamp(world, "Lamp B", new Vector3(2.5f, 2.2f, 7.5f), new Color(0.5f, 0.85f, 1f), 2.5f, 9f);
    }

    /// <summary>
    /// Makes a point light with a small glass bulb as its child, so the bulb follows the lamp. The
    /// caller's intensity becomes the peak of the flicker, not its middle.
    /// </summary>
    private static void AddLamp(World world, string name, Vector3 position, Color color, float intensity, float range)
    {
        var lamp = world.CreateObject(name);
        lamp.Transform.Position = position;
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        var bulb = world.CreateObject("Bulb", lamp.Transform);
        bulb.Transform.LocalScale = new Vector3(0.18f);
        var r = bulb.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere(0.5f, 12, 8);
        // Unlit keeps the glass in the lamp's colour regardless of how light falls on it; each
        // lamp gets its own material because the colours differ.
        r.Material = new Material(color, name + " glass") { Unlit = true, Emission = color * 0.3f };
        lamp.AddComponent<Flicker>();
    }

    /// <summary>A lamp's slow uneven pulse.</summary>
    private sealed class Flicker : Component
    {
        private Light? _light;
        private float _base;
        private float _phase;

        protected override void Start()
        {
            _light = GetComponent<Light>();
            // Remembers the intensity set by AddLamp. Update scales this value rather than the
            // current one, so the pulse cannot drift over time.
            _base = _light?.Intensity ?? 0f;
            // A random offset in time, so that the two lamps do not pulse in step.
            _phase = World.Random.Value * 10f;
        }

        protected override void Update()
        {
            if (_light == null) return;
            var t = Time.Time + _phase;
            // Two sines with periods of about 2.7 s and 0.9 s keep the factor between 0.7 and 1: a
            // lamp of 2.2 moves between 1.54 and 2.2.
            _light.Intensity = _base * (0.85f + 0.1f * MathF.Sin(t * 2.3f) + 0.05f * MathF.Sin(t * 7.1f));
        }
    }

    /// <summary>With --debug-draw: each lamp's reach and each renderer's bounds.</summary>
    private sealed class LampGizmos : Component, IDebugDrawer
    {
        /// <summary>
        /// Registration follows the enabled state, so a disabled component is no longer in the
        /// registry to be asked to draw.
        /// </summary>
        protected override void OnEnable() => DebugDrawRegistry.Of(World).Add(this);
        protected override void OnDisable() => DebugDrawRegistry.Of(World).Remove(this);

        /// <summary>
        /// Walks the world's registries rather than a list kept by Build, so lights and renderers
        /// added elsewhere in the same world are drawn too.
        /// </summary>
        public void DrawDebug(IDebugDraw draw)
        {
            var reg = RenderRegistry.Of(World);
            for (var i = 0; i < reg.Lights.Count; i++)
            {
                var light = reg.Lights[i];
                // Directional lights such as the moon are skipped. The sphere has a quarter of the
                // real range, 1.75 m for a lamp of 7 m, so it marks the lamp without enclosing the
                // scene.
                if (light.Type == LightType.Point) draw.WireSphere(light.Position, light.Range * 0.25f, light.Color);
            }
            for (var i = 0; i < reg.Renderers.Count; i++)
            {
                var b = reg.Renderers[i].WorldBounds;
                // Drawn without rotation because the bounds are in world axes; a turned box
                // therefore gets a frame larger than itself.
                draw.WireBox(b.Center, b.Size, System.Numerics.Quaternion.Identity, new Color(0.2f, 1f, 0.3f));
            }
        }
    }

    private sealed class QuitOnEscape : Component
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) World.App.Quit();
        }
    }
}
