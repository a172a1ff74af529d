using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

public sealed partial class MenuManager
{
    // ---- busy overlay ----

    /// <summary>Shows the overlay with the translation of an English key; the dots then cycle every 0.4 s.</summary>
    public void ShowOverlay(string baseText)
    {
        overlayBaseText = Loc.Tr(baseText);
        dotTimer = 0f;
        dotCount = 0;
        if (connectingText != null) connectingText.Value = overlayBaseText;
        connectingOverlay?.SetActive(true);
    }

    public void HideOverlay() => connectingOverlay?.SetActive(false);

    public bool OverlayShown => connectingOverlay != null && connectingOverlay.ActiveInHierarchy;

    // ---- message box ----

    /// <summary>Shows a text that the caller has already translated, for errors and notices alike.</summary>
    public void ShowError(string text)
    {
        if (errorText != null) errorText.Value = text ?? "";
        errorDialog?.SetActive(true);
    }

    // ---- password dialog ----

    public void AskPassword(Action<string> callback)
    {
        pwdCallback = callback;
        pwdInput?.SetTextWithoutNotify("");
        passwordDialog?.SetActive(true);
        pwdInput?.ActivateInputField();
    }

    /// <summary>OK: hides the dialog and hands over the text exactly as typed, once.</summary>
    public void SubmitPassword()
    {
        passwordDialog?.SetActive(false);
        var callback = pwdCallback;
        pwdCallback = null;
        callback?.Invoke(pwdInput?.Text ?? "");
    }

    // ---- name dialog ----

    public void ShowNameDialog()
    {
        nameInput?.SetTextWithoutNotify(PlayerNameStore.Get());
        nameDialog?.SetActive(true);
        nameInput?.ActivateInputField();
        // Typing replaces the old name at once; an arrow key keeps it for editing.
        nameInput?.SelectAll();
    }

    /// <summary>OK: a name that is not blank is stored trimmed and becomes the nickname; the dialog closes either way.</summary>
    public void SubmitName()
    {
        var name = (nameInput?.Text ?? "").Trim();
        if (name.Length > 0)
        {
            PlayerNameStore.Set(name);
            var launcher = NetworkLauncher.Instance;
            if (launcher != null && launcher.IsAlive) launcher.Client.NickName = PlayerNameStore.Get();
            else if (RoomSession.Current is { } session) session.Client.NickName = PlayerNameStore.Get();
            FindScreen<MainMenuPanel>()?.RefreshName();
            FindScreen<SettingsPanel>()?.RefreshName();
        }
        nameDialog?.SetActive(false);
    }

    private T? FindScreen<T>() where T : Component => GetComponentInChildren<T>(true);

    // ---- online entry ----

    /// <summary>The Online entry: the overlay goes up first, since the lobby may be reported inside the call.</summary>
    public void GoOnline()
    {
        pendingOnlineEntry = true;
        ShowOverlay("CONNECTING");
        var launcher = NetworkLauncher.Instance;
        if (launcher != null && launcher.IsAlive) launcher.ConnectAndJoinLobby();
    }

    // ---- click sounds ----

    public void PlayClickSound(bool shop)
    {
        var list = shop ? shopClickClips : menuClickClips;
        if (list == null || list.Length == 0) list = shop ? menuClickClips : shopClickClips;
        if (list == null || list.Length == 0 || clickSource == null || !clickSource.IsAlive) return;
        var clip = list[World.Random.Range(0, list.Length)];
        if (clip != null) clickSource.PlayOneShot(clip);
    }

    // ---- keys ----

    /// <summary>
    /// Esc goes back one screen where the screen has a way back and closes a dialog; Enter confirms a dialog.
    /// Nothing answers while the busy overlay is up, which also keeps a second Create, Join or Start out.
    /// </summary>
    private void HandleKeys()
    {
        var esc = Input.GetKeyDown(KeyCode.Escape);
        var enter = Input.GetKeyDown(KeyCode.Enter);
        if (!esc && !enter) return;
        if (OverlayShown || Transform.Find("UpdateDialog") is { GameObject.ActiveInHierarchy: true }) return;
        // An advert or consent form of the advert service covers the menu; its keys are not the menu's.
        if (World.FindObjectOfType<Velkoran.Game.Services.LocalAdvertOverlay>() != null) return;
        // A focused input field handles its own Enter (its submit is wired to the dialog's OK).
        if (enter && UiSystem.Of(World).Selected?.GetComponent<InputField>() != null) return;

        if (errorDialog is { ActiveInHierarchy: true })
        {
            KeyPress("ErrorDialog/Box/OkButton");
            return;
        }
        if (passwordDialog is { ActiveInHierarchy: true })
        {
            KeyPress(esc ? "PasswordDialog/Box/CancelButton" : "PasswordDialog/Box/OkButton");
            return;
        }
        if (nameDialog is { ActiveInHierarchy: true })
        {
            KeyPress(esc ? "NameDialog/Box/CancelButton" : "NameDialog/Box/OkButton");
            return;
        }
        if (!esc) return;
        switch (current)
        {
            case MenuScreen.Market:
            case MenuScreen.Settings:
                KeyPress("Sidebar/MenuBtn");
                break;
            default:
                // A screen with a way back has a back button; the main screen and the lobby have none.
                var screen = ScreenObject(current);
                if (screen != null) KeyPress(screen.Transform, "BackButton");
                break;
        }
    }

    private void KeyPress(string path) => KeyPress(Transform, path);

    private void KeyPress(Transform from, string path)
    {
        var b = from.Find(path)?.GameObject.GetComponent<Button>();
        if (b == null || !b.IsInteractable() || !b.GameObject.ActiveInHierarchy) return;
        PlayClickSound(IsUnderShopScreen(b.Transform));
        b.Press();
    }
}
