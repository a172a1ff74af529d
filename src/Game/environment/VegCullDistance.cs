using Velkoran.Engine;

/// <summary>
/// Makes every camera stop drawing the vegetation layer beyond <see cref="cullDistance"/>, measured from the camera
/// in every direction. Written before each camera draws, and only when the camera's entry differs.
/// </summary>
public class VegCullDistance : Component
{
    public float cullDistance = 60f;
    public string layerName = "VegCull";

    private Action<Camera>? _hook;

    protected override void OnEnable()
    {
        _hook ??= Apply;
        RenderRegistry.Of(World).BeforeCameraRender += _hook;
    }

    protected override void OnDisable()
    {
        if (_hook != null) RenderRegistry.Of(World).BeforeCameraRender -= _hook;
    }

    public void Apply(Camera? cam)
    {
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0 || cam == null || !cam.IsAlive) return;
        var distances = cam.LayerCullDistances;
        if (UnderwaterEffect.Approximately(distances[layer], cullDistance) && cam.LayerCullSpherical) return;
        var copy = (float[])distances.Clone();
        copy[layer] = cullDistance;
        cam.LayerCullDistances = copy;
        cam.LayerCullSpherical = true;
    }
}
