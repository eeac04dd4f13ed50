using Quarrytide.Engine;

namespace Quarrytide.Game.Mobs;

/// <summary>
/// The mob's animator set-up: it rises from the ground ("Surface"), stands ("Idle") or walks ("Walk", at the
/// speed of "SpeedMob"), strikes while "Attack" is 1 and falls at "Dead". The strike's clip calls
/// <c>AudioAttack</c> as it starts, <c>AttackZombie</c> at the hit and <c>FinishAttack</c> at its end.
/// </summary>
public static class MobAnimatorController
{
    /// <summary>Seconds the rise out of the ground takes.</summary>
    public const float SurfaceSeconds = 1.6f;

    /// <param name="attackSeconds">Length of the strike.</param>
    /// <param name="hitSeconds">When in the strike the blow lands.</param>
    public static void Apply(Animator anim, float attackSeconds = 1.1f, float hitSeconds = 0.55f)
    {
        if (anim.Layers.Count > 0) return;
        foreach (var (name, type, value) in new[]
                 {
                     ("Walk", AnimatorParameterType.Bool, 0f), ("Idle", AnimatorParameterType.Bool, 1f),
                     ("Attack", AnimatorParameterType.Int, 0f), ("SpeedMob", AnimatorParameterType.Float, 1f),
                     ("Surface", AnimatorParameterType.Trigger, 0f), ("Dead", AnimatorParameterType.Trigger, 0f),
                 })
            if (!anim.HasParameter(name)) anim.AddParameter(name, type, value);

        attackSeconds = MathF.Max(attackSeconds, 0.2f);
        hitSeconds = Math.Clamp(hitSeconds, 0.05f, attackSeconds - 0.05f);
        var layer = anim.AddLayer("Base Layer");
        layer.AddState("Idle", new AnimationClip("Idle", 2.4f));
        layer.AddState("Surface", new AnimationClip("Surface", SurfaceSeconds, loop: false));
        layer.AddState("Walk", new AnimationClip("Walk", 1.1f)).SpeedParameter = "SpeedMob";
        var strike = new AnimationClip("Attack", attackSeconds, loop: false)
            .AddEvent(0.02f, "AudioAttack")
            .AddEvent(hitSeconds, "AttackZombie")
            .AddEvent(attackSeconds - 0.02f, "FinishAttack");
        layer.AddState("Attack", strike);
        layer.AddState("Dead", new AnimationClip("Dead", 1.2f, loop: false));
        layer.DefaultState = "Idle";

        layer.AddAnyStateTransition("Dead").When("Dead");
        layer.AddAnyStateTransition("Surface").When("Surface");
        layer.FindState("Surface")!.AddTransition("Idle", hasExitTime: true);
        foreach (var from in new[] { "Idle", "Walk" })
            layer.FindState(from)!.AddTransition("Attack").When("Attack", ConditionMode.Equals, 1);
        layer.FindState("Idle")!.AddTransition("Walk").When("Walk");
        layer.FindState("Walk")!.AddTransition("Idle").When("Walk", ConditionMode.IfNot);
        layer.FindState("Attack")!.AddTransition("Walk").When("Attack", ConditionMode.NotEqual, 1).When("Walk");
        layer.FindState("Attack")!.AddTransition("Idle")
            .When("Attack", ConditionMode.NotEqual, 1).When("Walk", ConditionMode.IfNot);
    }
}
