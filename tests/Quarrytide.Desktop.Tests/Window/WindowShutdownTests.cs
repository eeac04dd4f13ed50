/*
 * Runs the shared clean-exit check of ShutdownTests on a game with a window, stopped by SIGTERM.
 */
using Quarrytide.Desktop.Tests.Headless;
using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

[Collection(WindowTests.Collection)]
public sealed class WindowShutdownTests
{
    [WindowFact]
    public void Sigterm_ends_a_windowed_game_with_code_zero() => ShutdownTests.EndsCleanly(SignalledGame.SIGTERM, window: true);
}
