using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

/// <summary>Animation preview: the right and left arrow keys step the animator to the next or previous state.</summary>
public sealed class CharaAnimationChanger : Component
{
    public Animator? anim;
    private string _previous = "";

    protected override void Start()
    {
        anim ??= GetComponent<Animator>();
        if (anim != null) _previous = anim.GetCurrentAnimatorStateInfo(0).Name ?? "";
    }

    protected override void Update()
    {
        if (anim == null) return;
        if (Input.GetKeyDown(Key.Right)) anim.SetBool("Next", true);
        if (Input.GetKeyDown(Key.Left)) anim.SetBool("Prev", true);
        string current = anim.GetCurrentAnimatorStateInfo(0).Name ?? "";
        if (current != _previous)
        {
            anim.SetBool("Next", false);
            anim.SetBool("Prev", false);
            _previous = current;
        }
    }
}
