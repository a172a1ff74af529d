using System.Numerics;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The ground plan of "Amazon": a river that winds north through a jungle basin, closed at both ends and walled by
/// hills at the map's edge, so the water is one long basin with a deep channel down its middle. Pure functions of
/// position, so the terrain, the vegetation and the tests agree.
/// </summary>
public static class AmazonLayout
{
    public const float Size = 160f;
    public const float Cell = 2f;
    public const int Samples = (int)(Size / Cell) + 1;
    public const float WaterLevel = 0f;
    /// <summary>The channel's floor along its middle.</summary>
    public const float ChannelBed = -7.5f;
    /// <summary>Where the river starts and ends (z); beyond, its bed rises round into the bank.</summary>
    public const float RiverSouth = 22f, RiverNorth = 138f;
    public const float BridgeZ = 100f;
    public const float BridgeDeck = 1.4f;

    /// <summary>Where the bridge meets dry ground on either side (x at <see cref="BridgeZ"/>).</summary>
    public static readonly float BridgeWest = BankX(-1f), BridgeEast = BankX(1f);

    private static float BankX(float side)
    {
        var x = RiverX(BridgeZ);
        while (RiverDistance(x, BridgeZ) < 17.5f) x += side * 0.25f;
        return x;
    }

    public readonly record struct Pad(string Name, Vector3 Centre, float Radius);

    /// <summary>Flat places: hut floors, the ruins, the spawn camp and the exit.</summary>
    public static readonly (string Name, float X, float Z, float Radius)[] Pads =
    {
        ("HutWest", 30f, 44f, 7f),
        ("HutNorth", 34f, 124f, 7f),
        ("HutEast", 130f, 72f, 7f),
        ("RuinSouth", 118f, 24f, 5f),
        ("RuinNorth", 112f, 128f, 5f),
        ("Spawn", 22f, 18f, 6f),
        ("Exit", 140f, 142f, 8f),
    };

    /// <summary>The river's middle at <paramref name="z"/>.</summary>
    public static float RiverX(float z) => 78f + 15f * MathF.Sin(z / 22f) + 5f * MathF.Sin(z / 9f + 1f);

    /// <summary>Horizontal distance from a point to the river's middle line (rounded off at both ends).</summary>
    public static float RiverDistance(float x, float z)
    {
        // The nearest point of the curve, searched near z: the curve is gentle, so a short scan finds it.
        var best = float.MaxValue;
        for (var dz = -24f; dz <= 24f; dz += 1f)
        {
            var zz = Math.Clamp(z + dz, RiverSouth, RiverNorth);
            var dx = x - RiverX(zz);
            var d = dx * dx + (z - zz) * (z - zz);
            if (d < best) best = d;
        }
        return MathF.Sqrt(best);
    }

    private static float Smooth(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return a + (b - a) * t * t * (3f - 2f * t);
    }

    /// <summary>Low rolling jungle ground away from the river.</summary>
    public static float Hills(float x, float z) =>
        1.6f + 0.9f * MathF.Sin(x * 0.07f + 0.5f) * MathF.Cos(z * 0.055f) + 0.5f * MathF.Sin(x * 0.16f + z * 0.11f);

    /// <summary>The ground height before the pads are levelled.</summary>
    public static float RawGround(float x, float z)
    {
        var r = RiverDistance(x, z);
        float h;
        if (r < 5f) h = ChannelBed;
        else if (r < 12f) h = Smooth(ChannelBed, -1.2f, (r - 5f) / 7f);
        else if (r < 17f) h = Smooth(-1.2f, 0.9f, (r - 12f) / 5f);
        else h = Smooth(0.9f, Hills(x, z), (r - 17f) / 8f);
        // The basin's rim: hills at the map's edge keep the player in and the water closed.
        var edge = MathF.Min(MathF.Min(x, Size - x), MathF.Min(z, Size - z));
        return MathF.Max(h, Smooth(h, 7f, (12f - edge) / 10f));
    }

    /// <summary>The ground height with the pads and the bridge ends levelled.</summary>
    public static float Ground(float x, float z)
    {
        var h = RawGround(x, z);
        foreach (var (_, px, pz, radius) in Pads)
        {
            var d = MathF.Sqrt((x - px) * (x - px) + (z - pz) * (z - pz));
            if (d < radius + 4f) h = Smooth(PadHeight(px, pz), h, (d - radius) / 4f);
        }
        // The bridge's two ends meet the ground at the deck's height.
        foreach (var endX in new[] { BridgeWest, BridgeEast })
        {
            var d = MathF.Sqrt((x - endX) * (x - endX) + (z - BridgeZ) * (z - BridgeZ));
            if (d < 7f) h = Smooth(BridgeDeck - 0.05f, h, (d - 3f) / 4f);
        }
        return h;
    }

    public static float PadHeight(float x, float z) => MathF.Max(RawGround(x, z), 1.2f);

    public static Vector3 PadCentre(string name)
    {
        foreach (var (n, x, z, _) in Pads)
            if (n == name) return new Vector3(x, PadHeight(x, z), z);
        throw new ArgumentException($"No pad '{name}'.", nameof(name));
    }

    /// <summary>The terrain's heights, x first, then z.</summary>
    public static float[] Heights()
    {
        var h = new float[Samples * Samples];
        for (var z = 0; z < Samples; z++)
            for (var x = 0; x < Samples; x++)
                h[x + z * Samples] = Ground(x * Cell, z * Cell);
        return h;
    }

    /// <summary>Whether a point is clear for a plant: dry ground, off the pads, the bridge ends and the paths.</summary>
    public static bool PlantFree(float x, float z, float ground, float clearance)
    {
        if (ground < WaterLevel + 0.5f) return false;
        if (x < 4f || z < 4f || x > Size - 4f || z > Size - 4f) return false;
        foreach (var (_, px, pz, radius) in Pads)
            if ((x - px) * (x - px) + (z - pz) * (z - pz) < (radius + clearance) * (radius + clearance)) return false;
        if (MathF.Abs(z - BridgeZ) < 3f + clearance && x > BridgeWest - 6f && x < BridgeEast + 6f) return false;
        return true;
    }
}
