/*
 * Turns the camera's crossing of a water surface into a change of fog, clear colour, view cover
 * and sound, and back again. Awake takes the surface height from the object and shares it through
 * the static Level, which the swimming, shark, particle and light shaft code reads. LateUpdate
 * then compares the active camera with that height: a crossing runs Enter or Exit once, and
 * UpdateUnderwater runs on each frame spent below. Enter has to store the scene's settings before
 * it overwrites them, because Exit and OnDisable both restore from those fields.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

/// <summary>
/// The scene's water: publishes its surface height as <see cref="Level"/> and, while the active camera is below
/// it, swaps the fog and the camera's clear colour for the underwater ones (deeper with depth when asked), covers the
/// view with a tint or a screen quad, and plays the dive, ambience and exit sounds. Everything goes back when the
/// camera comes up or the component is disabled.
/// </summary>
public class UnderwaterEffect : Component
{
    /// <summary>The water surface height of the current scene; negative infinity while no water object holds it.</summary>
    public static float Level = float.NegativeInfinity;

    /// <summary>
    /// Awake overwrites this with the object's Y, so a value set before Awake is lost.
    /// </summary>
    public float waterLevel = 7.5f;

    public Color underwaterFogColor = new(0.015f, 0.09f, 0.05f, 1f);
    public float underwaterFogDensity = 0.2f;
    public Color overlayTint = new(0.04f, 0.3f, 0.15f, 0.34f);
    public int overlaySortingOrder = -100;
    public bool depthGradient;
    public Color deepFogColor = new(0.003f, 0.018f, 0.045f, 1f);
    /// <summary>
    /// Read only when depthGradient is on. With the default values the fog thins as it darkens,
    /// from 0.2 at the surface to 0.075 at gradientDepth and deeper.
    /// </summary>
    public float deepFogDensity = 0.075f;
    public float gradientDepth = 55f;
    /// <summary>
    /// Chooses how the view is covered: with a material it is a quad in front of the camera, with
    /// null the flat canvas tint.
    /// </summary>
    public Material? screenMaterial;
    public AudioClip? diveSound, exitSound, ambienceLoop;
    public float ambienceVolume = 1f;
    public float splashVolume = 0.55f;

    /// <summary>
    /// The side of the surface that the last check found. The saved values below may be restored
    /// only while this is true.
    /// </summary>
    public bool under;
    public bool savedFogOn;
    public FogMode savedMode;
    public Color savedColor;
    public float savedDensity;
    /// <summary>
    /// The camera whose clear settings Enter changed. After a camera switch it may not be the
    /// active one, so the restore goes to this one.
    /// </summary>
    public Camera? clearedCam;
    public CameraClearFlags savedClear;
    public Color savedBg;
    public GameObject? overlayGo;
    public AudioSource? loopSource, splashSource;
    public GameObject? screenGo;
    public MeshRenderer? screenMr;
    public Mesh? screenMesh;
    public Camera? setupCam;

    /// <summary>Float equality as the platform measures it: within 1e-6 of the larger size, or 8 of the smallest float.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    protected override void Awake()
    {
        // One water object a scene: a second one still takes over (the last made holds the level), but say so.
        foreach (var other in World.FindObjectsOfType<UnderwaterEffect>(true))
            if (other != this && other.IsAlive)
            {
                Log.Warning($"Water: '{Transform.Path}' is a second water object in the scene; it now holds the water level.");
                break;
            }
        // The height is read once here; moving the object later does not move the surface.
        waterLevel = Level = Transform.Position.Y;
    }

    protected override void OnDestroy()
    {
        // Clears the shared height only while it is still this object's own. If a later water at 3
        // took over from this one at 7, Level stays 3.
        if (Approximately(Level, waterLevel)) Level = float.NegativeInfinity;
        // The quad hangs under a camera, not under this object, so it has to be destroyed
        // separately.
        if (screenGo != null && screenGo.IsAlive) World.DestroyImmediate(screenGo);
        screenGo = null;
        screenMr = null;
        screenMesh = null;
    }

    protected override void LateUpdate()
    {
        var cam = ActiveCamera();
        // Without a live camera the state stays as it is: a dive neither starts nor ends until one
        // is back.
        if (cam == null) return;
        EnsureCameraTextures(cam);
        // A camera exactly at the surface counts as above it.
        var below = cam.Transform.Position.Y < waterLevel;
        if (below != under)
        {
            under = below;
            if (under) Enter(cam);
            else Exit();
        }
        if (under) UpdateUnderwater(cam);
    }

    /// <summary>
    /// Ends a dive without the exit sound. As the flag is cleared, enabling the component again
    /// with the camera still below runs Enter afresh.
    /// </summary>
    protected override void OnDisable()
    {
        if (screenMr != null && screenMr.IsAlive) screenMr.Enabled = false;
        // Outside a dive the saved fields are unset or out of date, and restoring them would
        // overwrite the scene's current fog.
        if (!under) return;
        under = false;
        RestoreFog();
        RestoreClear();
        SetOverlay(false);
        if (loopSource != null && loopSource.IsAlive) loopSource.Stop();
    }

    public Camera? ActiveCamera() => ActiveCamera(World);

    /// <summary>The main camera when it is live, else the first live camera; destroyed ones count as missing.</summary>
    public static Camera? ActiveCamera(World world)
    {
        var main = Camera.Main(world);
        if (main != null && main.IsAlive && main.IsActiveAndEnabled) return main;
        var all = RenderRegistry.Of(world).Cameras;
        for (var i = 0; i < all.Count; i++)
            if (all[i].IsAlive && all[i].IsActiveAndEnabled) return all[i];
        return null;
    }

    /// <summary>The desktop renderer needs no depth or colour texture requests; only the camera is remembered.</summary>
    private void EnsureCameraTextures(Camera cam)
    {
        if (cam != setupCam) setupCam = cam;
    }

    /// <summary>
    /// Runs once per dive. A second run without a restore between would save the underwater values
    /// as the scene's own.
    /// </summary>
    private void Enter(Camera cam)
    {
        var fog = RenderSettings.Of(World);
        savedFogOn = fog.Fog;
        savedMode = fog.FogMode;
        savedColor = fog.FogColor;
        savedDensity = fog.FogDensity;
        fog.Fog = true;
        fog.FogMode = FogMode.Exponential;
        fog.FogColor = underwaterFogColor;
        fog.FogDensity = underwaterFogDensity;

        clearedCam = cam;
        savedClear = cam.ClearFlags;
        savedBg = cam.BackgroundColor;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = underwaterFogColor;

        if (screenMaterial == null) SetOverlay(true);
        else
        {
            // Tint and quad exclude each other; this hides a tint left from an earlier dive if the
            // material was assigned since.
            SetOverlay(false);
            EnsureScreenQuad(cam, true);
        }

        EnsureAudio();
        if (diveSound != null) splashSource?.PlayOneShot(diveSound, splashVolume);
        if (ambienceLoop != null && loopSource != null)
        {
            loopSource.Volume = ambienceVolume;
            loopSource.Play();
        }
    }

    private void Exit()
    {
        RestoreFog();
        RestoreClear();
        SetOverlay(false);
        if (screenMr != null && screenMr.IsAlive) screenMr.Enabled = false;
        if (loopSource != null && loopSource.IsAlive) loopSource.Stop();
        if (exitSound != null && splashSource != null && splashSource.IsAlive) splashSource.PlayOneShot(exitSound, splashVolume);
    }

    private void UpdateUnderwater(Camera cam)
    {
        if (depthGradient)
        {
            // Depth as a share of gradientDepth, kept within 0 and 1; the lower bound of 0.01
            // prevents a division by zero.
            var t = Math.Clamp((waterLevel - cam.Transform.Position.Y) / MathF.Max(gradientDepth, 0.01f), 0f, 1f);
            // Smoothstep, so the change starts and ends gently. With the default 55, a depth of
            // 13.75 gives t = 0.25 and f = 0.15625, and the density becomes about 0.18.
            var f = t * t * (3f - 2f * t);
            var c = new Color(
                underwaterFogColor.R + (deepFogColor.R - underwaterFogColor.R) * f,
                underwaterFogColor.G + (deepFogColor.G - underwaterFogColor.G) * f,
                underwaterFogColor.B + (deepFogColor.B - underwaterFogColor.B) * f,
                underwaterFogColor.A + (deepFogColor.A - underwaterFogColor.A) * f);
            var fog = RenderSettings.Of(World);
            fog.FogColor = c;
            fog.FogDensity = underwaterFogDensity + (deepFogDensity - underwaterFogDensity) * f;
            // The background follows the fog colour so that empty parts of the view match the
            // fogged ones.
            if (clearedCam != null && clearedCam.IsAlive) clearedCam.BackgroundColor = c;
        }
        // Repeated each frame so the quad follows a camera switch and changes of field of view,
        // aspect or near plane.
        if (screenMaterial != null) EnsureScreenQuad(cam, true);
    }

    /// <summary>
    /// Builds the canvas on the first request to show it; hiding one that does not exist creates
    /// nothing. The tint colour and sorting order are read only at that moment, so later changes
    /// need a new overlay.
    /// </summary>
    private void SetOverlay(bool on)
    {
        if (overlayGo == null || !overlayGo.IsAlive)
        {
            overlayGo = null;
            if (!on) return;
            overlayGo = World.CreateObject("UnderwaterOverlay", Transform);
            overlayGo.AddComponent<RectTransform>();
            overlayGo.AddComponent<CanvasScaler>();
            overlayGo.AddComponent<Canvas>().SortingOrder = overlaySortingOrder;
            var tint = UiFactory.Image(overlayGo.Transform, "Tint", overlayTint);
            tint.RaycastTarget = false;
            tint.RectTransform!.Stretch();
        }
        overlayGo.SetActive(on);
    }

    /// <summary>
    /// Creates the quad if it is missing or was destroyed, reusing the mesh, then fits it to the
    /// given camera.
    /// </summary>
    private void EnsureScreenQuad(Camera cam, bool visible)
    {
        if (screenGo == null || !screenGo.IsAlive)
        {
            if (screenMesh == null)
            {
                screenMesh = Mesh.FromVertices(
                    new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f) },
                    new[] { 0, 2, 1, 1, 2, 3 }, name: "UnderwaterScreenQuad");
                // Big bounds so the quad is never culled.
                screenMesh.SetBounds(new Bounds(Vector3.Zero, new Vector3(500f)));
            }
            screenGo = World.CreateObject("UnderwaterScreenQuad");
            screenMr = screenGo.AddComponent<MeshRenderer>();
            screenMr.Mesh = screenMesh;
            screenMr.Material = screenMaterial;
            screenMr.CastShadows = false;
        }
        var t = screenGo.Transform;
        if (t.Parent != cam.Transform) t.SetParent(cam.Transform, false);
        // Twice the near distance keeps the quad from being clipped by the near plane, and 0.02 is
        // the least distance.
        var d = MathF.Max(2f * cam.NearClipPlane, 0.02f);
        // Height of the view at distance d. With a near plane of 0.3 and a field of view of 60
        // degrees, d is 0.6 and h about 0.69.
        var h = 2f * d * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        t.LocalPosition = new Vector3(0f, 0f, d);
        t.LocalRotation = Quaternion.Identity;
        // The mesh is one unit wide and high, so the scale is its size; the extra 6 percent lets
        // it overlap the view's edges.
        t.LocalScale = new Vector3(h * cam.Aspect * 1.06f, h * 1.06f, 1f);
        if (screenMr != null)
        {
            if (screenMr.Material != screenMaterial) screenMr.Material = screenMaterial;
            // NaN is never approximately equal to a number, so if the lookup yields that fallback
            // the level is written.
            if (screenMaterial != null && !Approximately(screenMaterial.GetFloat("_WaterLevel", float.NaN), waterLevel))
                screenMaterial.SetFloat("_WaterLevel", waterLevel);
            screenMr.Enabled = visible;
        }
    }

    /// <summary>
    /// Adds both sources together on first use. The splash source gets no clip, since PlayOneShot
    /// is handed the dive or exit sound each time.
    /// </summary>
    private void EnsureAudio()
    {
        if (loopSource != null && splashSource != null) return;
        loopSource = GameObject.AddComponent<AudioSource>();
        loopSource.PlayOnAwake = false;
        loopSource.Clip = ambienceLoop;
        loopSource.Loop = true;
        loopSource.SpatialBlend = 0f;
        loopSource.Volume = ambienceVolume;
        splashSource = GameObject.AddComponent<AudioSource>();
        splashSource.PlayOnAwake = false;
        splashSource.SpatialBlend = 0f;
    }

    private void RestoreFog()
    {
        var fog = RenderSettings.Of(World);
        fog.Fog = savedFogOn;
        fog.FogMode = savedMode;
        fog.FogColor = savedColor;
        fog.FogDensity = savedDensity;
    }

    private void RestoreClear()
    {
        if (clearedCam != null && clearedCam.IsAlive)
        {
            clearedCam.ClearFlags = savedClear;
            clearedCam.BackgroundColor = savedBg;
        }
        // Forgotten after the restore, so a second call changes nothing.
        clearedCam = null;
    }
}
