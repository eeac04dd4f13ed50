using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Tools;

public sealed partial class PlayerGravyGun : IStreamObserver
{
    private SceneObject? _deleting;

    /// <summary>Raised when a delete ends: the object, and whether it was removed.</summary>
    public event Action<SceneObject, bool>? DeleteEnded;

    /// <summary>Delete button pressed: starts removing the object under the crosshair, if it may be removed.</summary>
    public void DeleteObject()
    {
        if (Dead || Holding != null) return;
        var cam = CameraTransform;
        if (cam == null || !CastFromCamera(DeleteRay, out var hit)) return;
        var r = hit.Transform.SceneObject.Root;
        if (!Grabbable(r, delete: true)) return;
        // Holding the key asks again every frame; the delete already running for this object goes on.
        if (m_delObject && _deleting == r && IsSequenceRunning(nameof(DeleteIE))) return;
        if (!Single && r.GetComponent<NetworkView>() is { } view && !view.IsMine) view.RequestOwnership();
        StopSequence(nameof(DeleteIE));
        m_delObject = true;
        m_GetObj = true;
        _deleting = r;
        objectItemFunction = r.GetComponent<Vehicles.ItemFunctions>();
        StartSequence(nameof(DeleteIE), DeleteIE(r));
    }

    /// <summary>
    /// Checks every 0.15 s that the crosshair is still on the object and removes it at the third check. An
    /// object of the room or of another player is removed only once its ownership has arrived here.
    /// </summary>
    public IEnumerator DeleteIE(SceneObject r)
    {
        int count = 0;
        while (true)
        {
            yield return new WaitForSeconds(DeleteInterval);
            if (r.IsDestroyed || !m_delObject)
            {
                EndDelete(r, false);
                yield break;
            }
            if (!CastFromCamera(DeleteRay, out var hit) || hit.Transform.SceneObject.Root != r
                || GrabTags.IndexOf(r.Tag) < 0 || Dead)
            {
                EndDelete(r, false);
                yield break;
            }
            if (++count < DeleteChecks) continue;
            var view = r.GetComponent<NetworkView>();
            if (!Single && view != null && view.ViewId != 0)
            {
                float waited = 0;
                while (!view.IsMine && waited < OwnershipWait && m_delObject && !r.IsDestroyed)
                {
                    yield return null;
                    waited += Time.DeltaTime;
                }
                if (!view.IsMine || !m_delObject || r.IsDestroyed)
                {
                    EndDelete(r, false);
                    yield break;
                }
                Network.Destroy(r);
            }
            else SceneObject.Destroy(r);
            Play(2);
            EndDelete(r, true);
            yield break;
        }
    }

    private void EndDelete(SceneObject r, bool removed)
    {
        m_delObject = false;
        m_GetObj = false;
        objectItemFunction = null;
        _deleting = null;
        DeleteEnded?.Invoke(r, removed);
    }

    /// <summary>Delete button released: the delete under way stops and the object stays.</summary>
    public void StopDeleteObject()
    {
        if (!m_delObject) return;
        var r = _deleting;
        StopSequence(nameof(DeleteIE));
        m_GetObj = false;
        m_delObject = false;
        _deleting = null;
        if (r != null) DeleteEnded?.Invoke(r, false);
    }

    // ---- Stream and the other clients' beam ----

    private Vector3 _shownBeamEnd, _sentBeamEnd;

    /// <summary>
    /// The beam stream: the beam flag (false while a delete is under way) and the carrier's position. Both
    /// values are always written and taken off, also before the character is set up, so the values that
    /// follow on the character's stream stay in step.
    /// </summary>
    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            bool beaming = !m_delObject && m_GetObj;
            stream.Write(beaming);
            // The beam's end matters only while it is drawn; otherwise it stays where it was and costs nothing.
            if (beaming) _sentBeamEnd = PointTransform?.Position ?? GunEndPosition;
            stream.WritePosition(_sentBeamEnd);
            return;
        }
        bool beam = stream.ReadBool();
        var p = stream.ReadPosition();
        if (PlayerMain != null && !PlayerMain.readySerialise) return;
        m_GetObj = beam;
        pointOldPos = pointPos;
        pointPos = p;
        if (laserLine != null)
        {
            if (beam && !laserLine.Enabled) _shownBeamEnd = p;
            laserLine.Enabled = beam;
        }
    }

    /// <summary>Other clients' copies: the beam runs from the muzzle to a point that follows the received carrier smoothly.</summary>
    private void UpdateRemoteBeam()
    {
        if (!m_GetObj || laserLine == null) return;
        _shownBeamEnd = Vector3.Lerp(_shownBeamEnd, pointPos, 1f - MathF.Exp(-BeamSmoothing * Time.DeltaTime));
        laserLine.SetPositions(GunEndPosition, _shownBeamEnd);
    }
}
