using Quarrytide.Engine;

namespace Quarrytide.Game.Core;

/// <summary>The four time-of-day pictures, for time-of-day codes 1 (morning) to 4 (night).</summary>
public sealed class TimeDay
{
    public string Morning = "";
    public string Day = "";
    public string Evening = "";
    public string Night = "";

    /// <summary>The picture of a time-of-day code; "" for a code outside 1..4.</summary>
    public string For(int code) => code switch { 1 => Morning, 2 => Day, 3 => Evening, 4 => Night, _ => "" };
}

/// <summary>Switches a map's time-of-day scenery sets and its two light rigs.</summary>
public sealed class ManagerTime : Component
{
    public SceneObject? MorningPrefab;
    public SceneObject? DayPrefab;
    public SceneObject? DayLight;
    public SceneObject? EveningPrefab;
    public SceneObject? NightPrefab;
    public SceneObject? NightLight;

    /// <summary>The time-of-day code shown last (0 before the first call).</summary>
    public int Current { get; private set; }

    /// <summary>Shows the scenery of one time of day: 1 morning, 2 day, 3 evening, 4 night; any other code shows none.</summary>
    public void SetTimeDay(int timeDay)
    {
        foreach (var o in new[] { MorningPrefab, DayPrefab, DayLight, EveningPrefab, NightPrefab, NightLight })
            o?.SetActive(false);
        var (scenery, light) = timeDay switch
        {
            1 => (MorningPrefab, DayLight),
            2 => (DayPrefab, DayLight),
            3 => (EveningPrefab, DayLight),
            4 => (NightPrefab, NightLight),
            _ => ((SceneObject?)null, (SceneObject?)null),
        };
        scenery?.SetActive(true);
        light?.SetActive(true);
        Current = timeDay;
        // The sky, sun and fog follow the same code (1..4 map onto the renderer's morning..night).
        if (timeDay is >= 1 and <= 4) Host.Render.SetTimeOfDay((TimeOfDay)(timeDay - 1));
    }
}
