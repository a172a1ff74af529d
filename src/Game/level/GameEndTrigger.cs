/*
 * Offers the player's entry and exit to the multiplayer manager first; only an entry that the
 * manager leaves unhandled goes on to the local GameControll, which then either wins the level or
 * shows a tip.
 */
using Velkoran.Engine;
using VelkoranMP;

/// <summary>The level's exit zone: with every picture collected the level is won, otherwise a hint says why not.</summary>
public class GameEndTrigger : Component, ITriggerHandler
{
    public GameControll? m_gameControll;

    protected override void Awake()
    {
        m_gameControll = World.FindObjectOfType<GameControll>();
    }

    public void OnTriggerEnter(Collider other) => OnTriggerEnter(other.GameObject);

    public void OnTriggerExit(Collider other) => OnTriggerExit(other.GameObject);

    public void OnTriggerEnter(GameObject other)
    {
        if (!other.CompareTag("Player")) return;
        if (MpGameManager.HandleExitTrigger(true)) return;
        var gc = m_gameControll;
        if (gc == null || !gc.IsAlive) return;
        // The counts must match exactly: 5 of 5 wins, 4 of 5 shows the tip.
        if (gc.m_currenPicturestCount == gc.m_needPicturesCount) gc.GameWin();
        else gc.ShowTip(-1, 3);
    }

    public void OnTriggerExit(GameObject other)
    {
        if (!other.CompareTag("Player")) return;
        MpGameManager.HandleExitTrigger(false);
    }
}
