using Velkoran.Engine;

/// <summary>A world object that reacts to a use, optionally only with an item dropped on it, optionally once.</summary>
public class InteractObject : Component
{
    public GameEvent Interact_Event = new();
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
}

/// <summary>A reaction list that the scene's own bindings call.</summary>
public class InteractCallEvent : Component
{
    public GameEvent interactEvent = new();

    public void InteractCall() => interactEvent.Invoke(Log);
}

/// <summary>A click reaction list that the scene's controls call.</summary>
public class InteractableEvents : Component
{
    public GameEvent onClickEvent = new();

    public void Click()
    {
        Log.Info("sa");
        onClickEvent.Invoke(Log);
    }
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
