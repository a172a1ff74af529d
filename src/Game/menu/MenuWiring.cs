using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>Finding a screen's widgets by path, with one warning for each one the scene lacks.</summary>
public static class MenuWiring
{
    /// <summary>Adds a click listener to the button at a path below the component's object.</summary>
    public static Button? Wire(Component owner, string path, Action onClick)
    {
        var b = Find<Button>(owner, path);
        b?.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>The widget at a path below the component's object, or null and a warning.</summary>
    public static T? Find<T>(Component owner, string path) where T : class
    {
        var found = owner.Transform.Find(path)?.GameObject.GetComponent<T>();
        if (found == null) owner.Log.Warning($"[{owner.GetType().Name}] The menu has no {typeof(T).Name} '{path}'.");
        return found;
    }
}
