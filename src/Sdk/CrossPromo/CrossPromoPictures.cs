using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>Turns downloaded bytes into a texture, within the configured byte and pixel limits.</summary>
internal static class CrossPromoPictures
{
    /// <summary>Decodes PNG or JPEG bytes; on failure gives the decoder's reason and no texture.</summary>
    public static bool TryDecode(byte[]? bytes, string name, out Texture2D? texture, out string error)
    {
        texture = null;
        var result = ImageDecoder.Decode(bytes, CrossPromoSettings.PictureLimits());
        if (!result.Ok) { error = result.Error ?? "not an image"; return false; }
        var img = result.Image!;
        if (img.Width > Texture2D.MaxSize || img.Height > Texture2D.MaxSize)
        {
            error = $"image of {img.Width}x{img.Height} is larger than a texture can be";
            return false;
        }
        var tex = new Texture2D(img.Width, img.Height, name) { wrapMode = TextureWrapMode.Clamp };
        var dst = tex.GetPixels32();
        var src = img.Rgba;
        int w = img.Width, h = img.Height;
        for (int y = 0; y < h; y++)
        {
            int from = (h - 1 - y) * w * 4; // decoded rows run from the top, texture rows from the bottom
            int to = y * w;
            for (int x = 0; x < w; x++, from += 4)
                dst[to + x] = new Color32(src[from], src[from + 1], src[from + 2], src[from + 3]);
        }
        tex.Apply();
        texture = tex;
        error = "";
        return true;
    }
}
