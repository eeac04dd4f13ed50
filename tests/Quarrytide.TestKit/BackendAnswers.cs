using Quarrytide.Engine;

namespace Quarrytide.TestKit;

/// <summary>
/// Waits for the answers of a game's calls to a real backend on loopback. The game's connection is passed as
/// what it tells (calls still waiting) and what it offers (a wait for the next answer), so the kit needs no game
/// code.
/// </summary>
public static class BackendAnswers
{
    /// <summary>Runs zero-length frames of <paramref name="host"/> until no call is waiting: every answer that came
    /// is delivered, and the game time stands still. The deadline is on the wall clock, generous for a busy
    /// machine.</summary>
    public static void Settle(GameHost host, Func<int> pending, Func<TimeSpan, bool> waitForAnswer, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            host.Step(0);
            if (pending() == 0) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{pending()} backend calls did not answer.");
            waitForAnswer(TimeSpan.FromMilliseconds(200));
        }
    }
}
