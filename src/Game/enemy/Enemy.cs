using System.Numerics;
using Velkoran.Engine;

/// <summary>
/// The brain of one monster. Only the fields and calls the level controller and the player use are here; the
/// patrol, sight, chase and kill steps come with the enemy work.
/// </summary>
public class Enemy : Component
{
    public PlayerController? player;
    public float seeDistance = 20f;
    /// <summary>Smallest and largest sight angle in degrees.</summary>
    public Vector2 enemyFOV = new(0f, 60f);
    public float lostTime = 5f;
    public float patrolTime = 3f;
    public float walkSpeed = 2f;
    public bool seePlayer;
    public bool searchPlayer;
    public bool alwaysSeePlayer;
    public float killDistance = 1.5f;
    public int killState;
    public GameObject? jumpscare;
    public GameObject? m_enemyHeadCamera;
    public Vector3 lastSawPoint;
    public float m_currentSearchTime;
    public int wpID = -1;

    protected override void Awake()
    {
        player = World.FindObjectOfType<PlayerController>();
    }

    /// <summary>A noise at <paramref name="pos"/>: the monster goes to search there unless it sees its target.</summary>
    public void CallEnemy(Vector3 pos)
    {
        if (seePlayer) return;
        lastSawPoint = pos;
        searchPlayer = true;
    }

    public void ResetPatrol()
    {
        m_currentSearchTime = 0f;
        searchPlayer = false;
        wpID = -1;
        lastSawPoint = Vector3.Zero;
    }
}
