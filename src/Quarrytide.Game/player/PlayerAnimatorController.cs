/*
 * Builds the animator in a fixed order: parameters, base layer, upper-body layer, then the
 * weapons' additions, which run last because they need the states to exist. On the base layer the
 * parameters choose the state by rank: Dead_b beats a non-zero Body_SitdDownType_int, which beats
 * Fly_b, and OnGround and Crouch decide when none of those is set. The upper-body layer has its
 * own transitions, so it can play Fire or Reload whatever the base layer shows.
 */
using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

/// <summary>
/// The character's animator set-up: locomotion, crouch, airborne, jetpack flight, seated and dead states on
/// the base layer (with the inverse kinematics pass for the look-at), and an upper-body layer with the weapon
/// idle, fire and reload states whose clips weapons add their events to.
/// </summary>
public static class PlayerAnimatorController
{
    public static void Apply(Animator anim)
    {
        // An animator that already has layers is left alone, so a second call adds no duplicate
        // layers or states.
        if (anim.Layers.Count > 0) return;
        // Existing parameters are kept. New ones start at 0, except OnGround and SpeedFire at 1,
        // so the character begins standing instead of falling and Fire has a non-zero speed.
        foreach (var (name, type) in new[]
                 {
                     ("Forward", AnimatorParameterType.Float), ("Turn", AnimatorParameterType.Float),
                     ("Jump", AnimatorParameterType.Float), ("Crouch", AnimatorParameterType.Bool),
                     ("OnGround", AnimatorParameterType.Bool), ("Fly_b", AnimatorParameterType.Bool), ("Thrust_b", AnimatorParameterType.Bool),
                     ("Dead_b", AnimatorParameterType.Bool), ("Body_SitdDownType_int", AnimatorParameterType.Int),
                     ("Fire", AnimatorParameterType.Bool), ("Reload_b", AnimatorParameterType.Bool),
                     ("SpeedFire", AnimatorParameterType.Float),
                 })
            if (!anim.HasParameter(name)) anim.AddParameter(name, type, name is "OnGround" or "SpeedFire" ? 1 : 0);

        var b = anim.AddLayer("Base Layer");
        b.IKPass = true;
        b.AddState("Locomotion", new AnimationClip("Locomotion", 0.62f));
        b.AddState("Crouching", new AnimationClip("Crouching", 0.9f));
        b.AddState("Airborne", new AnimationClip("Airborne", 0.8f));
        b.AddState("Flying", new AnimationClip("Flying", 1.2f));
        b.AddState("Sitting", new AnimationClip("Sitting", 1f)).Behaviours.Add(new RootMotionOff());
        b.AddState("Dead", new AnimationClip("Dead", 1.2f, loop: false)).Behaviours.Add(new RootMotionOff());
        // The conditions of these three exclude each other: a character who dies seated matches
        // Dead alone, even while the seat number is still set.
        b.AddAnyStateTransition("Dead").When("Dead_b");
        b.AddAnyStateTransition("Sitting").When("Body_SitdDownType_int", ConditionMode.NotEqual, 0).When("Dead_b", ConditionMode.IfNot);
        b.AddAnyStateTransition("Flying").When("Fly_b").When("Dead_b", ConditionMode.IfNot).When("Body_SitdDownType_int", ConditionMode.Equals, 0);
        // The on-foot targets exclude each other too: grounded with Crouch set matches Crouching
        // alone. They are also the way out of Dead, Sitting and Flying once that state's parameter
        // clears.
        foreach (var s in new[] { "Locomotion", "Crouching", "Airborne", "Flying", "Sitting", "Dead" })
        {
            var st = b.FindState(s)!;
            if (s != "Airborne") st.AddTransition("Airborne").When("OnGround", ConditionMode.IfNot).When("Fly_b", ConditionMode.IfNot)
                .When("Dead_b", ConditionMode.IfNot).When("Body_SitdDownType_int", ConditionMode.Equals, 0);
            if (s != "Locomotion") st.AddTransition("Locomotion").When("OnGround").When("Crouch", ConditionMode.IfNot)
                .When("Fly_b", ConditionMode.IfNot).When("Dead_b", ConditionMode.IfNot).When("Body_SitdDownType_int", ConditionMode.Equals, 0);
            if (s != "Crouching") st.AddTransition("Crouching").When("OnGround").When("Crouch").When("Fly_b", ConditionMode.IfNot)
                .When("Dead_b", ConditionMode.IfNot).When("Body_SitdDownType_int", ConditionMode.Equals, 0);
        }
        b.FindState("Locomotion")!.SpeedParameter = null;

        var upper = anim.AddLayer("Upper Body");
        upper.AddState("WeaponIdle", new AnimationClip("WeaponIdle", 1f));
        var fire = upper.AddState("Fire", new AnimationClip("Fire", 0.15f));
        fire.SpeedParameter = "SpeedFire";
        upper.AddState("Reload", new AnimationClip("Reload", 1.6f, loop: false));
        upper.FindState("WeaponIdle")!.AddTransition("Fire").When("Fire").When("Reload_b", ConditionMode.IfNot);
        upper.FindState("WeaponIdle")!.AddTransition("Reload").When("Reload_b");
        fire.AddTransition("WeaponIdle").When("Fire", ConditionMode.IfNot);
        fire.AddTransition("Reload").When("Reload_b");
        // Reload is left when Reload_b clears; no condition here looks at the clip's end.
        upper.FindState("Reload")!.AddTransition("WeaponIdle").When("Reload_b", ConditionMode.IfNot);
        Combat.WeaponAnimations.Apply(anim);
    }
}
