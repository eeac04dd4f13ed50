/*
 * Turns keyboard input into walking, footsteps and engine sound for a character that exists on
 * several clients. On the owner, Update catches the jump press, and FixedUpdate reads the axes,
 * builds a camera-relative move and either hands it to ThirdPersonCharacter or, with the jetpack
 * in use off the ground, just refreshes ground state and animation. A remote copy reads no input:
 * OnSerializeNetworkView fills the input, move and jetpack flags that its FixedUpdate then plays
 * back. Both sides share the step cycle and engine sound code, which depend on that input field
 * being current.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Player;

/// <summary>
/// The locomotion input of the character: walking relative to the camera, crouch on C, jump, the step cycle
/// with footsteps by surface, and the jetpack engine sound. The owner streams the walking state so the other
/// clients play the same footsteps and engine sound.
/// </summary>
public sealed class ThirdPersonUserControl : Component, IStreamObserver
{
    public AudioSource? m_AudioSource;
    public AudioSource? m_AudioSourceJetpack;
    public AudioClip[] m_FootstepSounds = [];
    public AudioClip[] WatertepSounds = [];
    public AudioClip[] MetalStepSounds = [];
    /// <summary>
    /// Distance the step cycle covers between footsteps. It grows by m_stepSpeed per second of
    /// walking, so 5 at speed 11 gives a step about every 0.45 s.
    /// </summary>
    public float m_StepInterval = 5f;
    public float m_stepSpeed = 11f;
    public float m_StepCycle;
    public float m_NextStep;
    public ThirdPersonCharacter? m_Character;
    public Transform? m_Cam;
    public Vector3 m_CamForward;
    public Vector3 m_Move;
    public Vector2 input;
    public bool m_Jump;
    public bool playing;
    public Jetpack? jetpackController;

    /// <summary>Surface tag of the last footstep ("none" without ground).</summary>
    public string LastSurface { get; private set; } = "";

    private NetworkView? _view;
    private Random _random = new();

    public bool isGrounded => m_Character?.m_IsGrounded ?? false;

    /// <summary>
    /// Checks one-shots as well as the source itself, because footsteps are played with
    /// PlayOneShot. Without a source both comparisons are false.
    /// </summary>
    public bool isPlayingFootsteps => m_AudioSource?.IsPlaying == true || m_AudioSource?.OneShots.Count > 0;

    /// <summary>
    /// A character without a network view counts as owned, so it still takes local input.
    /// </summary>
    public bool IsMine => _view == null || _view.IsMine;

    private PlayerMain? _controller;

    /// <summary>A dead character takes no walking, jumping or jetpack input.</summary>
    private bool Dead => (_controller ??= GetComponent<PlayerMain>())?.IsDead == true;

    /// <summary>Seeds the footstep choice (tests use a fixed seed).</summary>
    public void SeedRandom(int seed) => _random = new Random(seed);

    /// <summary>
    /// Only empty sound arrays and a missing jetpack clip are filled in, so sounds already assigned
    /// are kept.
    /// </summary>
    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        if (m_FootstepSounds.Length == 0) m_FootstepSounds = ProceduralSounds.Footsteps("Ground");
        if (WatertepSounds.Length == 0) WatertepSounds = ProceduralSounds.Footsteps("Water");
        if (MetalStepSounds.Length == 0) MetalStepSounds = ProceduralSounds.Footsteps("Metal");
        if (m_AudioSourceJetpack != null && m_AudioSourceJetpack.Clip == null) m_AudioSourceJetpack.Clip = ProceduralSounds.JetpackLoop();
    }

    protected override void Start()
    {
        var cam = Camera.Main;
        if (cam != null) m_Cam = cam.Transform;
        else Host.Log.Warning("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
        m_Character = GetComponent<ThirdPersonCharacter>();
        jetpackController = GetComponent<Jetpack>();
    }

    private bool JetpackInUse => jetpackController != null && jetpackController.useJetpack;

    protected override void Update()
    {
        if (!IsMine) return;
        // The press lasts one frame and may fall between two fixed steps, so it is held here until
        // FixedUpdate passes it to Move and clears it.
        if (!m_Jump && !JetpackInUse && !Dead) m_Jump = Input.GetButtonDown("Jump");
    }

    protected override void FixedUpdate()
    {
        if (m_Character == null) return;
        var jetState = jetpackController;
        m_Character.m_Animator?.SetBool("Fly_b", jetState != null && (jetState.flying || jetState.canMove) && !isGrounded);
        // Fuel is tested only for the owner, since the streamed state does not include it.
        m_Character.m_Animator?.SetBool("Thrust_b", jetState != null && jetState.useJetpack && jetState.flying && (!IsMine || jetState.fuel > 0));
        if (!IsMine)
        {
            // A copy is not walked from here; only its ground check, animation and sounds are
            // refreshed.
            m_Character.CheckGroundStatus();
            m_Character.UpdateAnimator(m_Move);
            if (jetpackController == null || !jetpackController.flying) ProgressStepCycle(m_stepSpeed);
            else PlayJetpackSound(isGrounded);
            return;
        }

        bool dead = Dead;
        float h = dead ? 0 : Input.GetAxis("Horizontal");
        float v = dead ? 0 : Input.GetAxis("Vertical");
        input = new Vector2(h, v);
        bool crouch = !dead && Input.GetKey(Key.C);
        // Drops a jump pressed just before death, which Update alone would leave pending.
        if (dead) m_Jump = false;

        if (m_Cam != null && !m_Cam.SceneObject.IsDestroyed)
        {
            var f = m_Cam.Forward;
            f.Y = 0;
            // Flattening and normalising keep the camera's pitch from slowing the walk. Looking
            // straight up or down leaves almost no horizontal part, so world Z is used instead of
            // dividing by nearly zero.
            m_CamForward = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
            // Both axes at full give a length of about 1.41; Move caps the speed at full input.
            m_Move = v * m_CamForward + h * m_Cam.Right;
        }
        else m_Move = v * Vector3.UnitZ + h * Vector3.UnitX;

        if (!JetpackInUse)
        {
            m_Character.Move(m_Move, crouch, m_Jump);
            m_Jump = false;
            ProgressStepCycle(m_stepSpeed);
            return;
        }
        var jet = jetpackController!;
        // With the jetpack in use but idle on the ground, the character still walks and steps
        // normally.
        if (!jet.flying && !jet.canMove && isGrounded)
        {
            m_Character.Move(m_Move, crouch, m_Jump);
            m_Jump = false;
            ProgressStepCycle(m_stepSpeed);
        }
        m_Character.CheckGroundStatus();
        m_Character.UpdateAnimator(m_Move);
        PlayJetpackSound(isGrounded);
    }

    private void ProgressStepCycle(float speed)
    {
        if (input != Vector2.Zero)
        {
            m_StepCycle += Time.FixedDeltaTime * speed;
            playing = true;
        }
        else playing = false;
        // The comparison is strict, so nothing plays at 0, and the first walking tick plays a step
        // at once. The next threshold is set even if the footstep is then skipped in the air.
        if (!(m_StepCycle > m_NextStep)) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        PlayFootStepAudio();
    }

    private void PlayFootStepAudio()
    {
        if (!isGrounded || input == Vector2.Zero) return;
        string surface = "none";
        float best = float.MaxValue;
        var origin = Transform.Position + new Vector3(0, 0.05f, 0);
        foreach (var hit in Physics.RaycastAll(origin, -Vector3.UnitY, 1.05f, Physics.AllLayers))
        {
            // Keeps the nearest hit that is not part of this character, without relying on the
            // order of the hits.
            if (hit.Collider.SceneObject.Root == SceneObject.Root || hit.Distance >= best) continue;
            best = hit.Distance;
            surface = hit.Collider.SceneObject.Tag;
        }
        LastSurface = surface;
        Host.Log.Info(surface);
        if (surface == "none") return;
        var clips = surface switch
        {
            "Water" => WatertepSounds,
            "Metal" => MetalStepSounds,
            _ => m_FootstepSounds,
        };
        // Index 0 is left out of the draw, so at least two clips are needed; with four, the pick
        // is 1 to 3.
        if (clips.Length < 2 || m_AudioSource == null) return;
        int n = _random.Next(1, clips.Length);
        m_AudioSource.Clip = clips[n];
        m_AudioSource.PlayOneShot(clips[n]);
        // The played clip goes to the front so that it is never picked twice in a row.
        (clips[n], clips[0]) = (clips[0], clips[n]);
    }

    /// <summary>Pitch and volume of the engine follow thrust and input; on the ground it fades out.</summary>
    public void PlayJetpackSound(bool grounded)
    {
        var src = m_AudioSourceJetpack;
        var jet = jetpackController;
        if (src == null || jet == null) return;
        if (jet.flying || jet.canMove)
        {
            // Each call closes a fixed fraction of the gap, so the speed of change follows the
            // call rate: from 1.0 towards 1.7 the first call gives 1.014.
            if (input == Vector2.Zero) src.Pitch += (1.0f - src.Pitch) * 0.015f;
            else src.Pitch += (1.7f - src.Pitch) * 0.02f;
            src.Volume += (0.7f - src.Volume) * 0.02f;
            src.Enabled = true;
            if (!src.IsPlaying && src.IsActiveAndEnabled) src.Play();
        }
        else if (grounded)
        {
            src.Pitch = 1f;
            // Volume shrinks by 2% per call, so from 0.7 it takes 97 calls to drop below 0.1 and
            // switch the source off.
            src.Volume += (0f - src.Volume) * 0.02f;
            if (src.Volume < 0.1f) src.Enabled = false;
        }
    }

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(playing);
            stream.Write(jetpackController?.flying ?? false);
            stream.Write(jetpackController?.canMove ?? false);
            stream.Write(m_AudioSourceJetpack?.Enabled ?? false);
            stream.WriteUnit(input.X);
            stream.WriteUnit(input.Y);
            return;
        }
        // Reads must keep the order and types of the writes above. All values are read before the
        // null checks, so a copy without a jetpack still consumes its whole share of the stream.
        playing = stream.ReadBool();
        bool flying = stream.ReadBool();
        bool canMove = stream.ReadBool();
        bool audio = stream.ReadBool();
        input = new Vector2(stream.ReadUnit(), stream.ReadUnit());
        if (jetpackController != null)
        {
            jetpackController.flying = flying;
            jetpackController.canMove = canMove;
        }
        if (m_AudioSourceJetpack != null)
        {
            m_AudioSourceJetpack.Enabled = audio;
            if (audio && !m_AudioSourceJetpack.IsPlaying) m_AudioSourceJetpack.Play();
        }
        // The copy's walking animation follows the owner's input, turned into the copy's facing.
        m_Move = Transform.TransformDirection(new Vector3(input.X, 0, input.Y));
    }
}
