/*
 * Checks a request's fields against the catalogue first, then runs its rules in one database
 * transaction through RunAsync, whose first argument is true where rows are written and false for
 * reads alone. Operations that move money or items begin with LockAccountAsync, which lets one
 * account's operations take turns, refuses unknown and banned accounts and yields the number that
 * orders granted items. They then run their body through OnceAsync, so a retry with the same key
 * gets the first answer. Helpers taking a DbTx work inside the caller's transaction and rely on
 * that lock; a BackendException thrown there abandons the whole operation. Logins share one path
 * too: find or create the account, then issue a session ticket.
 */
using Quarrytide.Backend.Catalog;
using Quarrytide.Backend.Identity;
using Quarrytide.Backend.Storage;

namespace Quarrytide.Backend;

/// <summary>
/// The rules of the service: accounts and logins, sessions, balances, purchases, coupons and containers.
/// The service is the authority over money: prices and currencies are checked against the catalogue,
/// every operation that moves money or items is one transaction, balances never go below zero, and the
/// grants a client asks for itself are held to the catalogue's grant policy. Thread-safe.
/// </summary>
public sealed partial class EconomyService
{
    /// <summary>Live sessions an account keeps when no other number is set; a new login ends the oldest beyond it.</summary>
    public const int DefaultMaxSessionsPerAccount = 10;

    /// <summary>Expired sessions removed by one purge; more wait for the next login.</summary>
    private const int SessionPurgeBatch = 1000;

    /// <summary>
    /// The shortest pause between two purges in this process, except after a full batch, when the
    /// next login may purge at once.
    /// </summary>
    private static readonly TimeSpan SessionPurgeInterval = TimeSpan.FromMinutes(1);

    private readonly EconomyDb _db;
    private readonly TimeProvider _time;
    /// <summary>
    /// Shared by concurrent requests. Random.Shared may be used from several threads, but an
    /// instance given through the options need not be, so container draws go through _randomGate.
    /// </summary>
    private readonly Random _random;
    private readonly object _randomGate = new();
    private readonly TimeSpan _sessionLifetime;
    private readonly int _passwordIterations;
    private readonly int _maxSessionsPerAccount;
    /// <summary>
    /// Earliest time, in Unix milliseconds, of the next purge of expired sessions. It starts at 0,
    /// so the first login after a start purges. Logins on different threads read and change it,
    /// hence the Interlocked calls in PurgeExpiredSessionsAsync.
    /// </summary>
    private long _nextSessionPurgeMs;

    internal EconomyService(EconomyDb db, CatalogData catalog, BackendOptions options, RoomPassSigner? roomPasses = null)
    {
        RoomPasses = roomPasses ?? RoomPassSigner.CreateEphemeral();
        _roomPassLifetime = options.RoomPassLifetime ?? DefaultRoomPassLifetime;
        _db = db;
        Catalog = catalog;
        _time = options.Time;
        _random = options.Random ?? Random.Shared;
        _sessionLifetime = options.SessionLifetime;
        _passwordIterations = options.PasswordIterations;
        // At least one session has to fit, otherwise a login would have no room for the ticket it
        // hands out. A setting of 0 or less therefore acts as 1: each login ends the account's
        // earlier sessions.
        _maxSessionsPerAccount = Math.Max(1, options.MaxSessionsPerAccount);
        InitLimits(options.Limits);
    }

    public CatalogData Catalog { get; }

    /// <summary>The database behind the rules (tests and operator tools).</summary>
    internal EconomyDb Database => _db;

    /// <summary>"sqlite" or "postgres".</summary>
    public string DatabaseKind => _db.Kind;

    /// <summary>
    /// The clock comes from the options, so a test can set it. Two reads within one operation may
    /// differ, which is why operations that compare and store times read it once, after the account
    /// lock, and pass that value down.
    /// </summary>
    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    // ---------------------------------------------------------------- logins

    /// <param name="address">The client's <see cref="AddressKey"/>, which limits how many accounts it creates; null for direct calls.</param>
    public Task<LoginResult> LoginWithCustomIdAsync(LoginWithCustomIdRequest r, string? address = null, CancellationToken ct = default)
    {
        var title = CheckTitle(r.TitleId);
        if (!Validation.IsDeviceId(r.CustomId)) throw Invalid("CustomId", "must be 1-100 printable characters");
        // The kind is part of the login key, so the same text sent as a custom id and as a device
        // id leads to two different accounts. The id is passed on as it came, without lowering its
        // case.
        return LoginByKeyAsync(title, "custom", r.CustomId!, r.CreateAccount, address, ct);
    }

    public Task<LoginResult> LoginWithDeviceAsync(LoginWithDeviceRequest r, string? address = null, CancellationToken ct = default)
    {
        var title = CheckTitle(r.TitleId);
        if (!Validation.IsDeviceId(r.DeviceId)) throw Invalid("DeviceId", "must be 1-100 printable characters");
        if (r.DeviceModel != null && r.DeviceModel.Length > 100) throw Invalid("DeviceModel", "must be at most 100 characters");
        return LoginByKeyAsync(title, "device", r.DeviceId!, r.CreateAccount, address, ct);
    }

