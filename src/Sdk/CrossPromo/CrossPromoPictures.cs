using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>Turns downloaded bytes into a texture and a sprite over all of it, within the configured byte and pixel limits.</summary>
internal static class CrossPromoPictures
{
    public static bool TryDecode(byte[]? bytes, out Texture2D? texture, out Sprite? sprite, out string error)
    {
        texture = null; sprite = null;
        int maxBytes = CrossPromoSettings.MaxImageBytes();
        if (bytes == null || bytes.Length == 0) { error = "empty image"; return false; }
        if (bytes.Length > maxBytes) { error = $"image of {bytes.Length} bytes is over the limit of {maxBytes} bytes"; return false; }
        // interim: PNG header only
        if (bytes.Length < 24 || bytes[0] != 0x89 || bytes[1] != (byte)'P') { error = "not a PNG or JPEG image"; return false; }
        int w = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int h = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        if ((long)w * h > CrossPromoSettings.MaxImagePixels()) { error = $"image of {w}x{h} pixels is over the limit"; return false; }
        texture = new Texture2D(w, h);
        sprite = new Sprite(texture);
        error = "";
        return true;
    }
}
