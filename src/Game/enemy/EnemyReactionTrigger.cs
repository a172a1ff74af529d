using Velkoran.Engine;

/// <summary>
/// A prop that reacts while a monster stands in its volume (a lamp that swings, chains that rattle): its clips
/// cross-fade to the reaction and its sound plays, and back to idle once the last monster has left.
/// </summary>
public class EnemyReactionTrigger : Component, ITriggerHandler
{
    public Animation?[] m_reactor = Array.Empty<Animation?>();
    public string m_idleAnimationName = "Idle";
    public string m_reactionAnimationName = "Reaction";
    public AudioClip? m_reactionSound;
    public AudioSource? m_AS;
    public float m_animationFade = 0.3f;
    /// <summary>A monster collider is inside.</summary>
    public bool m_enemyHere;
    /// <summary>0 idle shown, 1 reaction shown.</summary>
    public int state;

    // Counted per collider, so one of two monsters leaving leaves the prop reacting.
    private readonly HashSet<Collider> _inside = new();

    protected override void Awake()
    {
        m_reactor = (m_reactor ?? Array.Empty<Animation?>()).Where(a => a != null).ToArray();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        _inside.Add(other);
        m_enemyHere = true;
    }

    public void OnTriggerStay(Collider other) => OnTriggerEnter(other);

    public void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        _inside.Remove(other);
        _inside.RemoveWhere(c => !c.IsAlive || !c.IsActiveAndEnabled);
        m_enemyHere = _inside.Count > 0;
    }

    protected override void OnCloned(Component source)
    {
        _inside.Clear();
        m_enemyHere = false;
    }

    protected override void OnDisable()
    {
        _inside.Clear();
        m_enemyHere = false;
    }

    protected override void Update()
    {
        if (!m_enemyHere && state == 1)
        {
            state = 0;
            Fade(m_idleAnimationName);
            if (m_AS != null && m_AS.IsAlive) m_AS.Pause();
        }
        else if (m_enemyHere && state == 0)
        {
            state = 1;
            Fade(m_reactionAnimationName);
            if (m_AS != null && m_AS.IsAlive)
            {
                m_AS.Clip = m_reactionSound;
                m_AS.Play();
            }
        }
    }

    private void Fade(string clip)
    {
        foreach (var a in m_reactor)
            if (a != null && a.IsAlive) a.CrossFade(clip, m_animationFade);
    }
}
