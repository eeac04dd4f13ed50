using System.Diagnostics;
using System.Globalization;
using Quarrytide.Backend.Identity;
using Quarrytide.Server.Identity;

namespace Quarrytide.Bench;

/// <summary>
/// What checking who joins costs: signing a room pass on the backend and checking one on the room server's
/// single thread (a good pass, and a forged one, which a hostile client can send once per connection), in
/// microseconds each and passes per second.
/// </summary>
public static class IdentityBench
{
    public static string Name = "identity";

    private const int Rounds = 4000;
    private const string Challenge = "bench-challenge-0123";

    public static void Run()
    {
        using var signer = RoomPassSigner.CreateEphemeral();
        using var keys = RoomPassKeys.FromSubjectPublicKeyInfo(signer.PublicKey);
        var now = DateTimeOffset.UtcNow;
        var lifetime = TimeSpan.FromMinutes(2);
        string Issue() => signer.Issue("0123456789ABCDEF", "Bench Player", false, Challenge, now, lifetime);
        string pass = Issue();
        string forged = pass[..^4] + (pass[^4] == 'A' ? "BBBB" : "AAAA");

        for (int i = 0; i < 200; i++) Issue();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Rounds; i++) Issue();
        Report("identity.pass_sign", watch.Elapsed.TotalSeconds);

        int good = 0;
        watch.Restart();
        for (int i = 0; i < Rounds; i++) if (RoomPassCheck.Check(pass, Challenge, keys, now, out _) != null) good++;
        Report("identity.pass_check", watch.Elapsed.TotalSeconds);

        int refused = 0;
        watch.Restart();
        for (int i = 0; i < Rounds; i++)
            if (RoomPassCheck.Check(forged, Challenge, keys, now, out _) == null) refused++;
        Report("identity.forged_pass_check", watch.Elapsed.TotalSeconds);
        Print("identity.errors", Rounds - good + (Rounds - refused), "count");
    }

    private static void Report(string name, double seconds)
    {
        Print(name, seconds / Rounds * 1e6, "us");
        Print(name + "_rate", Rounds / seconds, "per_s");
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name} = {value.ToString("0.###", CultureInfo.InvariantCulture)} {unit}");
}
