using System.Globalization;

namespace Strikeline.Platform;

public enum BindingKind { Key, Mouse, PadButton, PadAxis, MouseX, MouseY, Wheel }

/// <summary>
/// One device input bound to a control. On a button control it counts as held when down (a pad axis when it passes
/// half way in the direction of <see cref="Scale"/>); on an axis control it adds <see cref="Scale"/> × its value
/// (keys and buttons count 1 while held).
/// Text form, used by the settings file: "Key:W", "Mouse:Left", "Pad:FaceDown", "PadAxis:LeftY*-1", "MouseX", "MouseY",
/// "Wheel", with an optional "*scale".
/// </summary>
public readonly record struct Binding(BindingKind Kind, int Code = 0, float Scale = 1f)
{
    public static Binding Of(Key k, float scale = 1f) => new(BindingKind.Key, (int)k, scale);
    public static Binding Of(MouseButton b, float scale = 1f) => new(BindingKind.Mouse, (int)b, scale);
    public static Binding Of(GamepadButton b, float scale = 1f) => new(BindingKind.PadButton, (int)b, scale);
    public static Binding Of(GamepadAxis a, float scale = 1f) => new(BindingKind.PadAxis, (int)a, scale);
    public static readonly Binding MouseX = new(BindingKind.MouseX);
    public static readonly Binding MouseY = new(BindingKind.MouseY);
    public static readonly Binding Wheel = new(BindingKind.Wheel);

    public override string ToString()
    {
        string head = Kind switch
        {
            BindingKind.Key => "Key:" + (Key)Code,
            BindingKind.Mouse => "Mouse:" + (MouseButton)Code,
            BindingKind.PadButton => "Pad:" + (GamepadButton)Code,
            BindingKind.PadAxis => "PadAxis:" + (GamepadAxis)Code,
            _ => Kind.ToString(),
        };
        return Scale == 1f ? head : head + "*" + Scale.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the text form; false (and a reason) for anything it does not know.</summary>
    public static bool TryParse(string text, out Binding binding, out string error)
    {
        binding = default;
        error = "";
        var s = text.Trim();
        float scale = 1f;
        int star = s.IndexOf('*');
        if (star >= 0)
        {
            if (!float.TryParse(s[(star + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || !float.IsFinite(scale))
            { error = $"'{text}': bad scale"; return false; }
            s = s[..star].Trim();
        }
        int colon = s.IndexOf(':');
        string kind = colon >= 0 ? s[..colon].Trim() : s;
        string code = colon >= 0 ? s[(colon + 1)..].Trim() : "";
        switch (kind.ToLowerInvariant())
        {
            case "key" when Enum.TryParse<Key>(code, true, out var k) && Enum.IsDefined(k) && k != Platform.Key.None:
                binding = Of(k, scale); return true;
            case "mouse" when Enum.TryParse<MouseButton>(code, true, out var m) && Enum.IsDefined(m):
                binding = Of(m, scale); return true;
            case "pad" when Enum.TryParse<GamepadButton>(code, true, out var p) && Enum.IsDefined(p) && p != GamepadButton.None:
                binding = Of(p, scale); return true;
            case "padaxis" when Enum.TryParse<GamepadAxis>(code, true, out var a) && Enum.IsDefined(a):
                binding = Of(a, scale); return true;
            case "mousex" when code.Length == 0: binding = MouseX with { Scale = scale }; return true;
            case "mousey" when code.Length == 0: binding = MouseY with { Scale = scale }; return true;
            case "wheel" when code.Length == 0: binding = Wheel with { Scale = scale }; return true;
        }
        error = $"'{text}' is not a key, mouse, pad or axis binding";
        return false;
    }

    /// <summary>Reads a comma-separated list of bindings ("" is no binding at all).</summary>
    public static bool TryParseList(string text, out List<Binding> list, out string error)
    {
        list = new List<Binding>();
        error = "";
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!TryParse(part, out var b, out error)) return false;
            list.Add(b);
        }
        return true;
    }

    public static string FormatList(IEnumerable<Binding> list) => string.Join(",", list);
}
