using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>
/// Jitter orders its pairs by <see cref="HashCode"/>: with the runtime's own per-process seed the
/// same replay drifted apart between runs. A literal can only match if every process hashes alike.
/// </summary>
public class HashSeedTests
{
    [Fact]
    public void Every_process_hashes_alike_once_the_engine_is_loaded()
    {
        Assert.True(HashSeed.IsFixed, HashSeed.FailedWith);
        Assert.Equal(Expected, (HashCode.Combine(1, 2), HashCode.Combine(7UL, 9UL)));
    }

    static readonly (int, int) Expected = (-544353022, 295470003);
}
