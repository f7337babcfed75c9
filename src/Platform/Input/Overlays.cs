namespace Strikeline.Platform;

/// <summary>What an overlay takes from the game besides the pointer.</summary>
[Flags]
public enum OverlayClaims
{
    /// <summary>Only the pointer: the cursor is free and shown, the mouse and the on-screen controls stop driving the game.</summary>
    Pointer = 0,
    /// <summary>Every key reads as up to the game's controls (a console typing text).</summary>
    Keyboard = 1,
    /// <summary>The game's sound holds still while the overlay is up (an ad, as when a phone hands the screen over).</summary>
    Audio = 2,
    /// <summary>
    /// The overlay is drawn over every canvas (an ad card or alert of the immediate-mode layer): the canvases' buttons
    /// behind it take no pointer, no keyboard or gamepad focus and no <c>click</c> command until it leaves; only the
    /// overlay's own controls work.
    /// </summary>
    Modal = 4,
}

/// <summary>
/// The one switch for "something covers the game": the console, an ad, a HUD panel or a menu raises an overlay while it
/// is on screen and lowers it when it leaves. While any overlay is up the cursor is free and visible whatever the game
/// asks (<see cref="DeviceControls.EffectiveCursorLocked"/>), the mouse does not reach the controls and the on-screen
/// touch controls are hidden; overlays raised with <see cref="OverlayClaims.Keyboard"/> also keep the keys from the
/// controls, and those with <see cref="OverlayClaims.Audio"/> pause the game's sound.
///
/// Nothing is saved and restored: the game's own wishes (<see cref="IControlSource.CursorLocked"/>,
/// <see cref="TouchRig.Visible"/>, <see cref="AudioListener.pause"/>) stay as the game set them, and the effective state is
/// the game's wish combined with the overlays up. So overlays of different owners may come and go in any order, and a
/// game that changes its wish while covered gets it once the last overlay is gone.
/// </summary>
public sealed class Overlays
{
    private readonly Runtime rt;
    private readonly List<(object owner, OverlayClaims claims)> up = new();

    private Overlays(Runtime rt) { this.rt = rt; }

    /// <summary>The overlays of a runtime (made on first use).</summary>
    public static Overlays Of(Runtime rt) => rt.Services.Get<Overlays>() ?? Create(rt);

    // apart from Of: the status closure captures the new object, and a captured local would be allocated on every call
    private static Overlays Create(Runtime rt)
    {
        var o = new Overlays(rt);
        rt.Services.Add(o);
        rt.Commands.AddStatus("overlays", () => o.Describe());
        return o;
    }

    /// <summary>The overlays of the current runtime, or none outside a game.</summary>
    public static Overlays? Current => Runtime.HasCurrent ? Of(Runtime.Current) : null;

    /// <summary>Raises (or re-raises with other claims) the overlay of <paramref name="owner"/>.</summary>
    public void Show(object owner, OverlayClaims claims = OverlayClaims.Pointer)
    {
        ArgumentNullException.ThrowIfNull(owner);
        int i = IndexOf(owner);
        if (i >= 0) up[i] = (owner, claims);
        else up.Add((owner, claims));
        Apply();
    }

    /// <summary>Lowers the overlay of <paramref name="owner"/>; nothing when it is not up.</summary>
    public void Hide(object owner)
    {
        int i = IndexOf(owner);
        if (i < 0) return;
        up.RemoveAt(i);
        Apply();
    }

    /// <summary>Raises or lowers the overlay of <paramref name="owner"/>.</summary>
    public void Set(object owner, bool shown, OverlayClaims claims = OverlayClaims.Pointer)
    {
        if (shown) Show(owner, claims); else Hide(owner);
    }

    public bool IsShown(object owner) => IndexOf(owner) >= 0;

    /// <summary>The owner of the overlay raised last (the one in front), or none.</summary>
    public object? Front => up.Count > 0 ? up[^1].owner : null;

    /// <summary>Some overlay is up: the pointer belongs to it and the on-screen controls are hidden.</summary>
    public bool Any => up.Count > 0;
    public bool KeyboardClaimed => Claimed(OverlayClaims.Keyboard);
    public bool AudioClaimed => Claimed(OverlayClaims.Audio);
    /// <summary>A modal overlay is up: nothing on the canvases behind it can be pressed, focused or clicked by command.</summary>
    public bool ModalClaimed => Claimed(OverlayClaims.Modal);

    /// <summary>The owner of the modal overlay raised last, or none.</summary>
    public object? ModalOwner
    {
        get
        {
            for (int i = up.Count - 1; i >= 0; i--) if ((up[i].claims & OverlayClaims.Modal) != 0) return up[i].owner;
            return null;
        }
    }

    private bool Claimed(OverlayClaims c)
    {
        for (int i = 0; i < up.Count; i++) if ((up[i].claims & c) != 0) return true;
        return false;
    }

    private int IndexOf(object owner)
    {
        for (int i = 0; i < up.Count; i++) if (ReferenceEquals(up[i].owner, owner)) return i;
        return -1;
    }

    // the touch rig and the mixer hold a flag of their own so that they need no lookup per frame
    private void Apply()
    {
        if (rt.Services.Get<DeviceControls>() is { } dc) dc.Rig.Touch.Covered = Any;
        AudioEngine.Of(rt).OverlayPaused = AudioClaimed;
    }

    internal void Attach(DeviceControls dc) => dc.Rig.Touch.Covered = Any;

    private string[] Describe()
    {
        var names = new string[up.Count];
        for (int i = 0; i < up.Count; i++)
        {
            var (owner, claims) = up[i];
            names[i] = claims == OverlayClaims.Pointer ? owner.GetType().Name : $"{owner.GetType().Name} ({claims})";
        }
        return names;
    }
}