    /// <summary>
    /// E-mail login. An unknown address and a wrong password get the same answer after the same work. Each
    /// e-mail address and each client address has a budget of failed attempts: when it is used up the login
    /// is refused before any hashing until the budget refills; a successful login gives its attempt back.
    /// </summary>
    public async Task<LoginResult> LoginWithEmailAsync(LoginWithEmailRequest r, string? address = null, CancellationToken ct = default)
    {
        var title = CheckTitle(r.TitleId);
        if (!Validation.IsEmail(r.Email)) throw Invalid("Email", "is not a valid e-mail address");
        if (string.IsNullOrEmpty(r.Password) || r.Password.Length > 100) throw Invalid("Password", "is required");
        string key = r.Email!.ToLowerInvariant();
        // Budgets are counted per title and address together. The line break separates the two
        // parts, so that "ab" with "c" and "a" with "bc" do not share one key.
        string accountKey = title + "\n" + key;
        // The attempt is taken before the password is checked and given back on success. Counting
        // only after a failure would let many parallel tries pass before the first of them was
        // counted.
        TakeAttempt(_failedByAccount, accountKey, "Too many failed logins for this account; try again later.");
        try
        {
            TakeAttempt(_failedByAddress, address, "Too many failed logins from this address; try again later.");
        }
        catch (BackendException)
        {
            // The account's attempt was taken just above, but no password is going to be tried.
            // Without giving it back, a client address that has used up its own budget would go on
            // draining the budget of the account it names.
            _failedByAccount.Refund(accountKey);
            throw;
        }

        // The hash is checked outside the transaction: it is slow on purpose and must not hold a write lock.
        var found = await _db.RunAsync(false, async tx => await tx.QueryAsync(
            "SELECT a.id, a.password_hash FROM logins l JOIN accounts a ON a.id = l.account_id " +
            "WHERE l.title_id = @t AND l.kind = 'email' AND l.login_key = @k",
            rd => (Id: rd.GetString(0), Hash: rd.IsDBNull(1) ? null : rd.GetString(1)), ("@t", title), ("@k", key)), ct);
        // Null stands for both an unknown address and an account without a password. When the
        // check below succeeds the hash was not null, so found[0] exists in the steps after it.
        string? hash = found.Count == 0 ? null : found[0].Hash;
        // Verify has to come before the null test. With the operands swapped, && would skip the
        // hashing for an unknown address and the quicker answer would tell it apart from a wrong
        // password. The test on hash is still needed: a password that happened to match the decoy
        // must not log anyone in.
        bool matches = await HashAsync(() => Passwords.Verify(r.Password, hash ?? _decoyHash.Value) && hash != null, ct);
        if (!matches)
            throw new BackendException(BackendErrorCode.InvalidUsernameOrPassword, "Invalid email address or password.");
        _failedByAccount.Refund(accountKey);
        if (address != null) _failedByAddress.Refund(address);

        // A second transaction, since the first ended before the hashing. LockAccountAsync reads
        // the ban afresh here, so an account banned in the meantime is refused, and a caller
        // learns of a ban only after giving the right password.
        return await _db.RunAsync(true, async tx =>
        {
            await LockAccountAsync(tx, found[0].Id);
            return new LoginResult(found[0].Id, await NewSessionAsync(tx, found[0].Id), NewlyCreated: false);
        }, ct);
    }

    /// <summary>
    /// Registers an e-mail account. Everything that can refuse it cheaply (fields, the client address's budget
    /// of new accounts, an e-mail or user name taken already) is checked before the password is hashed.
    /// </summary>
    public async Task<LoginResult> RegisterAsync(RegisterRequest r, string? address = null, CancellationToken ct = default)
    {
        var title = CheckTitle(r.TitleId);
        // Problems are collected instead of thrown one by one, so that a form can show every wrong
        // field from a single answer.
        var details = new Dictionary<string, string[]>();
        if (!Validation.IsEmail(r.Email)) details["Email"] = ["Email address is not valid."];
        if (!Validation.IsPassword(r.Password))
            details["Password"] = [$"Password must be between {Validation.MinPassword} and {Validation.MaxPassword} characters."];
        // A user name is optional: it is checked when it was sent or when the request demands
        // both. Left out without that demand, it stays null and no "username" login is inserted
        // later.
        if (r.Username != null || r.RequireBothUsernameAndEmail)
        {
            if (!Validation.IsUsername(r.Username))
                details["Username"] = [$"Username must be between {Validation.MinUsername} and {Validation.MaxUsername} letters, digits or '_'."];
        }
        if (details.Count > 0)
            throw new BackendException(BackendError.Of(BackendErrorCode.InvalidParams, "Invalid input parameters", details));

        string email = r.Email!.ToLowerInvariant();
        TakeAttempt(_accountsByAddress, address, "Too many new accounts from this address; try again later.");
        // This lookup only spares the hashing in the common case. Another registration can take
        // the name between here and the write transaction, so the inserts below decide, and their
        // row counts must stay checked.
        var taken = await _db.RunAsync(false, async tx => (
            Email: await FindLoginAsync(tx, title, "email", email) != null,
            Username: r.Username != null && await FindLoginAsync(tx, title, "username", r.Username.ToLowerInvariant()) != null), ct);
        if (taken.Email || taken.Username)
        {
            // No account comes of this request, so the address gets its budget back. With both
            // names taken, the answer speaks of the e-mail address only.
            if (address != null) _accountsByAddress.Refund(address);
            throw taken.Email
                ? new BackendException(BackendErrorCode.EmailAddressNotAvailable, "Email address not available.")
                : new BackendException(BackendErrorCode.UsernameNotAvailable, "Username not available.");
        }
        // Runs between the two transactions for the same reason as in the e-mail login: slow
        // hashing must not keep a write lock.
        string hash = await HashAsync(() => Passwords.Hash(r.Password!, _passwordIterations), ct);
        return await _db.RunAsync(true, async tx =>
        {
            string id = Tickets.NewId();
            // The logins are claimed before the account is written, and 0 rows means that someone
            // else holds the name. If the user name fails after the e-mail address was inserted,
            // the exception abandons the transaction and the address stays free.
            if (await InsertLoginAsync(tx, title, "email", email, id) == 0)
                throw new BackendException(BackendErrorCode.EmailAddressNotAvailable, "Email address not available.");
            if (r.Username != null && await InsertLoginAsync(tx, title, "username", r.Username.ToLowerInvariant(), id) == 0)
                throw new BackendException(BackendErrorCode.UsernameNotAvailable, "Username not available.");
            await CreateAccountAsync(tx, id, title, hash);
            return new LoginResult(id, await NewSessionAsync(tx, id), NewlyCreated: true);
        }, ct);
    }

