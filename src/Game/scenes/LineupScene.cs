/*
 * Builds a viewing scene: cave air, a camera, a floor and two lanterns, then one stand per entry
 * of CharacterSkins.Looks. Each stand gets its skin, a name tag and a PoseDriver, which feeds the
 * body's animator a fixed state every frame. A row of catalogue icons on a screen canvas completes
 * it. Looks, the local state table and ShopCatalog.Skins are joined by index, so their orders must
 * agree.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The six skins side by side on a dark floor, each in another state of the body animator (idle, walk, run,
/// crouched, crouch-walking, dead), lit by lanterns, with the market pictures along the top. For looking at
/// characters without starting a match: `--scene Lineup`.
/// </summary>
public static class LineupScene
{
    public const string Name = "Lineup";

    public static void Register(World w) => w.Scenes.Register(Name, Build);

    public static void Build(World w, Scene scene)
    {
        RenderSettings.Of(w).Reset();
        // CaveAir follows the reset so that its values stand; the camera's background below reuses
        // its fog colour.
        var settings = CaveScene.CaveAir(w);

        var cam = w.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 1.6f, -5.2f);
        cam.Transform.EulerAngles = new Vector3(6f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = settings.FogColor;

        var floor = w.CreateObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Plane(30f, 30f, 6, 6);
        fr.Material = new Material(new Color(0.34f, 0.3f, 0.26f), "Rock");
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.1f, 30f);

        Lamp(w, new Vector3(-2.5f, 2.4f, -1.2f), 1.4f);
        Lamp(w, new Vector3(2.5f, 2.4f, -1.2f), 1.4f);

        // One row per skin, by index: a seventh look without a seventh row would throw in the
        // loop.
        var states = new (float dirX, bool crouch, bool run, bool dead)[]
        {
            (0f, false, false, false), (2.4f, false, false, false), (5f, false, true, false),
            (0f, true, false, false), (1.3f, true, false, false), (0f, false, false, true),
        };
        for (var i = 0; i < CharacterSkins.Looks.Length; i++)
        {
            var look = CharacterSkins.Looks[i];
            var holder = w.CreateObject("Stand " + look.Id);
            // 2.5 is the middle of the indices 0 to 5. The x values run from -3.25 to 3.25 in
            // steps of 1.3, and z goes 1.2, 0.6, 0 and back, so the middle pair stands nearest the
            // camera.
            holder.Transform.Position = new Vector3((i - 2.5f) * 1.3f, CharacterSkins.BodyDrop, 0.6f * MathF.Abs(i - 2.5f) - 0.3f);
            // A yaw of 180 faces the camera; even stands turn to 130 and odd ones to 230, showing
            // the bodies from alternating sides.
            holder.Transform.EulerAngles = new Vector3(0f, 180f + (i % 2 == 0 ? -50f : 50f), 0f);
            var anim = MpSkins.ApplyTo(holder, look.Id);
            var driver = holder.AddComponent<PoseDriver>();
            driver.anim = anim;
            (driver.dirX, driver.crouch, driver.run, driver.dead) = states[i];
            var tag = UiFactory.WorldCanvas(w, "Tag", new Vector2(300f, 60f), 1f, holder.Transform);
            tag.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
            // Scales the 300 by 60 canvas down to 1.8 by 0.36 world units.
            tag.Transform.LocalScale = new Vector3(0.006f);
            // Sets the world rotation, which cancels the stand's yaw inherited from the parent;
            // otherwise the names would be turned away with the bodies.
            tag.Transform.EulerAngles = new Vector3(0f, 0f, 0f);
            var label = UiFactory.Label(tag.Transform, "Text", ShopCatalog.Skins[i].displayName, 30f, TextAnchor.MiddleCenter, Color.White);
            label.OutlineSize = 0.25f;
            label.OutlineColor = Color.Black;
        }

        var canvas = UiFactory.Canvas(w, "Icons");
        for (var i = 0; i < ShopCatalog.Skins.Count; i++)
        {
            var icon = UiFactory.Image(canvas.Transform, ShopCatalog.Skins[i].id, Color.White, ShopCatalog.Icon(ShopCatalog.Skins[i].id));
            // Centred for six icons, from -375 to 375. At a step of 150, icons 128 wide leave 22
            // between them.
            icon.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2((i - 2.5f) * 150f, -90f), new Vector2(128f, 128f));
        }
    }

    private static void Lamp(World w, Vector3 at, float intensity)
    {
        var l = w.CreateObject("Lantern");
        l.Transform.Position = at;
        var light = l.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.8f, 0.55f);
        light.Range = 9f;
        light.Intensity = intensity;
    }

    /// <summary>Holds a body in one state, as the player or the stream would.</summary>
    private sealed class PoseDriver : Component
    {
        public Animator? anim;
        public float dirX;
        public bool crouch, run, dead;

        protected override void Update()
        {
            // The skin may have given no animator, or it may have been destroyed since; the driver
            // then does nothing.
            if (anim == null || !anim.IsAlive) return;
            anim.SetFloat("DirectionX", dirX);
            anim.SetBool("Crouch", crouch);
            anim.SetBool("Run", run);
            anim.SetBool("Dead", dead);
        }
    }
}
