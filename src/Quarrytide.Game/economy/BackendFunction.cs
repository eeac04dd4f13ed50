using Quarrytide.Backend;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>Shared backend helpers: granting currency and turning an error into a message.</summary>
public static class BackendFunction
{
    private sealed class ErrorState
    {
        public string Label = "";
    }

    /// <summary>The message of the last backend error on the current host (initially empty).</summary>
    public static string errorLabel
    {
        get => State.Label;
        set => State.Label = value ?? "";
    }

    private static ErrorState State => Singleton<ErrorState>.GetOrCreate(static () => new());

    /// <summary>Adds <paramref name="Money"/> of a currency when logged in and logs the new balance; refreshes no label.</summary>
    public static void AddVirtualCurrency(string VirtualCurrency, int Money)
    {
        var c = BackendConnection.Current;
        if (!c.IsLoggedIn) return;
        string key = BackendClient.NewIdempotencyKey();
        c.Call((client, ct) => client.AddVirtualCurrencyAsync(VirtualCurrency, Money, key, ct),
            result => Log.Info("Money ADD" + result.Balance),
            error => Log.Info(CurrencyErrorLine(error)));
    }

    /// <summary>Logs the error and sets <see cref="errorLabel"/> to its message.</summary>
    public static void OnBackendError(BackendError error)
    {
        Log.Info("Got an error: " + error.Name);
        errorLabel = MessageFor(error);
        Log.Info("errorLabel " + errorLabel);
    }

    /// <summary>The player-facing message of an error.</summary>
    public static string MessageFor(BackendError error) => error.Code switch
    {
        (int)BackendErrorCode.InvalidParams when error.DetailsMention("Password") => "Password is invalid (6-24 characters).",
        (int)BackendErrorCode.InvalidParams when error.DetailsMention("Username") => "Username is invalid (3-24 characters).",
        (int)BackendErrorCode.AccountNotFound => "That account could not be found.",
        (int)BackendErrorCode.AccountBanned => "That account has been banned.",
        (int)BackendErrorCode.InvalidUsernameOrPassword => "Wrong password for that user.",
        _ => "Unknown Error.",
    };

    internal static string CurrencyErrorLine(BackendError error) =>
        "PVUELog - There was an error Adding User Virtual Currency (Client)! The error is: '" + error.Name + "'!";
}
