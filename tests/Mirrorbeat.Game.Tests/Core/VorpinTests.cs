/*
 * Checks the random and distance helpers at their boundary values. The random tests install a
 * Fixed source in GameRandom, so a chosen raw 32-bit draw decides the result; that source is
 * static, and the constructor resets the game state before each test.
 */
using Mirrorbeat.Engine.Randomness;
using ZOQ;

namespace Mirrorbeat.Game.Tests.Core;

public class VorpinTests
{
    public VorpinTests() => GameTestState.Reset();

    /// <summary>
    /// The last two rows are neighbouring draws on either side of the midpoint, where the sign
    /// flips.
    /// </summary>
    [Theory]
    [InlineData(0u, -1)]
    [InlineData(uint.MaxValue, 1)]
    [InlineData(0x7FFF_FFFFu, -1)]
    [InlineData(0x8000_0000u, 1)]
    public void RandomSign_is_minus_one_or_one_never_zero(uint raw, int expected)
    {
        GameRandom.UseSource(new Fixed(raw));
        Assert.Equal(expected, Vorpin.RandomSign());
    }

    [Fact]
    public void RandomBoolean_is_false_at_exactly_one_half()
    {
        GameRandom.UseSource(new Fixed(0));
        Assert.True(Vorpin.RandomBoolean());
        GameRandom.UseSource(new Fixed(uint.MaxValue));
        Assert.False(Vorpin.RandomBoolean());
        // The draw that maps to exactly 0.5 in single precision.
        GameRandom.UseSource(new Fixed(0x8000_0000u));
        // Fixed repeats its draw, so the call below also gets exactly 0.5 and shows that one half
        // itself counts as false.
        Assert.Equal(0.5f, Vorpin.RandomVal());
        Assert.False(Vorpin.RandomBoolean());
    }

    /// <summary>
    /// The second row swaps the points of the first: differences of 3 and 4 give 5 in both
    /// directions.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(1, 2, 4, 6, 5)]
    [InlineData(4, 6, 1, 2, 5)]
    [InlineData(-3, 0, 0, 4, 5)]
    public void Distance_is_euclidean_and_symmetric(float x1, float y1, float x2, float y2, float expected)
    {
        Assert.Equal(expected, Vorpin.Distance(x1, y1, x2, y2), 5);
    }

    private sealed class Fixed : IRandomSource
    {
        private readonly uint v;

        public Fixed(uint v) => this.v = v;

        public uint NextUInt() => v;
    }
}
