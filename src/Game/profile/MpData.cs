using System.Collections.ObjectModel;
using System.Globalization;
using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>One row of the map table. <c>sceneName</c> also forms the map's catalogue id "map_" + scene name.</summary>
public readonly record struct MapInfo(string displayName, string sceneName, int enemyIndex);

/// <summary>
/// The game's fixed tables. Every lookup by index clamps the index into its table, so missing or odd room
/// properties show the first or last row instead of failing; only <see cref="DifficultyColor"/> falls back to white.
/// </summary>
public static class MpData
{
    public static readonly ReadOnlyCollection<MapInfo> Maps = Array.AsReadOnly(new[]
    {
        new MapInfo("Cave", "Cave", 0),
        new MapInfo("Apart", "Apart", 0),
        new MapInfo("Amazon", "Amazon", 0),
    });

    /// <summary>Indexed by the room's "enm" and the level's enemy mode id; shown untranslated.</summary>
    public static readonly ReadOnlyCollection<string> Enemies = Array.AsReadOnly(new[] { "Velkoran", "Titanboa", "Double Horror" });

    /// <summary>Indexed by the room's "dif"; these are translator keys.</summary>
    public static readonly ReadOnlyCollection<string> Difficulties = Array.AsReadOnly(new[] { "Easy", "Normal", "Hard", "Nightmare" });

    /// <summary>Indexed by the room's "xpm".</summary>
    public static readonly ReadOnlyCollection<float> XpMultipliers = Array.AsReadOnly(new[] { 0.5f, 1f, 1.5f, 2f, 3f });

    public static readonly ReadOnlyCollection<string> RegionCodes = Array.AsReadOnly(new[] { "eu", "us", "usw", "asia" });
    public static readonly ReadOnlyCollection<string> RegionNames = Array.AsReadOnly(new[] { "Europe", "US East", "US West", "Asia" });

    private static readonly Color[] DifficultyColors =
    {
        new(0.23f, 0.86f, 0.29f, 1f),
        new(0.91f, 0.83f, 0.30f, 1f),
        new(0.89f, 0.23f, 0.23f, 1f),
        new(0.70f, 0.29f, 0.91f, 1f),
    };

    /// <summary>The index moved into 0 .. count - 1 (0 for an empty table).</summary>
    public static int Clamp(int index, int count) => count <= 0 ? 0 : Math.Clamp(index, 0, count - 1);

    /// <summary>The map row at the clamped index.</summary>
    public static MapInfo Map(int index) => Maps[Clamp(index, Maps.Count)];

    public static string MapName(int index) => Map(index).displayName;

    public static string EnemyName(int index) => Enemies[Clamp(index, Enemies.Count)];

    /// <summary>The difficulty's name in the current language.</summary>
    public static string DifficultyName(int index) => Loc.Tr(Difficulties[Clamp(index, Difficulties.Count)]);

    /// <summary>Not clamped: anything outside 0..3 is white.</summary>
    public static Color DifficultyColor(int index) =>
        index >= 0 && index < DifficultyColors.Length ? DifficultyColors[index] : Color.White;

    /// <summary>"0.5x", "1x", "1.5x", "2x", "3x", in the number format of the player's culture ("1,5x" in Turkish).</summary>
    public static string XpMultLabel(int index) =>
        XpMultipliers[Clamp(index, XpMultipliers.Count)].ToString("0.#", CultureInfo.CurrentCulture) + "x";
}
