/*
 * Draws from GameRandom with fixed seeds, so the statistical checks give the same result on each
 * run. One test compares sequences between seeds and after Reseed. The others gather many draws
 * and check the bounds, the mean and that both ends of a range come up.
 */
using Starlance.Platform;

namespace Starlance.Tests.Platform;

public class RandomTests
{
    [Fact]
    public void The_same_seed_repeats_and_another_seed_does_not()
    {
        static List<double> Draw(int seed)
        {
            var r = new GameRandom(seed);
            var list = new List<double>();
            for (int i = 0; i < 500; i++) list.Add(i % 2 == 0 ? r.Int(0, 1000) : r.Float(-5, 5));
            return list;
        }
        Assert.Equal(Draw(12345), Draw(12345));
        Assert.NotEqual(Draw(12345), Draw(12346));
        Assert.NotEqual(Draw(0), Draw(-1));
        var again = new GameRandom(3);
        var first = again.Int(0, int.MaxValue);
        // Reseeding a used generator must bring back the first draw of a new one with that seed.
        again.Reseed(3);
        Assert.Equal(first, again.Int(0, int.MaxValue));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, -1)]
    [InlineData(5, 5)]
    [InlineData(2, 0)] // given the wrong way round
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    public void Int_draws_every_whole_number_of_the_range_both_ends_included(int min, int max)
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        // The ranges hold three values at most, so 3000 draws are ample to meet each one.
        for (int i = 0; i < 3000; i++) seen.Add(r.Int(min, max));
        int lo = Math.Min(min, max), hi = Math.Max(min, max);
        Assert.Equal(Enumerable.Range(0, hi - lo + 1).Select(k => lo + k).ToHashSet(), seen);
    }

    [Fact]
    public void Int_over_the_whole_range_stays_in_it()
    {
        var r = new GameRandom(1);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The range holds 2^32 values; max - min + 1 in 32 bits would wrap to 0.
            int v = r.Int(int.MinValue, int.MaxValue);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(1f, 1.0000001f)] // two neighbouring floats: both must come up
    [InlineData(3f, 3f)]
    [InlineData(-1000f, 1e-3f)]
    public void Float_draws_stay_in_the_range_and_reach_both_ends(float min, float max)
    {
        var r = new GameRandom(9);
        var seen = new HashSet<float>();
        double sum = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            float v = r.Float(min, max);
            Assert.InRange(v, min, max);
            seen.Add(v);
            sum += v;
        }
        // The mean of 20,000 even draws strays by about 0.2% of the width, so 2% is ample. The
        // 1e-9 leaves room for rounding when the width is 0.
        Assert.Equal(((double)min + max) / 2, sum / n, (max - min) * 0.02 + 1e-9);
        if (MathF.BitIncrement(min) == max) Assert.Equal([min, max], seen.Order());
    }

    [Fact]
    public void Float_over_the_unit_range_can_return_exactly_both_ends()
    {
        // Each end comes up about once in 2^24 draws.
        var r = new GameRandom(5);
        bool zero = false, one = false;
        // 60 million draws at one in 2^24 (about 16.8 million) give each end some 3.6 times.
        for (int i = 0; i < 60_000_000 && !(zero && one); i++)
        {
            float v = r.Float(0, 1);
            zero |= v == 0;
            one |= v == 1;
        }
        Assert.True(zero && one);
    }
}
