/*
 * Pins down how GameRandom turns raw 32-bit draws into ranged numbers. The boundary tests hand
 * UseSource a FixedSource that repeats one chosen number, so the lowest and highest draw meet the
 * exact ends of a range. The sequence and spread tests seed with InitState and judge many draws.
 * The source and seed are shared static state, so these tests set theirs before they draw.
 */
using Mirrorbeat.Engine.Randomness;

namespace Mirrorbeat.Engine.Tests.Randomness;

public class GameRandomTests
{
    public GameRandomTests() => Engine.ResetForTests();

    [Theory]
    [InlineData(0u, -16f)]
    [InlineData(uint.MaxValue, 16f)]
    public void Float_range_includes_both_ends(uint raw, float expected)
    {
        GameRandom.UseSource(new FixedSource(raw));
        Assert.Equal(expected, GameRandom.Range(-16f, 16f));
    }

    [Theory]
    [InlineData(0u, 2)]
    [InlineData(uint.MaxValue, 9)] // the upper bound 10 is never produced
    public void Integer_range_excludes_its_upper_end(uint raw, int expected)
    {
        GameRandom.UseSource(new FixedSource(raw));
        Assert.Equal(expected, GameRandom.Range(2, 10));
    }

    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(uint.MaxValue, 1f)]
    public void Value_spans_zero_to_one_inclusive(uint raw, float expected)
    {
        GameRandom.UseSource(new FixedSource(raw));
        Assert.Equal(expected, GameRandom.Value);
    }

    [Fact]
    public void An_empty_integer_range_returns_its_lower_bound_without_drawing()
    {
        Assert.Equal(5, GameRandom.Range(5, 5));
        // An upper bound below the lower one counts as empty too.
        Assert.Equal(5, GameRandom.Range(5, 3));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        GameRandom.InitState(99);
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        // Seeding again rewinds the sequence; without it the second run would carry on from the
        // 21st draw.
        GameRandom.InitState(99);
        var second = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }

    [Fact]
    public void Integer_range_reaches_every_value_with_roughly_equal_frequency()
    {
        GameRandom.InitState(7);
        // 50,000 draws over 5 values give 10,000 expected for each, and the band allows 5 percent
        // either way.
        var counts = new int[5];
        for (int i = 0; i < 50_000; i++)
        {
            counts[GameRandom.Range(0, 5)]++;
        }
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
    }

    private sealed class FixedSource : IRandomSource
    {
        private readonly uint value;

        public FixedSource(uint value) => this.value = value;

        public uint NextUInt() => value;
    }
}
