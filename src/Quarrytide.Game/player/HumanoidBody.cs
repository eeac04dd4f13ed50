/*
 * Builds a jointed humanoid from simple shapes and poses it each frame, and draws a health bar for
 * over a character's head. Awake finds the animator, builds the joints and then links the pack to
 * a Jetpack, in that order because the link needs the built pack. LateUpdate reads animator
 * parameters, eases them into pose weights, layers the poses as angles in degrees and writes them
 * to the joints, hips first and reaching arms after the shoulders. The bar is separate: its
 * setters store checked values and call Refresh, which resizes the fill.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

/// <summary>
/// The character a player sees: a humanoid made of procedural parts on jointed child objects (hips, spine,
/// head, arms, legs), posed every frame from the character's animator — walking and running cycles, crouch,
/// jump, jetpack flight, the seat types, death and weapon holds — with the head and chest turned to the
/// look-at goal and arms reaching for hand goals. Works headless: the parts are ordinary scene objects.
/// </summary>
public sealed class HumanoidBody : Component
{
    /// <summary>Suit colours used when the game manager has no skin list.</summary>
    public static IReadOnlyList<Color> DefaultSkins { get; } = Array.AsReadOnly(
    [
        Color.FromHex("#2F5FA8"), Color.FromHex("#B83A3A"), Color.FromHex("#3E8E4A"), Color.FromHex("#D9A21B"),
        Color.FromHex("#6B3FA0"), Color.FromHex("#2B2B2B"), Color.FromHex("#E07B39"), Color.FromHex("#3A9CA6"),
    ]);

    /// <summary>
    /// Build reads these four colours once, so they must be set before Awake; a later change does
    /// not recolour parts already made.
    /// </summary>
    public Color SkinTone = Color.FromHex("#E8B992");
    public Color Hair = Color.FromHex("#3B2618");
    public Color Trousers = Color.FromHex("#2E3440");
    public Color Shoes = Color.FromHex("#1A1A1A");

    /// <summary>Seconds of one walk cycle at full speed.</summary>
    public float StrideSeconds = 0.62f;

    /// <summary>
    /// May be assigned before Awake; otherwise the nearest one found through the parents is used.
    /// While it is null, LateUpdate returns early and the body stays in the pose Build gave it.
    /// </summary>
    public Animator? anim;

    /// <summary>
    /// The parts that SetSkin recolours. A new suit part must be added here in Build, or it keeps
    /// its first colour.
    /// </summary>
    private readonly List<MeshRenderer> _suit = new();
    /// <summary>
    /// Joints are null until Build has run. They form a chain of local transforms (hips, spine,
    /// then neck and shoulders), so turning one carries everything below it.
    /// </summary>
    private Transform _hips = null!, _spine = null!, _neck = null!;
    private Transform _shoulderL = null!, _shoulderR = null!, _elbowL = null!, _elbowR = null!;
    private Transform _hipL = null!, _hipR = null!, _kneeL = null!, _kneeR = null!;
    private SceneObject? _jetpack;
    private ParticleEmitter? _flame;
    /// <summary>
    /// Angle of the step cycle in radians, kept between frames. Walking and paddling a motorbike
    /// backwards both advance it.
    /// </summary>
    private float _phase;
    /// <summary>
    /// Eased state carried from frame to frame: the head angles are in degrees, the rest are pose
    /// weights moving towards 0 or 1, and _move follows the animator's Forward.
    /// </summary>
    private float _headYaw, _headPitch, _crouch, _air, _fly, _sit, _dead, _move;
    /// <summary>
    /// Sign of the X rotation that swings a hanging limb towards +Z. It is measured by turning a
    /// downward vector by 30 degrees, so limb angles stay correct whichever way FromEuler turns.
    /// </summary>
    private static readonly float Fwd = Vector3.Transform(-Vector3.UnitY, MathUtil.FromEuler(30, 0, 0)).Z > 0 ? 1f : -1f;

    /// <summary>
    /// Matches the leg lengths in Build: 0.9 - 0.02 (hip) - 0.42 (thigh) - 0.42 (foot centre) -
    /// 0.04 (half the foot) = 0, so straight legs put the soles at the root's height. Change them
    /// together.
    /// </summary>
    public const float HipHeight = 0.9f;

    /// <summary>The suit colour now.</summary>
    public Color Skin { get; private set; } = DefaultSkins[0];

    /// <summary>The visible jetpack on the back.</summary>
    public SceneObject? JetpackModel => _jetpack;

    protected override void Awake()
    {
        anim ??= GetComponentInParent<Animator>();
        if (anim != null) PlayerAnimatorController.Apply(anim);
        Build();
        var jet = GetComponentInParent<Jetpack>();
        // A model already assigned to the Jetpack is kept; otherwise it gets this one and switches
        // it on and off as it is enabled and disabled.
        if (jet != null && jet.jetpackModel == null) jet.jetpackModel = _jetpack;
        // Sets the starting visibility; a character without a Jetpack has the pack hidden.
        _jetpack?.SetActive(jet != null && jet.Enabled && jet.useJetpack);
    }

    /// <summary>Dresses the suit (torso, sleeves) in a colour.</summary>
    public void SetSkin(Color color)
    {
        Skin = color;
        foreach (var r in _suit) r.Color = color;
    }

    /// <summary>
    /// Creates an empty pivot under a parent. The position is set after parenting, so it is read in
    /// the parent's space.
    /// </summary>
    private Transform Joint(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(Host, name);
        o.SetParent(parent.SceneObject, keepWorld: false);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>
    /// Hangs one visible shape on a joint. The shape is shifted by the renderer's Offset while its
    /// object gets no position of its own, so the part turns about the joint and not about its own
    /// middle.
    /// </summary>
    private MeshRenderer Part(Transform joint, string name, MeshShape shape, Vector3 size, Vector3 offset, Color color, float gloss = 0.15f)
    {
        var o = new SceneObject(Host, name);
        o.SetParent(joint.SceneObject, keepWorld: false);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Color = color;
        r.Glossiness = gloss;
        r.Segments = 16;
        return r;
    }

    /// <summary>
    /// Creates parents before children, since each Joint call needs its parent's transform. It adds
    /// new objects on each call, so it must run once per body.
    /// </summary>
    private void Build()
    {
        var root = Transform;
        _hips = Joint("Hips", root, new Vector3(0, HipHeight, 0));
        Part(_hips, "Pelvis", MeshShape.Box, new Vector3(0.36f, 0.18f, 0.22f), new Vector3(0, 0.02f, 0), Trousers);
        var belt = Part(_hips, "Belt", MeshShape.Box, new Vector3(0.37f, 0.05f, 0.23f), new Vector3(0, 0.1f, 0), Color.FromHex("#3A2A1A"), 0.4f);
        _ = belt;

        _spine = Joint("Spine", _hips, new Vector3(0, 0.1f, 0));
        _suit.Add(Part(_spine, "Torso", MeshShape.Box, new Vector3(0.36f, 0.34f, 0.2f), new Vector3(0, 0.17f, 0), Skin, 0.25f));
        _suit.Add(Part(_spine, "Chest", MeshShape.Box, new Vector3(0.44f, 0.22f, 0.24f), new Vector3(0, 0.42f, 0), Skin, 0.25f));
        var shoulders = Part(_spine, "Shoulders", MeshShape.Capsule, new Vector3(0.2f, 0.62f, 0.2f), new Vector3(0, 0.49f, 0), Skin, 0.25f);
        // Lays the upright capsule on its side, so its 0.62 length spans the shoulders.
        shoulders.RotationOffset = new Vector3(0, 0, 90);
        _suit.Add(shoulders);
        Part(_spine, "Collar", MeshShape.Cylinder, new Vector3(0.16f, 0.06f, 0.16f), new Vector3(0, 0.55f, 0), SkinTone);

        _neck = Joint("Neck", _spine, new Vector3(0, 0.58f, 0));
        Part(_neck, "Head", MeshShape.Sphere, new Vector3(0.25f, 0.28f, 0.26f), new Vector3(0, 0.15f, 0.01f), SkinTone, 0.2f);
        Part(_neck, "HairCap", MeshShape.Sphere, new Vector3(0.27f, 0.17f, 0.28f), new Vector3(0, 0.23f, -0.01f), Hair, 0.1f);
        Part(_neck, "EyeL", MeshShape.Sphere, new Vector3(0.035f, 0.04f, 0.02f), new Vector3(-0.05f, 0.17f, 0.125f), Color.FromHex("#1B1B1B"), 0.8f);
        Part(_neck, "EyeR", MeshShape.Sphere, new Vector3(0.035f, 0.04f, 0.02f), new Vector3(0.05f, 0.17f, 0.125f), Color.FromHex("#1B1B1B"), 0.8f);
        Part(_neck, "Nose", MeshShape.Box, new Vector3(0.03f, 0.05f, 0.04f), new Vector3(0, 0.13f, 0.135f), SkinTone);

        _shoulderL = Joint("ShoulderL", _spine, new Vector3(-0.26f, 0.5f, 0));
        _shoulderR = Joint("ShoulderR", _spine, new Vector3(0.26f, 0.5f, 0));
        // The array takes the joint values at this point, so both shoulders must be assigned
        // first. The hips below follow the same rule.
        foreach (var (sh, side) in new[] { (_shoulderL, "L"), (_shoulderR, "R") })
        {
            _suit.Add(Part(sh, "UpperArm" + side, MeshShape.Capsule, new Vector3(0.12f, 0.34f, 0.12f), new Vector3(0, -0.15f, 0), Skin, 0.25f));
            var elbow = Joint("Elbow" + side, sh, new Vector3(0, -0.29f, 0));
            // Forearms and hands use the skin tone and stay out of _suit, so a suit colour covers
            // only the upper arms.
            Part(elbow, "Forearm" + side, MeshShape.Capsule, new Vector3(0.1f, 0.3f, 0.1f), new Vector3(0, -0.13f, 0), SkinTone);
            Part(elbow, "Hand" + side, MeshShape.Sphere, new Vector3(0.1f, 0.12f, 0.08f), new Vector3(0, -0.3f, 0), SkinTone);
            if (side == "L") _elbowL = elbow; else _elbowR = elbow;
        }

        _hipL = Joint("HipL", _hips, new Vector3(-0.1f, -0.02f, 0));
        _hipR = Joint("HipR", _hips, new Vector3(0.1f, -0.02f, 0));
        foreach (var (hip, side) in new[] { (_hipL, "L"), (_hipR, "R") })
        {
            Part(hip, "Thigh" + side, MeshShape.Capsule, new Vector3(0.16f, 0.46f, 0.16f), new Vector3(0, -0.2f, 0), Trousers);
            var knee = Joint("Knee" + side, hip, new Vector3(0, -0.42f, 0));
            Part(knee, "Shin" + side, MeshShape.Capsule, new Vector3(0.13f, 0.44f, 0.13f), new Vector3(0, -0.2f, 0), Trousers);
            Part(knee, "Foot" + side, MeshShape.Box, new Vector3(0.12f, 0.08f, 0.26f), new Vector3(0, -0.42f, 0.05f), Shoes, 0.35f);
            if (side == "L") _kneeL = knee; else _kneeR = knee;
        }

        // The jetpack: two tanks and a nozzle pair on the back, on the spine so it leans with the body.
        var pack = new SceneObject(Host, "JetpackModel");
        // Local placement is kept, so the position set next is relative to the spine.
        pack.SetParent(_spine.SceneObject, keepWorld: false);
        pack.Transform.LocalPosition = new Vector3(0, 0.3f, -0.2f);
        var packT = pack.Transform;
        Part(packT, "Frame", MeshShape.Box, new Vector3(0.34f, 0.36f, 0.08f), new Vector3(0, 0, 0.04f), Color.FromHex("#4A4F57"), 0.5f);
        Part(packT, "TankL", MeshShape.Capsule, new Vector3(0.14f, 0.46f, 0.14f), new Vector3(-0.09f, 0, -0.04f), Color.FromHex("#C8CDD3"), 0.8f);
        Part(packT, "TankR", MeshShape.Capsule, new Vector3(0.14f, 0.46f, 0.14f), new Vector3(0.09f, 0, -0.04f), Color.FromHex("#C8CDD3"), 0.8f);
        var nozzleL = Part(packT, "NozzleL", MeshShape.Cone, new Vector3(0.1f, 0.1f, 0.1f), new Vector3(-0.09f, -0.28f, -0.04f), Color.FromHex("#2A2A2A"), 0.6f);
        var nozzleR = Part(packT, "NozzleR", MeshShape.Cone, new Vector3(0.1f, 0.1f, 0.1f), new Vector3(0.09f, -0.28f, -0.04f), Color.FromHex("#2A2A2A"), 0.6f);
        nozzleL.Emission = nozzleR.Emission = Color.FromHex("#301000");
        var flame = new SceneObject(Host, "Flame");
        flame.SetParent(pack, keepWorld: false);
        flame.Transform.LocalPosition = new Vector3(0, -0.36f, -0.04f);
        flame.Transform.LocalRotation = MathUtil.FromEuler(180, 0, 0); // particles leave along the object's up: downwards
        _flame = flame.AddComponent<ParticleEmitter>();
        _flame.Rate = 70;
        _flame.Lifetime = 0.28f;
        _flame.Speed = 5f;
        _flame.Spread = 0.12f;
        _flame.StartSize = 0.16f;
        _flame.EndSize = 0.04f;
        _flame.StartColor = new Color(1f, 0.85f, 0.4f, 0.95f);
        _flame.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
        _flame.Additive = true;
        // Starts off; LateUpdate switches it each frame from Thrust_b.
        _flame.Emitting = false;
        _jetpack = pack;
        SetSkin(Skin);
    }

    protected override void LateUpdate()
    {
        if (anim == null) return;
        anim.Evaluate();
        float dt = Time.DeltaTime;
        // Easing step: at 60 frames a second each weight closes about 17% of its gap per frame.
        // The clamp makes a frame longer than 0.1 s land on the target instead of overshooting it.
        float k = MathUtil.Clamp01(dt * 10);

        float forward = anim.GetFloat("Forward");
        // An animator without an OnGround parameter counts as grounded, otherwise its character
        // would hang in the falling pose.
        bool grounded = anim.GetBool("OnGround") || !anim.HasParameter("OnGround");
        bool flying = anim.GetBool("Fly_b");
        int sit = anim.GetInteger("Body_SitdDownType_int");
        bool dead = anim.GetBool("Dead_b");
        // Needs the pack to be visible as well as the thrust flag, so a hidden pack gives no
        // flame.
        if (_flame != null) _flame.Emitting = anim.GetBool("Thrust_b") && _jetpack != null && _jetpack.ActiveInHierarchy;
        _move = MathUtil.Lerp(_move, forward, k);
        _crouch = MathUtil.Lerp(_crouch, anim.GetBool("Crouch") ? 1 : 0, k);
        // Flight is excluded, so the falling pose and the jetpack pose do not both rise at once.
        _air = MathUtil.Lerp(_air, !grounded && !flying ? 1 : 0, k);
        _fly = MathUtil.Lerp(_fly, flying ? 1 : 0, k);
        _sit = MathUtil.Lerp(_sit, sit != 0 ? 1 : 0, k);
        // Uses a slower rate than the other weights, 4 against 10, so the fall takes visibly
        // longer than a change of stance.
        _dead = MathUtil.Lerp(_dead, dead ? 1 : 0, MathUtil.Clamp01(dt * 4));

        // Walk cycle: faster steps at higher speed; the phase only runs while moving on the ground.
        float cycle = StrideSeconds / MathUtil.Lerp(0.75f, 1.15f, _move);
        // At _move 1 a cycle lasts 0.62 / 1.15 = 0.54 s. The last factor slows the steps below a
        // third of full speed and reaches 0 at rest, so the legs stop with the character.
        if (grounded) _phase += dt / cycle * 2 * MathF.PI * MathF.Min(1, _move * 3);
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);
        // Strength of the stride: a full crouch halves it, while sitting or flying removes it.
        float walk = _move * (1 - _crouch * 0.5f) * (1 - _sit) * (1 - _fly);
        float swing = 32f * walk;

        // The angles start as the walk and then pass through the poses below in turn. A pose at
        // weight 1 replaces what came before, so the order decides which wins: sitting overrides
        // flight, and flight overrides falling. Opposite signs keep the legs half a cycle apart.
        float thighL = swing * s, thighR = -swing * s;
        float kneeL = 40f * walk * MathF.Max(0, -c) + 5f, kneeR = 40f * walk * MathF.Max(0, c) + 5f;
        // Each arm swings against the leg on its own side, at 80% of the leg's angle.
        float armL = -swing * 0.8f * s, armR = swing * 0.8f * s;
        float elbowL = 15f + 20f * walk, elbowR = 15f + 20f * walk;
        float spinePitch = 4f * walk;
        float hipsDrop = 0.03f * walk * MathF.Abs(c);
        float armOut = 6f;

        // Crouch: knees bent, hips low, chest forward.
        thighL = Blend(thighL, 70f + thighL * 0.4f, _crouch);
        // Keeps 40% of the stride around 70 degrees: at full crouch and full speed the swing is
        // 16, so the thigh moves between 63.6 and 76.4.
        thighR = Blend(thighR, 70f + thighR * 0.4f, _crouch);
        kneeL = Blend(kneeL, 110f, _crouch);
        kneeR = Blend(kneeR, 110f, _crouch);
        spinePitch = Blend(spinePitch, 22f, _crouch);
        hipsDrop = Blend(hipsDrop, 0.36f, _crouch);

        // Jump and fall: one knee up, arms out.
        thighL = Blend(thighL, 35f, _air);
        kneeL = Blend(kneeL, 60f, _air);
        thighR = Blend(thighR, -8f, _air);
        kneeR = Blend(kneeR, 25f, _air);
        armOut = Blend(armOut, 40f, _air);

        // Jetpack flight: body leans into the direction of flight, legs trail together.
        float lean = 10f + 18f * _move;
        thighL = Blend(thighL, -6f, _fly);
        thighR = Blend(thighR, -10f, _fly);
        kneeL = Blend(kneeL, 20f, _fly);
        kneeR = Blend(kneeR, 28f, _fly);
        armOut = Blend(armOut, 22f, _fly);
        spinePitch = Blend(spinePitch, 6f, _fly);

        // Seats: thighs forward, knees down; in vehicles the hands go to the wheel.
        thighL = Blend(thighL, 88f, _sit);
        thighR = Blend(thighR, 88f, _sit);
        kneeL = Blend(kneeL, 88f, _sit);
        kneeR = Blend(kneeR, 88f, _sit);
        // Puts the hips at 0.9 - 0.42 = 0.48. With the thigh 88 degrees forward and the knee
        // folded back by 88, the shin is upright and the foot ends near the floor.
        hipsDrop = Blend(hipsDrop, 0.42f, _sit);

        // Astride a motorbike: knees forward and out, the body over the tank leaning into the turn, the feet
        // coming off the pegs to the ground (layer 3) and walking the bike back in reverse (layer 2).
        float bikeRoll = 0, legOut = 2f;
        if (anim.HasParameter("lean"))
        {
            // The values below are assigned outright, replacing the poses above without easing;
            // only the layer weight for the feet blends between riding and standing.
            float feet = anim.GetLayerWeight(3), back = anim.GetLayerWeight(2);
            _phase += dt * anim.GetFloat("reverseSpeed") * 4f * back;
            // Legs paddle in opposition: with both layer weights at 1 the thighs swing between 40
            // and -10 degrees.
            float paddle = 25f * back * MathF.Sin(_phase);
            thighL = Blend(62f, 15f + paddle, feet);
            thighR = Blend(62f, 15f - paddle, feet);
            kneeL = kneeR = Blend(95f, 12f, feet);
            hipsDrop = Blend(0.42f, 0.3f, feet);
            legOut = Blend(10f, 16f, feet);
            spinePitch = 16f + anim.GetFloat("moveAlong") * 14f;
            bikeRoll = -anim.GetFloat("lean") * 12f;
            armL = armR = 60f;
            elbowL = elbowR = 30f;
        }

        // Waits until the eased sit weight drops below one half, so the arms do not snap to the
        // weapon while the character is still mostly seated.
        bool weapon = anim.HasParameter("WeaponState") && _sit < 0.5f;
        int weaponKind = anim.GetInteger("WeaponState");
        if (weapon && !dead)
        {
            // Hold the weapon towards the aim: right arm forward, left arm supporting two-handed weapons.
            float aimPitch = -_headPitch;
            armR = 85f + aimPitch;
            elbowR = 10f;
            bool twoHanded = weaponKind is 1 or 3 or 4;
            armL = twoHanded ? 70f + aimPitch : armL;
            elbowL = twoHanded ? 45f : elbowL;
            // Comes after the two-handed case so that reloading takes over the left arm for any
            // weapon kind.
            if (anim.GetBool("Reload_b")) { armL = 40f; elbowL = 80f; }
        }
        else if (_sit > 0.5f && sit == 1)
        {
            // Reached only with sit type 1 and no weapon pose; other seats keep their arm angles.
            armL = armR = 55f;
            elbowL = elbowR = 35f;
        }

        // Look-at: head and a share of the chest turn to the goal; eased for smooth copies.
        var look = anim.LookAt;
        float wantYaw = 0, wantPitch = 0;
        if (look.Weight > 0)
        {
            // Measures from the middle of the head, 0.15 above the neck joint, then turns the
            // direction into the body's own space so that yaw 0 means straight ahead.
            var headWorld = _neck.Position + new Vector3(0, 0.15f, 0);
            var d = Transform.InverseTransformDirection(look.Position - headWorld);
            // A goal within 1 cm of the head gives no usable direction, so the head eases back to
            // centre.
            if (d.LengthSquared() > 1e-4f)
            {
                float clamp = MathUtil.Lerp(90f, 30f, look.ClampWeight);
                // With ClampWeight 0.5 the limit is 60 degrees, so a goal 80 degrees to the side
                // gives 60, or 30 at Weight 0.5.
                wantYaw = Math.Clamp(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, -clamp, clamp) * look.Weight;
                wantPitch = Math.Clamp(-MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg, -50f, 50f) * look.Weight;
                if (d.Z < 0) wantYaw *= 0.5f; // a goal behind turns the head only part way
            }
        }
        float ek = MathUtil.Clamp01(dt * 8);
        _headYaw = MathUtil.Lerp(_headYaw, wantYaw, ek);
        _headPitch = MathUtil.Lerp(_headPitch, wantPitch, ek);
        // Splits the yaw between chest and neck so the parts add up to the whole: a yaw of 40 with
        // a share of 0.3 turns the chest 12 and the neck 28.
        float bodyShare = look.BodyWeight;

        // Positions and rotations are written whole each frame, never added to, so no error builds
        // up in the pose.
        _hips.LocalPosition = new Vector3(0, HipHeight - hipsDrop, 0);
        var hipsRot = MathUtil.FromEuler(Fwd * lean * _fly, 0, bikeRoll);
        // Dead: fall on the back.
        if (_dead > 0.001f)
        {
            // All other joints hang from the hips, so turning this one topples the whole figure,
            // in step with the drop to 0.16 above the root.
            hipsRot = Quaternion.Slerp(hipsRot, MathUtil.FromEuler(-Fwd * 85f, 0, 0), _dead);
            _hips.LocalPosition = Vector3.Lerp(_hips.LocalPosition, new Vector3(0, 0.16f, -0.1f), _dead);
        }
        _hips.LocalRotation = hipsRot;
        _spine.LocalRotation = MathUtil.FromEuler(Fwd * spinePitch + Fwd * -_headPitch * bodyShare * 0.6f * -1f, _headYaw * bodyShare, 0);
        _neck.LocalRotation = MathUtil.FromEuler(_headPitch * (1 - bodyShare * 0.5f), _headYaw * (1 - bodyShare), 0);

        // The outward angle has opposite signs on the two sides, so the limbs mirror each other.
        _shoulderL.LocalRotation = Limb(armL, -armOut);
        _shoulderR.LocalRotation = Limb(armR, armOut);
        _elbowL.LocalRotation = Limb(elbowL, 0);
        _elbowR.LocalRotation = Limb(elbowR, 0);
        // Must follow the hips, spine and shoulder rotations: it reads the shoulder's place in the
        // world and blends from the rotation just written.
        ReachFor(AvatarIKGoal.LeftHand, _shoulderL);
        ReachFor(AvatarIKGoal.RightHand, _shoulderR);
        _hipL.LocalRotation = Limb(thighL, -legOut);
        _hipR.LocalRotation = Limb(thighR, legOut);
        // Negated so that a positive knee angle folds the shin backwards.
        _kneeL.LocalRotation = Limb(-kneeL, 0);
        _kneeR.LocalRotation = Limb(-kneeR, 0);
    }

    /// <summary>A limb joint's rotation: positive <paramref name="forward"/> swings the limb forward, positive
    /// <paramref name="outward"/> lifts it sideways away from the body on the right (mirror on the left).</summary>
    private static Quaternion Limb(float forward, float outward) => MathUtil.FromEuler(Fwd * forward, 0, outward);

    /// <summary>
    /// Turns the shoulder so the arm points at the goal, blended by the goal's weight. Only the
    /// direction is matched and the elbow keeps its bend, so the hand need not touch the goal.
    /// </summary>
    private void ReachFor(AvatarIKGoal goal, Transform shoulder)
    {
        var g = anim!.GetLimbGoal(goal);
        if (g.PositionWeight <= 0) return;
        var parent = shoulder.Parent!;
        var dir = parent.InverseTransformDirection(g.Position - shoulder.Position);
        // A goal at the shoulder itself has no direction, and normalising a zero vector would give
        // NaN.
        if (dir.LengthSquared() < 1e-6f) return;
        var reach = FromTo(-Vector3.UnitY, Vector3.Normalize(dir));
        shoulder.LocalRotation = Quaternion.Slerp(shoulder.LocalRotation, reach, g.PositionWeight);
    }

    /// <summary>
    /// Shortest rotation taking a to b; both must have unit length, since the dot product is used
    /// as a cosine.
    /// </summary>
    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        // Rounding can push the dot product just past 1, where Acos would return NaN.
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        // Parallel vectors give no axis. Same direction needs no turn; opposite needs a half turn
        // about a perpendicular axis, and X suits the downward vector the caller passes.
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>
    /// Does not clamp t: 0 keeps a, 1 gives b, and Blend(10, 88, 0.5) is 49.
    /// </summary>
    private static float Blend(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>A bar over a character's head: a dark back plate and a fill that shrinks with <see cref="Value"/>
/// out of <see cref="MaxValue"/>, in the colour the character's health gives it.</summary>
public sealed class OverheadHealthBar : Component
{
    /// <summary>
    /// Awake sizes the back plate from these once, while the fill reads them on each Refresh, so
    /// set them before Awake to keep the two matched.
    /// </summary>
    public float Width = 0.8f;
    public float Height = 0.08f;

    private float _value = 1f;
    private float _maxValue = 1f;
    private Color _fillColor = Color.FromHex("#3FCF4F");
    private MeshRenderer? _fill;
    private SceneObject? _fillObject;

    /// <summary>The value of a full bar.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            // Value is divided by this, so zero, negative and non-finite input becomes 1.
            _maxValue = value > 0 && float.IsFinite(value) ? value : 1f;
            Refresh();
        }
    }

    /// <summary>Shown value, 0 to <see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            // Limited by the maximum in force at this moment, so set MaxValue first: 80 assigned
            // while the maximum is 1 is stored as 1. NaN and infinity become 0.
            _value = float.IsFinite(value) ? Math.Clamp(value, 0, _maxValue) : 0;
            Refresh();
        }
    }

    public Color FillColor
    {
        get => _fillColor;
        set
        {
            if (_fillColor == value) return;
            _fillColor = value;
            Refresh();
        }
    }

    protected override void Awake()
    {
        var back = SceneObject.AddComponent<MeshRenderer>();
        back.Shape = MeshShape.Box;
        back.Size = new System.Numerics.Vector3(Width + 0.04f, Height + 0.04f, 0.01f);
        back.Color = Color.FromHex("#1A1A1A");
        back.CastShadows = false;
        _fillObject = new SceneObject(Host, "Fill");
        _fillObject.SetParent(SceneObject, keepWorld: false);
        _fill = _fillObject.AddComponent<MeshRenderer>();
        _fill.Shape = MeshShape.Box;
        _fill.CastShadows = false;
        // Applies whatever was set before the fill existed.
        Refresh();
    }

    private void Refresh()
    {
        // The setters may run before Awake; they then only store their value.
        if (_fill == null || _fillObject == null) return;
        // Keeps a sliver of width, so an empty bar never makes a box of zero size.
        float w = MathF.Max(0.001f, Width * _value / _maxValue);
        _fill.Size = new System.Numerics.Vector3(w, Height, 0.012f);
        // Shifts the fill so its left edge stays put: with Width 0.8 and a quarter full, w is 0.2
        // and x is -0.3, covering -0.4 to -0.2. The small Z offset lifts its face clear of the
        // plate.
        _fillObject.Transform.LocalPosition = new System.Numerics.Vector3(-(Width - w) / 2, 0, 0.004f);
        _fill.Color = _fillColor;
        // Glows at 30% of its own colour, so it has to be set again whenever the colour changes.
        _fill.Emission = new Color(_fill.Color.R * 0.3f, _fill.Color.G * 0.3f, _fill.Color.B * 0.3f);
    }
}
