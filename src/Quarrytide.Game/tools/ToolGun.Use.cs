using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

public sealed partial class ToolGun
{
    /// <summary>Gap left between a part and the surface it is put on, metres.</summary>
    public const float PartGap = 0.02f;

    /// <summary>
    /// Applies the tool to what the crosshair is on; the second use of a two-shot mode finishes it. Says what
    /// happened through <see cref="Reported"/> (a change of a networked prop reports once it is made).
    /// </summary>
    public void Use()
    {
        if (Dead)
        {
            Report("dead players build nothing");
            return;
        }
        if (!Aim(out var hit))
        {
            Report("nothing under the crosshair");
            return;
        }
        UseOn(hit.SceneObject, hit.Point, hit.Normal);
    }

    /// <summary>
    /// Applies the tool as if the crosshair were on <paramref name="hitObject"/> at <paramref name="point"/>, on a
    /// surface facing <paramref name="normal"/> (world space).
    /// </summary>
    public void UseOn(SceneObject hitObject, Vector3 point, Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-8f
            || !float.IsFinite(normal.X + normal.Y + normal.Z + point.X + point.Y + point.Z))
        {
            Report("no surface there");
            return;
        }
        normal = Vector3.Normalize(normal);
        var prop = hitObject.Root;
        if (!BuildRights.MayEdit(prop))
        {
            Report($"{prop.Name} cannot be changed by you");
            return;
        }
        switch (_mode)
        {
            case ToolMode.Weld:
            case ToolMode.Rope:
                TwoShot(prop, point);
                break;
            case ToolMode.Thruster:
                AttachPart(prop, PartBuilder.Thruster, PartPose(prop, point, normal), ThrusterKey, "thruster");
                break;
            case ToolMode.HoverBall:
                AttachPart(prop, PartBuilder.HoverBall, PartPose(prop, point, normal), Key.None, "hover ball");
                break;
            case ToolMode.Wheel:
                AttachPart(prop, PartBuilder.Wheel, WheelPose(prop, point, normal), Key.None, "wheel");
                break;
            case ToolMode.Remover:
                RemoveAt(prop, hitObject);
                break;
        }
    }

    /// <summary>
    /// A part standing on the surface hit, its up axis along the surface's normal, seen from the prop.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation) PartPose(SceneObject prop, Vector3 point, Vector3 normal)
    {
        var t = prop.Transform;
        var world = FromTo(Vector3.UnitY, normal);
        var local = Quaternion.Normalize(Quaternion.Inverse(t.Rotation) * world);
        return (t.InverseTransformPoint(point + normal * PartGap), local);
    }

    /// <summary>The shortest turn that takes direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var side = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, side)), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis.X, axis.Y, axis.Z, 1 + d));
    }

    /// <summary>
    /// A wheel beside the surface hit: its axle along the normal, upright with the prop, rolling along the prop's
    /// forward direction, its centre level with the point hit.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation) WheelPose(SceneObject prop, Vector3 point, Vector3 normal)
    {
        var t = prop.Transform;
        var axle = normal;
        var up = t.Up - axle * Vector3.Dot(t.Up, axle);
        if (up.LengthSquared() < 1e-4f) up = Vector3.UnitY - axle * Vector3.Dot(Vector3.UnitY, axle);
        if (up.LengthSquared() < 1e-4f) up = t.Forward;
        up = Vector3.Normalize(up);
        // The axle's sign does not matter to a round wheel; it is chosen so that every wheel rolls forward alike.
        if (Vector3.Dot(axle, t.Right) < 0) axle = -axle;
        var forward = Vector3.Normalize(Vector3.Cross(axle, up));
        var world = MathUtil.LookRotation(forward, up);
        var centre = point + normal * (PartGap + 0.13f);
        var origin = centre - up * WheelPart.Radius;
        return (t.InverseTransformPoint(origin), Quaternion.Normalize(Quaternion.Inverse(t.Rotation) * world));
    }

    private void AttachPart(SceneObject prop, string template, (Vector3 Position, Quaternion Rotation) pose, Key key,
        string what)
    {
        if (PropBuild.Of(prop).Parts.Count >= PropBuild.MaxParts)
        {
            Report($"{prop.Name} carries all the parts it can ({PropBuild.MaxParts})");
            return;
        }
        var undo = UndoStack.Of(Host);
        ControlWait.Of(Host).Run([prop], () =>
        {
            int id = PropBuild.Of(prop).AddPart(template, pose.Position, pose.Rotation, key);
            if (id == 0)
            {
                Report($"no {what} could be attached to {prop.Name}");
                return;
            }
            undo.Push(new UndoStack.Edited(prop, id, what));
            Report($"attached a {what} to {prop.Name}");
        }, () => Report($"{prop.Name} did not come to you; nothing attached"));
    }

    private void TwoShot(SceneObject prop, Vector3 point)
    {
        if (_first is not { } first || first.Prop.IsDestroyed)
        {
            _first = (prop, prop.Transform.InverseTransformPoint(point));
            Report($"{ModeName(_mode)}: {prop.Name} picked, now the second prop");
            return;
        }
        if (first.Prop == prop)
        {
            Report($"{ModeName(_mode)}: pick another prop than {prop.Name}");
            return;
        }
        _first = null;
        var a = first.Prop;
        var b = prop;
        bool rope = _mode == ToolMode.Rope;
        var anchorA = first.Local;
        var anchorB = b.Transform.InverseTransformPoint(point);
        var undo = UndoStack.Of(Host);
        ControlWait.Of(Host).Run([a, b], () =>
        {
            var build = PropBuild.Of(a);
            float length = Vector3.Distance(a.Transform.TransformPoint(anchorA), b.Transform.TransformPoint(anchorB));
            int id = rope ? build.AddRope(b, anchorA, anchorB, length) : build.AddWeld(b);
            if (id == 0)
            {
                Report($"{a.Name} and {b.Name} could not be joined");
                return;
            }
            undo.Push(new UndoStack.Edited(a, id, rope ? "rope" : "weld"));
            Report(rope
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"tied a {length:0.0} m rope from {a.Name} to {b.Name}")
                : $"welded {b.Name} to {a.Name}");
        }, () => Report($"{a.Name} and {b.Name} did not both come to you; nothing joined"));
    }

    /// <summary>The remover: a tool-made part comes off; anything else takes the whole prop away.</summary>
    private void RemoveAt(SceneObject prop, SceneObject hitObject)
    {
        var build = prop.GetComponent<PropBuild>();
        if (build?.PartOf(hitObject) is { } part)
        {
            ControlWait.Of(Host).Run([prop], () =>
            {
                if (build.Remove(part.Id)) Report($"removed the {part.Template} from {prop.Name}");
            }, () => Report($"{prop.Name} did not come to you; nothing removed"));
            return;
        }
        ControlWait.Of(Host).Run([prop], () =>
        {
            string name = prop.Name;
            UndoStack.Remove(prop);
            Report($"removed {name}");
        }, () => Report($"{prop.Name} did not come to you; nothing removed"));
    }
}
