using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>
/// The one live component of a kind in each world: what a static "instance" of the game holds, kept per world so
/// two games in one process (several test clients) never reach each other's.
/// </summary>
public static class WorldSlot<T> where T : Component
{
    private sealed class Holder { public T? Value; }

    /// <summary>The live component of <paramref name="world"/>; null when there is none or it was destroyed.</summary>
    public static T? Get(World? world)
    {
        var holder = world?.GetService<Holder>();
        var value = holder?.Value;
        if (value != null && !value.IsAlive) holder!.Value = value = null;
        return value;
    }

    public static void Set(World world, T value) => world.Service(_ => new Holder()).Value = value;

    /// <summary>Clears the slot when it still holds <paramref name="value"/>.</summary>
    public static void Clear(World world, T value)
    {
        var holder = world.GetService<Holder>();
        if (holder != null && ReferenceEquals(holder.Value, value)) holder.Value = null;
    }
}
