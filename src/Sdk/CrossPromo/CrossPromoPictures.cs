using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>Turns downloaded bytes into a texture and a sprite over all of it, within the configured byte and pixel limits.</summary>
internal static class CrossPromoPictures
{
    public static bool TryDecode(byte[]? bytes, out Texture2D? texture, out Sprite? sprite, out string error)
    {
        texture = null; sprite = null;
        var result = ImageDecoder.Decode(bytes, CrossPromoSettings.PictureLimits());
        if (!result.Ok) { error = result.Error ?? "not an image"; return false; }
        var img = result.Image!;
        texture = new Texture2D(img.Width, img.Height);
        sprite = new Sprite(texture);
        error = "";
        return true;
    }
}
