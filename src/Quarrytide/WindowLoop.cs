namespace Quarrytide.Desktop; internal static class WindowLoop { public static int Run(Quarrytide.Engine.GameHost h, DesktopOptions o, TextWriter a, TextWriter b) => 0; }
