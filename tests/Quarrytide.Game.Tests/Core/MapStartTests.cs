/*
 * Runs the "map" console command and checks what a single-player start leaves behind: the placed
 * player, its camera, the hidden vehicles, the time of day and a requested construction.
 * StartSingle issues the command for tests that need no special set-up; the test then runs frames
 * and enters the host again to read GameManager.Instance. The last test gives bad arguments and
 * expects an error and no scene.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tools;

namespace Quarrytide.Game.Tests.Core;

public class MapStartTests
{
    /// <summary>
    /// One case per entry of MapSceneNames, so a map added to that list is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var m in GameModes.MapSceneNames) data.Add(m);
        return data;
    }

    /// <summary>
    /// The host is entered only for the set-up. The caller has to run frames, enter it again before
    /// reading the game's state, and dispose of it.
    /// </summary>
    private static GameHost StartSingle(string map, StringWriter output)
    {
        var host = new GameHost(new HostOptions { Name = map, Output = output });
        using (host.Enter())
        {
            GameSetup.Install(host);
            host.Console.Execute($"map {map}");
        }
        return host;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_single_player_start_spawns_the_player_near_a_spawn_point_and_hides_the_city_vehicles(string map)
    {
        var output = new StringWriter();
        using var host = StartSingle(map, output);
        host.RunFrames(50); // the spawn waits half a second
        Assert.Empty(host.Exceptions);
        using var _ = host.Enter();
        var gm = GameManager.Instance!;
        Assert.True(gm.single);
        Assert.Equal(1, gm.GameMode);
        var player = gm.LocalPlayer!;
        Assert.Equal("PlayerFirst", player.TemplateName);
        Assert.Equal("Player", player.Tag);

        // Placed 2 m above and 2.5..4 m away on each horizontal axis from one spawn point.
        var spawnPoints = gm.SpawnPosition.Select(t => t.Position).ToArray();
        Assert.NotEmpty(spawnPoints);
        Assert.Contains(spawnPoints, s =>
        {
            var d = player.Transform.Position - s;
            // One matching spawn point is enough, as the choice is random. The height is bounded
            // only from above, because the player may already have dropped from its 2 m; the extra
            // 0.01 allows for rounding.
            return Math.Abs(d.X) is >= 2.5f and <= 4f && Math.Abs(d.Z) is >= 2.5f and <= 4f && d.Y <= 2.01f;
        });
        Assert.All(gm.RPVechiles, v => Assert.False(v.ActiveSelf));
        Assert.Null(SceneObject.Find("Main Camera")); // the character brings its own camera
        // The on-foot camera rig of the character leaves it and follows it from the scene's top level.
        var rig = player.GetComponent<Quarrytide.Game.Player.PlayerMain>()!.s_FreeLookCamPlayer!;
        Assert.Same(rig.SceneObject, Camera.FindMain(host)!.SceneObject.Root);
        Assert.Same(player.Transform, rig.m_Target);

        // Drops what the start printed, so the matches below can come only from the status
        // command.
        output.GetStringBuilder().Clear();
        host.Console.Execute("status");
        var status = output.ToString();
        Assert.Contains($"scene = {map}", status);
        Assert.Contains("single = true", status);
        Assert.Contains("mode = 1", status);
        Assert.Contains("objects.Player = 1", status);
        Assert.Matches(@"player\.position = -?\d+\.\d\d -?\d+\.\d\d -?\d+\.\d\d", status);
    }

    [Fact]
    public void The_player_lands_on_the_ground_instead_of_falling_through_the_terrain()
    {
        using var host = StartSingle("f_GreenMap", new StringWriter());
        // Long enough for the delayed spawn and the short drop to end; a player falling through
        // the terrain would by then be far below the range checked.
        host.RunFrames(300);
        using var _ = host.Enter();
        var y = GameManager.Instance!.LocalPlayer!.Transform.Position.Y;
        Assert.InRange(y, -0.5f, 2.5f);
    }

    [Fact]
    public void Spawn_offsets_cover_both_signs_and_never_sit_on_the_point()
    {
        using var host = StartSingle("f_SandGround", new StringWriter());
        host.RunFrames(2);
        using var _ = host.Enter();
        var gm = GameManager.Instance!;
        // With a single spawn point left, a result minus that point's position is exactly the
        // random offset.
        gm.SpawnPosition = [gm.SpawnPosition[0]];
        var origin = gm.SpawnPosition[0].Position;
        // With 400 draws, a sign that never turns up points to the placement rule and not to
        // chance.
        var offsets = Enumerable.Range(0, 400).Select(_ => gm.GetRandomPlayerPosition() - origin).ToList();
        Assert.All(offsets, d =>
        {
            Assert.InRange(Math.Abs(d.X), 2.5f, 4f);
            Assert.InRange(Math.Abs(d.Z), 2.5f, 4f);
            Assert.Equal(2f, d.Y, 3);
        });
        Assert.Contains(offsets, d => d.X < 0);
        Assert.Contains(offsets, d => d.X > 0);
        Assert.Contains(offsets, d => d.Z < 0);
        Assert.Contains(offsets, d => d.Z > 0);
    }

    [Fact]
    public void Timeday_shows_the_map_at_that_time_and_spawnpoint_puts_the_player_beside_a_spawn_point()
    {
        var output = new StringWriter();
        using var host = StartSingle("f_CityTokyo", output);
        host.RunFrames(50);
        using var _ = host.Enter();
        var gm = GameManager.Instance!;
        Assert.True(host.Console.Execute("timeday 4"));
        Assert.Equal(4, gm.GameTimeDay);
        Assert.Equal(TimeOfDay.Night, host.Render.TimeOfDay);
        Assert.True(host.Render.NightLights);
        Assert.True(host.Console.Execute("spawnpoint 1"));
        var d = gm.LocalPlayer!.Transform.Position - gm.SpawnPosition[1].Position;
        // The command places the player at a fixed offset, so an exact comparison is possible. No
        // frame runs between the command and this read, so gravity has not moved the player yet.
        Assert.Equal(new Vector3(2.5f, 2, -2.5f), d);
        Assert.False(host.Console.Execute("timeday 9"));
        // Length is the first index past the end of the array. Both refused commands must leave
        // the state alone, which the next check shows for the time of day.
        Assert.False(host.Console.Execute($"spawnpoint {gm.SpawnPosition.Length}"));
        Assert.Equal(4, gm.GameTimeDay);
        Assert.Contains("a time of day 1 to 4 is needed", output.ToString());
    }

    [Fact]
    public void A_stored_construction_name_is_loaded_when_the_map_starts()
    {
        var output = new StringWriter();
        using var host = new GameHost(new HostOptions { Output = output });
        using (host.Enter())
        {
            GameSetup.Install(host);
            host.Console.Execute("map f_SandGround");
            // Stored before the first frame runs, because the name is picked up while the map
            // starts.
            host.SecurePrefs.SetString("LoadMap", "Tower"); // as a save entry does before opening its map
        }
        host.RunFrames(3);
        using var _ = host.Enter();
        // The whole list is compared, so loading the same construction twice would fail as well.
        Assert.Equal(new[] { "Tower" }, GameManager.Instance!.s_SaveAndLoad!.LoadRequests);
    }

    [Theory]
    [InlineData("map", "a map name or code is needed")]
    [InlineData("map Atlantis", "no map named 'Atlantis'")]
    [InlineData("map 42", "no map with code 42")]
    public void Bad_map_commands_print_one_error_and_load_nothing(string line, string expected)
    {
        var output = new StringWriter();
        using var host = new GameHost(new HostOptions { Output = output });
        using (host.Enter())
        {
            GameSetup.Install(host);
            Assert.False(host.Console.Execute(line));
        }
        // Gives a load that was queued in spite of the error time to happen before the scene name
        // is read.
        host.RunFrames(2);
        Assert.Contains(expected, output.ToString());
        Assert.Equal("", host.Scenes.ActiveSceneName);
    }
}
