using System.Numerics;

/// <summary>An enemy mode of the level: the monsters that play when the stored "EnemyMode" has this id.</summary>
public class EnemyModes
{
    public string name = "";
    public int m_enemyModeId;
    public Enemy[] m_enemys = Array.Empty<Enemy>();
}

/// <summary>A difficulty of the level: the experience multiplier and the tuning every tracked monster gets.</summary>
public class DifficultyModes
{
    public string name = "";
    public int m_DifficultyModeId;
    public float m_XP_Multiplayer = 1f;
    public float m_enemySeeDistance = 20f;
    public float m_enemyMoveSpeed = 2f;
    public float m_enemyLostTime = 5f;
    /// <summary>Smallest and largest sight angle in degrees.</summary>
    public Vector2 m_enemyFOV = new(0f, 60f);
}
