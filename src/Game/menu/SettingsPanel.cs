using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>The settings screen: the player's name and the stored menu volume.</summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The menu volume from 0 to 1.</summary>
    public const string VolumeKey = "VELKORAN_VOLUME";

    public Text? nameVal;

    /// <summary>The stored menu volume, 1 when none is stored.</summary>
    public static float SavedVolume
    {
        get
        {
            var v = GameEnv.Prefs.GetFloat(VolumeKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }
    }

    protected override void Awake()
    {
        nameVal = Transform.Find("Card/NameRow/NameVal")?.GameObject.GetComponent<Text>();
    }

    protected override void OnEnable() => RefreshName();

    /// <summary>Safe before the screen was first shown: the name row is then simply not there yet.</summary>
    public void RefreshName()
    {
        if (nameVal != null && nameVal.IsAlive) nameVal.Value = PlayerNameStore.Get();
    }
}
