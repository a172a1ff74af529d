/*
 * Covers the two ways the surroundings act on a monster: an interact point that plays a timed
 * action with it, and a noise source that calls it. The Point helper puts a monster straight into
 * the state it has on reaching a point, so the action can be started, timed and broken off without
 * any walking. The events are collected as words in the order they fire and compared with the
 * row's text.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Enemies;

public class InteractPointTests
{
    private static (EnemyFixture f, EnemyInteractPoint point, GameObject hand, List<string> fired) Point(
        float mid, float end, bool once, int handId)
    {
        var f = new EnemyFixture(Vector3.Zero, new Vector3(-28f, 0f, -28f), new[] { new Vector3(25f, 0f, 25f) }, e => e.enemyFOV = Vector2.Zero);
        var hand = f.World.CreateObject("Lantern", f.Enemy.Transform);
        // Starts hidden, so when it is found active later the action must have switched it on.
        hand.SetActive(false);
        // There is one hand object, at index 0. In the rows -1 therefore means no hand object, and
        // 3 is past the end of the array.
        f.Enemy.m_enemyHandsObjects = new GameObject?[] { hand };
        var go = f.World.CreateObject("Shelf");
        go.Tag = "Interact";
        var start = f.World.CreateObject("Stand", go.Transform);
        // Away from the monster's start and turned 90 degrees, so the later checks show that the
        // action really places and turns the monster.
        start.Transform.Position = new Vector3(1f, 0f, 2f);
        start.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        var p = go.AddComponent<EnemyInteractPoint>();
        p.m_enemyStartActionPoint = start.Transform;
        p.m_enemyAnimatorActionId = 4;
        p.m_waitTimeToMidleEvent = mid;
        p.m_waitTimeToEndEvent = end;
        p.m_usingOnceTime = once;
        p.m_enemyHandItemId = handId;
        var fired = new List<string>();
        p.EnemyStartEvent += () => fired.Add("start");
        p.EnemyMidleEvent += () => fired.Add("mid");
        p.EnemyEndEvent += () => fired.Add("end");
        // As the brain does when the monster stands on the start point.
        p.m_alreadyUsed = true;
        p.m_enemyAI = f.Enemy;
        // Point and monster refer to each other, and both links are needed: the point acts on the
        // monster, and the monster's own link is what the release has to clear.
        f.Enemy.m_interactPoint = p;
        f.Enemy.m_enemyUsingPoint = true;
        return (f, p, hand, fired);
    }

    // breakAt: seconds after the start at which the monster breaks off (-1 never).
    [Theory]
    [InlineData(0.5f, 1f, false, 0, -1f, "start mid end", false, false)]
    [InlineData(1.5f, 1f, false, 0, -1f, "start end mid", true, false)]     // a late middle leaves the hand object on
    [InlineData(0.5f, 1f, true, 0, -1f, "start mid end", false, true)]      // a one-time point stays used
    [InlineData(0.5f, 1f, false, -1, -1f, "start mid end", false, false)]
    [InlineData(0.5f, 1f, false, 0, 0.25f, "start", false, false)]          // broken before the middle: no middle, no end
    [InlineData(0.5f, 1f, false, 0, 0.75f, "start mid", false, false)]
    [InlineData(0.5f, 1f, true, 0, 0.75f, "start mid", false, true)]
    [InlineData(0.5f, 1f, false, 3, -1f, "start mid end", false, false)]    // a hand id past the monster's hands is skipped
    public void The_action_runs_its_events_holds_the_hand_object_and_releases_the_monster(float mid, float end, bool once, int handId,
        float breakAt, string events, bool handOnAfter, bool usedAfter)
    {
        var (f, p, hand, fired) = Point(mid, end, once, handId);
        // The start event, the agent switch, the animator id and the placement on the start point
        // all happen within this call. They are checked before any frame is stepped.
        p.EnemyStartAction();
        Assert.Equal(new[] { "start" }, fired);
        Assert.True(p.m_used);
        Assert.False(f.Enemy.agent!.Enabled);
        Assert.Equal(4, f.Enemy.animator!.GetInteger("ActionId"));
        Assert.Equal(p.m_enemyStartActionPoint!.Position, f.Enemy.Transform.Position);
        Assert.True(MathUtil.Angle(p.m_enemyStartActionPoint.Rotation, f.Enemy.Transform.Rotation) < 0.01f);
        if (breakAt >= 0f)
        {
            f.Host.RunSeconds(breakAt);
            // The object appears with the middle event: broken off at 0.75 s after a middle at 0.5
            // s, it is in the hand until BreakAction removes it.
            if (handId == 0 && breakAt > mid) Assert.True(hand.ActiveSelf);
            p.BreakAction();
        }
        // Runs past the later of the two times even after a break, so a middle or end event that
        // was not cancelled would still fire and be caught.
        f.Host.RunSeconds(MathF.Max(mid, end) + 0.2f);
        Assert.Equal(events, string.Join(' ', fired));
        // With the middle at 1.5 s and the end at 1 s, the end hides the object first and the
        // middle then shows it, with nothing left to hide it again.
        Assert.Equal(handOnAfter, hand.ActiveSelf);
        // m_used is cleared on release unless the point is for one use only. m_alreadyUsed stays
        // set in each row, as the next check shows.
        Assert.Equal(usedAfter, p.m_used);
        Assert.True(p.m_alreadyUsed);
        Assert.Null(f.Enemy.m_interactPoint);
        Assert.False(f.Enemy.m_enemyUsingPoint);
        Assert.True(f.Enemy.agent.Enabled);
        Assert.Equal(0, f.Enemy.animator.GetInteger("ActionId"));
        Assert.Equal(handId == 3, f.Host.LogCapture.Contains(LogLevel.Warning, "hand item 3"));
    }

    [Fact]
    public void A_noise_calls_the_monsters_active_when_it_is_made_not_those_active_when_the_source_was_created()
    {
        var f = new EnemyFixture(new Vector3(5f, 0f, 5f), new Vector3(-28f, 0f, -28f), new[] { new Vector3(25f, 0f, 25f) }, e => e.enemyFOV = Vector2.Zero);
        var other = f.World.Instantiate(f.Enemy.GameObject).GetComponent<Enemy>()!;
        // Switched off before the noise source exists, so the list made at creation holds the
        // first monster only.
        other.GameObject.SetActive(false);
        var source = f.World.CreateObject("Noise");
        source.Transform.Position = new Vector3(-4f, 0f, 6f);
        var call = source.AddComponent<EnemyCall>();
        Assert.Equal(new[] { f.Enemy.GameObject }, call.enemy);
        // The level picks the other mode: the first monster goes off, the other one on.
        f.Enemy.GameObject.SetActive(false);
        other.GameObject.SetActive(true);
        f.Step();
        // The call has to gather the active monsters afresh. With the list from creation it would
        // alert the first monster, which is off now.
        call.CallEnemy();
        Assert.True(other.searchPlayer);
        Assert.Equal(source.Transform.Position, other.lastSawPoint);
        Assert.False(f.Enemy.searchPlayer);
        Assert.Equal(new[] { other.GameObject }, call.enemy);
    }
}
