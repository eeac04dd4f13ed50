/*
 * Sets up one character on flat ground in a headless host, without a network, so that tests can
 * steer it through console commands and read its components. The constructor builds the scene with
 * the host entered and then runs 30 frames, so a test starts from a character that has had time to
 * settle. StreamRecords stands apart from this: Write turns what a callback writes into bytes, and
 * Reader opens such bytes as a stream.
 */
using Quarrytide.Game.Tests.Support;
using System.Numerics;
using System.Reflection;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Player;

/// <summary>A headless host with flat ground and one character from the game's template, driven by console input.</summary>
public sealed class PlayerWorld : IDisposable
{
    public PlayerWorld(string groundTag = "Untagged")
    {
        Host = GameKits.Headless("player");
        // Templates, components and console commands work on the current host, hence the scope
        // here and in Run.
        using (Host.Enter())
        {
            Ground = new SceneObject(Host, "Ground") { Tag = groundTag };
            Ground.Transform.Position = new Vector3(0, -0.5f, 0);
            Ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            Player = Host.Templates.Instantiate("PlayerFirst", new Vector3(0, 0.05f, 0), Quaternion.Identity)!;
            Main = Player.GetComponent<PlayerMain>()!;
            Control = Player.GetComponent<ThirdPersonUserControl>()!;
            Motor = Player.GetComponent<CharacterMotor>()!;
            Jetpack = Player.GetComponent<Jetpack>()!;
        }
        Host.RunFrames(30);
    }

    public GameHost Host { get; }
    public SceneObject Ground { get; }
    public SceneObject Player { get; }
    public PlayerMain Main { get; }
    public ThirdPersonUserControl Control { get; }
    public CharacterMotor Motor { get; }
    public Jetpack Jetpack { get; }

    public Vector3 Position => Player.Transform.Position;

    public void Run(string command)
    {
        using (Host.Enter()) Host.Console.Execute(command);
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}

/// <summary>Builds state-stream records the way the network client does, for feeding a component directly.</summary>
public static class StreamRecords
{
    public static byte[] Write(Action<NetworkStream> write)
    {
        var writer = new NetWriter(64);
        // The constructor taking a NetWriter is not public, so it is looked up by its exact
        // parameter list. If that signature changes, the lookup gives null and this fails at run
        // time, not when compiling.
        var stream = (NetworkStream)typeof(NetworkStream)
            .GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, [typeof(NetWriter)])!.Invoke([writer]);
        write(stream);
        return writer.ToArray();
    }

    public static NetworkStream Reader(byte[] data) => (NetworkStream)typeof(NetworkStream)
        .GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, [typeof(byte[])])!.Invoke([data]);
}
