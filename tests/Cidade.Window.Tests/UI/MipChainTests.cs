/*
 * Checks MipChain.Build, which returns a picture and its ever smaller copies in one byte array,
 * four bytes per pixel, largest first. The tests find a level by adding up the bytes of those
 * before it.
 */
using Cidade.Platform.Raylib.UI;

namespace Cidade.Window.Tests.UI;

public class MipChainTests
{
    /// <summary>
    /// Rows follow one another without padding: in a picture 4 wide, pixel (1, 1) starts at byte
    /// 20.
    /// </summary>
    private static byte[] Picture(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                int i = (y * w + x) * 4;
                p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
            }
        return p;
    }

    /// <summary>
    /// Halving rounds down but stops at 1: 20 goes 10, 5, 2, 1, and 32×8 goes on as 4×1, 2×1, 1×1
    /// once its height is used up.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 4, 3, (16 + 4 + 1) * 4)]
    [InlineData(32, 8, 6, (256 + 64 + 16 + 4 + 2 + 1) * 4)]
    [InlineData(20, 20, 5, (400 + 100 + 25 + 4 + 1) * 4)]
    [InlineData(3, 1, 2, (3 + 1) * 4)]
    public void The_chain_halves_each_level_down_to_one_pixel(int w, int h, int levels, int bytes)
    {
        var chain = MipChain.Build(new byte[w * h * 4], w, h, out int n);
        Assert.Equal(levels, n);
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_pixels_it_covers_and_the_first_is_the_picture()
    {
        // A 4×2 picture: left half black and clear, right half white and opaque.
        var pixels = Picture(4, 2, (x, _) => x < 2 ? ((byte)0, (byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255, (byte)255));
        // Level 0 takes 4 × 2 × 4 = 32 bytes, so level 1 starts at 32 and level 2 at 40.
        var chain = MipChain.Build(pixels, 4, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(pixels, chain[..32]);
        // Level 1 is 2×1: one black pixel, one white.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 255, 255, 255 }, chain[32..40]);
        // Level 2 is 1×1: half way (rounded).
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, chain[40..44]);
    }

    [Fact]
    public void An_odd_edge_repeats_its_last_pixel_instead_of_reading_past_the_row()
    {
        // 3×3: a single red pixel in the bottom right corner; level 1 is 1×1 from the top left 2×2.
        var pixels = Picture(3, 3, (x, y) => x == 2 && y == 2 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        var chain = MipChain.Build(pixels, 3, 3, out int levels);
        Assert.Equal(2, levels);
        // The result is pure blue, so the red corner in the third row and column had no share in
        // it.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, chain[36..40]);
    }

    [Fact]
    public void A_picture_shorter_than_its_size_is_refused()
    {
        // A 2×2 picture needs 16 bytes, one more than given. A zero width is refused even though
        // an empty array would match it.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
        Assert.Throws<ArgumentException>(() => MipChain.Build([], 0, 4, out _));
    }
}
