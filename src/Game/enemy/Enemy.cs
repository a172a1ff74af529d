using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

/// <summary>
/// The brain of one monster: patrols the scene's waypoints, tests every frame whether it sees its target, chases
/// what it sees, searches where it last saw it or heard a noise, plays scripted actions at interact points, catches
/// the local player in two kill steps (camera turned to the monster, then the jump-scare) and growls now and then.
/// </summary>
public class Enemy : Component
{
    /// <summary>Search ends count down only this close to the search point (metres).</summary>
    public const float SearchReach = 2f;
    /// <summary>Kill step 1 ends once the camera is this close to facing the kill point (degrees)...</summary>
    public const float KillLookAngle = 4f;
    /// <summary>...or after this long (seconds).</summary>
    public const float KillLookTime = 1.5f;
    /// <summary>Share of waypoint choices that take the waypoint nearest to the patrol hint.</summary>
    public const float PatrolHintChance = 0.35f;
    /// <summary>Metres of slack on the agent's stopping distance when judging arrival at a waypoint.</summary>
    public const float ArrivalSlack = 0.02f;
    /// <summary>Sound cues: a growl is its clip's index + 1; these two are the catch and the kill.</summary>
    public const int CatchCue = 250, KillCue = 251;

    public PlayerController? player;
    public Transform? mpTargetOverride;
    public bool mpTargetIsRemote;
    public Vector3 mpPatrolHint;
    public bool mpHasPatrolHint;
    public Transform? head;
    public int searchLayers = Layers.AllLayers;
    public NavMeshAgent? agent;
    public Animator? animator;
    public float seeDistance = 20f;
    /// <summary>Smallest and largest sight angle in degrees.</summary>
    public Vector2 enemyFOV = new(0f, 60f);
    public float lostTime = 5f;
    public float m_currentSearchTime;
    public float m_currentFollowTime;
    public float patrolTime = 3f;
    private float _walkSpeed = 2f;
    public bool seePlayer;
    public bool searchPlayer;
    public bool alwaysSeePlayer;
    public GameObject? jumpscare;
    public float killDistance = 1.5f;
    public Transform? playerKillPos;
    public float playerLookSpeed = 180f;
    public int killState;
    public float m_killCamTime;
    public GameObject? m_enemyHeadCamera;
    public AudioClip?[] enemysound = Array.Empty<AudioClip?>();
    public AudioSource? enemyso;
    public AudioClip? catchSound, killSound;
    public AudioSource? AS;
    public Transform?[] wayPoints = Array.Empty<Transform?>();
    public int wpID = -1;
    public Vector3 lastSawPoint;
    /// <summary>Whether <see cref="lastSawPoint"/> holds a place: the world origin is a place like any other.</summary>
    public bool m_hasLastSawPoint;
    public bool m_useEnemyInteractPoints;
    public EnemyInteractPoint? m_interactPoint;
    public bool m_enemyUsingPoint;
    public GameObject?[] m_enemyHandsObjects = Array.Empty<GameObject?>();
    public float m_radiusToFindInteractObjects = 6f;
    public float m_findRadius;
    public int radDegres;

    // The one pending waypoint wait, if any.
    private DelayedCall? _wait;
    private bool _ready;
    private bool _warnedPlayer, _warnedWaypoints, _warnedGrowl, _warnedKillPos;

    /// <summary>The agent's speed: the level writes it from the difficulty, and the agent follows at once.</summary>
    public float walkSpeed
    {
        get => _walkSpeed;
        set
        {
            _walkSpeed = value;
            if (agent != null) agent.Speed = value;
        }
    }

    public Vector3 TargetPos => mpTargetOverride != null ? mpTargetOverride.Position : player?.Transform.Position ?? Transform.Position;
    public GameObject? TargetGo => mpTargetOverride != null ? mpTargetOverride.GameObject : player?.GameObject;

    /// <summary>The target counts: a remote one, a kill under way, or a local player who is not dying.</summary>
    public bool TargetIsValid =>
        TargetGo != null && (mpTargetIsRemote || killState != 0 || (player != null && !player.lockedByDying));

