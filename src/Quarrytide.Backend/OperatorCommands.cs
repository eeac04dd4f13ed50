namespace Quarrytide.Backend;

/// <summary>
/// What an operator runs against a service's database instead of starting the listener:
/// <c>admin grant ACCOUNT_ID</c>, <c>admin revoke ACCOUNT_ID</c>, <c>admin list</c>, and <c>room-key</c>, which
/// prints the public key that room servers check passes with. A running service sees the change at the next
/// room pass it issues.
/// </summary>
public static class OperatorCommands
{
    public const string Usage = "admin grant ACCOUNT_ID | admin revoke ACCOUNT_ID | admin list | room-key";

    /// <summary>Whether <paramref name="word"/> starts an operator command.</summary>
    public static bool IsCommand(string word) => word is "admin" or "room-key";

    /// <returns>0 when done, 1 when the account is unknown or the database fails, 2 for a malformed command.</returns>
    public static async Task<int> RunAsync(IReadOnlyList<string> words, BackendOptions options, TextWriter output,
        TextWriter error, CancellationToken ct = default)
    {
        string verb = words.Count > 1 ? words[1] : "";
        bool wellFormed = words.Count > 0 && (words[0], verb, words.Count) switch
        {
            ("admin", "grant" or "revoke", 3) => true,
            ("admin", "list", 2) => true,
            ("room-key", _, 1) => true,
            _ => false,
        };
        if (!wellFormed)
        {
            error.WriteLine($"usage: {Usage}");
            return 2;
        }
        var (db, economy) = await BackendServer.OpenAsync(options, ct);
        try
        {
            switch (words[0], verb)
            {
                case ("room-key", _):
                    output.Write(economy.RoomPasses.PublicKeyPem);
                    output.WriteLine();
                    return 0;
                case ("admin", "list"):
                    var admins = await economy.ListAdminsAsync(ct);
                    foreach (var (id, name) in admins) output.WriteLine($"{id} {name}");
                    output.WriteLine($"admins = {admins.Count}");
                    return 0;
                default:
                    string account = words[2];
                    bool grant = verb == "grant";
                    await economy.SetAdminAsync(account, grant, ct);
                    output.WriteLine(grant ? $"{account} is an admin" : $"{account} is no longer an admin");
                    return 0;
            }
        }
        catch (BackendException e) when (e.Error.KnownCode == BackendErrorCode.AccountNotFound)
        {
            error.WriteLine($"no account with id \"{words[2]}\"");
            return 1;
        }
        finally
        {
            economy.RoomPasses.Dispose();
            await db.DisposeAsync();
        }
    }
}
