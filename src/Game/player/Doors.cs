using Velkoran.Engine;

// The doors work replaces these with the hinged door and the automatic door; until then they hold the state the
// interaction reads and writes, so taps and drops on doors can be built and tested.

/// <summary>A hinged door.</summary>
public class Door : Component
{
    public bool m_open;
    /// <summary>The open or close clip is still playing; a use then does nothing.</summary>
    public bool m_isPlaying;

    /// <summary>Opens or closes the door; false when it did nothing.</summary>
    public bool Interact()
    {
        if (m_isPlaying) return false;
        m_open = !m_open;
        return true;
    }
}

/// <summary>A door that opens by its triggers once it is unlocked, powered and not jammed.</summary>
public class AutomaticDoor : Component
{
    public bool m_jamned;
    public bool m_locked;
    public bool m_needPower;
    public int m_keyId = -1;

    public void Unlock() => m_locked = false;
}
