/*
 * Builds a jointed humanoid out of simple shapes once, then bends its joints in code on each late
 * frame, with no recorded poses. Awake readies the animator and creates the joint tree; LateUpdate
 * reads the animator's current state, works out angles in degrees for walk, strike, rise and
 * death, and writes them to the joints. The two halves share the joint transforms and a few
 * running weights and clocks. Look, Size, colours and strike times must be set before Awake, which
 * uses them to build the body and the strike clip.
 */
using System.Numerics;
using Quarrytide.Engine;
using static Quarrytide.Engine.MeshShape;

namespace Quarrytide.Game.Mobs;

/// <summary>How a mob looks.</summary>
public enum MobLook { Zombie, Skeleton, Boss }

/// <summary>
/// The body of a mob: a humanoid of procedural parts on jointed child objects, like the players', posed every
/// frame from the mob's animator — rising out of the ground, a shambling walk that slows with "SpeedMob",
/// the two-armed blow of a strike and the fall at death. Zombies, skeletons and the mini boss differ in build
/// and colours. Works headless: the parts are ordinary scene objects.
/// </summary>
public sealed class MobBody : Component
{
    public MobLook Look = MobLook.Zombie;

    /// <summary>Size of the whole body (the mini boss is bigger).</summary>
    public float Size = 1f;

    /// <summary>Length of the strike and the moment its blow lands, seconds (the animator's clip).</summary>
    public float AttackSeconds = 1.1f;
    /// <summary>
    /// MobAnimatorController clamps its own copy to between 0.05 and the strike length minus 0.05,
    /// while LateUpdate uses this field as it stands. Stay within that range so the arms fall when
    /// the blow event fires.
    /// </summary>
    public float HitSeconds = 0.55f;

    /// <summary>
    /// Colours are copied into the renderers while building, so a later change does not show. A
    /// skeleton uses Skin for its limbs too and ignores Cloth and Trousers.
    /// </summary>
    public Color Skin = Color.FromHex("#7C9A6A");
    public Color Cloth = Color.FromHex("#4A4F3A");
    public Color Trousers = Color.FromHex("#3A3328");
    public Color Eyes = Color.FromHex("#E8E04A");

    public Animator? anim;

    /// <summary>
    /// Filled by Build; LateUpdate uses them without null checks.
    /// </summary>
    private Transform _pivot = null!, _hips = null!, _spine = null!, _neck = null!;
    private Transform _shoulderL = null!, _shoulderR = null!, _elbowL = null!, _elbowR = null!;
    private Transform _hipL = null!, _hipR = null!, _kneeL = null!, _kneeR = null!;
    /// <summary>
    /// _phase is the step cycle in radians, _walk and _dead are weights from 0 to 1 that ease poses
    /// in and out, and _sway counts seconds for the idle motion.
    /// </summary>
    private float _phase, _walk, _dead, _sway;
    // Which sign of a rotation about X swings a limb forward (+Z) from hanging down.
    private static readonly float Fwd = Vector3.Transform(-Vector3.UnitY, MathUtil.FromEuler(30, 0, 0)).Z > 0 ? 1 : -1;

    /// <summary>How far the body is still below the ground while it rises, metres (0 once out).</summary>
    public float Sunk { get; private set; }

    protected override void Awake()
    {
        // An animator assigned beforehand wins over one found on the parents. With neither, the
        // body is still built but keeps its building pose.
        anim ??= GetComponentInParent<Animator>();
        if (anim != null) MobAnimatorController.Apply(anim, AttackSeconds, HitSeconds);
        Build();
    }

