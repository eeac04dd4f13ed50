using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Combat;

/// <summary>
/// The sticky-bomb slot (slot 6 of the character). On the throw animation's moment it throws a bomb along the
/// camera's view, a networked "Bomb" in a room; the bomb glues itself to the first thing it hits. The detonate
/// button sets off every bomb placed since the last press at once and makes the full count available again.
/// </summary>
public sealed class StickyBomb : WeaponShootOption
{
    /// <summary>The bomb template (networked in a room, a local copy in single-player).</summary>
    public string rigidbodyBomb = "Bomb";

    /// <summary>Where bombs appear.</summary>
    public Transform? point;

    /// <summary>Throw strength.</summary>
    public float addForce = 40f;

    /// <summary>Bombs placed and not yet set off.</summary>
    public List<Rigidbody> bombList = new();

    /// <summary>Detonations so far on this client (tests).</summary>
    public int Detonations { get; private set; }

    /// <summary>Bombs come back only with the detonation: a change of slot stops the throw and reloads nothing.</summary>
    public override void ReloadWhenChangeWeapon()
    {
        anim?.SetBool("Fire", false);
        anim?.SetBool("Reload_b", false);
    }

    public override void Fire(bool isMine)
    {
        if (isMine || IsSinglePlayer)
        {
            if (WeaponSpecific.boletsСurent <= 0) return;
            WeaponSpecific.boletsСurent--;
            InstantiateBomb();
        }
        PlayShot();
    }

    /// <summary>Throws one bomb from <see cref="point"/> along the camera's view and remembers it.</summary>
    public Rigidbody? InstantiateBomb()
    {
        Host.Log.Info("BombFire");
        var forward = AimCamera?.Forward ?? Transform.Forward;
        var rotation = MathUtil.LookRotation(forward);
        var at = (point ?? Transform).Position;
        var bomb = IsSinglePlayer
            ? Host.Templates.Instantiate(rigidbodyBomb, at, rotation)
            : Network.Instantiate(rigidbodyBomb, at, rotation, 0);
        var body = bomb?.GetComponent<Rigidbody>();
        if (bomb == null || body == null) return null;
        // The bomb leaves the thrower's hand: it must not stick to the thrower's own body.
        if (bomb.GetComponent<Bomb>() is { } sticky) sticky.Thrower = Character?.SceneObject;
        if (Character?.m_Capsule is { } capsule)
            foreach (var c in bomb.GetComponentsInChildren<Collider>())
                Physics.IgnoreCollision(c, capsule);
        bombList.Add(body);
        body.AddForce(forward * addForce * 5f, ForceMode.Force);
        return body;
    }

    /// <summary>Sets off every placed bomb at once; the full count of bombs is available again.</summary>
    public void Boom()
    {
        RefreshBolets();
        Detonations++;
        var me = Network.LocalPlayer;
        foreach (var body in bombList)
        {
            if (body.IsDestroyed) continue;
            var bomb = body.GetComponent<Bomb>();
            if (bomb == null) continue;
            var view = bomb.GetComponent<NetworkView>();
            if (IsSinglePlayer || view == null || view.ViewId == 0) bomb.Expl(me);
            else view.RPC(nameof(Bomb.Expl), RpcTarget.All, me);
        }
        bombList.Clear();
    }
}
