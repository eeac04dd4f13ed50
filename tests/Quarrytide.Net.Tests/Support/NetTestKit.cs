/*
 * Builds the kit that the tests start from, with a fixed set of templates and two scenes already
 * loaded. Create starts no server: a test calls StartServer next, and connects clients after that.
 */
using Quarrytide.Engine;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Support;

/// <summary>The shared server-and-clients kit with the templates and scenes these tests use.</summary>
public static class NetTestKit
{
    public const string Version = NetKit.Version;

    public static NetKit Create(bool sockets = false, int seed = 7, LinkConditions? conditions = null, ContentLibrary? content = null)
    {
        var kit = new NetKit(content, null, sockets, seed, conditions);
        // Crate and Vehicle can be taken over, while Counter names no ownership and so stays fixed
        // to its owner. Tests depend on that difference.
        kit.Content.LoadTemplates("""
        [
          { "name": "Crate", "tag": "Item", "components": [ { "type": "NetworkView", "Ownership": "Takeover" }, { "type": "CallRecorder" } ] },
          { "name": "Counter", "tag": "Item", "components": [ { "type": "NetworkView" }, { "type": "CounterStream" }, { "type": "CallRecorder" } ] },
          { "name": "Plain", "components": [ { "type": "CallRecorder" } ] },
          { "name": "Vehicle", "tag": "Car", "components": [ { "type": "NetworkView", "Ownership": "Takeover" }, { "type": "PoseSync" } ] }
        ]
        """);
        kit.AddScene("""{ "name": "Menu", "buildIndex": 1, "objects": [] }""");
        // Tests use the manager's view id 5 as a plain number, so changing it here breaks them.
        kit.AddScene("""
        { "name": "Map", "objects": [
            { "name": "Manager", "components": [ { "type": "NetworkView", "SceneViewId": 5 }, { "type": "CallRecorder" } ] }
        ] }
        """);
        return kit;
    }
}