    public bool TargetIsDeadLocalPlayer => !TargetIsValid;

    /// <summary>
    /// Every sound the brain plays, as its cue (a growl, the catch, the kill), so a match can play the same sound on
    /// the copies of this monster that the other players see, which run no brain.
    /// </summary>
    public event Action<int>? SoundPlayed;

    /// <summary>A waypoint wait is pending (at most one ever is).</summary>
    public bool WaitPending => _wait != null;

    protected override void Awake()
    {
        FindSceneParts();
        AS = GetComponent<AudioSource>();
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (agent != null) agent.Speed = _walkSpeed;
        wpID = -1;
        lastSawPoint = Vector3.Zero;
        m_hasLastSawPoint = false;
        _ready = head != null;
        if (!_ready) Log.Warning($"{this}: no head to see from; this monster stays idle.");
    }

    private void FindSceneParts()
    {
        if (wayPoints.Length == 0)
        {
            var wp = World.FindObjectOfType<WayPoints>();
            if (wp != null) wayPoints = wp.Points();
        }
        player ??= World.FindObjectOfType<PlayerController>();
    }

    protected override void OnEnable()
    {
        // The difficulty's speed may have been written while the monster was off.
        if (agent != null) agent.Speed = _walkSpeed;
    }

    protected override void Start()
    {
        FindSceneParts();
        if (!_ready) return;
        Invoke(PlayEnemySound, 1f);
    }

    protected override void OnDestroy() => CancelWait();

    /// <summary>A growl now, and the next one 3 to 6 seconds later.</summary>
    public void PlayEnemySound()
    {
        if (enemyso == null || enemysound.Length == 0 || enemysound.All(c => c == null))
        {
            if (!_warnedGrowl) Log.Warning($"{this}: no growl clips or no growl source; this monster stays silent.");
            _warnedGrowl = true;
            return;
        }
        Invoke(PlayEnemySound, World.Random.Range(3f, 6f));
        if (!enemyso.IsActiveAndEnabled) return;
        var index = World.Random.Range(0, enemysound.Length);
        var clip = enemysound[index];
        if (clip == null) return;
        Log.Info("SES ÇALDI");
        enemyso.PlayOneShot(clip);
        SoundPlayed?.Invoke(index + 1);
    }

    /// <summary>Plays the sound of a cue from <see cref="SoundPlayed"/> on its own source; false for a cue this monster lacks.</summary>
    public bool PlayCue(int cue)
    {
        var (source, clip) = cue switch
        {
            CatchCue => (AS, catchSound),
            KillCue => (AS, killSound),
            > 0 when cue <= enemysound.Length => (enemyso, enemysound[cue - 1]),
            _ => (null, null),
        };
        if (source == null || clip == null || !source.IsActiveAndEnabled) return false;
        source.PlayOneShot(clip);
        return true;
    }

    protected override void Update()
    {
        if (!_ready) return;
        var dt = Time.DeltaTime;
        if (killState == 0)
        {
            animator?.SetFloat("MoveSpeed", agent != null && agent.IsActiveAndEnabled ? agent.Velocity.Length() : 0f, 0.2f, dt);
            if (!seePlayer)
            {
                if (!searchPlayer && m_interactPoint == null) Patrol();
                if (m_useEnemyInteractPoints)
                {
                    SweepRadius(dt);
                    SearchInteractPoints(dt);
                }
            }
            if (alwaysSeePlayer && TargetIsValid)
            {
                searchPlayer = true;
                SetLastSaw(TargetPos);
            }
            SearchPlayer(dt);
        }

        if (!seePlayer || m_enemyUsingPoint) return;
        var localTarget = mpTargetOverride == null;
        var dying = player != null && player.lockedByDying;
        if (localTarget && dying && killState == 0) return;
        if (dying && killState != 0 && agent != null) agent.Enabled = false;
        KillPlayer(dt);
    }

    // ---- noise and reset ----

    /// <summary>A noise at <paramref name="pos"/>: the monster goes to search there unless it sees its target.</summary>
    public void CallEnemy(Vector3 pos)
    {
        if (seePlayer) return;
        CancelWait();
        DropPoint();
        SetLastSaw(pos);
        searchPlayer = true;
    }

