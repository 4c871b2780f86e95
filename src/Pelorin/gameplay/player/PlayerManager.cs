/*
 * Takes state requests through SwitchToState, which records the state, drives the animator or the
 * rigidbody, and then raises StateSwitched. Awake and Start must have run first: they find the
 * animator and speed source and capture the pose that RESTORE returns to. The trigger, state and
 * clip names are shared with the controller built in AvatarAnimations, so both classes must change
 * together. Movement is separate from the switch: RUN_AWAY just sets run, and Update then moves
 * the avatar each frame.
 */
using System.Globalization;
using System.Numerics;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Gameplay;

/// <summary>Turns the game's requests into triggers and states of the avatar's animator, and a failure into a
/// push that throws the avatar off the track.</summary>
public sealed class PlayerManager : Component
{
    public const string TAG = nameof(PlayerManager);

    public enum PlayerState
    {
        IDLE = 0,
        RUN = 1,
        ATTACK = 2,
        FAIL = 3,
        RUN_AWAY = 4,
        JUMP_START = 5,
        JUMP_END = 6,
        ROTATE = 7,
        WIN = 8,
        SUPER_SONIC = 9,
        SUPER_SONIC_OUT = 10,
        RESTORE = 11,
    }

    public const float anim_scale = 1.0f;

    public const string PARAM_JUMP_SPEED_SCALE = "jumpSpeedScale";
    public const string TRIGGER_RUN_ONE = "RunOne";
    public const string TRIGGER_RUN_TWO = "RunTwo";
    public const string TRIGGER_DEATH = "Death";
    public const string TRIGGER_FINAL = "Final";
    public const string TRIGGER_FINAL1 = "Final1";
    public const string TRIGGER_SONIC = "Sonic";
    public const string TRIGGER_ROTATE_JUMP = "RotateJump";
    public const string STATE_ATTACK = "Attack";
    public const string STATE_ATTACK_INVERSE = "AttackInverse";
    public const string STATE_IDLE = "Idle";
    public const string STATE_JUMP_ATTACK_END = "JumpAttackEnd";
    public const string CLIP_SPRINT1 = "Sprint1";
    public const string CLIP_SPRINT2 = "Sprint2";

    /// <summary>
    /// Indexed by rotate number minus one; AvatarAnimations builds the same names from "RotateJump"
    /// and the number.
    /// </summary>
    private static readonly string[] RotateTriggers = { "RotateJump1", "RotateJump2", "RotateJump3" };

    public ParticleSystem? Slash;
    public bool inverseAttack;
    /// <summary>
    /// True means the next jump uses RunOne, false RunTwo; JUMP_START corrects it from the playing
    /// sprint, then flips it.
    /// </summary>
    public bool leftJump = true;
    /// <summary>
    /// Number of the next rotate clip: 0 or less asks for a random first one, and a value above 3
    /// wraps to 1.
    /// </summary>
    public int rotateClip;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    /// <summary>
    /// Seconds each rotate clip lasts at speed 1. The values repeat AvatarAnimations.RotateLengths
    /// and must stay equal to them, or a rotate will not fill the requested duration. Rotate needs
    /// keys 1 to 3.
    /// </summary>
    public readonly Dictionary<int, float> animationDuration = new() { [1] = 0.75f, [2] = 0.75424f, [3] = 0.8709f };
    public PlayerState _state = PlayerState.IDLE;

    /// <summary>Source of the game speed; found in the scene before the first frame when not set.</summary>
    public IGameSpeedSource? manager;
    public bool run;
    public float lerpTime = 1.0f;
    public float currentLerpTime;

    /// <summary>The animator of the animated child; found among the children when not set.</summary>
    public Animator? animator;

    /// <summary>Random source of the first rotate clip: the run's (set by the game scene's controller),
    /// replaceable for tests.</summary>
    public Random random = new(SeedSource.FixedStart);

    protected override void Awake()
    {
        animator ??= SceneObject.GetComponentInChildren<Animator>(true);
    }

    protected override void Start()
    {
        manager ??= SceneObject.FindObjectOfType<IGameSpeedSource>();
        // RESTORE puts the avatar back at this pose, so any placement must happen before Start
        // runs.
        initialPosition = Transform.Position;
        initialRotation = Transform.Rotation;
    }

    public PlayerState GetState() => _state;

    /// <summary>Raised after each request, with the state and its duration (replays and tests watch it).</summary>
    public event Action<PlayerState, float>? StateSwitched;

    public void SwitchToState(PlayerState state, float duration = 0f)
    {
        SwitchState(state, duration);
        StateSwitched?.Invoke(state, duration);
    }

