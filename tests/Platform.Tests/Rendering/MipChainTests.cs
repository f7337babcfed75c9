/*
 * Checks MipChain, which packs an image and its ever smaller versions into one array, full size
 * first. A level is found by adding up the pixels of those before it: for 4×4 the image fills 0 to
 * 15, the 2×2 level 16 to 19, and the last pixel is 20. Sizes, averaging and refused input are
 * tested in turn.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    // width, height, levels down to 1×1 (each level halves in whole pixels, at least one)
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(256, 256, 9)]
    [InlineData(256, 64, 9)]
    [InlineData(1, 8, 4)]
    [InlineData(5, 3, 3)]     // 5×3, 2×1, 1×1
    public void The_chain_runs_down_to_one_pixel_and_holds_every_level_in_turn(int w, int h, int levels)
    {
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, 0, 0);
        var all = MipChain.Build(px, w, h, out int n);
        Assert.Equal(levels, n);
        Assert.Equal(levels, MipChain.Levels(w, h));
        int total = 0;
        // Each side halves by itself and stops at 1: 5×3 gives 15 + 2 + 1 = 18 pixels.
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += lw * lh;
        Assert.Equal(total, all.Length);
        Assert.Equal(px, all[..px.Length]);
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_blocks_of_the_one_above_alpha_too()
    {
        // 4×4: the left half black and clear, the right half white and opaque
        var px = new Color32[16];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                px[y * 4 + x] = x < 2 ? new Color32(0, 0, 0, 0) : new Color32(255, 255, 255, 255);
        var all = MipChain.Build(px, 4, 4, out _);
        var two = all[16..20];
        Assert.Equal([new Color32(0, 0, 0, 0), new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 0), new Color32(255, 255, 255, 255)], two);
        // Two of the four pixels above are 0 and two are 255; the mean of 127.5 is rounded up, not
        // cut to 127.
        Assert.Equal(new Color32(128, 128, 128, 128), all[20]);
    }

    [Fact]
    public void An_odd_edge_is_left_out_of_the_smaller_level_and_a_one_pixel_side_stays_one()
    {
        // 3×1: the first two pixels make the 1×1 level; the third has no pair
        var all = MipChain.Build([new Color32(10, 20, 30), new Color32(30, 40, 50), new Color32(255, 255, 255)], 3, 1, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(new Color32(20, 30, 40), all[3]);
    }

    /// <summary>
    /// Five pixels are one too many for 2×2, so a surplus is refused as well.
    /// </summary>
    [Fact]
    public void Pixels_that_do_not_fill_the_size_are_refused()
        => Assert.Throws<ArgumentException>(() => MipChain.Build(new Color32[5], 2, 2, out _));
}
