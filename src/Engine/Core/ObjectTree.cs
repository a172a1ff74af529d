namespace Velkoran.Engine;

/// <summary>Operations on an object and everything below it.</summary>
public static class ObjectTree
{
    /// <summary>Puts the object and all its descendants, inactive ones included, on <paramref name="layer"/>.</summary>
    public static void SetLayerRecursively(this GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) child.GameObject.SetLayerRecursively(layer);
    }
}
