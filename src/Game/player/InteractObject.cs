using Velkoran.Engine;
using Velkoran.Engine.Ui;

/// <summary>A world object that reacts to a use, optionally only with an item dropped on it, optionally once.</summary>
public class InteractObject : Component
{
    public UiEvent Interact_Event = new();
    /// <summary>The item id that must be dropped on it; -1 when a tap does.</summary>
    public int m_itemToInteractId = -1;
    public bool m_useOneTime;
    public bool m_removeItemAfterUse;
    public bool m_used;

    /// <summary>Runs the reaction; false when a one-time object was already used and nothing happened.</summary>
    public bool Interact()
    {
        if (m_used) return false;
        if (m_useOneTime) m_used = true;
        Interact_Event.Invoke(Log);
        return true;
    }

    protected override void OnCloned(Component source) => Interact_Event = ((InteractObject)source).Interact_Event.Copy();
}

/// <summary>A reaction list that the scene's own bindings call.</summary>
public class InteractCallEvent : Component
{
    public UiEvent interactEvent = new();

    public void InteractCall() => interactEvent.Invoke(Log);

    protected override void OnCloned(Component source) => interactEvent = ((InteractCallEvent)source).interactEvent.Copy();
}

/// <summary>A click reaction list that the scene's controls call.</summary>
public class InteractableEvents : Component
{
    public UiEvent onClickEvent = new();

    public void Click()
    {
        Log.Info("sa");
        onClickEvent.Invoke(Log);
    }

    protected override void OnCloned(Component source) => onClickEvent = ((InteractableEvents)source).onClickEvent.Copy();
}

/// <summary>Marks an object as a security-camera terminal.</summary>
public class SecurityComputer : Component
{
}

/// <summary>One security camera of the level's camera view.</summary>
public class Videcam : Component
{
    /// <summary>The camera's object, switched on while it is viewed.</summary>
    public GameObject? m_camera;
    /// <summary>The name shown for it.</summary>
    public string m_cameraRoonName = "";
}
