using System.Numerics;

namespace Velkoran.RoomService;

/// <summary>
/// The shapes of the match's shared-world events, read in one place by the clients that apply them and by the
/// server that relays them, so a peer's malformed event is refused before it reaches anyone.
/// </summary>
public static class MatchEvents
{
    public const byte AlwaysSee = 191;
    public const byte Noise = 192;
    public const byte GameEnd = 194;
    public const byte WorldInteract = 195;
    public const byte RemoteKill = 196;
    public const byte Pickup = 197;

    /// <summary>A world interaction: exactly an integer kind and a finite position.</summary>
    public static bool TryReadWorldInteract(object? content, out int action, out Vector3 position)
    {
        action = 0;
        position = default;
        if (content is not object?[] { Length: 2 } a || a[0] is not int kind || a[1] is not Vector3 p || !Finite(p)) return false;
        action = kind;
        position = p;
        return true;
    }

    /// <summary>A noise that calls the monsters: exactly one finite position.</summary>
    public static bool TryReadNoise(object? content, out Vector3 position)
    {
        position = content is Vector3 p ? p : default;
        return content is Vector3 && Finite(position);
    }

    /// <summary>A player's picture that makes the monsters see always, switched on or off: exactly one boolean.</summary>
    public static bool TryReadAlwaysSee(object? content, out bool on)
    {
        on = content is true;
        return content is bool;
    }

    /// <summary>A pickup read from its content; <see cref="NetId"/> is -1 when the content carries none.</summary>
    public readonly record struct PickupContent(bool IsPicture, int ItemId, int Count, Vector3 Position, int NetId);

    /// <summary>A pickup: a flag, an item id, a count and a finite position, and optionally an integer pickup id.</summary>
    public static bool TryReadPickup(object? content, out PickupContent pickup)
    {
        pickup = default;
        if (content is not object?[] { Length: 4 or 5 } a || a[0] is not bool picture || a[1] is not int item || a[2] is not int count
            || a[3] is not Vector3 p || !Finite(p))
            return false;
        var id = -1;
        if (a.Length == 5)
        {
            if (a[4] is not int n) return false;
            id = n;
        }
        pickup = new PickupContent(picture, item, count, p, id);
        return true;
    }

    /// <summary>
    /// Whether an event of <paramref name="code"/> is one of these and well formed, read from its encoded content
    /// without building it (the server checks every one it relays); true for every other code.
    /// </summary>
    public static bool IsWellFormed(byte code, ReadOnlySpan<byte> encoded)
    {
        if (code is not (AlwaysSee or Noise or WorldInteract or Pickup)) return true;
        var r = new WireReader(encoded);
        if (code == AlwaysSee)
        {
            ValueCodec.ReadBoolValue(ref r);
            return !r.Failed && r.AtEnd;
        }
        if (code == Noise)
        {
            var at = ValueCodec.ReadVectorValue(ref r);
            return !r.Failed && r.AtEnd && Finite(at);
        }
        var n = ValueCodec.ReadArrayHeader(ref r);
        if (code == WorldInteract)
        {
            if (n != 2) return false;
            ValueCodec.ReadIntValue(ref r);
        }
        else
        {
            if (n is not (4 or 5)) return false;
            ValueCodec.ReadBoolValue(ref r);
            ValueCodec.ReadIntValue(ref r);
            ValueCodec.ReadIntValue(ref r);
        }
        var p = ValueCodec.ReadVectorValue(ref r);
        if (n == 5) ValueCodec.ReadIntValue(ref r);
        return !r.Failed && r.AtEnd && Finite(p);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
