namespace Velkoran.Engine;

/// <summary>
/// Templates and assets by path ("Skins/skin_darius", "NetProxy"). A template is built once on first use and kept
/// inactive; <see cref="World.Instantiate(GameObject, Transform?)"/> makes live copies of it.
/// </summary>
public sealed class Resources
{
    private readonly World _world;
    private readonly Dictionary<string, Func<World, GameObject>> _templateBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<World, object>> _lazyAssets = new(StringComparer.Ordinal);
    private readonly Scene _store = new("Templates", false) { IsTemplateStore = true };

    internal Resources(World world) => _world = world;

    public void RegisterTemplate(string path, Func<World, GameObject> builder)
    {
        _templateBuilders[path] = builder;
        if (_templates.Remove(path, out var old)) _world.Lifecycle.DestroyImmediate(old);
    }

    public void RegisterAsset(string path, object asset)
    {
        _lazyAssets.Remove(path);
        _assets[path] = asset;
    }

    /// <summary>
    /// The asset at <paramref name="path"/>, made and registered on first use: a material or mesh a builder needs
    /// again is made once per world and never shared with another world.
    /// </summary>
    public T Asset<T>(string path, Func<T> create) where T : class
    {
        if (TryAsset(path, out var found) && found is T typed) return typed;
        var made = create();
        _assets[path] = made;
        return made;
    }

    /// <summary>An asset made on first use (a picture rendered from a model, say), then kept.</summary>
    public void RegisterLazyAsset(string path, Func<World, object> make)
    {
        _assets.Remove(path);
        _lazyAssets[path] = make;
    }

    public bool Has(string path) => path != null && (_templateBuilders.ContainsKey(path) || _assets.ContainsKey(path) || _lazyAssets.ContainsKey(path));

    private bool TryAsset(string path, out object? asset)
    {
        if (_assets.TryGetValue(path, out asset)) return true;
        if (!_lazyAssets.Remove(path, out var make)) return false;
        try { asset = make(_world); }
        catch (Exception ex)
        {
            _world.Log.Error($"Resource '{path}' could not be made: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
        _assets[path] = asset;
        return true;
    }

    /// <summary>A template object or an asset; null and a warning when the path is unknown or of another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (path == null) { _world.Log.Warning("Resource path is null."); return null; }
        if (typeof(T) == typeof(GameObject) || typeof(T).IsSubclassOf(typeof(Component)))
        {
            var template = Template(path);
            if (template != null)
            {
                if (template is T t) return t;
                var c = template.GetComponent<T>();
                if (c != null) return c;
            }
        }
        if (TryAsset(path, out var asset) && asset is T typed) return typed;
        _world.Log.Warning($"Resource '{path}' of type {typeof(T).Name} not found.");
        return null;
    }

    /// <summary>Every asset whose path starts with the folder ("SkinIcons/").</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        foreach (var path in _lazyAssets.Keys.Where(k => k.StartsWith(folder, StringComparison.Ordinal)).ToList()) TryAsset(path, out _);
        return _assets.Where(kv => kv.Key.StartsWith(folder, StringComparison.Ordinal) && kv.Value is T)
               .OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (T)kv.Value).ToList();
    }

    private GameObject? Template(string path)
    {
        if (_templates.TryGetValue(path, out var t) && t.IsAlive) return t;
        if (!_templateBuilders.TryGetValue(path, out var build)) return null;
        GameObject built;
        var previous = _world.TemplateTarget;
        _world.TemplateTarget = _store;
        try { built = build(_world); }
        catch (Exception ex)
        {
            _world.Log.Error($"Building template '{path}' failed: {ex.Message}");
            return null;
        }
        finally { _world.TemplateTarget = previous; }
        _templates[path] = built;
        return built;
    }
}
