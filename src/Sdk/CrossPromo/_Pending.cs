// interim stand-ins until the platform's imaging lands (not to be merged)
using System.Runtime.CompilerServices;
namespace Strikeline.Platform
{
    public sealed class Texture2D { public int width, height; public Texture2D(int w, int h) { width = w; height = h; } }
    public sealed class Sprite { public Texture2D texture; public Sprite(Texture2D t) { texture = t; } }
    public static class PendingImageSprite
    {
        private sealed class Box { public Sprite? s; }
        /// <summary>
        /// Keys are held weakly, so an entry does not keep its Image alive and goes away once that
        /// Image is collected.
        /// </summary>
        private static readonly ConditionalWeakTable<Image, Box> t = new();
        extension(Image img)
        {
            // Reading an Image that was never given a sprite adds an empty Box and returns null.
            public Sprite? sprite { get => t.GetOrCreateValue(img).s; set => t.GetOrCreateValue(img).s = value; }
        }
    }
}