    /// <summary>
    /// Parents first and places second, so the position is measured from the parent joint.
    /// </summary>
    private Transform Joint(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(Host, name);
        o.SetParent(parent.SceneObject, keepWorld: false);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>
    /// The shape is shifted by the renderer's offset while its object stays at the joint, so
    /// turning the joint swings the part around it. Without turn or glow the renderer keeps its
    /// defaults.
    /// </summary>
    private void Part(Transform joint, string name, Engine.MeshShape shape, Vector3 size, Vector3 offset, Color color,
        float gloss = 0.1f, Vector3? turn = null, Color? glow = null)
    {
        var o = new SceneObject(Host, name);
        o.SetParent(joint.SceneObject, keepWorld: false);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Color = color;
        r.Glossiness = gloss;
        r.Segments = 12;
        if (turn is { } t) r.RotationOffset = t;
        if (glow is { } g) r.Emission = g;
    }

    private void Build()
    {
        bool bones = Look == MobLook.Skeleton;
        bool boss = Look == MobLook.Boss;
        float limb = bones ? 0.55f : boss ? 1.35f : 1f; // thickness of arms and legs
        _pivot = Joint("Pivot", Transform, Vector3.Zero);
        // Scaling the pivot lets all measures below it be written for Size 1.
        _pivot.LocalScale = V(Size);
        // LateUpdate sets this 0.9 height again each frame; change both together, along with the
        // leg lengths: 0.9 - 0.02 - 0.42 - 0.42 leaves the foot's centre at 0.04.
        _hips = Joint("Hips", _pivot, V(0, 0.9f, 0));
        Part(_hips, "Pelvis", Box, V(0.34f, 0.16f, 0.2f) * (bones ? 0.8f : 1f), V(0, 0.02f, 0),
            bones ? Skin : Trousers);

        _spine = Joint("Spine", _hips, V(0, 0.1f, 0));
        if (bones)
        {
            Part(_spine, "Backbone", Cylinder, V(0.06f, 0.5f, 0.06f), V(0, 0.25f, -0.04f), Skin);
            // Ribs narrow upwards: widths 0.34, 0.31, 0.28 and 0.25 at heights 0.2 to 0.44.
            for (int i = 0; i < 4; i++)
                Part(_spine, "Rib" + i, Box, V(0.34f - i * 0.03f, 0.035f, 0.18f), V(0, 0.2f + i * 0.08f, 0), Skin,
                    0.2f);
        }
        else
        {
            Part(_spine, "Torso", Box, V(0.38f, 0.36f, 0.22f) * (boss ? 1.25f : 1f), V(0, 0.18f, 0), Cloth);
            Part(_spine, "Chest", Box, V(0.46f, 0.22f, 0.26f) * (boss ? 1.3f : 1f), V(0, 0.42f, 0), Cloth);
            // A torn hem shows the skin beneath.
            Part(_spine, "Rip", Box, V(0.16f, 0.1f, 0.02f), V(0.08f, 0.12f, 0.115f * (boss ? 1.25f : 1f)), Skin);
        }
        // A quarter turn about Z lays the upright capsule across the body.
        Part(_spine, "Shoulders", Capsule, V(0.18f * limb, 0.62f * (boss ? 1.25f : 1f), 0.18f * limb),
            V(0, 0.49f, 0), bones ? Skin : Cloth, turn: V(0, 0, 90));

        _neck = Joint("Neck", _spine, V(0, 0.58f, 0));
        Part(_neck, "Head", Sphere, V(0.25f, 0.28f, 0.26f) * (boss ? 1.2f : 1f), V(0, 0.15f, 0.02f), Skin, 0.15f);
        var glow = new Color(Eyes.R * 0.8f, Eyes.G * 0.8f, Eyes.B * 0.8f);
        Part(_neck, "EyeL", Sphere, V(0.05f, 0.04f, 0.02f), V(-0.055f, 0.17f, 0.13f), Eyes, 0.6f, glow: glow);
        Part(_neck, "EyeR", Sphere, V(0.05f, 0.04f, 0.02f), V(0.055f, 0.17f, 0.13f), Eyes, 0.6f, glow: glow);
        Part(_neck, "Jaw", Box, V(0.14f, 0.05f, 0.06f), V(0, 0.04f, 0.1f), bones ? Skin : Color.FromHex("#3A1E1E"));
        if (boss)
        {
            Part(_neck, "HornL", Cone, V(0.08f, 0.22f, 0.08f), V(-0.12f, 0.36f, 0), Color.FromHex("#E8DCC0"), 0.4f,
                turn: V(0, 0, 25));
            Part(_neck, "HornR", Cone, V(0.08f, 0.22f, 0.08f), V(0.12f, 0.36f, 0), Color.FromHex("#E8DCC0"), 0.4f,
                turn: V(0, 0, -25));
        }

        float shoulder = 0.26f * (boss ? 1.25f : 1f);
        _shoulderL = Joint("ShoulderL", _spine, V(-shoulder, 0.5f, 0));
        _shoulderR = Joint("ShoulderR", _spine, V(shoulder, 0.5f, 0));
        foreach (var (sh, side) in new[] { (_shoulderL, "L"), (_shoulderR, "R") })
        {
            Part(sh, "UpperArm" + side, Capsule, V(0.12f * limb, 0.34f, 0.12f * limb), V(0, -0.15f, 0),
                bones ? Skin : Cloth);
            var elbow = Joint("Elbow" + side, sh, V(0, -0.29f, 0));
            Part(elbow, "Forearm" + side, Capsule, V(0.1f * limb, 0.32f, 0.1f * limb), V(0, -0.14f, 0), Skin);
            Part(elbow, "Hand" + side, Sphere, V(0.11f, 0.13f, 0.09f) * (boss ? 1.4f : 1f), V(0, -0.31f, 0), Skin);
            if (side == "L") _elbowL = elbow; else _elbowR = elbow;
        }

        _hipL = Joint("HipL", _hips, V(-0.1f, -0.02f, 0));
        _hipR = Joint("HipR", _hips, V(0.1f, -0.02f, 0));
        foreach (var (hip, side) in new[] { (_hipL, "L"), (_hipR, "R") })
        {
            Part(hip, "Thigh" + side, Capsule, V(0.16f * limb, 0.46f, 0.16f * limb), V(0, -0.2f, 0),
                bones ? Skin : Trousers);
            var knee = Joint("Knee" + side, hip, V(0, -0.42f, 0));
            Part(knee, "Shin" + side, Capsule, V(0.13f * limb, 0.44f, 0.13f * limb), V(0, -0.2f, 0),
                bones ? Skin : Trousers);
            Part(knee, "Foot" + side, Box, V(0.12f, 0.07f, 0.25f), V(0, -0.42f, 0.05f),
                bones ? Skin : Color.FromHex("#2A241C"));
            if (side == "L") _kneeL = knee; else _kneeR = knee;
        }
    }

    protected override void LateUpdate()
    {
        if (anim == null) return;
        anim.Evaluate();
        float dt = Time.DeltaTime;
        var state = anim.GetCurrentAnimatorStateInfo(0);
        float t = state.NormalizedTime;
        bool walking = state.IsName("Walk");
        float speed = MathF.Max(0, anim.GetFloat("SpeedMob"));
        // Moves a share of the remaining way each frame, a tenth at 60 frames a second. The clamp
        // stops a long frame from overshooting.
        _walk = MathUtil.Lerp(_walk, walking ? 1 : 0, MathUtil.Clamp01(dt * 6));
        _dead = MathUtil.Lerp(_dead, state.IsName("Dead") ? 1 : 0, MathUtil.Clamp01(dt * 5));
        _sway += dt;

        // Walk: a dragging, uneven step; the phase runs with the animation speed.
        if (walking) _phase += dt * speed / 1.1f * 2 * MathF.PI;
        // At speed 1 a cycle takes 1.1 s, the length of the Walk clip; at 0.5 it takes 2.2 s. The
        // phase halts outside Walk while _walk fades the swing out.
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);
        float swing = (Look == MobLook.Skeleton ? 34f : 24f) * _walk;
        float thighL = swing * s, thighR = -swing * s * 0.8f;
        // Each knee bends further in its own half of the cycle and is never straight: the left
        // goes from 8 to 43 degrees, the right from 12 to 37.
        float kneeL = 35f * _walk * MathF.Max(0, -c) + 8f, kneeR = 25f * _walk * MathF.Max(0, c) + 12f;
        float hunch = Look == MobLook.Skeleton ? 6f : 16f;
        float lurch = 6f * _walk * s;
        // Zombies and the boss reach for their prey; skeletons swing their arms.
        float reach = Look == MobLook.Skeleton ? 0f : 75f;
        // A skeleton's arm swings against the leg on its side; the others' arms waver by 6 degrees
        // at different rates, so they do not move in step.
        float armL = reach + (Look == MobLook.Skeleton ? -swing * s : 6f * MathF.Sin(_sway * 1.7f));
        float armR = reach + (Look == MobLook.Skeleton ? swing * s : 6f * MathF.Sin(_sway * 1.3f + 1));
        float elbowL = 20f, elbowR = 25f;
        float headYaw = 10f * MathF.Sin(_sway * 0.7f), headPitch = -8f;
        float bob = 0.03f * _walk * MathF.Abs(c);

        if (state.IsName("Attack"))
        {
            // Both arms go up, then come down hard at the hit, and back.
            float hit = HitSeconds / MathF.Max(AttackSeconds, 1e-3f);
            // With the default times hit is 0.5: up climbs to 1 there and is back at 0 by t = 0.7.
            // The 0.15 floor avoids dividing by zero when the hit is near the end.
            float up = t < hit ? Smooth(t / hit) : 1 - Smooth((t - hit) / MathF.Max(0.15f, 1 - hit) * 2.5f);
            float slam = t < hit ? 0 : 1 - Smooth((t - hit) / MathF.Max(0.1f, 1 - hit));
            // slam jumps to 1 at the hit, but 1 - up is 0 then, so the arms start down from 160
            // without a jump. At t = 0.7 they are near 17 degrees, and at the end back at 75.
            armL = armR = Blend(75f, 160f, up) - 90f * slam * (1 - up);
            elbowL = elbowR = Blend(20f, 60f, up);
            hunch = Blend(hunch, -6f, up) + 24f * slam;
        }

        float rise = 0;
        if (state.IsName("Surface"))
        {
            // Clawing out of the ground: arms up first, the body follows.
            float k = Smooth(t);
            rise = 1 - k;
            // The arms finish at t = 0.71, before the body is fully out at t = 1.
            armL = armR = Blend(170f, reach, Smooth(t * 1.4f));
            hunch = Blend(35f, hunch, k);
        }
        // Multiplied by Size because the pivot's position lies outside its own scale: 1.9 m at
        // Size 1, 2.85 m at 1.5.
        Sunk = rise * 1.9f * Size;

        _pivot.LocalPosition = V(0, -Sunk, 0);
        _hips.LocalPosition = V(0, 0.9f - bob, 0);
        var hipsRot = MathUtil.FromEuler(0, lurch, 0);
        if (_dead > 0.001f)
        {
            hipsRot = Quaternion.Slerp(hipsRot, MathUtil.FromEuler(-Fwd * 85f, 0, 0), _dead);
            // Starts from the standing position written just above, so the blend does not build up
            // over frames.
            _hips.LocalPosition = Vector3.Lerp(_hips.LocalPosition, V(0, 0.15f, -0.15f), _dead);
            armL = Blend(armL, 120f, _dead);
            armR = Blend(armR, 100f, _dead);
        }
        _hips.LocalRotation = hipsRot;
        // The spine turns back half of the hips' yaw: 6 degrees at the hips leaves 3 at the
        // shoulders.
        _spine.LocalRotation = MathUtil.FromEuler(Fwd * hunch, -lurch * 0.5f, 0);
        _neck.LocalRotation = MathUtil.FromEuler(headPitch, headYaw, 4f * MathF.Sin(_sway * 0.9f));
        _shoulderL.LocalRotation = Limb(armL, -8f);
        _shoulderR.LocalRotation = Limb(armR, 8f);
        _elbowL.LocalRotation = Limb(elbowL, 0);
        _elbowR.LocalRotation = Limb(elbowR, 0);
        _hipL.LocalRotation = Limb(thighL, -3f);
        _hipR.LocalRotation = Limb(thighR, 3f);
        // Negated so that the shin folds backwards, whereas the elbows fold forwards.
        _kneeL.LocalRotation = Limb(-kneeL, 0);
        _kneeR.LocalRotation = Limb(-kneeR, 0);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Vector3 V(float all) => new(all);

    private static Quaternion Limb(float forward, float outward) => MathUtil.FromEuler(Fwd * forward, 0, outward);

    /// <summary>
    /// Eases in and out and clamps its input, so callers may pass times beyond 0 to 1; 0.25 gives
    /// about 0.16, 0.5 gives 0.5.
    /// </summary>
    private static float Smooth(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Does not clamp; callers pass weights already between 0 and 1.
    /// </summary>
    private static float Blend(float a, float b, float t) => a + (b - a) * t;
}
