/*
 * Declares the command-line options, turns their text into one DesktopOptions value and hands that
 * to GameRunner.Run. Run builds the options and an action, and the action runs inside Invoke once
 * the arguments have parsed. Numbers, sizes and addresses arrive as strings, so the action checks
 * them itself, with IsHostAndPort and TryParseSize for the two compound forms. The first bad value
 * writes one line to the error writer and ends with code 2 before the game starts, so one run
 * reports at most one such mistake.
 */
using System.CommandLine;
using System.Globalization;

namespace Quarrytide.Desktop;

/// <summary>Reads the command line and starts the game with a window or headless.</summary>
public static class DesktopCommandLine
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "run without a window (no graphics library is loaded)" };
        // Numbers and addresses are read as text and checked here, so a mistake gets a message in plain words.
        var frames = new Option<string?>("--frames") { Description = "quit after N frames and print the average frame rate" };
        var screenshot = new Option<string?>("--screenshot") { Description = "save the last drawn frame as a PNG file" };
        var scene = new Option<string?>("--scene") { Description = "start in the scene NAME" };
        var dataDir = new Option<string?>("--data-dir") { Description = "folder of the preference stores and saves" };
        var exec = new Option<string?>("--exec") { Description = "run a file of console commands from the first frame" };
        var server = new Option<string?>("--server") { Description = "room server HOST:PORT (default: start one inside the game)" };
        var serverPort = new Option<string?>("--server-port")
        {
            Description = "port of the room server started inside the game (default 5055 when free)",
        };
        var backend = new Option<string?>("--backend") { Description = "backend URL (default: start one inside the game)" };
        var size = new Option<string?>("--size") { Description = "window size WIDTHxHEIGHT (default 1280x720)" };

        var root = new RootCommand("Quarrytide: a multiplayer physics sandbox")
        {
            headless, frames, screenshot, scene, dataDir, exec, server, serverPort, backend, size,
        };
        root.SetAction(parse =>
        {
            // Stays null when --frames is absent, which keeps "no limit given" apart from an
            // explicit 0, which is accepted.
            int? n = null;
            if (parse.GetValue(frames) is { } framesText)
            {
                // A leading sign is allowed here so that "-5" parses and gets the message about
                // negatives below; "1.5" or "ten" fails at this step.
                if (!int.TryParse(framesText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count))
                {
                    error.WriteLine($"error: --frames must be a whole number of frames, not '{framesText}'");
                    return 2;
                }
                if (count < 0)
                {
                    error.WriteLine("error: --frames must not be negative");
                    return 2;
                }
                n = count;
            }
            int? port = null;
            if (parse.GetValue(serverPort) is { } portText)
            {
                // NumberStyles.None takes digits only, so "+80", "-1" and " 80" are refused along
                // with 0 and 65536.
                if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int p)
                    || p is < 1 or > 65535)
                {
                    error.WriteLine($"error: --server-port must be a port from 1 to 65535, not '{portText}'");
                    return 2;
                }
                port = p;
            }
            // Only a warning: the run goes on, and both values are still passed in the options.
            if (port != null && parse.GetValue(server) != null)
                error.WriteLine(
                    "warning: --server-port is for the room server inside the game; with --server none is started");
            // The default size survives only because TryParseSize is not called when --size is
            // absent; a call overwrites both numbers, even when it fails.
            var (w, h) = (1280, 720);
            if (parse.GetValue(size) is { } s && !TryParseSize(s, out w, out h))
            {
                error.WriteLine($"error: --size must be WIDTHxHEIGHT, not '{s}'");
                return 2;
            }
            // The scheme test is needed besides the absolute test: "localhost:5000" parses as an
            // absolute URI whose scheme is "localhost".
            if (parse.GetValue(backend) is { } url
                && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            {
                error.WriteLine($"error: --backend must be an http:// or https:// address, not '{url}'");
                return 2;
            }
            if (parse.GetValue(server) is { } address && !IsHostAndPort(address))
            {
                error.WriteLine($"error: --server must be HOST:PORT with a port from 1 to 65535 (for example 127.0.0.1:5055), not '{address}'");
                return 2;
            }
            // An empty --data-dir counts as not given. A relative one is resolved against the
            // current directory here, so a later change of directory does not move it.
            var options = new DesktopOptions
            {
                Headless = parse.GetValue(headless),
                Frames = n,
                Screenshot = parse.GetValue(screenshot),
                Scene = parse.GetValue(scene),
                DataDir = parse.GetValue(dataDir) is { Length: > 0 } d ? Path.GetFullPath(d) : DesktopOptions.DefaultDataDir(),
                Exec = parse.GetValue(exec),
                Server = parse.GetValue(server),
                ServerPort = port,
                Backend = parse.GetValue(backend),
                Width = w,
                Height = h,
            };
            return GameRunner.Run(options, output, error);
        });
        // Sends the parser's own output, such as help and syntax errors, to the caller's writers
        // instead of the console.
        var config = new InvocationConfiguration { Output = output, Error = error };
        return root.Parse(args).Invoke(config);
    }

    /// <summary>HOST:PORT with a host name or IPv4 address and a port 1..65535.</summary>
    internal static bool IsHostAndPort(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        string host = text[..colon];
        return int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port)
               && port is >= 1 and <= 65535
               && Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        // Lower-casing lets "1280X720" pass. "800x600x2" gives three parts and is refused, and
        // each side must lie within 64 to 8192.
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
