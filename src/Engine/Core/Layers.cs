/*
 * Maps layer numbers to names and back through one table whose index is the layer number, and
 * combines layers into bit masks in which bit n stands for layer n.
 */
namespace Velkoran.Engine;

/// <summary>The 32 object layers and their names.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int LocalBody = 8;
    public const int VegCull = 9;
    /// <summary>Where examined pictures are moved by default.</summary>
    public const int Examine = 12;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[UI] = "UI";
        names[LocalBody] = "LocalBody";
        names[VegCull] = "VegCull";
        names[Examine] = "Examine";
        // Unnamed layers get an empty string, so LayerToName does not return null for them.
        for (var i = 0; i < Count; i++) names[i] ??= "";
        return names;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The layer's number, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(Names, name);

    /// <summary>
    /// Unknown or empty names add nothing, and repeated names change nothing. "Water" and "UI" give
    /// 16 | 32 = 48; no names give 0.
    /// </summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// Every one of the 32 bits is set, which as a signed int is -1.
    /// </summary>
    public const int AllLayers = ~0;
}
