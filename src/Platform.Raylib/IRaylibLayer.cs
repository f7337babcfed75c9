namespace Strikeline.Platform.Raylib;

/// <summary>
/// One piece of the raylib adapter (drawing, UI, input devices, audio device). The window backend owns the
/// window and calls each layer it was given, in order, at its points of the frame.
/// </summary>
public interface IRaylibLayer : IDisposable
{
    /// <summary>Called once after the window (and the audio device) opened.</summary>
    void Attach(Runtime runtime);
    /// <summary>Start of a frame, before any hook: poll devices.</summary>
    void FrameStart();
    /// <summary>Inside the frame's drawing, after the 3D scene: draw 2D overlays (UI, controls, ad cards).</summary>
    void DrawOverlay();
}
