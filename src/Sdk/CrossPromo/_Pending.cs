// interim stand-ins until the platform's imaging and UI land (not to be merged)
using System.Numerics;
namespace Strikeline.Platform
{
    public sealed class Texture2D { public int width, height; public Texture2D(int w, int h) { width = w; height = h; } }
    public sealed class Sprite { public Texture2D texture; public Sprite(Texture2D t) { texture = t; } }
    public sealed class Image : Behaviour { public Sprite? sprite; }
    public sealed class Button : Behaviour { public event Action? onClick; public void Click() => onClick?.Invoke(); }
    public sealed class RectTransform : Behaviour { public Vector2 anchoredPosition, sizeDelta; }
}
