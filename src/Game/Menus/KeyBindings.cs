using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// The rules of the key binding list: which controls it lists, what a pressed key does to a control's bindings, which
/// other controls share a binding, and how bindings read on screen.
/// </summary>
public static class KeyBindings
{
    /// <summary>Keys kept for the menus and the console: they cannot be bound from the list.</summary>
    public static bool IsReserved(Binding b) => b.Kind == BindingKind.Key && (Key)b.Code is Key.Escape or Key.Grave;

    /// <summary>The controls the list offers: every button control, in the rig's order.</summary>
    public static List<ControlDef> Listed(ControlRig rig)
    {
        var r = new List<ControlDef>();
        foreach (var d in rig.Controls) if (!d.IsAxis) r.Add(d);
        return r;
    }

    /// <summary>
    /// The bindings after <paramref name="pressed"/> is bound: it replaces every binding of its own device (keys and
    /// mouse buttons are one device, pad buttons the other) and the other device's bindings stay.
    /// </summary>
    public static List<Binding> Rebound(IReadOnlyList<Binding> current, Binding pressed)
    {
        bool pad = pressed.Kind == BindingKind.PadButton;
        var r = new List<Binding> { pressed };
        foreach (var b in current)
        {
            bool sameDevice = pad ? b.Kind == BindingKind.PadButton : b.Kind is BindingKind.Key or BindingKind.Mouse;
            if (!sameDevice) r.Add(b);
        }
        return r;
    }

    /// <summary>The other listed controls that share a key, mouse or pad button with <paramref name="control"/>.</summary>
    public static List<string> Conflicts(ControlRig rig, ControlDef control)
    {
        var r = new List<string>();
        foreach (var other in rig.Controls)
        {
            if (ReferenceEquals(other, control) || other.IsAxis) continue;
            foreach (var b in control.Bindings)
            {
                if (b.Kind is not (BindingKind.Key or BindingKind.Mouse or BindingKind.PadButton)) continue;
                if (other.Bindings.Contains(b)) { r.Add(other.Name); break; }
            }
        }
        return r;
    }

    /// <summary>The keyboard and mouse bindings as the player reads them ("W / UP"), or "—" when there are none.</summary>
    public static string Describe(IReadOnlyList<Binding> bindings)
    {
        var parts = new List<string>();
        foreach (var b in bindings)
            if (b.Kind is BindingKind.Key or BindingKind.Mouse) parts.Add(NameOf(b));
        return parts.Count == 0 ? "—" : string.Join(" / ", parts);
    }

    public static string NameOf(Binding b) => b.Kind switch
    {
        BindingKind.Key => KeyName((Key)b.Code),
        BindingKind.Mouse => (MouseButton)b.Code switch { MouseButton.Left => "LEFT MOUSE", MouseButton.Right => "RIGHT MOUSE", MouseButton.Middle => "MIDDLE MOUSE", var m => "MOUSE " + m.ToString().ToUpperInvariant() },
        BindingKind.PadButton => "PAD " + ((GamepadButton)b.Code).ToString().ToUpperInvariant(),
        _ => b.Kind.ToString().ToUpperInvariant(),
    };

    public static string KeyName(Key k) => k switch
    {
        >= Key.Zero and <= Key.Nine => ((int)k - (int)Key.Zero).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "NUM " + ((int)k - (int)Key.Kp0),
        Key.LeftControl => "LEFT CTRL", Key.RightControl => "RIGHT CTRL",
        Key.LeftShift => "LEFT SHIFT", Key.RightShift => "RIGHT SHIFT",
        Key.LeftAlt => "LEFT ALT", Key.RightAlt => "RIGHT ALT",
        Key.LeftBracket => "[", Key.RightBracket => "]", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Apostrophe => "'", Key.Minus => "-", Key.Equal => "=", Key.Backslash => "\\",
        Key.PageUp => "PAGE UP", Key.PageDown => "PAGE DOWN", Key.CapsLock => "CAPS LOCK",
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>The first key, mouse button or pad button that went down between two device readings, or none.</summary>
    public static Binding? NewPress(DeviceState now, bool[] prevKeys, bool[] prevMouse, bool[] prevPad)
    {
        Binding? found = null;
        for (int k = 0; k < DeviceState.KeyCount; k++)
        {
            if (found == null && now.Keys[k] && !prevKeys[k] && k != 0 && Enum.IsDefined((Key)k)) found = Binding.Of((Key)k);
            prevKeys[k] = now.Keys[k];
        }
        for (int b = 0; b < DeviceState.MouseButtonCount; b++)
        {
            if (found == null && now.MouseButtons[b] && !prevMouse[b]) found = Binding.Of((MouseButton)b);
            prevMouse[b] = now.MouseButtons[b];
        }
        for (int b = 1; b < DeviceState.PadButtonCount; b++)
        {
            bool down = now.GamepadPresent && now.PadButtons[b];
            if (found == null && down && !prevPad[b]) found = Binding.Of((GamepadButton)b);
            prevPad[b] = down;
        }
        return found;
    }
}