    private void SwitchState(PlayerState state, float duration)
    {
        _state = state;
        // Every request first sets the jump speed back to normal, so a scale left by an earlier
        // rotate does not carry over; Rotate may set it again afterwards.
        animator?.SetFloat(PARAM_JUMP_SPEED_SCALE, anim_scale);
        switch (state)
        {
            case PlayerState.RUN:
                animator?.SetTrigger(TRIGGER_RUN_ONE);
                break;
            case PlayerState.ATTACK:
                // Attacks play on layer 1, the arm layer, so the body keeps running underneath.
                // The flag alternates the two swings from one attack to the next.
                animator?.Play(inverseAttack ? STATE_ATTACK_INVERSE : STATE_ATTACK, 1);
                Slash?.Play();
                inverseAttack = !inverseAttack;
                break;
            case PlayerState.FAIL:
            {
                var body = GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.AddForce(new Vector3(0f, -15f, 15f), ForceMode.Impulse);
                    body.AddTorque(Vector3.UnitX * 3f, ForceMode.Impulse);
                }
                animator?.SetTrigger(TRIGGER_DEATH);
                break;
            }
            case PlayerState.RUN_AWAY:
                currentLerpTime = 0f;
                run = true;
                break;
            case PlayerState.JUMP_START:
            {
                var clip = animator?.GetCurrentClipName(0);
                // The jump follows the sprint being played: Sprint1 leads to RunTwo, whose leap
                // ends in Sprint2, and Sprint2 leads back to RunOne. During any other clip, or
                // without an animator, the flag keeps the alternation going.
                if (clip == CLIP_SPRINT1) leftJump = false;
                else if (clip == CLIP_SPRINT2) leftJump = true;
                animator?.SetTrigger(leftJump ? TRIGGER_RUN_ONE : TRIGGER_RUN_TWO);
                leftJump = !leftJump;
                break;
            }
            case PlayerState.JUMP_END:
                animator?.Play(STATE_JUMP_ATTACK_END, -1);
                break;
            case PlayerState.ROTATE:
                Rotate(duration);
                break;
            case PlayerState.WIN:
                // Final enters the Win state, and Final1 is the condition of its transition to
                // WinLoop, so both are set together.
                animator?.SetTrigger(TRIGGER_FINAL);
                animator?.SetTrigger(TRIGGER_FINAL1);
                break;
            case PlayerState.SUPER_SONIC:
                animator?.SetTrigger(TRIGGER_SONIC);
                break;
            case PlayerState.SUPER_SONIC_OUT:
                break;
            case PlayerState.RESTORE:
            {
                var body = GetComponent<Rigidbody>();
                if (body != null)
                {
                    // Clears the motion that FAIL's impulses gave the body, which would otherwise
                    // carry the avatar away from the restored pose.
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
                Transform.SetPositionAndRotation(initialPosition, initialRotation);
                // This nested request raises StateSwitched for IDLE before the outer call raises
                // it for RESTORE, and _state is left at IDLE.
                SwitchToState(PlayerState.IDLE);
                break;
            }
            default:
                // IDLE lands here. The model is switched off and on before Play, so the idle state
                // is requested on the reactivated object.
                if (animator != null)
                {
                    var model = animator.SceneObject;
                    model.SetActive(false);
                    model.SetActive(true);
                    animator.Play(STATE_IDLE, 0);
                }
                break;
        }
    }

    private void Rotate(float duration)
    {
        int n;
        if (rotateClip <= 0)
        {
            // The upper bound is exclusive, so this gives 1, 2 or 3. Later rotates go round in
            // order: a first 2 is followed by 3, 1, 2.
            n = random.Next(1, 4);
            rotateClip = n;
        }
        else if (rotateClip > 3)
        {
            n = 1;
            rotateClip = n;
        }
        else
        {
            n = rotateClip;
        }
        float nominal = animationDuration[n];
        // Fits the clip to the jump: a 0.75 s clip asked to last 0.5 s plays at 1.5. With a
        // duration of zero or less, the normal speed set by SwitchState stands.
        if (duration > 0f) animator?.SetFloat(PARAM_JUMP_SPEED_SCALE, nominal / duration);
        if (Log.IsEnabled(LogLevel.DEBUG))
        {
            float scale = duration > 0f ? nominal / duration : anim_scale;
            Log.Debug(TAG + "ZXC", "anim idx: {0}, anim duration: {1}, scale: {2}".FormatWith(n, nominal, scale));
            Log.Debug(TAG + "ZXC", "anim scale set to: {0}".FormatWith(animator?.GetFloat(PARAM_JUMP_SPEED_SCALE) ?? anim_scale));
        }
        rotateClip = n + 1;
        animator?.SetTrigger(RotateTriggers[n - 1]);
    }

    protected override void Update()
    {
        if (!run) return;
        float dt = Time.DeltaTime;
        // Stops at lerpTime, so the ratio below does not pass 1; a lerpTime of zero or less gives
        // full speed at once.
        currentLerpTime = Math.Min(currentLerpTime + dt, lerpTime);
        float top = manager?.GameSpeed ?? 0f;
        float speed = MathUtil.LerpUnclamped(0f, top, lerpTime > 0f ? currentLerpTime / lerpTime : 1f);
        // Math.Clamp throws when its maximum is below its minimum, so a negative game speed is
        // turned into 0 beforehand.
        speed = top >= 0f ? Math.Clamp(speed, 0f, top) : 0f;
        // The avatar runs at half the eased speed: with a game speed of 10 and a lerpTime of 1, it
        // moves at 2.5 units per second after half a second and 5 from one second on.
        Transform.Position += Transform.Forward * (speed * dt * 0.5f);
    }
}
