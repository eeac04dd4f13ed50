/*
 * Hands the arguments and console streams to DesktopCommandLine.Run, whose result becomes the exit
 * code.
 */
namespace Quarrytide.Desktop;

public static class Program
{
    public static int Main(string[] args) => DesktopCommandLine.Run(args, Console.Out, Console.Error);
}
