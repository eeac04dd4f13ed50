using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Makes the local copy of one construction part under a prop and gives it its behaviour: a thruster pushes, a
/// wheel drives, a hover ball holds its height. Every part but a hover ball loses its own body, so its colliders
/// join the prop's body; parts are never networked objects of their own. Main thread of the host.
/// </summary>
public static class PartBuilder
{
    /// <summary>The template of an invisible part that marks, in a save, a weld to another prop.</summary>
    public const string WeldMarker = "PropsWeldJoint";

    /// <summary>The part templates the tool gun attaches.</summary>
    public const string Thruster = "PropsThruster", HoverBall = "PropsHoverBall", Wheel = "PropsFreeWheel";

    /// <summary>
    /// Builds the part <paramref name="name"/> under <paramref name="prop"/> at a pose relative to it.
    /// </summary>
    public static SceneObject? Build(GameHost host, SceneObject prop, string name, Vector3 position,
        Quaternion rotation,
        Key key = Key.None)
    {
        var part = host.Templates.Instantiate(name, Vector3.Zero, Quaternion.Identity);
        if (part == null) return null;
        var body = part.GetComponent<Rigidbody>();
        if (body != null && part.Tag != "HoverBall")
        {
            // Out of the simulation at once, so the part never moves on its own before its body goes.
            body.IsKinematic = true;
            body.Enabled = false;
            SceneObject.Destroy(body);
        }
        part.SetParent(prop, keepWorld: false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = Quaternion.Normalize(rotation);
        part.Name = name;
        Attach(part, key);
        PropBuild.Of(prop).MarkMassDirty();
        return part;
    }

    /// <summary>
    /// Gives a part its behaviour by its kind; <paramref name="key"/> replaces the kind's default key.
    /// </summary>
    public static void Attach(SceneObject part, Key key = Key.None)
    {
        switch (part.Tag)
        {
            case "Thruster":
                var thruster = part.GetComponent<ThrusterPart>() ?? part.AddComponent<ThrusterPart>();
                if (key != Key.None) thruster.Key = key;
                break;
            case "HoverBall":
                var hover = part.GetComponent<HoverBallPart>() ?? part.AddComponent<HoverBallPart>();
                if (key != Key.None) hover.UpKey = key;
                break;
            case "NotWeldObject" when part.Name == Wheel:
                var wheel = part.GetComponent<WheelPart>() ?? part.AddComponent<WheelPart>();
                if (key != Key.None) wheel.ForwardKey = key;
                break;
        }
    }

    /// <summary>The prop's body a part works on (the nearest body above the part).</summary>
    internal static Rigidbody? PropBody(SceneObject part) => part.Parent?.GetComponent<Rigidbody>()
        ?? part.Parent?.GetComponentInParent<Rigidbody>();

    /// <summary>Whether this client simulates the prop a part sits on (it controls it, and it is not frozen).</summary>
    internal static bool Simulates(SceneObject part, out Rigidbody body)
    {
        body = PropBody(part)!;
        if (body == null || body.IsDestroyed || body.IsKinematic) return false;
        return ControlWait.Controls(body.SceneObject);
    }

    /// <summary>Whether a key is held for the parts' purposes (never while the console takes the typing).</summary>
    internal static bool Held(GameHost host, Key key) => key != Key.None && !host.Console.IsOpen
        && host.Input.GetKey(key);
}
