using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Player;

/// <summary>
/// Turns the character's head and body towards the point the player aims at: the own character looks at the
/// aim target that its camera rig moves (<see cref="cube"/>); copies look towards the streamed target.
/// </summary>
public sealed class PlayerIK : Component
{
    public Animator? anim;
    public Transform? cube;
    public float weight = 1f;
    public float weightBody = 0.4f;
    public float weightHead = 0.9f;
    public float weightEyes = 1f;
    public float weightClamp = 0.5f;
    public Vector3 pos;
    public Vector3 oldPos;

    private NetworkView? _view;

    /// <summary>The look-at point of the last pass.</summary>
    public Vector3 LookPoint { get; private set; }

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        anim ??= GetComponent<Animator>();
    }

    private bool Own => _view == null || _view.IsMine;

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (anim == null) return;
        anim.SetLookAtWeight(weight, weightBody, weightHead, weightEyes, weightClamp);
        if (Own)
        {
            if (cube != null) pos = cube.Position;
            LookPoint = pos;
        }
        else LookPoint = Vector3.Lerp(oldPos, pos, MathUtil.Clamp01(Time.DeltaTime * 5));
        anim.SetLookAtPosition(LookPoint);
    }
}
