/*
 * Plays one fixed client script against the service in two forms: hosted inside the test process,
 * and as a separate dotnet process reached over loopback HTTP. Both use the service's default
 * catalogue, whose prices and starting balance the script relies on. The standalone test picks a
 * free port, starts the program, waits for its listening line, plays the script, and then kills
 * the process and removes its folder.
 */
using System.Diagnostics;
using System.Net;
using Quarrytide.Backend.Client;
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

/// <summary>A device login, a balance, a purchase and the inventory, against the embedded and the standalone service.</summary>
public sealed class ScriptedSessionTests
{
    private static async Task PlayScriptAsync(BackendClient c, string titleId)
    {
        // A fresh id makes the first login create an account; the second login with the same id
        // must find that account again.
        string device = "device-" + Guid.NewGuid().ToString("N");
        var login = Ok(await c.LoginWithCustomIdAsync(titleId, device, true));
        Assert.True(login.NewlyCreated);
        // Granting zero changes nothing and so reads the starting balance. The purchase then
        // leaves 10000 - 6000 = 4000, which is too little for the 8000 asked for Car02.
        Assert.Equal(10000, Ok(await c.AddVirtualCurrencyAsync("GM", 0)).Balance);

        var bought = Assert.Single(Ok(await c.PurchaseItemAsync("Car01", 6000, "GM", "Car")).Items);

        var inv = Ok(await c.GetInventoryAsync());
        Assert.Equal([new ItemInstance("Car01", bought.InstanceId, "Car")], inv.Items);
        Assert.Equal(4000, inv.VirtualCurrency["GM"]);
        Fails(BackendErrorCode.InsufficientFunds, await c.PurchaseItemAsync("Car02", 8000, "GM", "Car"));
        var again = Ok(await c.LoginWithCustomIdAsync(titleId, device, true));
        Assert.Equal((login.PlayerId, false), (again.PlayerId, again.NewlyCreated));
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task The_embedded_service_answers_a_scripted_session(string db)
    {
        await using var b = await TestBackend.StartAsync(db, Catalog.CatalogData.LoadDefault());
        await PlayScriptAsync(b.NewClient(), b.TitleId);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task The_standalone_program_answers_a_scripted_session(string db)
    {
        // Skips before a folder, port or process exists that would need cleaning up.
        Databases.SkipUnlessAvailable(db);
        string dataDir = Directory.CreateTempSubdirectory("qt-backend-standalone-").FullName;
        // Port 0 lets the system choose a free port. The listener must stop before the program
        // starts, or the program could not bind to it.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string url = $"http://127.0.0.1:{port}";

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quarrytide.Backend.dll"));
        foreach (var a in new[] { "--urls", url, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a connection string set there would
        // otherwise reach the SQLite run too.
        psi.Environment.Remove(BackendOptions.PostgresEnvironmentVariable);
        if (db == Databases.Postgres) psi.Environment[BackendOptions.PostgresEnvironmentVariable] = Databases.PgConnection;
        using var process = Process.Start(psi)!;
        try
        {
            var ready = new TaskCompletionSource<string>();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.StartsWith("backend listening on", StringComparison.Ordinal) == true) ready.TrySetResult(e.Data);
            };
            process.BeginOutputReadLine();
            // Standard error is redirected, so it has to be drained; a full pipe would block the
            // program.
            process.BeginErrorReadLine();
            string banner = await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Contains($"{url} ({db},", banner);

            using var c = new BackendClient(url);
            await PlayScriptAsync(c, "QTIDE");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Waiting for the exit lets the program's open files close before the folder is
            // deleted.
            await process.WaitForExitAsync();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
