using System.Security.Cryptography;
using Quarrytide.Protocol;
using Quarrytide.Server.Identity;

namespace Quarrytide.Net.Tests.Identity;

/// <summary>Join proofs are checked as room passes are: shape, key, signature, connection and time.</summary>
public sealed class JoinProofTests
{
    private static readonly DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private const string Challenge = "challenge-of-this-connection";
    private const string Target = "00112233AABBCCDD";

    private static (ECDsa Key, string Issuer) Server()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key, RoomPassKeys.KeyIdOf(key.ExportSubjectPublicKeyInfo()));
    }

    private static readonly ProvenMember Bob = new(MemberKind.Verified, "ACCOUNT-BOB", "bob", true, "hall", "");

    public static TheoryData<string, PassProblem> Cases => new()
    {
        { "good", PassProblem.None },
        { "forged", PassProblem.Forged },
        { "payload changed", PassProblem.Forged },
        { "another connection", PassProblem.OtherConnection },
        { "another server", PassProblem.OtherConnection },
        { "expired", PassProblem.Expired },
        { "from the future", PassProblem.Expired },
        { "issuer unknown", PassProblem.UnknownKey },
        { "issuer's key is another's", PassProblem.Forged },
        { "not a proof", PassProblem.Malformed },
        { "three parts", PassProblem.Malformed },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_join_proof_is_good_only_for_the_connection_server_and_time_it_was_made_for(string @case,
        PassProblem expected)
    {
        var (key, issuer) = Server();
        var (other, _) = Server();
        var at = @case switch { "expired" => Now.AddSeconds(-60), "from the future" => Now.AddSeconds(60), _ => Now };
        string target = @case == "another server" ? "FFFFFFFFFFFFFFFF" : Target;
        string proof = JoinProof.Issue(key, issuer, Bob, target, Challenge, at);
        var parts = proof.Split('.');
        proof = @case switch
        {
            "forged" => proof[..^4] + (proof[^4] == 'A' ? "BBBB" : "AAAA"),
            "payload changed" =>
                $"{parts[0]}.{parts[1]}.{parts[2][..^2]}{(parts[2][^2] == 'x' ? "yy" : "xx")}.{parts[3]}",
            "not a proof" => "qt1." + string.Join('.', parts[1..]),
            "three parts" => string.Join('.', parts[..3]),
            _ => proof,
        };
        string challenge = @case == "another connection" ? "challenge-of-another-connection" : Challenge;
        var issuerKey = @case switch { "issuer unknown" => null, "issuer's key is another's" => other, _ => key };

        var member = JoinProof.Check(proof, challenge, Target, issuerKey, Now, out var problem);

        Assert.Equal(expected, problem);
        if (expected == PassProblem.None)
        {
            Assert.Equal(Bob with { Issuer = issuer }, member);
            Assert.Equal(issuer, JoinProof.IssuerOf(proof));
        }
        else Assert.Null(member);
    }

    [Fact]
    public void Only_a_proof_of_a_checked_member_can_carry_the_admin_flag()
    {
        var (key, issuer) = Server();
        var guest = new ProvenMember(MemberKind.Guest, "", "eve", true, "hall", issuer);
        string proof = JoinProof.Issue(key, issuer, guest, Target, Challenge, Now);
        var member = JoinProof.Check(proof, Challenge, Target, key, Now, out _);
        Assert.Equal(MemberKind.Guest, member!.Kind);
        Assert.False(member.IsAdmin);
        // A verified member always names its account; a proof that says otherwise is not one a server makes.
        var noAccount = Bob with { AccountId = "" };
        Assert.Null(JoinProof.Check(JoinProof.Issue(key, issuer, noAccount, Target, Challenge, Now), Challenge, Target,
            key, Now, out var problem));
        Assert.Equal(PassProblem.Malformed, problem);
    }
}
