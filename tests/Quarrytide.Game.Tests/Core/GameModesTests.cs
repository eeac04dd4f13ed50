/*
 * Pins the lookups that turn map and mode codes into labels, scenes and build positions, and scene
 * names back into map codes. They are static and need no running host.
 */
using Quarrytide.Game.Core;

namespace Quarrytide.Game.Tests.Core;

public class GameModesTests
{
    /// <summary>
    /// Labels are compared letter for letter, and codes outside 1 to 4 give an empty label.
    /// </summary>
    [Theory]
    [InlineData(1, "Free")]
    [InlineData(2, "DeathMach")]
    [InlineData(3, "Surivavl(Test)")]
    [InlineData(4, "Private")]
    [InlineData(5, "")]
    [InlineData(0, "")]
    [InlineData(-7, "")]
    public void Mode_labels_of_the_room_list(int mode, string label) => Assert.Equal(label, GameModes.ModeLabel(mode));

    /// <summary>
    /// The position is not the map code: map 4 is at 6 and map 6 at 4. Map 1 changes scene with the
    /// mode, and in mode 3 shares s_SandCastle with map 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "f_SandMountains", 1)]
    [InlineData(2, 4, "s_SandCastle", 2)]
    [InlineData(3, 1, "f_GreenMap", 3)]
    [InlineData(4, 4, "f_SnowMountains", 6)]
    [InlineData(5, 1, "f_SnowMap", 5)]
    [InlineData(6, 4, "f_BattleGround", 4)]
    [InlineData(7, 1, "f_DesertAirport", 8)]
    [InlineData(8, 4, "f_ShoolClassRoom", 9)]
    [InlineData(9, 1, "f_CityTokyo", 10)]
    [InlineData(10, 4, "f_SandGround", 11)]
    [InlineData(1, 2, "dm_inferno", 7)]
    [InlineData(1, 3, "s_SandCastle", 2)]
    public void Each_map_and_mode_pair_names_its_scene_and_build_position(int map, int mode, string scene, int position)
    {
        Assert.Equal(scene, GameModes.SceneNameFor(map, mode));
        Assert.Equal(position, (int)GameModes.SceneFor(map, mode)!.Value);
    }

    [Theory]
    [InlineData(2, 2)]   // deathmatch on another map
    [InlineData(3, 3)]   // survival on another map
    [InlineData(11, 1)]
    [InlineData(0, 4)]
    [InlineData(1, 5)]
    [InlineData(1, 0)]
    public void Pairs_outside_the_table_have_no_scene(int map, int mode)
    {
        Assert.Null(GameModes.SceneFor(map, mode));
        Assert.Equal("", GameModes.SceneNameFor(map, mode));
    }

    [Fact]
    public void Scene_names_map_back_to_codes_and_unknown_names_to_one()
    {
        for (int map = 1; map <= 10; map++)
            Assert.Equal(map, GameModes.MapCodeForScene(GameModes.SceneNameFor(map, 1)));
        // A known scene that still gives 1, just like an unknown name or null, so a result of 1
        // does not prove that the name was recognised.
        Assert.Equal(1, GameModes.MapCodeForScene("dm_inferno"));
        Assert.Equal(1, GameModes.MapCodeForScene("Nowhere"));
        Assert.Equal(1, GameModes.MapCodeForScene(null));
        // Ten maps in mode 1 plus dm_inferno.
        Assert.Equal(11, GameModes.MapSceneNames.Count());
        Assert.Equal(GameModes.SceneFor(7, 1), GameModes.SinglePlayerScene(7));
    }
}
