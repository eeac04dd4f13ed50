
using Xunit;

namespace Quarrytide.TestKit;

/// <summary>The Redis the room directory tests need: skipped where none is set up, required in CI.</summary>
public static class TestRedis
{
    public static void Require()
    {
        if (NetKit.RedisUrl != null) return;
        if (Environment.GetEnvironmentVariable("CI") is "true" or "1")
            throw new Xunit.Sdk.XunitException(
                $"{NetKit.RedisVariable} is not set; CI starts a Redis for these tests (.ci/run).");
        Skip.If(true, $"Room directory tests are skipped: set {NetKit.RedisVariable} to a Redis address " +
                      "(scripts/start-redis.sh starts one and prints it).");
    }
}