    /// <summary>
    /// Login by custom or device id: finds the account or creates it, then issues a session, all in
    /// one write transaction, so that a failure halfway leaves neither a login without an account
    /// nor an account without a login. There is no password; knowing the id is enough.
    /// </summary>
    private Task<LoginResult> LoginByKeyAsync(string title, string kind, string key, bool create, string? address, CancellationToken ct) =>
        _db.RunAsync(true, async tx =>
        {
            bool created = false;
            string? id = await FindLoginAsync(tx, title, kind, key);
            if (id == null)
            {
                if (!create) throw new BackendException(BackendErrorCode.AccountNotFound, "User not found.");
                // The budget is touched only when an account is about to be created, so returning
                // players never use it up, however often they log in.
                TakeAttempt(_accountsByAddress, address, "Too many new accounts from this address; try again later.");
                string fresh = Tickets.NewId();
                // A concurrent first login with the same id may win the insert; then its account is used.
                if (await InsertLoginAsync(tx, title, kind, key, fresh) == 1)
                {
                    // Reached only by the request whose insert won. The loser never writes an
                    // account for its fresh id, so two first logins at the same moment end in one
                    // account and both get its id.
                    await CreateAccountAsync(tx, fresh, title, null);
                    id = fresh;
                    created = true;
                }
                else id = await FindLoginAsync(tx, title, kind, key)
                          ?? throw new BackendException(BackendErrorCode.InternalError, "Login could not be created.");
            }
            // Also done for an account created a moment ago, so old and new ones take one path.
            // The lock comes before NewSessionAsync because trimming the sessions reads and then
            // deletes, and two logins doing so at once could leave more than the limit.
            await LockAccountAsync(tx, id);
            return new LoginResult(id, await NewSessionAsync(tx, id), created);
        }, ct);

    /// <summary>
    /// Gives the account id, or null when no such login exists. The key is compared as given, so
    /// callers must lower e-mail addresses and user names beforehand, just as they do when
    /// inserting.
    /// </summary>
    private static async Task<string?> FindLoginAsync(DbTx tx, string title, string kind, string key) =>
        (string?)await tx.ScalarAsync("SELECT account_id FROM logins WHERE title_id = @t AND kind = @k AND login_key = @key",
            ("@t", title), ("@k", kind), ("@key", key));

    /// <summary>
    /// Returns 1 when the login was inserted and 0 when the key is taken. DO NOTHING matters on
    /// PostgreSQL, where a unique violation would put the transaction into a failed state and
    /// callers could not go on to look up the winner.
    /// </summary>
    private static Task<int> InsertLoginAsync(DbTx tx, string title, string kind, string key, string id) =>
        tx.ExecAsync("INSERT INTO logins (title_id, kind, login_key, account_id) VALUES (@t, @k, @key, @id) " +
                     "ON CONFLICT (title_id, kind, login_key) DO NOTHING",
            ("@t", title), ("@k", kind), ("@key", key), ("@id", id));

    /// <summary>
    /// Writes the account and one balance row per catalogue currency, inside the caller's
    /// transaction. A null hash marks an account without a password. A currency that joins the
    /// catalogue later has no row for older accounts: BalanceAsync reads that as 0 and CreditAsync
    /// inserts the row on the first credit.
    /// </summary>
    private async Task CreateAccountAsync(DbTx tx, string id, string title, string? passwordHash)
    {
        await tx.ExecAsync("INSERT INTO accounts (id, title_id, created_ms, banned, seq, password_hash) VALUES (@id, @t, @now, 0, 0, @h)",
            ("@id", id), ("@t", title), ("@now", NowMs), ("@h", passwordHash));
        foreach (var c in Catalog.Currencies.Values)
            await tx.ExecAsync("INSERT INTO balances (account_id, currency, amount) VALUES (@id, @c, @a)",
                ("@id", id), ("@c", c.Code), ("@a", (long)c.InitialBalance));
    }

    /// <summary>
    /// A new session for the account. The account keeps its newest <see cref="BackendOptions.MaxSessionsPerAccount"/>
    /// live sessions (older tickets stop working), and now and then the expired sessions of all accounts are
    /// removed in a bounded batch, so the table holds live sessions only and logins stay as fast as the first.
    /// </summary>
    private async Task<string> NewSessionAsync(DbTx tx, string id)
    {
        string ticket = Tickets.New();
        long now = NowMs;
        await PurgeExpiredSessionsAsync(tx, now);
        // Latest expiry first, which is newest first as long as sessions get the same lifetime.
        // The hash breaks ties, so that sessions with equal expiry times are kept or dropped in a
        // fixed order.
        var kept = await tx.QueryAsync(
            "SELECT ticket_hash, expires_ms FROM sessions WHERE account_id = @id ORDER BY expires_ms DESC, ticket_hash",
            rd => (Hash: rd.GetString(0), Expires: Convert.ToInt64(rd.GetValue(1))), ("@id", id));
        for (int i = 0; i < kept.Count; i++)
        {
            // Room for the new session: the newest MaxSessions - 1 live ones stay.
            if (i < _maxSessionsPerAccount - 1 && kept[i].Expires > now) continue;
            await tx.ExecAsync("DELETE FROM sessions WHERE ticket_hash = @h", ("@h", kept[i].Hash));
        }
        // Only the hash of the ticket is stored; the ticket itself goes to the client and cannot
        // be read back from the table. AuthenticateAsync hashes what it receives and looks for
        // that.
        await tx.ExecAsync("INSERT INTO sessions (ticket_hash, account_id, expires_ms) VALUES (@h, @id, @exp)",
            ("@h", Tickets.HashOf(ticket)), ("@id", id), ("@exp", now + (long)_sessionLifetime.TotalMilliseconds));
        return ticket;
    }

    /// <summary>
    /// Runs at most one purge per interval in this process, on the back of a login's transaction.
    /// Of several logins that find the purge due, the compare-and-swap lets one through: with due =
    /// 940,000 and now = 1,000,000 the winner sets 1,060,000, and the others see a changed value
    /// and return.
    /// </summary>
    private async Task PurgeExpiredSessionsAsync(DbTx tx, long now)
    {
        long due = Interlocked.Read(ref _nextSessionPurgeMs);
        if (now < due || Interlocked.CompareExchange(ref _nextSessionPurgeMs, now + (long)SessionPurgeInterval.TotalMilliseconds, due) != due)
            return;
        int removed = await tx.ExecAsync(
            "DELETE FROM sessions WHERE ticket_hash IN (SELECT ticket_hash FROM sessions WHERE expires_ms <= @now LIMIT @n)",
            ("@now", now), ("@n", SessionPurgeBatch));
        // A full batch means more are waiting: the next login purges again.
        if (removed >= SessionPurgeBatch) Interlocked.Exchange(ref _nextSessionPurgeMs, now);
    }

