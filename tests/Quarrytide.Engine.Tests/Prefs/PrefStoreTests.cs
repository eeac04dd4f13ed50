/*
 * Checks that preferences keep their exact value and type across restarts, and that files which
 * cannot be read are moved aside instead of lost. WriteAll and AssertAll are a matched pair run
 * against either store, both before and after the first host is disposed. The damage tests write
 * bad content into the data folder, start a host on it, and expect an empty store, a log entry and
 * an unchanged copy at SetAsidePath. The last tests need no restart and cover type strictness and
 * the protected value types.
 */
using System.Text;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Prefs;

public class PrefStoreTests
{
    /// <summary>
    /// Bools are written only when the store is a ProtectedPrefs, so passing true for the plain
    /// store simply skips them. A value changed here must be changed in AssertAll too.
    /// </summary>
    private static void WriteAll(PrefStore s, bool bools)
    {
        s.SetInt("Coins", int.MinValue);
        s.SetInt("ADMIN1", 1);
        s.SetFloat("Sensivity", 0.1f + 0.2f);
        // The smallest positive float, about 1.4e-45; a text form with too few digits or a flush
        // to zero would lose it.
        s.SetFloat("tiny", float.Epsilon);
        s.SetFloat("neg", -123456.789f);
        s.SetString("NamePlayer", "Игрок \"7\" ☃");
        s.SetString("LoadMap", "");
        if (bools && s is ProtectedPrefs p)
        {
            p.SetBool("Bloom", true);
            p.SetBool("SSAO", false);
        }
    }