    /// <summary>Back to patrol with a fresh waypoint choice.</summary>
    public void ResetPatrol()
    {
        CancelWait();
        m_currentSearchTime = 0f;
        searchPlayer = false;
        wpID = -1;
        lastSawPoint = Vector3.Zero;
        m_hasLastSawPoint = false;
    }

    private void SetLastSaw(Vector3 p)
    {
        lastSawPoint = p;
        m_hasLastSawPoint = true;
    }

    private void CancelWait()
    {
        _wait?.Cancel();
        _wait = null;
    }

    private void DropPoint()
    {
        if (m_interactPoint == null) return;
        if (m_enemyUsingPoint) m_interactPoint.BreakAction();
        m_interactPoint = null;
        m_enemyUsingPoint = false;
    }

    // ---- patrol ----

    private void Patrol()
    {
        if (wayPoints.Length == 0)
        {
            if (!_warnedWaypoints) Log.Warning($"{this}: no waypoints in the scene; this monster does not patrol.");
            _warnedWaypoints = true;
            return;
        }
        if (!seePlayer && !searchPlayer && wpID == -1) ChooseWaypoint();
        if (wpID == -1) return;
        var wp = wayPoints[wpID];
        if (wp == null || !wp.GameObject.IsAlive) { wpID = -1; return; }
        if (agent == null || !Arrived(wp.Position)) return;
        EnemySetDestination(Transform.Position);
        // One wait per arrival; it ends the stay unless the monster leaves patrol first.
        _wait ??= Invoke(WaypointWaitEnded, patrolTime);
    }

    /// <summary>
    /// Within the stopping distance of the waypoint (the agent halts right at it, so a hair's breadth counts), or at
    /// the end of the way the agent found: a waypoint off the mesh is reached as near as the mesh goes.
    /// </summary>
    private bool Arrived(Vector3 wp)
    {
        var stop = agent!.StoppingDistance + ArrivalSlack;
        if (Vector3.Distance(Transform.Position, wp) <= stop) return true;
        return agent.IsOnNavMesh && !agent.IsStopped && (!agent.HasPath || agent.RemainingDistance <= stop) && agent.Velocity.LengthSquared() < 1e-6f;
    }

    private void WaypointWaitEnded()
    {
        _wait = null;
        ResetPatrol();
    }

    private void ChooseWaypoint()
    {
        CancelWait();
        var n = wayPoints.Length;
        var pick = -1;
        if (mpHasPatrolHint && n >= 2 && World.Random.Value < PatrolHintChance)
        {
            var best = float.MaxValue;
            for (var i = 0; i < n; i++)
            {
                var w = wayPoints[i];
                if (w == null || !w.GameObject.IsAlive) continue;
                var d = Vector3.DistanceSquared(w.Position, mpPatrolHint);
                if (d < best) { best = d; pick = i; }
            }
        }
        if (pick == -1) pick = n == 1 ? 0 : World.Random.Range(0, n);
        var target = wayPoints[pick];
        if (target == null || !target.GameObject.IsAlive) return;
        EnemySetDestination(target.Position);
        wpID = pick;
    }

    public void EnemySetDestination(Vector3 p)
    {
        if (agent == null || !agent.IsActiveAndEnabled) return;
        agent.SetDestination(p);
    }

    // ---- interact points ----

    private void SweepRadius(float dt)
    {
        if (radDegres == 0)
        {
            m_findRadius += 20f * dt;
            if (m_findRadius >= m_radiusToFindInteractObjects) radDegres = 1;
        }
        else
        {
            m_findRadius -= 20f * dt;
            if (m_findRadius <= 0f) radDegres = 0;
        }
    }

