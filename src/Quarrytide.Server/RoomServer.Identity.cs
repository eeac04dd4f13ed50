using System.Security.Cryptography;
using Quarrytide.Protocol;
using Quarrytide.Server.Identity;

namespace Quarrytide.Server;

/// <summary>
/// Who a member is. With <see cref="RoomServerOptions.Identity"/> set, a client is asked after its hello for a
/// room pass made for this connection (a fresh random challenge) and admitted only with a good one, which
/// gives its account id, display name and admin flag; an embedded server that admits guests lets a client
/// without a good pass in as a guest. Without it the server is anonymous: the hello's name is taken, nobody is
/// admin. Either way a member's name in a room is made unique there by the server and stays fixed while the
/// member stays.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>How this server learns who its members are, in words for its start line.</summary>
    public string IdentityDescription => _options.Identity switch
    {
        null => "anonymous: names are not checked and nobody is admin",
        { AdmitGuests: true } id => $"members are checked with {id.Keys.Source}; players without a pass join as guests",
        var id => $"members are checked with {id.Keys.Source}",
    };

    /// <summary>After a good hello: welcome at once (anonymous), or ask for a pass.</summary>
    private void BeginIdentity(ClientState c)
    {
        if (_options.Identity == null)
        {
            Welcome(c);
            return;
        }
        c.Challenge = RoomPassChallenge();
        c.AwaitingPass = true;
        var w = Begin(ServerOp.PassRequired);
        w.String(c.Challenge);
        w.Bool(_options.Identity.AdmitGuests);
        SendTo(c, w);
    }

    private static string RoomPassChallenge() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');

    private void ReceivePass(ClientState c, ref NetReader r)
    {
        var pass = r.String(RoomPassCheck.MaxPassChars);
        r.End();
        var identity = _options.Identity!;
        c.AwaitingPass = false;
        if (JoinProof.IsProof(pass))
        {
            ReceiveJoinProof(c, pass);
            return;
        }
        var now = _options.WallClock.GetUtcNow();
        var verified = RoomPassCheck.Check(pass, c.Challenge, identity.Keys, now, out var problem);
        if (verified == null)
        {
            // A guest-admitting server lets in without rights a player who has no pass of its backend (none at all,
            // or another backend's); a pass of its own backend that does not check out is refused all the same.
            if (identity.AdmitGuests && problem is PassProblem.Missing or PassProblem.UnknownKey)
            {
                Welcome(c);
                return;
            }
            Drop(c, DisconnectCause.IdentityRefused,
                $"This room server admits only players signed in to its backend: {RoomPassCheck.Describe(problem)}.");
            return;
        }
        c.AccountId = verified.AccountId;
        c.IsAdmin = verified.IsAdmin;
        c.IsVerified = true;
        c.AskedName = Clean(verified.DisplayName);
        c.Name = c.AskedName;
        Welcome(c);
    }

    private void Welcome(ClientState c)
    {
        c.Welcomed = true;
        // A client asked for a pass holds a pending place of its address until it is welcomed.
        CountHello(c);
        var w = Begin(ServerOp.Welcome);
        var kind = c.IsVerified ? MemberKind.Verified
            : _options.Identity == null ? MemberKind.Anonymous
            : MemberKind.Guest;
        w.Byte((byte)kind);
        w.String(c.AccountId);
        w.String(c.Name);
        w.Bool(c.IsAdmin);
        SendTo(c, w);
        LobbyChanged();
    }

    /// <summary>A rename: outside a room an anonymous or guest member's next name; in a room, or for a verified
    /// member whose name is its account's, nothing.</summary>
    private void Rename(ClientState c, string name)
    {
        if (c.Room != null || c.IsVerified)
        {
            if (c.RenameRefusals++ == 0) Log($"'{c.Name}' asked to be renamed \"{name}\"; names are fixed, ignored");
            return;
        }
        c.AskedName = name;
        c.Name = name;
    }

    /// <summary>The name a member gets in <paramref name="room"/>: the one it asked for, or with " (2)", " (3)"…
    /// when another member holds it (compared without case, so no two names in a room look alike that way).</summary>
    private static string UniqueName(ServerRoom room, string asked)
    {
        string name = asked.Length == 0 ? "Player" : asked;
        bool Taken(string n) =>
            room.Members.Values.Any(m => string.Equals(m.Name, n, StringComparison.OrdinalIgnoreCase));
        if (!Taken(name)) return name;
        for (int n = 2; ; n++)
        {
            string suffix = $" ({n})";
            int left = Limits.MaxNameChars - suffix.Length;
            string candidate = (name.Length > left ? name[..left] : name) + suffix;
            if (!Taken(candidate)) return candidate;
        }
    }

    /// <summary>A member as the room's lists carry it: actor number, name, account id and flags.</summary>
    private static void WriteMember(NetWriter w, ClientState m)
    {
        w.VarInt(m.Actor);
        w.String(m.Name);
        w.String(m.AccountId);
        w.Byte((byte)((m.IsAdmin ? MemberFlags.Admin : 0) | (m.IsVerified ? MemberFlags.Verified : 0)));
    }
}