    private static void AssertAll(PrefStore s, bool bools)
    {
        Assert.Equal(int.MinValue, s.GetInt("Coins"));
        Assert.Equal(1, s.GetInt("ADMIN1"));
        // Comparing the raw bits leaves no tolerance for rounding on the way through the file.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f + 0.2f), BitConverter.SingleToInt32Bits(s.GetFloat("Sensivity")));
        Assert.Equal(float.Epsilon, s.GetFloat("tiny"));
        Assert.Equal(-123456.789f, s.GetFloat("neg"));
        Assert.Equal("Игрок \"7\" ☃", s.GetString("NamePlayer"));
        // GetString alone could not tell a stored empty string from a missing key. The stored
        // false below needs HasKey for the same reason.
        Assert.True(s.HasKey("LoadMap"));
        Assert.Equal("", s.GetString("LoadMap"));
        Assert.False(s.HasKey("Depth"));
        if (bools && s is ProtectedPrefs p)
        {
            Assert.True(p.GetBool("Bloom"));
            Assert.False(p.GetBool("SSAO"));
            Assert.True(p.HasKey("SSAO"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_type_reads_back_exactly_after_a_restart(bool secure)
    {
        var dir = TestHosts.TempDir();
        using (var host = TestHosts.Create(dataDir: dir))
        {
            WriteAll(secure ? host.SecurePrefs : host.Prefs, bools: true);
            AssertAll(secure ? host.SecurePrefs : host.Prefs, bools: true); // in memory too
        }
        using (var host = TestHosts.Create(dataDir: dir))
            AssertAll(secure ? host.SecurePrefs : host.Prefs, bools: true);
    }

    [Fact]
    public void The_plain_store_is_readable_and_the_protected_store_is_not()
    {
        var dir = TestHosts.TempDir();
        using (var host = TestHosts.Create(dataDir: dir))
        {
            host.Prefs.SetInt("lang", 2);
            host.SecurePrefs.SetString("NamePlayer", "SecretName");
            host.SecurePrefs.SetInt("Coins", 3000000);
        }
        Assert.Contains("\"lang\"", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        var secure = File.ReadAllBytes(Path.Combine(dir, "prefs.protected"));
        // Latin-1 maps every byte to one character, so plain text would still show up between
        // bytes that are not valid UTF-8.
        var asText = Encoding.UTF8.GetString(secure) + Encoding.Latin1.GetString(secure);
        Assert.DoesNotContain("SecretName", asText);
        Assert.DoesNotContain("Coins", asText);
        Assert.DoesNotContain("3000000", asText);
        Assert.False(File.Exists(Path.Combine(dir, "prefs.protected.tmp")));
    }

    public enum Damage { FlipByte, Truncate, Garbage, Empty, OtherInstallationsKey }

    [Theory]
    [InlineData(Damage.FlipByte)]
    [InlineData(Damage.Truncate)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.OtherInstallationsKey)]
    public void A_damaged_protected_file_is_set_aside_with_a_warning_and_the_store_starts_empty(Damage damage)
    {
        var dir = TestHosts.TempDir();
        using (var host = TestHosts.Create(dataDir: dir)) host.SecurePrefs.SetInt("Coins", 500);
        var file = Path.Combine(dir, "prefs.protected");
        var original = File.ReadAllBytes(file);
        // FlipByte changes one bit in the third byte from the end and keeps the length, so only a
        // check of the content can notice it. The last arm leaves the file intact, because that
        // case changes the key instead.
        byte[] damaged = damage switch
        {
            Damage.FlipByte => original.Select((b, i) => i == original.Length - 3 ? (byte)(b ^ 0x40) : b).ToArray(),
            Damage.Truncate => original[..(original.Length / 2)],
            Damage.Garbage => Encoding.UTF8.GetBytes("{ not what we wrote"),
            Damage.Empty => [],
            _ => original,
        };
        File.WriteAllBytes(file, damaged);
        if (damage == Damage.OtherInstallationsKey) File.WriteAllBytes(Path.Combine(dir, "prefs.key"), new byte[32]);

        using var again = TestHosts.Create(dataDir: dir);
        Assert.False(again.SecurePrefs.HasKey("Coins"));
        Assert.Contains(again.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("set aside"));
        var aside = again.SecurePrefs.SetAsidePath!;
        // For OtherInstallationsKey these are the original bytes, so data written under the right
        // key is still there to recover.
        Assert.Equal(damaged, File.ReadAllBytes(aside)); // the old file is kept as it was
        again.SecurePrefs.SetInt("Coins", 7);
        again.SecurePrefs.Save();
        // The second host is still open here, as using declarations are disposed at the end of the
        // method. The 7 must therefore come from the explicit Save.
        using var third = TestHosts.Create(dataDir: dir);
        Assert.Equal(7, third.SecurePrefs.GetInt("Coins"));
    }

    /// <summary>
    /// Only the first text is cut-off JSON. The others are well formed but break the expected
    /// shape: an array at the root, a string where an int belongs, an unknown type name, a repeated
    /// key and a repeated type within one entry.
    /// </summary>
    [Theory]
    [InlineData("{ \"lang\": { \"int\": 2 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"lang\": { \"int\": \"two\" } }")]
    [InlineData("{ \"lang\": { \"colour\": 2 } }")]
    [InlineData("{ \"lang\": { \"int\": 2 }, \"lang\": { \"int\": 3 } }")]
    [InlineData("{ \"lang\": { \"int\": 2, \"int\": 3 } }")]
    public void A_broken_plain_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        var dir = TestHosts.TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        using var host = TestHosts.Create(dataDir: dir);
        // One bad entry rejects the whole file: in the repeated-key case not even the first "lang"
        // is kept.
        Assert.Empty(host.Prefs.Keys);
        Assert.Equal(content, File.ReadAllText(host.Prefs.SetAsidePath!));
        Assert.True(host.Log.Mentions("set aside"));
    }

    [Fact]
    public void Reads_never_convert_between_types()
    {
        using var host = TestHosts.Create();
        host.SecurePrefs.SetInt("Sensivity", 3);
        // The stored 3 is an int, so the caller's default of 2 comes back; a converting read would
        // give 3.
        Assert.Equal(2f, host.SecurePrefs.GetFloat("Sensivity", 2f));
        Assert.Equal(PrefType.Int, host.SecurePrefs.TypeOf("Sensivity"));
        host.SecurePrefs.SetFloat("Sensivity", 3f); // a write replaces the value and its type
        Assert.Equal(3f, host.SecurePrefs.GetFloat("Sensivity"));
        Assert.Equal(0, host.SecurePrefs.GetInt("Sensivity"));
    }

    [Fact]
    public void Protected_values_behave_as_their_plain_types()
    {
        ProtectedInt coins = 3000000;
        coins = coins - 150;
        ProtectedFloat volume = 0.35f;
        ProtectedBool admin = true;
        ProtectedString name = "Player4242";
        Assert.Equal(2999850, (int)coins);
        Assert.Equal(0.35f, (float)volume);
        Assert.True(admin);
        Assert.Equal("Player4242", (string)name);
        // A default value never ran a constructor, so Value has to cope with zeroed fields and
        // give an empty string, not null.
        Assert.Equal("", default(ProtectedString).Value);
        Assert.Equal(0, default(ProtectedInt).Value);
    }
}
