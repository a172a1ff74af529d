/*
 * Drives the player frame by frame: breathing volume first, then, unless a lock flag is set,
 * movement, height easing, the run and crouch buttons, and stamina. The toggles set flags and
 * moveSpeed, which the next frame's movement and easing act on. Stamina can end a run by itself
 * and then blocks SetRun until it is full again. CatchPlayer expects step 1 and then step 2; step
 * 1 sets both locks, after which Update handles only breathing and the body animator.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

/// <summary>
/// The first-person player: moves the capsule from the stick, toggles running and crouching, spends and recovers
/// stamina, eases between standing and crouching heights, follows the breathing flag, and runs the two catch steps.
/// </summary>
public class PlayerController : Component
{
    /// <summary>Running drains stamina only above this speed (m/s).</summary>
    public const float DrainSpeed = 3.5f;
    /// <summary>Headroom when nothing is above the player.</summary>
    public const float OpenHeadroom = 3f;

    public GameControll? gameControll;
    public JoystickControll? joystick;
    public float walkSpeed = 2.5f, runSpeed = 5f, crouchSpeed = 1.4f;
    public bool locked;
    public bool lockedByDying;
    public CharacterController? characterController;
    /// <summary>
    /// Current speed in m/s, picked from the walk, run and crouch speeds. Code that changes
    /// m_running or crouch must set it too, because Move does not look at those flags for its
    /// speed.
    /// </summary>
    public float moveSpeed;
    public bool m_enemySeePlayer;
    public Image? m_staminaBar;
    public GameObject? m_runArrownImage;
    public float m_stamina = 100f;
    public float m_maxStamina = 100f;
    public bool m_unlimitedStamina;
    public float m_staminaConsumptionSpeed = 12f;
    public float m_staminaRecoverySpeed = 8f;
    public bool m_staminaRecovery;
    public bool m_running;
    public Transform? cameraTransform;
    public Animation? cameraAnimation;
    public string cameraIdleAnimName = "CameraIdle", cameraMoveAnimName = "CameraWalk";
    public float lerpSpeed = 10f;
    public float normalHeight = 1.8f, crouchHeight = 1.0f;
    public float cameraNormalOffset = 0.7f, cameraCrouchOffset = 0.2f;
    public int obstacleLayers = Layers.AllLayers;
    public bool crouch;
    public AudioSource? m_breathAS;
    public AudioClip[] footSteps = Array.Empty<AudioClip>();
    public AudioClip? dyingSound;
    public AudioSource? AS;
    public Animator? m_TPS_Player;

    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);

    protected override void Awake()
    {
        MpSwim.ResetForScene();
        m_runArrownImage?.SetActive(m_running);
        AS = GetComponent<AudioSource>();
        characterController = GetComponent<CharacterController>();
        moveSpeed = walkSpeed;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Breathe(dt);

        // Either flag alone holds the player, so both must be false before movement resumes.
        // Stamina and height easing pause as well, while the animator directions are damped to 0
        // instead of snapping.
        if (locked || lockedByDying)
        {
            if (m_TPS_Player != null)
            {
                m_TPS_Player.SetFloat("DirectionY", 0f, 0.2f, dt);
                m_TPS_Player.SetFloat("DirectionX", 0f, 0.2f, dt);
                m_TPS_Player.SetBool("Crouch", crouch);
                m_TPS_Player.SetBool("Run", m_running);
            }
            return;
        }

        Move(dt);
        EaseHeights(dt);
        if (Input.GetButtonDown("Run")) SetRun();
        if (Input.GetButtonDown("Crouch")) SetCrouch();
        Stamina(dt);
    }

    private void Breathe(float dt)
    {
        if (m_breathAS == null) return;
        var v = m_breathAS.Volume;
        // Fades in at 0.5 per second, 2 seconds from silence to full, and out at 0.15, just under
        // 7 seconds. The clamp below trims the overshoot of the last step.
        if (m_enemySeePlayer && v < 1f) v += 0.5f * dt;
        else if (!m_enemySeePlayer && v > 0f) v -= 0.15f * dt;
        m_breathAS.Volume = Math.Clamp(v, 0f, 1f);
    }

    private EditorPlayerInput? _keys;

    /// <summary>The desktop bridge on the player's object, looked up again only once it is gone.</summary>
    private EditorPlayerInput? DesktopKeys()
    {
        // On an object without the bridge the field stays null, so the lookup repeats on each
        // call.
        if (_keys == null || !_keys.IsAlive) _keys = GetComponent<EditorPlayerInput>();
        return _keys;
    }

    private void Move(float dt)
    {
        var s = new Vector2(joystick?.Horizontal ?? 0f, joystick?.Vertical ?? 0f);
        var keys = DesktopKeys();
        if (keys != null && keys.Active)
        {
            // Keys add to the stick and each axis is limited separately: stick 0.6 plus key 1
            // gives 1, not 1.6.
            s.X = Math.Clamp(s.X + keys.MoveX, -1f, 1f);
            s.Y = Math.Clamp(s.Y + keys.MoveY, -1f, 1f);
        }
        var x = moveSpeed * s.X;
        var y = moveSpeed * s.Y;
        // MpSwim gets the first chance to move the body; the capsule walks only when it returns
        // false. x and y are speeds, so dt is not applied here.
        if (!MpSwim.TryMove(characterController, cameraTransform, x, y))
            MoveCapsule(Transform.Forward * y + Transform.Right * x);

        if (m_TPS_Player != null)
        {
            m_TPS_Player.SetFloat("DirectionY", x, 0.2f, dt);
            m_TPS_Player.SetFloat("DirectionX", y, 0.2f, dt);
            m_TPS_Player.SetBool("Crouch", crouch);
            m_TPS_Player.SetBool("Run", m_running);
        }

        if (cameraAnimation != null)
        {
            var speed = CapsuleSpeed;
            if (speed > 0.5f)
            {
                cameraAnimation.Play(cameraMoveAnimName);
                var state = cameraAnimation[cameraMoveAnimName];
                // Ties the clip's rate to the measured speed: 3 m/s plays it at 1, a 5 m/s run at
                // about 1.67.
                if (state != null) state.Speed = speed / 3f;
            }
            else cameraAnimation.Play(cameraIdleAnimName);
        }
    }

    private void EaseHeights(float dt)
    {
        // Share of the remaining gap closed this frame: about 0.17 at 60 frames per second with
        // lerpSpeed 10. The clamp keeps a frame longer than 0.1 s from overshooting the target.
        var t = Math.Clamp(dt * lerpSpeed, 0f, 1f);
        if (characterController != null)
        {
            var h = MathUtil.Lerp(CapsuleHeight, crouch ? crouchHeight : normalHeight, t);
            SetCapsule(h);
        }
        if (cameraTransform != null)
        {
            var p = cameraTransform.LocalPosition;
            var target = new Vector3(p.X, crouch ? cameraCrouchOffset : cameraNormalOffset, p.Z);
            cameraTransform.LocalPosition = Vector3.Lerp(p, target, t);
        }
    }

    private void Stamina(float dt)
    {
        if (m_staminaBar != null) m_staminaBar.FillAmount = m_maxStamina > 0f ? m_stamina / m_maxStamina : 0f;

        // Uses the measured speed, so a player with the run flag on who is blocked or crouched
        // recovers instead of draining. A full 100 lasts about 8.3 seconds at 12 per second.
        if (m_running && !crouch && CapsuleSpeed > DrainSpeed && !m_unlimitedStamina)
        {
            m_stamina -= m_staminaConsumptionSpeed * dt;
            if (m_stamina <= 0f)
            {
                m_running = false;
                m_runArrownImage?.SetActive(false);
                m_staminaRecovery = true;
                if (m_staminaBar != null) m_staminaBar.Color = Red;
                // The run ends here without SetRun; walkSpeed fits because this branch is not
                // entered while crouched.
                moveSpeed = walkSpeed;
            }
        }
        else if (m_stamina < m_maxStamina)
        {
            m_stamina += m_staminaRecoverySpeed * dt;
            if (m_stamina >= m_maxStamina)
            {
                if (m_staminaBar != null) m_staminaBar.Color = Green;
                // Cleared only at the maximum, 12.5 seconds from empty at 8 per second, so a
                // partly filled bar does not yet allow a run.
                m_staminaRecovery = false;
            }
        }
    }

    /// <summary>The run toggle; refused while exhausted.</summary>
    public void SetRun()
    {
        // A press while exhausted also lands here, with no run to stop; it just reapplies the
        // speed of the current posture.
        if (m_running || m_staminaRecovery)
        {
            m_running = false;
            m_runArrownImage?.SetActive(false);
            moveSpeed = crouch ? crouchSpeed : walkSpeed;
        }
        else
        {
            m_running = true;
            m_runArrownImage?.SetActive(true);
            // While crouched only the flag and arrow change; SetCrouch applies runSpeed on
            // standing up.
            if (!crouch) moveSpeed = runSpeed;
        }
    }

    /// <summary>The crouch toggle; standing up needs headroom above the standing height.</summary>
    public void SetCrouch()
    {
        // Swimming bars only going down; a player who is already crouched can still stand up.
        if (!crouch && MpSwim.Swimming) return;
        if (crouch)
        {
            // With too little room the player stays crouched and nothing retries, so another call
            // is needed. The no-hit value of 3 passes the default height of 1.8.
            if (CheckDistance() > normalHeight)
            {
                crouch = false;
                moveSpeed = m_running ? runSpeed : walkSpeed;
            }
        }
        else
        {
            crouch = true;
            moveSpeed = crouchSpeed;
        }
    }

    public void MpForceStand()
    {
        // The test keeps the toggle from crouching a standing player. The headroom check still
        // applies, so the player can remain crouched after this call.
        if (crouch) SetCrouch();
    }

    /// <summary>Free height above the capsule's foot, up to 10 m; 3 when nothing is hit.</summary>
    public float CheckDistance()
    {
        if (characterController == null) return OpenHeadroom;
        var cc = characterController;
        // The foot is the same in both postures: standing, centre 0 minus 0.9; crouched, centre
        // -0.4 minus 0.5. The result can therefore be compared directly with normalHeight.
        var bottom = Transform.Position + cc.Center - Transform.Up * (cc.Height * 0.5f);
        return CastUp(bottom, cc.Radius, 10f, out var distance) ? distance : OpenHeadroom;
    }

    /// <summary>One footstep: any of the clips, louder the faster the player moves.</summary>
    public void FootStepPlay()
    {
        if (MpSwim.Swimming || AS == null || footSteps.Length == 0) return;
        var clip = footSteps[World.Random.Range(0, footSteps.Length)];
        // Follows the selected speed, not the measured one: with the defaults about 0.23 crouched,
        // 0.42 walking and 0.83 running.
        AS.Volume = moveSpeed / 6f;
        AS.PlayOneShot(clip);
    }

    /// <summary>Step 1 freezes the player at standing height; step 2 plays the dying sound and starts the death fade.</summary>
    public void CatchPlayer(int state)
    {
        if (state == 1)
        {
            gameControll?.ResetPlayerStates();
            m_breathAS?.GameObject.SetActive(false);
            locked = true;
            lockedByDying = true;
            // Update no longer eases heights once the locks are set, so capsule and camera must be
            // put at standing height here in one step.
            if (characterController != null) SetCapsule(normalHeight);
            if (cameraTransform != null) cameraTransform.LocalPosition = new Vector3(0f, cameraNormalOffset, 0f);
            var look = GetComponent<TouchLook>();
            if (look != null) look.Enabled = false;
            cameraAnimation?.Stop();
            crouch = false;
            moveSpeed = walkSpeed;
        }
        else if (state == 2)
        {
            if (dyingSound != null) AS?.PlayOneShot(dyingSound);
            gameControll?.ScreenFade(2);
        }
    }

    // ---- the capsule and the world: the only places that touch physics ----

    private float CapsuleSpeed => characterController?.Velocity.Length() ?? 0f;

    private float CapsuleHeight => characterController?.Height ?? normalHeight;

    private void SetCapsule(float height)
    {
        if (characterController == null) return;
        characterController.Height = height;
        // Shifts the centre by half the height change so that the foot stays put and only the top
        // moves: height 1.0 against 1.8 gives -0.4. Without it, crouching would lift the foot off
        // the ground.
        characterController.Center = new Vector3(0f, (height - normalHeight) / 2f, 0f);
    }

    private void MoveCapsule(Vector3 velocity) => characterController?.SimpleMove(velocity);

    private bool CastUp(Vector3 origin, float radius, float maxDistance, out float distance)
    {
        var hit = PhysicsWorld.Of(World).SphereCast(origin, radius, Transform.Up, out var h, maxDistance, obstacleLayers,
            QueryTriggerInteraction.Ignore);
        // Without a hit the distance is 0, which is no measurement; callers must check the
        // returned flag first.
        distance = hit ? h.Distance : 0f;
        return hit;
    }
}
