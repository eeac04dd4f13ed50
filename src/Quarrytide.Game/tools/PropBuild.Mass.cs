using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

public sealed partial class PropBuild
{
    /// <summary>What a part of each kind weighs, kilograms: parts carry their weight to the prop they sit on.</summary>
    public static float PartMass(SceneObject part) => part.Tag switch
    {
        "Thruster" => 3f,
        "HoverBall" => 2f,
        "NotWeldObject" when part.Name == PartBuilder.Wheel => 4f,
        "WeldObject" or "NotWeldObject" => 2f,
        _ => 0f,
    };

    private float _baseMass = -1;
    private bool _massDirty;

    /// <summary>
    /// The prop's parts changed: its weight, balance and inertia are worked out again before the next step.
    /// </summary>
    public void MarkMassDirty()
    {
        _massDirty = true;
        _thrustersDirty = true;
    }

    protected override void FixedUpdate()
    {
        if (_massDirty) Reweigh();
    }

    /// <summary>
    /// The prop's body weighs its own mass plus its parts', with its centre of mass and inertia taking the parts
    /// as point masses where they sit: a plank with four wheels is as steady as a cart.
    /// </summary>
    private void Reweigh()
    {
        _massDirty = false;
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        if (_baseMass < 0) _baseMass = body.Mass;
        var parts = SceneObject.Children.Where(c => !c.IsDestroyed && c.ActiveSelf && PartMass(c) > 0).ToList();
        body.ResetCenterOfMass();
        body.ResetInertiaTensor();
        var c0 = body.CenterOfMass;
        var i0 = body.InertiaTensor;
        float total = _baseMass;
        var moment = c0 * _baseMass;
        var points = new List<(float Mass, Vector3 At)>();
        foreach (var part in parts)
        {
            float m = PartMass(part);
            var centre = part.Children.FirstOrDefault(c => c.Name is "Hub" or "Body") is { } inner
                ? Transform.InverseTransformPoint(inner.Transform.Position)
                : part.Transform.LocalPosition;
            points.Add((m, centre));
            total += m;
            moment += centre * m;
        }
        body.Mass = total;
        if (points.Count == 0) return;
        var com = moment / total;
        body.CenterOfMass = com;
        // The body's own moments moved to the new centre, then each part as a point mass about it.
        var inertia = i0 + Spread(_baseMass, c0 - com);
        foreach (var (m, at) in points) inertia += Spread(m, at - com);
        body.InertiaTensor = Vector3.Max(inertia, new Vector3(1e-3f));
    }

    private static Vector3 Spread(float mass, Vector3 d) =>
        mass * new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y);
}
