using System.Globalization;
using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>The stored coin balance. Every read goes to the preferences; every write is saved at once.</summary>
public static class CoinWallet
{
    public const string Key = "VELKORAN_COINS";
    public const int StartBalance = 500;

    /// <summary>Raised after every store of the balance, also one that leaves it unchanged.</summary>
    public static event Action? Changed;

    /// <summary>The balance; 500 on a fresh install, never below 0.</summary>
    public static int Get() => Math.Max(0, GameEnv.Prefs.GetInt(Key, StartBalance));

    /// <summary>Stores the value (0 when negative), saves and raises <see cref="Changed"/>.</summary>
    public static void Set(int value)
    {
        GameEnv.Store(Key, Math.Max(0, value));
        RaiseChanged();
    }

    /// <summary>
    /// Adds a non-negative amount; a negative one adds nothing but still stores and raises the event.
    /// The sum is taken in 64 bits and held at the largest balance, so a big reward never wraps the balance.
    /// </summary>
    public static void Add(int amount)
    {
        var sum = (long)Get() + Math.Max(0, amount);
        Set((int)Math.Min(sum, int.MaxValue));
    }

    /// <summary>Takes the amount when the balance covers it. A negative amount is refused and stores nothing.</summary>
    public static bool Spend(int amount)
    {
        if (amount < 0) return false;
        var balance = Get();
        if (balance < amount) return false;
        Set(balance - amount);
        return true;
    }

    /// <summary>
    /// Adds like <see cref="Add"/> and writes <paramref name="alongside"/>'s values in the same save, so a crash
    /// keeps the coins and what paid them (a claim flag) together or loses both.
    /// </summary>
    public static void AddWith(int amount, Action<IPreferences> alongside)
    {
        var sum = (long)Get() + Math.Max(0, amount);
        SetWith((int)Math.Min(sum, int.MaxValue), alongside);
    }

    /// <summary>
    /// Takes the amount like <see cref="Spend"/> and writes <paramref name="alongside"/>'s values (what was bought)
    /// in the same save, so a crash never leaves the coins gone and the item not owned.
    /// </summary>
    public static bool SpendWith(int amount, Action<IPreferences> alongside)
    {
        if (amount < 0) return false;
        var balance = Get();
        if (balance < amount) return false;
        SetWith(balance - amount, alongside);
        return true;
    }

    private static void SetWith(int value, Action<IPreferences> alongside)
    {
        var prefs = GameEnv.Prefs;
        prefs.SetInt(Key, Math.Max(0, value));
        alongside?.Invoke(prefs);
        prefs.Save();
        RaiseChanged();
    }

    /// <summary>The balance with thousands separators, the same in every language: 1,234,567.</summary>
    public static string Pretty() => Get().ToString("N0", CultureInfo.InvariantCulture);

    private static void RaiseChanged() => GameEnv.RaiseChanged(Changed, "CoinWallet");
}
