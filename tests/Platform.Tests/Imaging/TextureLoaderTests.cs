/*
 * Checks the step from picture bytes to textures and sprites. Pictures count rows from the top and
 * textures from the bottom, so loading has to flip them; failed loads come back as a reason, while
 * a sprite rectangle outside its texture throws.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Imaging;

public class TextureLoaderTests
{
    [Fact]
    public void The_top_row_of_the_picture_is_the_top_row_of_the_texture()
    {
        // Red encodes the column and green the row, so a pixel's colour tells where it came from.
        var png = ImageDecoderTests.Png(2, 3, (x, y) => ((byte)(10 * x), (byte)(50 * y), 0, 255));
        var r = TextureLoader.Load(png, "icon");
        Assert.True(r.Ok, r.Error);
        var t = r.Texture!;
        Assert.Equal((2, 3, "icon"), (t.width, t.height, t.name));
        // Texture row is height - 1 - picture row: 3 - 1 - 0 = 2.
        Assert.Equal(new Color32(10, 0, 0, 255), t.GetPixel32(1, 2));    // picture (1, 0): top right
        Assert.Equal(new Color32(0, 100, 0, 255), t.GetPixel32(0, 0));   // picture (0, 2): bottom left
    }

    [Fact]
    public void Bad_bytes_give_no_texture_and_a_reason()
    {
        var (sprite, error) = TextureLoader.LoadSprite(new byte[] { 1, 2, 3 });
        Assert.Null(sprite);
        Assert.NotNull(error);
        Assert.False(TextureLoader.Load(ImageDecoderTests.Png(10, 10, (_, _) => (0, 0, 0, 0)), limits: new ImageLimits(5, 5, 1000)).Ok);
    }

    [Fact]
    public void Sprites_must_lie_inside_their_texture()
    {
        var t = new Texture2D(64, 32);
        var s = Sprite.Create(t, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        Assert.Equal(32f, s.rect.width);
        // The rectangle ends at 40 + 32 = 72, past the width of 64. The next one fits but has no
        // width.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(40, 0, 32, 32), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(0, 0, 0, 10), Vector2.Zero));
    }
}
