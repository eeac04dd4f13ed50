/*
 * Gives ManagerTime six named scenery objects, calls SetTimeDay and reads back which of them stay
 * active: a pair for each code from 1 to 4, nothing for 0 and 9.
 */
using Quarrytide.Engine;
using Quarrytide.Game.Core;

namespace Quarrytide.Game.Tests.Core;

public class ManagerTimeTests
{
    [Theory]
    [InlineData(1, "Morning,DayLight")]
    [InlineData(2, "Day,DayLight")]
    [InlineData(3, "DayLight,Evening")]
    [InlineData(4, "Night,NightLight")]
    [InlineData(0, "")]
    [InlineData(9, "")]
    public void Each_time_of_day_shows_its_scenery_and_light_rig_only(int code, string expected)
    {
        using var host = new GameHost(new HostOptions { Content = new ContentLibrary(), Output = TextWriter.Null });
        using var _ = host.Enter();
        var manager = new SceneObject("Time").AddComponent<ManagerTime>();
        var all = new[] { "Morning", "Day", "DayLight", "Evening", "Night", "NightLight" }.Select(n => new SceneObject(n)).ToArray();
        (manager.MorningPrefab, manager.DayPrefab, manager.DayLight, manager.EveningPrefab, manager.NightPrefab, manager.NightLight) =
            (all[0], all[1], all[2], all[3], all[4], all[5]);
        manager.SetTimeDay(4); // start from another state so every code has something to switch off
        manager.SetTimeDay(code);
        // Names come out in the order of the array, so an expected string must follow it: code 3
        // reads "DayLight,Evening" because DayLight stands first there. When nothing is active the
        // join gives an empty string.
        var shown = string.Join(",", all.Where(o => o.ActiveSelf).Select(o => o.Name));
        Assert.Equal(expected, shown);
    }
}
