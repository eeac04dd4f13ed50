/*
 * Switches a bike between ridden and parked and keeps the rider's figure and skin colour in step
 * on the network. Awake finds the controller, sound and rider that the later methods switch.
 * Sitting down or getting off runs the base class first, then sets those pieces from its arguments
 * and b_PlayerInCar. The skin index starts from the local GameManager and travels at the end of
 * the vehicle's stream, so a receiver recolours the rider from that.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Vehicles;

public sealed partial class BikeFunction
{
    public Vector3 CameraTransformPivot;
    public BikeController? s_BikeContoller;
    public Biker_Mecanim? s_BikerMecanim;
    public BikeSound? s_BikeSound;

    /// <summary>The rider's scene object, shown while someone rides.</summary>
    public SceneObject? Biker;

    /// <summary>The rider's body (skin colour).</summary>
    public HumanoidBody? m_PlayerBikeMeshRender;

    /// <summary>The rider's skin index.</summary>
    public int currentSkinsPlayer;

    protected override void Awake()
    {
        base.Awake();
        s_BikeContoller = GetComponent<BikeController>();
        s_BikeSound = GetComponent<BikeSound>();
        s_BikerMecanim ??= GetComponentInChildren<Biker_Mecanim>(true);
        Biker = s_BikerMecanim?.SceneObject;
        m_PlayerBikeMeshRender ??= Biker?.GetComponent<HumanoidBody>();
        CameraTransformPivot = CameraPivots.Find(this, CameraTransformPivot);
    }

    protected override void Start()
    {
        base.Start();
        // Without a GameManager the index keeps its present value; a bike not owned here waits for
        // the stream to supply it.
        if (IsOwnedHere) currentSkinsPlayer = GameManager.Instance?.currentPlayerskin ?? currentSkinsPlayer;
    }

    public override void SitDownOrQuitInCar(bool active, bool driver, SceneObject? owner)
    {
        base.SitDownOrQuitInCar(active, driver, owner);
        if (driver)
        {
            if (s_BikeContoller != null) s_BikeContoller.Enabled = active;
            if (s_BikerMecanim != null) s_BikerMecanim.Enabled = active;
            if (s_BikeSound != null) s_BikeSound.Enabled = active;
            currentSkinsPlayer = GameManager.Instance?.currentPlayerskin ?? currentSkinsPlayer;
            Biker?.SetActive(active);
            // Runs on mounting too: an enabled BikeController rewrites these torques in its
            // physics step, while a disabled one leaves the brakes holding.
            SetWheelsTorque();
        }
        // Checked for passengers as well, so b_PlayerInCar has the last word over the rider's
        // visibility set above.
        if (!b_PlayerInCar)
        {
            if (s_BikeContoller != null) s_BikeContoller.Enabled = false;
            Biker?.SetActive(false);
        }
        else Biker?.SetActive(true);
        ApplySkin();
    }

    /// <summary>Stops the bike's wheels: no drive, brakes on.</summary>
    public void SetWheelsTorque()
    {
        foreach (var w in new[] { s_BikeContoller?.coll_rearWheel, s_BikeContoller?.coll_frontWheel })
        {
            if (w == null) continue;
            w.MotorTorque = 0;
            w.BrakeTorque = 1500;
        }
    }

    private void ApplySkin()
    {
        var colors = GameManager.Instance?.m_PlayerMaterial;
        if (m_PlayerBikeMeshRender == null) return;
        // An index past the end takes the last colour: 5 with three colours gives entry 2. The
        // default skins below wrap round instead.
        if (colors is { Length: > 0 }) m_PlayerBikeMeshRender.SetSkin(colors[Math.Clamp(currentSkinsPlayer, 0, colors.Length - 1)]);
        else m_PlayerBikeMeshRender.SetSkin(HumanoidBody.DefaultSkins[Math.Abs(currentSkinsPlayer) % HumanoidBody.DefaultSkins.Count]);
    }

    /// <summary>The vehicle's values, then the rider's skin.</summary>
    public override void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        base.OnSerializeNetworkView(stream, info);
        if (stream.IsWriting)
        {
            stream.Write(currentSkinsPlayer);
            return;
        }
        // Must be read after the base values, in the order they were written, or later reads
        // shift.
        currentSkinsPlayer = stream.ReadInt();
        if (b_PlayerInCar)
        {
            Biker?.SetActive(true);
            ApplySkin();
        }
        else Biker?.SetActive(false);
    }
}
