/*
 * Wires the game's layers, component types and console commands to one host, and holds the
 * handlers of the basic commands. Install is called with the host first; the lambdas it registers
 * capture that host and pass it on to the private handlers when a command is typed. A handler
 * refuses bad input by throwing ConsoleError, and does so before it changes anything. The running
 * map is looked up through GameManager.Instance at each call, with null taken as no map running.
 * StartMap and SetTimeDay also write to SavesAllFunctions, which carries the choice over to the
 * next map.
 */
using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Game.Tools;
using Quarrytide.Net;

namespace Quarrytide.Game.Core;

/// <summary>Makes a host ready to run the game: its components known by name and its console commands.</summary>
public static class GameSetup
{
    /// <summary>The prefixes of template names that the spawn menu and the spawn requests accept.</summary>
    public static IReadOnlyList<string> SpawnablePrefixes { get; } = Array.AsReadOnly(["Props", "Car", "Tan", "Bike", "Heli", "Air"]);

    public static void Install(GameHost host)
    {
        // Layer names have to be on the host before templates or maps are loaded, so this stays
        // ahead of whatever may load them.
        Layers.Register(host);
        ComponentTypes.Register(typeof(GameSetup).Assembly);
        RoomCommands.Install(host);
        MemberCommands.Install(host);
        RoomPasses.Install(host);
        PropsCount.Of(host);
        Player.PlayerConsole.Register(host);
        Frontend.FrontendConsole.Register(host);
        Hud.HudConsole.Register(host);
        Vehicles.VehicleConsole.Register(host);
        Mobs.MobConsole.Register(host);
        SavesConsole.Register(host);
        GravyGunConsole.Register(host);
        BuildTools.Install(host);
        Combat.WeaponConsole.Register(host);
        EconomyConsole.Register(host);
        var console = host.Console;
        console.Register("map", "map NAME", "starts a single-player game on a map (by scene name or map code)", args => StartMap(host, args));
        console.Register("status", "status", "prints the scene, mode, map, time of day, player position and object counts", _ => PrintStatus(host));
        console.Register("timeday", "timeday 1|2|3|4",
            "shows the running map at a time of day (1 morning, 2 day, 3 evening, 4 night) and keeps it for the next map",
            args => SetTimeDay(host, args));
        console.Register("spawnpoint", "spawnpoint INDEX",
            "puts the local character beside one of the map's spawn points (from 0), as a spawn there would, looking ahead",
            args => MoveToSpawnPoint(host, args));
        // A single-player map brings the character half a second of game time after it starts.
        console.RegisterCondition("player", "player", _ => () => GameManager.Instance?.LocalPlayer is { IsDestroyed: false });
        console.Register("props", "props", "lists the templates that can be spawned", _ =>
        {
            foreach (var name in SpawnableTemplates(host)) console.Print(name);
        });
    }