    /// <summary>The player id of a live session ticket; NotAuthenticated for a missing, unknown or expired one.</summary>
    public async Task<string> AuthenticateAsync(string? ticket, CancellationToken ct = default)
    {
        // Missing and overlong tickets are refused before any hashing or database work, so junk
        // input costs next to nothing.
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128)
            throw new BackendException(BackendErrorCode.NotAuthenticated, "A session ticket is required.");
        var rows = await _db.RunAsync(false, tx => tx.QueryAsync(
            "SELECT account_id, expires_ms FROM sessions WHERE ticket_hash = @h",
            rd => (Id: rd.GetString(0), Expires: Convert.ToInt64(rd.GetValue(1))), ("@h", Tickets.HashOf(ticket))), ct);
        // A session ends at the very millisecond of its expiry time. The purge and the trimming in
        // NewSessionAsync draw the line at the same point, so no session counts as live in one
        // place and expired in another.
        if (rows.Count == 0 || rows[0].Expires <= NowMs)
            throw new BackendException(BackendErrorCode.NotAuthenticated, "The session ticket is unknown or has expired.");
        return rows[0].Id;
    }

    /// <summary>Bans or unbans an account (operator use; not reachable over HTTP).</summary>
    public Task SetBannedAsync(string playerId, bool banned, CancellationToken ct = default) =>
        _db.RunAsync(true, async tx =>
        {
            // The update's row count tells whether the account exists. It also takes the account's
            // row lock, the one that logins take, so on PostgreSQL a login and a ban running
            // together wait for each other.
            if (await tx.ExecAsync("UPDATE accounts SET banned = @b WHERE id = @id", ("@b", banned ? 1 : 0), ("@id", playerId)) == 0)
                throw new BackendException(BackendErrorCode.AccountNotFound, "User not found.");
            // AuthenticateAsync looks only at sessions, not at the ban, so the tickets have to be
            // deleted for a ban to take effect there. Lifting the ban does not bring them back;
            // the player logs in again.
            if (banned) await tx.ExecAsync("DELETE FROM sessions WHERE account_id = @id", ("@id", playerId));
            return 0;
        }, ct);

    /// <summary>
    /// Takes the account's row lock for the rest of the transaction (PostgreSQL), so that one account's
    /// money operations run one after another; refuses unknown and banned accounts.
    /// </summary>
    /// <returns>The account's operation number, which orders the item instances it grants.</returns>
    private static async Task<long> LockAccountAsync(DbTx tx, string id)
    {
        // One statement both takes the lock and reads the state. It must be the first step of an
        // operation, as balances, grants and inventory read before it could be changed by another
        // request. Logins raise seq as well, so the numbers rise but have gaps between grants.
        var rows = await tx.QueryAsync("UPDATE accounts SET seq = seq + 1 WHERE id = @id RETURNING banned, seq",
            rd => (Banned: Convert.ToInt64(rd.GetValue(0)), Seq: Convert.ToInt64(rd.GetValue(1))), ("@id", id));
        if (rows.Count == 0) throw new BackendException(BackendErrorCode.AccountNotFound, "User not found.");
        if (rows[0].Banned != 0) throw new BackendException(BackendErrorCode.AccountBanned, "The account making this request is currently banned.");
        return rows[0].Seq;
    }

    /// <summary>
    /// The check for reads: it refuses the same accounts as LockAccountAsync but neither writes nor
    /// locks, so it fits a read-only transaction and leaves seq alone.
    /// </summary>
    private static async Task CheckAccountAsync(DbTx tx, string id)
    {
        var banned = await tx.LongAsync("SELECT banned FROM accounts WHERE id = @id", ("@id", id));
        if (banned == null) throw new BackendException(BackendErrorCode.AccountNotFound, "User not found.");
        if (banned != 0) throw new BackendException(BackendErrorCode.AccountBanned, "The account making this request is currently banned.");
    }

    // ---------------------------------------------------------------- currency

    /// <summary>
    /// Adds <c>Amount</c> of a currency. 0 only reads the balance. A positive amount is a grant the game
    /// asks for itself (time rewards): it counts against the currency's per-window limit. Prizes and
    /// advertisement rewards are paid by the service itself, never through this operation.
    /// </summary>
    public async Task<CurrencyResult> AddCurrencyAsync(string playerId, CurrencyRequest r, CancellationToken ct = default)
    {
        string code = CheckCurrency(r.Currency);
        CheckIdempotencyKey(r.IdempotencyKey);
        int amount = r.Amount ?? throw Invalid("Amount", "is required");
        if (amount < 0) throw Invalid("Amount", "must not be negative");
        // A pure read: no lock, no idempotency record and no use of the grant limit. The key has
        // been checked for its form but plays no further part.
        if (amount == 0)
        {
            return await _db.RunAsync(false, async tx =>
            {
                await CheckAccountAsync(tx, playerId);
                return new CurrencyResult(code, (int)await BalanceAsync(tx, playerId, code), 0);
            }, ct);
        }
        return await _db.RunAsync(true, async tx =>
        {
            await LockAccountAsync(tx, playerId);
            long now = NowMs;
            // The request text names the operation and its values, for example
            // "currency/add|FM|50". A key sent again with another amount gives another text and is
            // refused by OnceAsync, instead of being answered with the result of the first.
            return await OnceAsync(tx, playerId, r.IdempotencyKey, $"currency/add|{code}|{amount}", now, async () =>
            {
                var limit = Catalog.GrantPolicy.Currencies.GetValueOrDefault(code);
                // A currency without an entry in the grant policy cannot be granted by a client at
                // all, whatever the amount.
                if (limit == null || amount > limit.MaxPerGrant)
                    throw new BackendException(BackendErrorCode.GrantLimitReached, $"An addition of {amount} {code} is more than a client may grant.");
                string kind = "add:" + code;
                long used = await WindowSumAsync(tx, playerId, kind, limit.WindowSeconds, now);
                // The limit may be reached exactly: with MaxPerWindow 500 and 450 used, 50 more is
                // allowed and 51 is refused. The sum is computed as long, so it cannot overflow
                // int.
                if (used + amount > limit.MaxPerWindow)
                    throw new BackendException(BackendErrorCode.GrantLimitReached, $"The {code} grant limit of this period is reached.");
                // Recorded before the credit, but both stand or fall together: if CreditAsync
                // finds the balance limit exceeded, its exception drops the record as well and the
                // player's window is not charged.
                await RecordGrantAsync(tx, playerId, kind, amount, now);
                long balance = await CreditAsync(tx, playerId, code, amount);
                return new CurrencyResult(code, (int)balance, amount);
            });
        }, ct);
    }

    /// <summary>
    /// Takes an amount from a balance, or fails with InsufficientFunds and changes nothing. The
    /// result reports the change as a negative number. Spending has no grant limit, and unlike an
    /// addition, an amount of 0 goes through the lock and the idempotency key too.
    /// </summary>
    public async Task<CurrencyResult> SubtractCurrencyAsync(string playerId, CurrencyRequest r, CancellationToken ct = default)
    {
        string code = CheckCurrency(r.Currency);
        CheckIdempotencyKey(r.IdempotencyKey);
        int amount = r.Amount ?? throw Invalid("Amount", "is required");
        if (amount < 0) throw Invalid("Amount", "must not be negative");
        return await _db.RunAsync(true, async tx =>
        {
            await LockAccountAsync(tx, playerId);
            return await OnceAsync(tx, playerId, r.IdempotencyKey, $"currency/subtract|{code}|{amount}", NowMs, async () =>
            {
                long balance = await DebitAsync(tx, playerId, code, amount);
                return new CurrencyResult(code, (int)balance, -amount);
            });
        }, ct);
    }

    /// <summary>
    /// A missing row reads as 0, so callers need not care whether the account ever held this
    /// currency.
    /// </summary>
    internal static async Task<long> BalanceAsync(DbTx tx, string id, string code) =>
        await tx.LongAsync("SELECT amount FROM balances WHERE account_id = @id AND currency = @c", ("@id", id), ("@c", code)) ?? 0;

    /// <summary>
    /// Adds to a balance and returns the new one. The limit is checked by a read ahead of the
    /// write, so the caller must hold the account lock, or two credits could both pass the check
    /// and exceed the limit together. An exception here undoes the caller's whole operation: a
    /// coupon that would overfill a balance stays unredeemed.
    /// </summary>
    internal async Task<long> CreditAsync(DbTx tx, string id, string code, long amount)
    {
        if (await BalanceAsync(tx, id, code) + amount > Catalog.MaxBalance)
            throw new BackendException(BackendErrorCode.BalanceLimitReached, $"The {code} balance would exceed {Catalog.MaxBalance}.");
        return (await tx.LongAsync(
            "INSERT INTO balances (account_id, currency, amount) VALUES (@id, @c, @a) " +
            "ON CONFLICT (account_id, currency) DO UPDATE SET amount = balances.amount + excluded.amount RETURNING amount",
            ("@id", id), ("@c", code), ("@a", amount)))!.Value;
    }

    /// <summary>Lowers a balance by <paramref name="amount"/> only if it holds that much (one conditional update).</summary>
    private static async Task<long> DebitAsync(DbTx tx, string id, string code, long amount)
    {
        // The condition sits in the update itself, so a balance cannot drop below zero even
        // between two statements. With a balance of 30 and an amount of 50 no row matches, left is
        // null and the exception follows.
        var left = await tx.LongAsync(
            "UPDATE balances SET amount = amount - @a WHERE account_id = @id AND currency = @c AND amount >= @a RETURNING amount",
            ("@id", id), ("@c", code), ("@a", amount));
        // For an amount of 0, null can only mean that the row is missing, and taking nothing from
        // nothing is no failure. A purchase at price 0 in a currency other than "FM" may come this
        // way.
        if (left == null && amount == 0) return await BalanceAsync(tx, id, code);
        return left ?? throw new BackendException(BackendErrorCode.InsufficientFunds, $"Insufficient funds: not enough {code}.");
    }

    /// <summary>The amount recorded under <paramref name="kind"/> within the window (0 s: ever); drops older records.</summary>
    private static async Task<long> WindowSumAsync(DbTx tx, string id, string kind, int windowSeconds, long now)
    {
        // 1000L makes the product a long: 30 days are 2,592,000 s, and their 2,592,000,000 ms
        // would not fit an int. For a window of 0 s the smallest long lets every record count, and
        // the deletion below is skipped, since those records are needed for good.
        long since = windowSeconds == 0 ? long.MinValue : now - windowSeconds * 1000L;
        if (windowSeconds > 0)
            await tx.ExecAsync("DELETE FROM grants WHERE account_id = @id AND kind = @k AND at_ms <= @since",
                ("@id", id), ("@k", kind), ("@since", since));
        // A record leaves the window exactly when it is as old as the window. With 60 s and now =
        // 100,000, since is 40,000: a grant at 40,000 is dropped and one at 40,001 still counts.
        return await tx.LongAsync("SELECT COALESCE(SUM(amount), 0) FROM grants WHERE account_id = @id AND kind = @k AND at_ms > @since",
            ("@id", id), ("@k", kind), ("@since", since)) ?? 0;
    }

    /// <summary>
    /// Callers first compare WindowSumAsync with their limit and then record under the same kind. A
    /// differing kind would go uncounted and the limit would never be reached.
    /// </summary>
    private static Task RecordGrantAsync(DbTx tx, string id, string kind, long amount, long now) =>
        tx.ExecAsync("INSERT INTO grants (account_id, kind, amount, at_ms) VALUES (@id, @k, @a, @now)",
            ("@id", id), ("@k", kind), ("@a", amount), ("@now", now));

    // ---------------------------------------------------------------- inventory and purchases

    public Task<InventoryResult> GetInventoryAsync(string playerId, CancellationToken ct = default) =>
        _db.RunAsync(false, async tx =>
        {
            await CheckAccountAsync(tx, playerId);
            // Ordered by the number given at the grant, so items appear in the order in which they
            // were received; the instance id settles equal numbers.
            var items = await tx.QueryAsync(
                "SELECT item_id, instance_id, catalog_version FROM inventory WHERE account_id = @id ORDER BY ord, instance_id",
                rd => new ItemInstance(rd.GetString(0), rd.GetString(1), rd.GetString(2)), ("@id", playerId));
            return new InventoryResult(items, await BalancesAsync(tx, playerId));
        }, ct);

    /// <summary>
    /// Lists every catalogue currency, with 0 where the account has no row, so a client need not
    /// handle missing ones. Rows are laid over these zeros, so a balance in a currency that has
    /// left the catalogue still shows.
    /// </summary>
    internal async Task<Dictionary<string, int>> BalancesAsync(DbTx tx, string id)
    {
        var rows = await tx.QueryAsync("SELECT currency, amount FROM balances WHERE account_id = @id",
            rd => (Code: rd.GetString(0), Amount: Convert.ToInt64(rd.GetValue(1))), ("@id", id));
        var result = Catalog.Currencies.Keys.ToDictionary(c => c, _ => 0, StringComparer.Ordinal);
        foreach (var (code, amount) in rows) result[code] = (int)amount;
        return result;
    }

    /// <summary>
    /// Buys one catalogue item at its catalogue price. The debit and the grant commit together. A case
    /// is opened at once: the service draws its prize and grants it in the same transaction. An item that
    /// is owned at most once is refused when it is owned already; a price-0 "FM" grant is held to the item's limit.
    /// </summary>
    public async Task<PurchaseResult> PurchaseAsync(string playerId, PurchaseRequest r, CancellationToken ct = default)
    {
        var item = CheckItem(r.CatalogVersion, r.ItemId);
        string code = CheckCurrency(r.Currency);
        CheckIdempotencyKey(r.IdempotencyKey);
        int price = r.Price ?? throw Invalid("Price", "is required");
        if (price < 0) throw Invalid("Price", "must not be negative");
        // The client states the price it showed to the player, and it must equal the listed one
        // exactly. A client with an outdated catalogue is thus refused instead of being charged an
        // amount the player did not see, whether higher or lower.
        if (!item.Prices.TryGetValue(code, out int listed) || listed != price)
            throw new BackendException(BackendError.Of(BackendErrorCode.WrongPrice,
                $"Item {item.ItemId} is not sold for {price} {code}.", new() { ["Price"] = ["does not match the catalogue"] }));

        return await _db.RunAsync(true, async tx =>
        {
            long seq = await LockAccountAsync(tx, playerId);
            long now = NowMs;
            string request = $"purchase|{item.CatalogVersion}|{item.ItemId}|{code}|{price}";
            return await OnceAsync(tx, playerId, r.IdempotencyKey, request, now, async () =>
            {
                var owned = await OwnedItemsAsync(tx, playerId);
                // Stands inside OnceAsync on purpose: a retry of a successful purchase gets its
                // kept answer before this check could refuse it as owned. Bundles and cases pass,
                // because what they contain is settled further down.
                if (!item.IsBundle && item.Case == null && !item.Stackable && owned.Contains(item.ItemId))
                    throw new BackendException(BackendErrorCode.ItemAlreadyOwned, $"Item {item.ItemId} is owned already.");

                // Free items are not paid for, so their limit takes the place of the debit. Either
                // call throws when it refuses, before anything is granted.
                if (price == 0 && code == CatalogData.FreeCurrency)
                    await AllowFreeGrantAsync(tx, playerId, item, now);
                else
                    await DebitAsync(tx, playerId, code, price);

                var granted = new List<ItemInstance>();
                if (item.Case != null)
                {
                    var opening = await OpenCaseAsync(tx, playerId, item, now, seq);
                    return new PurchaseResult(opening.Items, opening);
                }
                // A single item is handled as a bundle of one. Items in a bundle that the player
                // owns already are skipped without changing the price, and owned grows with each
                // grant, so a non-stackable item listed twice is granted once.
                foreach (var content in item.IsBundle ? item.Bundle!.Select(id => Catalog.FindAny(id)!) : [item])
                {
                    if (!content.Stackable && owned.Contains(content.ItemId)) continue;
                    granted.Add(await GrantItemAsync(tx, playerId, content, now, seq, granted.Count));
                    owned.Add(content.ItemId);
                }
                return new PurchaseResult(granted);
            });
        }, ct);
    }

    /// <summary>A price-0 "FM" purchase: only items with a limit (free containers, bundles) are taken this way.</summary>
    private async Task AllowFreeGrantAsync(DbTx tx, string id, CatalogItem item, long now)
    {
        // The catalogue check refuses a price-0 "FM" item without a limit; prizes come from case draws.
        var limit = item.Limit ?? throw new BackendException(BackendErrorCode.GrantLimitReached,
            $"Item {item.ItemId} is granted only as a prize.");
        // The "item:" prefix keeps these records apart from the "add:" ones of AddCurrencyAsync,
        // which share the grants table. Each taking counts as 1: with MaxPerWindow 1 the first
        // gives 0 + 1 and passes, the second gives 1 + 1 and is refused.
        string kind = "item:" + item.ItemId;
        if (await WindowSumAsync(tx, id, kind, limit.WindowSeconds, now) + 1 > limit.MaxPerWindow)
            throw new BackendException(BackendErrorCode.GrantLimitReached, $"Item {item.ItemId} cannot be taken again yet.");
        await RecordGrantAsync(tx, id, kind, 1, now);
    }

    /// <summary>
    /// The distinct item ids the account holds, compared ordinally. The set is a snapshot: callers
    /// that grant several items add each one to it, so that later items in the same operation see
    /// the earlier ones.
    /// </summary>
    internal static async Task<HashSet<string>> OwnedItemsAsync(DbTx tx, string id) =>
        (await tx.QueryAsync("SELECT DISTINCT item_id FROM inventory WHERE account_id = @id", rd => rd.GetString(0), ("@id", id)))
        .ToHashSet(StringComparer.Ordinal);

    internal static async Task<ItemInstance> GrantItemAsync(DbTx tx, string id, CatalogItem item, long now, long seq, int index)
    {
        // Sorts by operation first and by place within it second: operation 7 gives its third item
        // (index 2) the number 7002, and operation 8 starts at 8000. This holds while one
        // operation grants at most 1000 items; callers pass the count granted so far as the index.
        long ord = seq * 1000 + index;
        string instance = Tickets.NewId();
        await tx.ExecAsync("INSERT INTO inventory (instance_id, account_id, item_id, catalog_version, acquired_ms, ord) " +
                           "VALUES (@i, @id, @item, @v, @now, @ord)",
            ("@i", instance), ("@id", id), ("@item", item.ItemId), ("@v", item.CatalogVersion), ("@now", now), ("@ord", ord));
        return new ItemInstance(item.ItemId, instance, item.CatalogVersion);
    }

    // ---------------------------------------------------------------- coupons and containers

    /// <summary>Redeems a coupon once per account (and within its total count): its items and currencies are granted.</summary>
    public async Task<CouponResult> RedeemCouponAsync(string playerId, CouponRequest r, CancellationToken ct = default)
    {
        if (!Validation.IsCouponCode(r.CouponCode)) throw Invalid("CouponCode", "must be 1-64 letters, digits, '_' or '-'");
        if (r.CatalogVersion != null && !Validation.IsItemId(r.CatalogVersion)) throw Invalid("CatalogVersion", "is not valid");
        CheckIdempotencyKey(r.IdempotencyKey);
        var coupon = Catalog.FindCoupon(r.CouponCode!);
        // A coupon of another catalogue version gets the same answer as an unknown code. Without a
        // version in the request, the code alone decides.
        if (coupon == null || (r.CatalogVersion != null && coupon.CatalogVersion != r.CatalogVersion))
            throw new BackendException(BackendErrorCode.CouponNotFound, "That coupon code is not valid.");

        return await _db.RunAsync(true, async tx =>
        {
            long seq = await LockAccountAsync(tx, playerId);
            long now = NowMs;
            return await OnceAsync(tx, playerId, r.IdempotencyKey, $"coupon|{coupon.Code}", now, () => RedeemAsync(tx, playerId, coupon, now, seq));
        }, ct);
    }

    /// <summary>
    /// The body of a redemption, run under the account lock. It claims the coupon first and checks
    /// the shared limits afterwards; any refusal is an exception, which takes back the claim and
    /// the count, so the player can try again later.
    /// </summary>
    private async Task<CouponResult> RedeemAsync(DbTx tx, string playerId, CouponDef coupon, long now, long seq)
    {
        // The insert is the check: 0 rows means this account has a use on record. This holds for a
        // new idempotency key too, while a retry with the old key gets its first answer from
        // OnceAsync and never comes here.
        if (await tx.ExecAsync("INSERT INTO coupon_uses (code, account_id, at_ms) VALUES (@c, @id, @now) ON CONFLICT (code, account_id) DO NOTHING",
                ("@c", coupon.Code), ("@id", playerId), ("@now", now)) == 0)
            throw new BackendException(BackendErrorCode.CouponAlreadyRedeemed, "This coupon has been redeemed already.");
        if (coupon.MaxRedemptions > 0 || coupon.Window != null)
        {
            // The coupon's row is locked for the rest of the transaction, so redemptions by different
            // accounts count one after another against the total and the window.
            await tx.ExecAsync("INSERT INTO coupon_counts (code, used) VALUES (@c, 0) ON CONFLICT (code) DO NOTHING", ("@c", coupon.Code));
            // The count includes this redemption, so the comparison below is "greater than": with
            // a maximum of 100, the hundredth redemption reads 100 and passes, and the next reads
            // 101 and is refused.
            long used = (await tx.LongAsync("UPDATE coupon_counts SET used = used + 1 WHERE code = @c RETURNING used", ("@c", coupon.Code)))!.Value;
            if (coupon.MaxRedemptions > 0 && used > coupon.MaxRedemptions)
                throw new BackendException(BackendErrorCode.CouponExhausted, "This coupon has been used up.");
            if (coupon.Window is { } window)
            {
                long since = now - window.WindowSeconds * 1000L;
                // This redemption's own row was inserted above and is counted as well. With
                // MaxPerWindow 5 and five earlier uses in the window, recent is 6 and the sixth is
                // refused.
                long recent = await tx.LongAsync("SELECT COUNT(*) FROM coupon_uses WHERE code = @c AND at_ms > @since",
                    ("@c", coupon.Code), ("@since", since)) ?? 0;
                if (recent > window.MaxPerWindow)
                {
                    // The earliest moment a redemption leaves the window.
                    long oldest = await tx.LongAsync("SELECT MIN(at_ms) FROM coupon_uses WHERE code = @c AND at_ms > @since",
                        ("@c", coupon.Code), ("@since", since)) ?? now;
                    // The wait ends when the oldest use leaves the window: a use at 10,000 with a
                    // 60 s window, seen at 30,000, gives 40,000 ms. Waits below one second are
                    // raised to one second, so a client is never told to come back at once.
                    throw TooManyRequests("This coupon has been redeemed too often lately; try again later.",
                        TimeSpan.FromMilliseconds(Math.Max(1000, oldest + window.WindowSeconds * 1000L - now)));
                }
            }
        }
        var owned = await OwnedItemsAsync(tx, playerId);
        var granted = new List<ItemInstance>();
        foreach (var itemId in coupon.Items)
        {
            var item = Catalog.FindAny(itemId)!;
            // Add returns false for an id already in the set, so this one call covers both items
            // owned before and repeats within the coupon. Unlike a container, a coupon pays
            // nothing in place of a skipped item.
            if (!item.Stackable && !owned.Add(itemId)) continue;
            granted.Add(await GrantItemAsync(tx, playerId, item, now, seq, granted.Count));
        }
        foreach (var (code, amount) in coupon.Currencies) await CreditAsync(tx, playerId, code, amount);
        return new CouponResult(granted, await BalancesAsync(tx, playerId));
    }

    /// <summary>
    /// Opens one held instance of a container: the instance is used up and the container's items,
    /// currencies and one draw per roll are granted; an item already owned pays the container's
    /// duplicate currency instead.
    /// </summary>
    public async Task<UnlockContainerResult> UnlockContainerAsync(string playerId, UnlockContainerRequest r, CancellationToken ct = default)
    {
        var item = CheckItem(r.CatalogVersion, r.ContainerItemId, "ContainerItemId");
        var container = item.Container
                        ?? throw new BackendException(BackendErrorCode.NotAContainer, $"Item {item.ItemId} is not a container.");
        CheckIdempotencyKey(r.IdempotencyKey);
        var draws = new List<DropEntry>();
        // Drawn before the transaction because a lock block cannot contain an await, and so the
        // gate is held only for the arithmetic. If OnceAsync finds a kept answer these draws are
        // thrown away, and a retry cannot roll for a better prize.
        lock (_randomGate)
        {
            foreach (var roll in container.Rolls) draws.Add(Draw(roll));
        }

        return await _db.RunAsync(true, async tx =>
        {
            long seq = await LockAccountAsync(tx, playerId);
            long now = NowMs;
            return await OnceAsync(tx, playerId, r.IdempotencyKey, $"container/unlock|{item.ItemId}", now, async () =>
            {
                // Takes the instance received first when several are held, with the instance id as
                // tie-break.
                var instance = (string?)await tx.ScalarAsync(
                    "SELECT instance_id FROM inventory WHERE account_id = @id AND item_id = @item ORDER BY ord, instance_id LIMIT 1",
                    ("@id", playerId), ("@item", item.ItemId));
                if (instance == null) throw new BackendException(BackendErrorCode.ContainerNotOwned, $"No {item.ItemId} to unlock.");
                await tx.ExecAsync("DELETE FROM inventory WHERE instance_id = @i", ("@i", instance));

                // Read after the opened instance is deleted, so that it no longer counts as owned
                // unless the player holds another one.
                var owned = await OwnedItemsAsync(tx, playerId);
                var granted = new List<ItemInstance>();
                // A copy, because draws and duplicate payments are appended to it. Appending to
                // the container's own collection would change the catalogue for every later
                // opening.
                var currencies = new List<KeyValuePair<string, int>>(container.Currencies);
                var itemIds = container.Items.Concat(draws.Where(d => d.ItemId != null).Select(d => d.ItemId!));
                currencies.AddRange(draws.Where(d => d.Currency != null).Select(d => new KeyValuePair<string, int>(d.Currency!, d.Amount)));
                foreach (var itemId in itemIds)
                {
                    var content = Catalog.FindAny(itemId)!;
                    // Catches items owned before as well as the same item coming twice from this
                    // opening. Each such case pays the duplicate currency once, so two duplicates
                    // pay it twice.
                    if (!content.Stackable && !owned.Add(itemId))
                    {
                        currencies.AddRange(container.DuplicateCurrency);
                        continue;
                    }
                    granted.Add(await GrantItemAsync(tx, playerId, content, now, seq, granted.Count));
                }
                foreach (var (code, amount) in currencies) await CreditAsync(tx, playerId, code, amount);
                return new UnlockContainerResult(item.ItemId, instance, granted, await BalancesAsync(tx, playerId));
            });
        }, ct);
    }

    /// <summary>
    /// Picks one entry with a chance proportional to its weight; the caller holds _randomGate. With
    /// weights 70, 25 and 5 and a random value of 0.8, r is 80: it is not below 70, so 10 remains,
    /// which is below 25, and the second entry wins. An entry of weight 0 is not chosen by the
    /// loop.
    /// </summary>
    private DropEntry Draw(DropRoll roll)
    {
        double total = roll.Drops.Sum(d => d.Weight);
        double r = _random.NextDouble() * total;
        foreach (var d in roll.Drops)
        {
            if (r < d.Weight) return d;
            r -= d.Weight;
        }
        // Reached only when rounding in the repeated subtraction leaves r at or above the last
        // weight. The roll must have at least one entry, or this index fails.
        return roll.Drops[^1];
    }

    /// <summary>The items of one catalogue version with their prices.</summary>
    public CatalogResult GetCatalog(string? version)
    {
        if (!Validation.IsItemId(version)) throw Invalid("CatalogVersion", "is required");
        if (!Catalog.Versions.Contains(version!))
            throw new BackendException(BackendErrorCode.CatalogVersionNotFound, $"Catalog version {version} does not exist.");
        // Prices are copied into a new dictionary, so whoever gets the result cannot alter the
        // catalogue's own prices through it.
        return new CatalogResult(version!, Catalog.Items.Where(i => i.CatalogVersion == version)
            .Select(i => new CatalogItemView(i.ItemId, i.CatalogVersion, i.DisplayName, new Dictionary<string, int>(i.Prices), CaseViewOf(i)))
            .ToList());
    }

    // ---------------------------------------------------------------- checks

    private string CheckTitle(string? title)
    {
        if (!Validation.IsTitleId(title)) throw Invalid("TitleId", "is required");
        if (!Catalog.TitleIds.Contains(title!)) throw new BackendException(BackendErrorCode.InvalidTitleId, "The title id is not valid.");
        return title!;
    }

    /// <summary>
    /// Tells a malformed code (invalid field) from a well-formed one that the catalogue lacks
    /// (UnknownCurrency). It returns the code as non-null, so later steps can use it without
    /// further checks.
    /// </summary>
    private string CheckCurrency(string? code)
    {
        if (!Validation.IsCurrencyCode(code)) throw Invalid("Currency", "must be a currency code");
        if (!Catalog.Currencies.ContainsKey(code!)) throw new BackendException(BackendErrorCode.UnknownCurrency, $"Unknown currency {code}.");
        return code!;
    }

    /// <summary>
    /// Checks the form of both fields, then the version, then the item, so the error names the
    /// first thing that is wrong. itemField is the name the request uses for the item, so that
    /// opening a container reports "ContainerItemId".
    /// </summary>
    private CatalogItem CheckItem(string? version, string? itemId, string itemField = "ItemId")
    {
        if (!Validation.IsItemId(version)) throw Invalid("CatalogVersion", "is required");
        if (!Validation.IsItemId(itemId)) throw Invalid(itemField, "is required");
        if (!Catalog.Versions.Contains(version!))
            throw new BackendException(BackendErrorCode.CatalogVersionNotFound, $"Catalog version {version} does not exist.");
        return Catalog.Find(version!, itemId!)
               ?? throw new BackendException(BackendErrorCode.ItemNotFound, $"Item {itemId} is not in catalog version {version}.");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? as in
    /// "r.Amount ?? throw Invalid(...)" and the compiler sees that the path ends there.
    /// </summary>
    internal static BackendException Invalid(string field, string problem) => new(BackendError.Invalid(field, problem));
}
