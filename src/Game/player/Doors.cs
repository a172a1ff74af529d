using Velkoran.Engine;

/// <summary>A hinged door that a tap opens and closes, one toggle per finished clip.</summary>
public class Door : Component
{
    public Animation? m_doorAnimation;
    public string m_openDoorAnimationName = "DoorOpen";
    public string m_closeDoorAnimationName = "DoorClose";
    public bool m_isOpen;
    public AudioClip? openSound;
    public AudioClip? closeSound;
    /// <summary>Closes the doorway to the monsters' paths while the door is shut.</summary>
    public NavMeshObstacle? m_navObstacle;

    protected override void Start() => SyncObstacle();

    private void SyncObstacle()
    {
        if (m_navObstacle != null) m_navObstacle.Enabled = !m_isOpen;
    }

    /// <summary>Opens a closed door or closes an open one. False (and nothing happens) while its clip still plays.</summary>
    public bool Interact()
    {
        if (m_doorAnimation != null && m_doorAnimation.IsPlaying) return false;
        m_isOpen = !m_isOpen;
        SyncObstacle();
        m_doorAnimation?.Play(m_isOpen ? m_openDoorAnimationName : m_closeDoorAnimationName);
        var sound = m_isOpen ? openSound : closeSound;
        if (sound != null) AudioSystem.PlayClipAtPoint(World, sound, Transform.Position);
        return true;
    }
}

/// <summary>
/// A door between two trigger volumes: it opens with the clip of the side a player or a monster comes in from and
/// closes once both volumes are empty. A locked, jammed or unpowered door starts with its volumes off.
/// </summary>
public class AutomaticDoor : Component
{
    /// <summary>Game seconds between a key drop and the door taking it.</summary>
    public const float UnlockDelay = 1f;

    public Animation? m_doorAnimation;
    public DoorTrigger? m_triggerA;
    public DoorTrigger? m_triggerB;
    public GameObject? m_triggersParent;
    public string m_open_A_Name = "OpenA";
    public string m_open_B_Name = "OpenB";
    public string m_close_A_Name = "CloseA";
    public string m_close_B_Name = "CloseB";
    public bool m_locked;
    public bool m_jamned;
    public bool m_needPower;
    /// <summary>Item id of the key; -1 for none.</summary>
    public int m_keyId = -1;
    /// <summary>0 closed, 1 open from side A, 2 open from side B.</summary>
    public int m_state;
    public AudioClip? m_openSound;
    public AudioClip? m_closeSound;
    public AudioClip? m_unlockSound;
    /// <summary>Closes the doorway to the monsters' paths while the door is shut (so also while locked, jammed or unpowered).</summary>
    public NavMeshObstacle? m_navObstacle;

    private DelayedCall? _unlock;

    /// <summary>A key was taken and the door unlocks within the delay; further keys are refused until then.</summary>
    public bool UnlockPending => _unlock != null;

    protected override void Awake()
    {
        m_triggersParent?.SetActive(!m_locked && !m_jamned && !m_needPower);
    }

    protected override void Start() => SyncObstacle();

    private void SyncObstacle()
    {
        if (m_navObstacle != null) m_navObstacle.Enabled = m_state == 0;
    }

    public void ActorEnterOnTrigger(int triggerID)
    {
        if (m_locked || m_state != 0) return;
        if (triggerID == 0)
        {
            Move(m_openSound, m_open_A_Name);
            m_state = 1;
        }
        else if (triggerID == 1)
        {
            Move(m_openSound, m_open_B_Name);
            m_state = 2;
        }
        SyncObstacle();
    }

    public void ActorExitTrigger(int triggerID)
    {
        _ = triggerID; // either side empties the same way
        if (m_locked) return;
        if ((m_triggerA != null && m_triggerA.m_actorOnTrigger) || (m_triggerB != null && m_triggerB.m_actorOnTrigger)) return;
        if (m_state == 1) Move(m_closeSound, m_close_A_Name);
        else if (m_state == 2) Move(m_closeSound, m_close_B_Name);
        m_state = 0;
        SyncObstacle();
    }

    /// <summary>
    /// Takes the key: after <see cref="UnlockDelay"/> the door is unlocked, unjammed and its volumes are on. False
    /// when an unlock is already under way, so a second key dropped meanwhile is not used up.
    /// </summary>
    public bool Unlock()
    {
        if (_unlock != null) return false;
        if (m_unlockSound != null) AudioSystem.PlayClipAtPoint(World, m_unlockSound, Transform.Position);
        // A delayed call, not a routine: it survives the door's object being switched off meanwhile.
        _unlock = Invoke(FinishUnlock, UnlockDelay);
        return true;
    }

    private void FinishUnlock()
    {
        _unlock = null;
        m_locked = false;
        m_jamned = false;
        m_triggersParent?.SetActive(true);
    }

    /// <summary>Power is back (a fuse box's event list calls this): the volumes switch on.</summary>
    public void SetPower()
    {
        m_needPower = false;
        m_triggersParent?.SetActive(true);
    }

    private void Move(AudioClip? sound, string clip)
    {
        if (sound != null) AudioSystem.PlayClipAtPoint(World, sound, Transform.Position);
        m_doorAnimation?.Play(clip);
    }
}
