using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

/// <summary>Put on animation states whose motion must not move the character: root motion is off while they play.</summary>
public sealed class RootMotionOff : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.ApplyRootMotion = false;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.ApplyRootMotion = true;
}
