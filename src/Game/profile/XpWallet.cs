namespace VelkoranMP;

/// <summary>The stored experience points, never below 0.</summary>
public static class XpWallet
{
    public const string Key = "VELKORAN_XP";

    public static int Get() => Math.Max(0, GameEnv.Prefs.GetInt(Key, 0));

    /// <summary>Adds the amount (negative takes away), held between 0 and the largest 32-bit value, and saves.</summary>
    public static void Add(int amount)
    {
        var sum = Math.Clamp((long)Get() + amount, 0L, int.MaxValue);
        GameEnv.Store(Key, (int)sum);
    }
}
