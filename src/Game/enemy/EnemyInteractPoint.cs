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

    private DelayedCall? _middle;
    private DelayedCall? _end;

    protected override void OnCloned(Component source)
    {
        var s = (EnemyInteractPoint)source;
        EnemyStartEvent = s.EnemyStartEvent.Copy();
        EnemyMidleEvent = s.EnemyMidleEvent.Copy();
        EnemyEndEvent = s.EnemyEndEvent.Copy();
        _middle = _end = null;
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

    private void HandObject(bool on)
    {
        if (m_enemyHandItemId == -1 || m_enemyAI == null) return;
        var hands = m_enemyAI.m_enemyHandsObjects;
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