    private void SearchInteractPoints(float dt)
    {
        if (m_interactPoint == null)
        {
            var p = PointCast();
            if (p == null || p.m_used || p.m_alreadyUsed || !p.CompareTag("Interact")) return;
            if (searchPlayer)
            {
                if (!p.m_useIfSearch || p.m_enemyStartActionPoint == null || !m_hasLastSawPoint) return;
                if (Vector3.Distance(p.m_enemyStartActionPoint.Position, lastSawPoint) > 15f) return;
                ResetPatrol();
            }
            else if (p.m_useIfSearch) return;
            else CancelWait();
            p.m_alreadyUsed = true;
            m_interactPoint = p;
            return;
        }
        if (m_enemyUsingPoint) return;
        var start = m_interactPoint.m_enemyStartActionPoint;
        if (start == null) return;
        EnemySetDestination(start.Position);
        // Behind a shut door: give the point up at the nearest spot instead of waiting there for good.
        if (agent != null && agent.PathStatus == NavPathStatus.Partial && Arrived(start.Position))
        {
            DropPoint();
            return;
        }
        var reach = (agent?.StoppingDistance ?? 0.5f) + ArrivalSlack;
        if (Vector3.Distance(Transform.Position, start.Position) > reach) return;
        var k = MathF.Min(1f, 1.5f * dt);
        Transform.Position = Vector3.Lerp(Transform.Position, start.Position, k);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, start.Rotation, k);
        if (MathUtil.Angle(Transform.Rotation, start.Rotation) >= 5f) return;
        m_interactPoint.m_enemyAI = this;
        m_enemyUsingPoint = true;
        m_interactPoint.EnemyStartAction();
    }

    /// <summary>The first point met by a sphere of the current radius swept up from the monster's feet.</summary>
    private EnemyInteractPoint? PointCast()
    {
        var physics = PhysicsWorld.Of(World);
        if (!physics.SphereCast(Transform.Position, MathF.Max(0f, m_findRadius), Transform.Up, out var hit, m_radiusToFindInteractObjects,
                Physics.AllLayers, QueryTriggerInteraction.Collide))
            return null;
        return hit.GameObject.GetComponent<EnemyInteractPoint>();
    }

    // ---- sight and pursuit ----

    /// <summary>The head's angle to the target lies within the field of view.</summary>
    public bool PlayerFOV()
    {
        if (head == null) return false;
        var angle = MathUtil.Angle(head.Forward, TargetPos - head.Position);
        return angle >= enemyFOV.X && angle <= enemyFOV.Y;
    }

    /// <summary>A ray from the head to the target's chest, at most <see cref="seeDistance"/> long, meets the target first.</summary>
    public bool PlayerRaycast()
    {
        var target = TargetGo;
        if (head == null || target == null) return false;
        var from = head.Position;
        var d = TargetPos + MathUtil.Up * 0.4f - from;
        var len = d.Length();
        var hits = PhysicsWorld.Of(World).Raycast(from, d, out var hit, seeDistance, searchLayers);
        if (hits && hit.GameObject == target) return true;
        // A target without a body of its own is reached when the ray gets to its chest unblocked.
        if (target.GetComponent<Collider>() != null) return false;
        return len <= seeDistance && (!hits || hit.Distance >= len);
    }

    private void SearchPlayer(float dt)
    {
        if (player == null && mpTargetOverride == null && !_warnedPlayer)
        {
            Log.Warning($"{this}: no player in the scene; this monster sees nobody.");
            _warnedPlayer = true;
        }
        if (TargetIsValid && PlayerFOV() && PlayerRaycast())
        {
            DropPoint();
            ResetPatrol();
            seePlayer = true;
            searchPlayer = true;
            SetLastSaw(TargetPos);
            m_currentSearchTime = patrolTime;
            m_currentFollowTime = lostTime;
        }
        else if (!alwaysSeePlayer)
        {
            m_currentFollowTime -= 2f * dt;
            if (m_currentFollowTime <= 0f) seePlayer = false;
        }

        if (seePlayer)
        {
            EnemySetDestination(TargetPos);
            return;
        }
        if (!searchPlayer) return;
        if (!m_hasLastSawPoint)
        {
            ResetPatrol();
            return;
        }
        EnemySetDestination(lastSawPoint);
        if (Vector3.Distance(Transform.Position, lastSawPoint) <= SearchReach)
        {
            m_currentSearchTime -= 2f * dt;
            if (m_currentSearchTime <= 0f) ResetPatrol();
        }
    }

    // ---- the catch ----

    private Vector3 KillPoint()
    {
        if (playerKillPos != null) return playerKillPos.Position;
        if (!_warnedKillPos) Log.Warning($"{this}: no kill point; the camera turns to the head.");
        _warnedKillPos = true;
        return head?.Position ?? Transform.Position + MathUtil.Up * 1.6f;
    }

    private void KillPlayer(float dt)
    {
        if (mpTargetIsRemote)
        {
            EnemyTargetBrain.TryRemoteKill(this, TargetPos, killDistance);
            return;
        }
        if (player == null) return;
        if (killState == 0 && !player.lockedByDying && Vector3.Distance(Transform.Position, player.Transform.Position) <= killDistance)
        {
            StopAgent();
            if (agent != null) agent.Enabled = false;
            CancelWait();
            player.locked = true;
            player.CatchPlayer(1);
            killState = 1;
            m_killCamTime = 0f;
            PlayCueOnHost(CatchCue);
        }
        var cam = player.cameraTransform;
        if (killState == 1)
        {
            var point = KillPoint();
            var angle = 0f;
            if (cam != null)
            {
                LookCameraAtTarget(cam, point, playerLookSpeed * dt);
                angle = MathUtil.Angle(cam.Rotation, MathUtil.LookRotation(point - cam.Position, MathUtil.Up));
            }
            m_killCamTime += dt;
            if (angle <= KillLookAngle || m_killCamTime > KillLookTime)
            {
                PlayCueOnHost(KillCue);
                var toPlayer = player.Transform.Position - Transform.Position;
                toPlayer.Y = 0f;
                if (toPlayer.LengthSquared() > 1e-8f)
                {
                    Transform.Rotation = MathUtil.LookRotation(toPlayer, MathUtil.Up);
                    player.Transform.Rotation = MathUtil.LookRotation(-toPlayer, MathUtil.Up);
                }
                animator?.SetBool("KillPlayer", true);
                killState = 2;
                player.CatchPlayer(2);
            }
        }
        if (killState == 2)
        {
            if (cam != null)
            {
                var d = KillPoint() - cam.Position;
                if (d.LengthSquared() > 1e-10f) cam.Rotation = MathUtil.LookRotation(d, MathUtil.Up);
            }
            if (jumpscare != null && !jumpscare.ActiveSelf) jumpscare.SetActive(true);
        }
    }

    private static void LookCameraAtTarget(Transform cam, Vector3 point, float maxDegrees)
    {
        var d = point - cam.Position;
        if (d.LengthSquared() < 1e-10f) return;
        cam.Rotation = MathUtil.RotateTowards(cam.Rotation, MathUtil.LookRotation(d, MathUtil.Up), maxDegrees);
    }

    private void PlayCueOnHost(int cue)
    {
        if (PlayCue(cue)) SoundPlayed?.Invoke(cue);
    }

    private void StopAgent()
    {
        if (agent == null || !agent.IsOnNavMesh) return;
        agent.IsStopped = true;
        agent.UpdateRotation = false;
    }

    // ---- the match's hooks ----

    /// <summary>The look of a catch of a remote player: kill animation, the catch sound, the agent held.</summary>
    public void MpPlayKillAnim()
    {
        animator?.SetBool("KillPlayer", true);
        PlayCueOnHost(CatchCue);
        StopAgent();
    }

    /// <summary>Ends any kill and sends the monster back to patrol.</summary>
    public void MpResetAfterKill()
    {
        killState = 0;
        animator?.SetBool("KillPlayer", false);
        jumpscare?.SetActive(false);
        if (agent != null)
        {
            agent.Enabled = false;
            agent.Enabled = true;
            if (!agent.IsOnNavMesh && NavigationWorld.Of(World).SamplePosition(Transform.Position, out var hit, 3f)) agent.Warp(hit.Position);
            if (agent.IsOnNavMesh)
            {
                agent.IsStopped = false;
                agent.UpdateRotation = true;
            }
        }
        seePlayer = false;
        mpTargetOverride = null;
        mpTargetIsRemote = false;
        ResetPatrol();
    }
}
