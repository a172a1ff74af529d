using Velkoran.Engine;

/// <summary>
/// A place where a monster plays a scripted action: it walks to the start point, the action starts, a middle and
/// an end action follow after their delays. Each point is claimed by one monster at most once a level.
/// </summary>
public class EnemyInteractPoint : Component
{
    public Enemy? m_enemyAI;
    public int m_enemyHandItemId = -1;
    public int m_enemyAnimatorActionId;
    public Transform? m_enemyStartActionPoint;
    public bool m_usingOnceTime;
    public bool m_used;
    public bool m_alreadyUsed;
    public bool m_useIfSearch;
    public float m_waitTimeToEndEvent = 3f;
    public float m_waitTimeToMidleEvent = 1.5f;
    public GameEvent EnemyStartEvent = new();
    public GameEvent EnemyMidleEvent = new();
    public GameEvent EnemyEndEvent = new();

    /// <summary>
    /// Seconds of leeway when a mirrored action stops: a stop this close to the end delay is the action's end (the
    /// host's end reaches a copy a little after the copy's own count), an earlier one a break.
    /// </summary>
    public const float MirrorEndLeeway = 0.6f;

    private DelayedCall? _middle;
    private DelayedCall? _end;
    private DelayedCall? _mirrorMiddle;
    private Enemy? _mirrorOf;
    private double _mirrorStart;

    protected override void OnCloned(Component source)
    {
        var s = (EnemyInteractPoint)source;
        EnemyStartEvent = s.EnemyStartEvent.Copy();
        EnemyMidleEvent = s.EnemyMidleEvent.Copy();
        EnemyEndEvent = s.EnemyEndEvent.Copy();
        _middle = _end = _mirrorMiddle = null;
        _mirrorOf = null;
    }

    public void EnemyStartAction()
    {
        var e = m_enemyAI;
        if (e == null || !e.IsAlive)
        {
            Log.Warning($"{this}: an action started without its monster; ignored.");
            return;
        }
        if (e.agent != null) e.agent.Enabled = false;
        e.animator?.SetInteger("ActionId", m_enemyAnimatorActionId);
        m_used = true;
        EnemyStartEvent.Invoke(Log);
        if (m_enemyStartActionPoint != null)
            e.Transform.SetPositionAndRotation(m_enemyStartActionPoint.Position, m_enemyStartActionPoint.Rotation);
        _middle = Invoke(EnemyMidleAction, m_waitTimeToMidleEvent);
        _end = Invoke(EnemyEndAction, m_waitTimeToEndEvent);
    }

    public void BreakAction()
    {
        _middle?.Cancel();
        _end?.Cancel();
        _middle = _end = null;
        HandObject(false);
        ReleaseEnemy();
        if (!m_usingOnceTime) m_used = false;
    }

    private void EnemyMidleAction()
    {
        _middle = null;
        HandObject(true);
        EnemyMidleEvent.Invoke(Log);
    }

    private void EnemyEndAction()
    {
        _end = null;
        HandObject(false);
        ReleaseEnemy();
        EnemyEndEvent.Invoke(Log);
        if (!m_usingOnceTime) m_used = false;
    }

    /// <summary>
    /// The action as seen on a client whose copy of the monster runs no brain (the host runs it): the claim, the
    /// hand prop and the three designer events at the point's delays, nothing of the monster's state. The copy's
    /// stream says when the action stops (<see cref="EndMirror"/>).
    /// </summary>
    public void StartMirror(Enemy copy)
    {
        EndMirror(broken: true);
        _mirrorOf = copy;
        _mirrorStart = Time.TimeAsDouble;
        m_alreadyUsed = true;
        EnemyStartEvent.Invoke(Log);
        _mirrorMiddle = Invoke(() =>
        {
            _mirrorMiddle = null;
            HandObject(_mirrorOf, true);
            EnemyMidleEvent.Invoke(Log);
        }, m_waitTimeToMidleEvent);
    }

    /// <summary>The mirrored action stops: its end near the end delay, otherwise (or when <paramref name="broken"/>) a break.</summary>
    public void EndMirror(bool broken = false)
    {
        var copy = _mirrorOf;
        if (copy == null) return;
        var ended = !broken && Time.TimeAsDouble - _mirrorStart >= m_waitTimeToEndEvent - MirrorEndLeeway;
        if (!ended || m_waitTimeToMidleEvent <= m_waitTimeToEndEvent)
        {
            _mirrorMiddle?.Cancel();
            _mirrorMiddle = null;
        }
        HandObject(copy, false);
        _mirrorOf = null;
        if (ended) EnemyEndEvent.Invoke(Log);
    }

    public bool Mirroring => _mirrorOf != null;

    private void HandObject(bool on) => HandObject(m_enemyAI, on);

    private void HandObject(Enemy? enemy, bool on)
    {
        if (m_enemyHandItemId == -1 || enemy == null) return;
        var hands = enemy.m_enemyHandsObjects;
        if ((uint)m_enemyHandItemId < (uint)hands.Length) hands[m_enemyHandItemId]?.SetActive(on);
        else Log.Warning($"{this}: hand item {m_enemyHandItemId} is not one of the monster's {hands.Length} hand objects.");
    }

    private void ReleaseEnemy()
    {
        var e = m_enemyAI;
        if (e == null || !e.IsAlive) return;
        e.m_interactPoint = null;
        if (e.agent != null && e.killState == 0) e.agent.Enabled = true;
        e.animator?.SetInteger("ActionId", 0);
        e.m_enemyUsingPoint = false;
        e.ResetPatrol();
    }
}
