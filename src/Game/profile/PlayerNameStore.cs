using System.Globalization;

namespace VelkoranMP;

/// <summary>The stored player name, which is also the room-service nickname.</summary>
public static class PlayerNameStore
{
    public const string Key = "VELKORAN_NAME";

    /// <summary>
    /// The stored name. When none is stored (or only blanks), draws "Player" + 100..999, stores it and returns it,
    /// so the drawn name stays the player's from then on.
    /// </summary>
    public static string Get()
    {
        var name = GameEnv.Prefs.GetString(Key, "");
        if (!string.IsNullOrWhiteSpace(name)) return name;
        var made = "Player" + GameEnv.Random.Range(100, 1000).ToString(CultureInfo.InvariantCulture);
        Set(made);
        return made;
    }

    /// <summary>Stores the name without leading and trailing white space and saves.</summary>
    public static void Set(string? name)
    {
        GameEnv.Store(Key, (name ?? "").Trim());
    }
}
