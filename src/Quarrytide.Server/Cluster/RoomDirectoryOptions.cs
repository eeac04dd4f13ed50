using System.Globalization;
using StackExchange.Redis;

namespace Quarrytide.Server.Cluster;

/// <summary>How a room server joins a room directory on Redis, with the other servers that share it.</summary>
public sealed record RoomDirectoryOptions
{
    /// <summary>Where the directory lives: "redis://HOST:PORT", optionally with a password
    /// ("redis://:PASSWORD@HOST:PORT", or "USER:PASSWORD@") and a database number ("/2").</summary>
    public required RedisAddress Redis { get; init; }

    /// <summary>The name the servers of one directory share; several directories may live on one Redis.</summary>
    public string Cluster { get; init; } = "quarrytide";

    /// <summary>The address other servers send clients to ("HOST:PORT" as clients reach this server); null
    /// advertises the address the server listens on.</summary>
    public string? Advertise { get; init; }

    /// <summary>Players this server takes before it sends new rooms to other servers.</summary>
    public int Capacity { get; init; } = 1000;

    /// <summary>Seconds between two heartbeats; a server whose heartbeats stop leaves the directory after
    /// <see cref="Expiry"/>.</summary>
    public double HeartbeatInterval { get; init; } = 1;

    /// <summary>Seconds a server and its rooms stay listed after its last heartbeat.</summary>
    public double Expiry { get; init; } = 5;

    /// <summary>Seconds between two reads of the other servers' rooms.</summary>
    public double RefreshInterval { get; init; } = 0.25;

    /// <summary>Seconds between two writes of this server's rooms while they change.</summary>
    public double PublishInterval { get; init; } = 0.1;
}

/// <summary>A Redis server's address as "redis://[USER:PASSWORD@]HOST:PORT[/DB]" says it; the password is kept
/// out of <see cref="ToString"/>, so the address can be logged.</summary>
public sealed record RedisAddress(string Host, int Port, int Database = 0, string? User = null, string? Password = null)
{
    public const int DefaultPort = 6379;

    /// <summary>The address of a "redis://" URL, or null (with the reason) when it is not one.</summary>
    public static RedisAddress? Parse(string url, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != "redis" || u.Host.Length == 0)
        {
            problem = "a room directory is named as redis://HOST:PORT";
            return null;
        }
        int db = 0;
        string path = u.AbsolutePath.Trim('/');
        if (path.Length > 0
            && (!int.TryParse(path, NumberStyles.None, CultureInfo.InvariantCulture, out db) || db > 255))
        {
            problem = $"\"{path}\" is not a Redis database number";
            return null;
        }
        if (u.Query.Length > 0 || u.Fragment.Length > 0)
        {
            problem = "a room directory's address takes no query";
            return null;
        }
        string? user = null, password = null;
        if (u.UserInfo.Length > 0)
        {
            var info = u.UserInfo.Split(':', 2);
            user = Uri.UnescapeDataString(info[0]);
            password = info.Length > 1 ? Uri.UnescapeDataString(info[1]) : null;
            if (password == null)
            {
                // "redis://SECRET@host" names a password alone, as Redis clients take it.
                password = user;
                user = null;
            }
            if (user?.Length == 0) user = null;
        }
        string host = u.Host.Trim('[', ']');
        return new RedisAddress(host, u.IsDefaultPort || u.Port < 0 ? DefaultPort : u.Port, db, user, password);
    }

    /// <summary>The client settings for this address: fail fast at start, reconnect on its own afterwards.</summary>
    internal ConfigurationOptions Configuration()
    {
        var o = new ConfigurationOptions
        {
            AbortOnConnectFail = false, ConnectTimeout = 5000, AsyncTimeout = 3000, SyncTimeout = 3000,
            DefaultDatabase = Database, User = User, Password = Password, ClientName = "quarrytide-room-server",
            ConnectRetry = 2, KeepAlive = 5,
        };
        o.EndPoints.Add(Host, Port);
        return o;
    }

    /// <summary>The address without its password, for logs and start lines.</summary>
    public override string ToString()
    {
        string host = Host.Contains(':') ? $"[{Host}]" : Host;
        string db = Database != 0 ? "/" + Database.ToString(CultureInfo.InvariantCulture) : "";
        return $"redis://{host}:{Port.ToString(CultureInfo.InvariantCulture)}{db}";
    }
}
