using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>Starts the version check with the menu and mirrors its status and record for inspection.</summary>
public sealed class MpRemoteConfig : Component
{
    public string status = "idle";
    public ConfigData data = new();

    protected override void Start() => MpVersionCheck.Run(MenuManager.Instance);

    protected override void Update()
    {
        if (status != MpVersionCheck.LastStatus) status = MpVersionCheck.LastStatus;
        if (data != MpVersionCheck.LastData) data = MpVersionCheck.LastData;
    }

    /// <summary>A look at the update dialog with the first other game's store page and the default text.</summary>
    public void TestShowUpdatePopup()
    {
        var menu = MenuManager.Instance;
        if (menu == null || !menu.IsAlive)
        {
            Log.Warning("[Velkoran] Popup testi icin menu sahnesinde Play modunda olmalisin.");
            return;
        }
        menu.ShowUpdateDialog(Links.Duskhollow, null);
    }
}
