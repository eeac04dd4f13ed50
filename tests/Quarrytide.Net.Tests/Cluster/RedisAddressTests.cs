using Quarrytide.Server.Cluster;

namespace Quarrytide.Net.Tests.Cluster;

public sealed class RedisAddressTests
{
    public static TheoryData<string, string?, string?, string?, int> Good => new()
    {
        // url, host:port/db as printed, user, password, database
        { "redis://127.0.0.1:6380", "redis://127.0.0.1:6380", null, null, 0 },
        { "redis://cache.lan", "redis://cache.lan:6379", null, null, 0 },
        { "redis://:s3cret@10.1.2.3:7000/2", "redis://10.1.2.3:7000/2", null, "s3cret", 2 },
        { "redis://rooms:p%40ss@cache:6379", "redis://cache:6379", "rooms", "p@ss", 0 },
        { "redis://onlysecret@cache:6379", "redis://cache:6379", null, "onlysecret", 0 },
        { "redis://[::1]:6379", "redis://[::1]:6379", null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void A_directory_address_gives_host_port_database_and_a_password_kept_out_of_its_text(string url,
        string? shown, string? user, string? password, int database)
    {
        var a = RedisAddress.Parse(url, out var problem);
        Assert.NotNull(a);
        Assert.Equal("", problem);
        Assert.Equal(shown, a!.ToString());
        Assert.Equal((user, password, database), (a.User, a.Password, a.Database));
        if (password != null) Assert.DoesNotContain(password, a.ToString());
    }

    [Theory]
    [InlineData("127.0.0.1:6379")]
    [InlineData("http://127.0.0.1:6379")]
    [InlineData("redis://127.0.0.1:6379/x")]
    [InlineData("redis://127.0.0.1:6379/999")]
    [InlineData("redis://127.0.0.1:6379?ssl=true")]
    public void Anything_but_a_redis_address_is_refused_with_a_reason(string url)
    {
        Assert.Null(RedisAddress.Parse(url, out var problem));
        Assert.NotEqual("", problem);
    }
}