    /// <summary>
    /// Matches prefixes by case and by leading letters alone: "Car" accepts "CarRed" and
    /// "Cartwheel" but not "car1". The query is lazy, so the template names are read when the
    /// caller enumerates the result, and again on each further enumeration.
    /// </summary>
    public static IEnumerable<string> SpawnableTemplates(GameHost host) =>
        host.Content.TemplateNames.Where(n => SpawnablePrefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal)))
            .OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>A single-player start on a map: the saves holder says single-player and the map loads.</summary>
    public static void StartMap(GameHost host, string[] args)
    {
        if (args.Length == 0) throw new ConsoleError("a map name or code is needed");
        string name = args[0];
        // An argument that parses as a whole number is taken as a map code and never as a scene
        // name. A code with no single-player scene ends here with an error, so the checks below
        // see only a name.
        if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
            name = GameModes.SinglePlayerScene(code)?.ToString() ?? throw new ConsoleError($"no map with code {code}");
        if (!GameModes.MapSceneNames.Contains(name)) throw new ConsoleError($"no map named '{name}' (maps: {string.Join(", ", GameModes.MapSceneNames)})");
        // A name can be in the game's map list while its scene is absent from the loaded content,
        // hence a second check after the list.
        if (!host.Scenes.Exists(name)) throw new ConsoleError($"the map '{name}' is not in this build's content");
        // An offline room does not block the start; only a room on a server has to be left first.
        if (Network.Client.InRoom && !Network.OfflineMode) throw new ConsoleError("in a room: leave it first ('room leave')");
        SavesAllFunctions.Ensure(host);
        // Set before LoadScene, so the single-player choice is already in place when the new
        // scene's objects start.
        SavesAllFunctions.Local = true;
        host.SecurePrefs.SetString("LoadMap", "");
        host.Scenes.LoadScene(name);
    }

    private static void SetTimeDay(GameHost host, string[] args)
    {
        // The length test comes first so that args[0] is not read from an empty array; a missing,
        // non-numeric or out-of-range value gives the same error.
        if (args.Length == 0 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code)
            || code is < 1 or > 4)
            throw new ConsoleError("a time of day 1 to 4 is needed (1 morning, 2 day, 3 evening, 4 night)");
        SavesAllFunctions.Ensure(host);
        // Stored before the check for a running map, so the command also works from the menu,
        // where it only affects the next map.
        SavesAllFunctions.TimeDay = code;
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.GameTimeDay = code;
        // Without a ManageTime the renderer is set directly. Its enum is cast from a count that
        // starts at 0, so code 1 becomes 0 and code 4 becomes 3.
        if (gm.ManageTime != null) gm.ManageTime.SetTimeDay(code);
        else host.Render.SetTimeOfDay((TimeOfDay)(code - 1));
    }

    private static void MoveToSpawnPoint(GameHost host, string[] args)
    {
        var gm = GameManager.Instance ?? throw new ConsoleError("no map is running");
        var player = gm.LocalPlayer;
        if (player == null || player.IsDestroyed) throw new ConsoleError("there is no local character yet");
        if (args.Length == 0 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)
            || index < 0 || index >= gm.SpawnPosition.Length)
            throw new ConsoleError($"a spawn point index 0 to {gm.SpawnPosition.Length - 1} is needed");
        // The nearest of the places a spawn may pick: 2 m up and 2.5 m out on each axis.
        player.Transform.Position = gm.SpawnPosition[index].Position + new System.Numerics.Vector3(2.5f, 2, -2.5f);
        // Clears the speed from before the move, or a falling or running character would carry it
        // on at the new place.
        if (player.GetComponent<Rigidbody>() is { } body) body.Velocity = System.Numerics.Vector3.Zero;
        var rig = player.GetComponent<Player.PlayerMain>()?.s_FreeLookCamPlayer;
        if (rig != null)
        {
            rig.SetTarget(player.Transform);
            // Only the heading comes from the spawn point; the camera keeps its present tilt.
            rig.SetLook(gm.SpawnPosition[index].EulerAngles.Y, rig.m_TiltAngle);
        }
    }

    private static void PrintStatus(GameHost host)
    {
        var c = host.Console;
        var gm = GameManager.Instance;
        c.Print($"scene = {host.Scenes.ActiveSceneName}");
        c.Print($"mode = {gm?.GameMode ?? 0}");
        // A single-player map derives its code from the active scene's name, while a room's map
        // uses the code held by the game manager; 0 means no map is running.
        c.Print($"map = {(gm == null ? 0 : gm.single ? GameModes.MapCodeForScene(host.Scenes.ActiveSceneName) : gm.GameMap)}");
        c.Print($"timeday = {gm?.GameTimeDay ?? 0}");
        c.Print($"single = {(gm?.single ?? false ? "true" : "false")}");
        var player = gm?.LocalPlayer;
        if (player != null && !player.IsDestroyed)
        {
            var p = player.Transform.Position;
            // The invariant culture keeps a point as the decimal sign on every system, so 1.5
            // prints as 1.50 and not 1,50.
            c.Print(string.Create(CultureInfo.InvariantCulture, $"player.position = {p.X:0.00} {p.Y:0.00} {p.Z:0.00}"));
        }
        else c.Print("player.position = none");
        c.Print($"player.seat = {(Player.PlayerMain.Instance?.Seat ?? Player.SeatKind.None).ToString().ToLowerInvariant()}");
        var own = Player.PlayerMain.Instance;
        if (own?.s_PlayerHealth is { } health)
        {
            c.Print(string.Create(CultureInfo.InvariantCulture, $"player.health = {health.CurrentHP:0.##}"));
            c.Print($"player.dead = {(health.IsDead ? "true" : "false")}");
        }
        foreach (var line in Combat.WeaponConsole.StatusLines()) c.Print(line);
        bool inRoom = Network.Client.InRoom && !Network.OfflineMode;
        // In a server room the count comes from the room's score property. Elsewhere active
        // objects are counted, and only those without a parent, so a prop's child parts do not add
        // to the total.
        int props = inRoom ? RoomPropertyFunction.GetItemScore()
            : host.Objects.Active().Count(o => o.Parent == null && o.TemplateName?.StartsWith("Props", StringComparison.Ordinal) == true);
        c.Print($"props.current = {props}");
        c.Print(GravyGunConsole.StatusLine());
        c.Print(Maps.MapTerrain.StatusLine());
        foreach (var line in ToolConsole.StatusLines()) c.Print(line);
        if (Network.Client.IsConnected && !Network.OfflineMode)
        {
            var net = Network.Client;
            c.Print($"identity = {net.Identity.ToString().ToLowerInvariant()}{(net.AccountId.Length > 0 ? " " + net.AccountId : "")}");
            c.Print($"admin = {(net.IsAdmin ? "true" : "false")}");
            // The room server the game is on now: the one it was set to, or the one a room's hand-over moved it to.
            c.Print($"server = {net.ConnectedServer}");
            // What the link carried so far: everything sent and received, and the received share of state streams.
            c.Print($"net.bytes_sent = {net.BytesSent}");
            c.Print($"net.bytes_received = {net.BytesReceived}");
            c.Print($"net.stream_bytes_received = {net.StreamBytesReceived}");
            // Whether every other member's character is here, so that what is far from all of them streams loosely.
            c.Print($"net.viewers_known = {(net.ViewersKnown ? "true" : "false")}");
        }
        foreach (var line in Frontend.FrontendConsole.StatusLines(host)) c.Print(line);
        foreach (var line in EconomyConsole.StatusLines(host)) c.Print(line);
        // OfflineMode is not tested here, unlike in inRoom above, so an offline room prints its
        // name too.
        if (Network.Client.InRoom)
        {
            c.Print($"room = {Network.CurrentRoom!.Name}");
            c.Print($"room.name = {Network.LocalPlayer!.Name}");
        }
        // Only tags found on active objects get a line: three objects tagged "Mob" print
        // "objects.Mob = 3", while a tag with none prints nothing instead of 0. Ordinal sorting
        // keeps the line order the same on every system.
        var counts = host.Objects.Active().Where(o => o.Tag.Length > 0)
            .GroupBy(o => o.Tag).OrderBy(g => g.Key, StringComparer.Ordinal);
        foreach (var g in counts) c.Print($"objects.{g.Key} = {g.Count()}");
        Hud.HudConsole.PrintStatus(host);
        Mobs.MobConsole.PrintStatus(host);
    }
}
