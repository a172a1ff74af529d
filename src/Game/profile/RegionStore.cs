namespace VelkoranMP;

/// <summary>The stored server region code.</summary>
public static class RegionStore
{
    public const string Key = "VELKORAN_REGION";
    public const string DefaultCode = "eu";

    public static string Get() => GameEnv.Prefs.GetString(Key, DefaultCode);

    /// <summary>Stores the code as given (the room service decides what it accepts) and saves.</summary>
    public static void Set(string? code)
    {
        if (code == null)
        {
            GameEnv.Warn("[RegionStore] Ignored a null region code.");
            return;
        }
        GameEnv.Store(Key, code);
    }

    /// <summary>The code's position in <see cref="MpData.RegionCodes"/> (exact match), 0 when it is not there.</summary>
    public static int IndexOf(string? code)
    {
        if (code == null) return 0;
        for (var i = 0; i < MpData.RegionCodes.Count; i++)
            if (string.Equals(MpData.RegionCodes[i], code, StringComparison.Ordinal)) return i;
        return 0;
    }

    /// <summary>The region's name, untranslated; an unknown code names the first region.</summary>
    public static string DisplayName(string? code) => MpData.RegionNames[IndexOf(code)];
}
