/*
 * Checks GameRandom, a seeded generator whose output has to repeat exactly so that replays stay
 * valid. The raw sequence is pinned to reference values, then whole series of mixed draws are
 * compared between generators and after a reset. The remaining tests check ranges, shapes and
 * averages over many draws, using fixed seeds so that each run sees the same numbers.
 */
using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Tests.Mathematics;

public class GameRandomTests
{
    [Fact]
    public void Follows_the_published_pcg32_sequence()
    {
        // Reference output of the 32-bit generator for seed 42 on stream 54. A change here
        // would change every replay.
        var random = new GameRandom(42);
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        foreach (uint e in expected) Assert.Equal(e, random.NextUInt());
    }

    /// <summary>
    /// Collects 200 rounds of seven kinds of draw, boxed so that one list can hold them and be
    /// compared by value. Draws advance shared state, so two lists match only if the calls were
    /// made in the same order.
    /// </summary>
    private static List<object> Draws(GameRandom r)
    {
        var list = new List<object>();
        for (int i = 0; i < 200; i++)
        {
            list.Add(r.Value);
            list.Add(r.Range(-5f, 5f));
            list.Add(r.Range(3, 17));
            list.Add(r.InsideUnitSphere);
            list.Add(r.OnUnitSphere);
            list.Add(r.InsideUnitCircle);
            list.Add(r.Rotation);
        }
        return list;
    }

    [Fact]
    public void Same_seed_gives_the_same_draws_and_Reset_replays()
    {
        var a = new GameRandom(1234);
        var b = new GameRandom(1234);
        var first = Draws(a);
        Assert.Equal(first, Draws(b));
        Assert.NotEqual(first, Draws(new GameRandom(1235)));

        // Reset without an argument goes back to the start of the current seed's sequence, while
        // Reset(77) also replaces the seed.
        a.Reset();
        Assert.Equal(first, Draws(a));
        b.Reset(77);
        Assert.Equal(77, b.Seed);
        Assert.Equal(Draws(new GameRandom(77)), Draws(b));
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 2)]
    [InlineData(10, 11)]
    public void Int_range_hits_every_value_and_never_the_upper_bound(int min, int max)
    {
        var r = new GameRandom(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            // InRange includes both ends, so max - 1 is what keeps the upper bound out. For (10,
            // 11) only 10 may appear.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Empty_and_huge_int_ranges_are_safe()
    {
        var r = new GameRandom(9);
        // An empty or reversed range returns its lower argument.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, -10));
        // The width here is 2^32 - 1, which does not fit in an int; computing it as one would wrap
        // to -1 and look like an empty range.
        for (int i = 0; i < 100; i++) Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Shapes_stay_in_their_domains()
    {
        var r = new GameRandom(3);
        float sum = 0f;
        for (int i = 0; i < 2000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
            Assert.InRange(r.Range(2f, 3f), 2f, 3f);
            Assert.True(r.InsideUnitSphere.Length() <= 1f);
            Assert.True(r.InsideUnitCircle.Length() <= 1f);
            Assert.Equal(1f, r.OnUnitSphere.Length(), 4);
            Assert.Equal(1f, r.Rotation.Length(), 4);
        }
        // The mean of 2000 even draws strays from 0.5 by about 0.006, so this band leaves ample
        // room yet catches a skewed generator.
        Assert.InRange(sum / 2000f, 0.45f, 0.55f);
    }

    [Fact]
    public void Unit_sphere_directions_cover_both_sides_of_every_axis()
    {
        var r = new GameRandom(11);
        var sum = Vector3.Zero;
        // Evenly spread directions cancel out, so the mean vector shrinks toward zero; favouring
        // one side of an axis would leave a remainder.
        for (int i = 0; i < 4000; i++) sum += r.OnUnitSphere;
        Assert.True((sum / 4000f).Length() < 0.05f, $"biased mean {sum / 4000f}");
    }
}
