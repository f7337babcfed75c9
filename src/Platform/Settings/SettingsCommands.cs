/*
 * Adds a console command that shows or changes application settings. With no argument it prints
 * them all; with a key it prints that one; with a key and a value it stores first, then falls
 * through to the same print. The value arrives as plain text, so the JSON kind of the key's
 * current effective value, built-in defaults included, decides how it is read and which typed
 * setter runs.
 */
using System.Globalization;
using System.Text.Json;

namespace Strikeline.Platform;

/// <summary>Console commands that read and write the application's settings.</summary>
public static class SettingsCommands
{
    public static void Register(Runtime rt)
    {
        rt.Commands.Register("setting", "setting [KEY [VALUE]]",
            "prints a setting's effective value as JSON ({\"key\":…,\"value\":…}, with \"default\":true when it is the built-in one), or sets it; without a key prints every setting", c =>
        {
            var settings = rt.Services.Get<AppSettings>() ?? throw new CommandException("setting: no settings");
            if (c.Count == 0)
            {
                c.Out.WriteLine(settings.ToJson());
                return;
            }
            var key = c.Arg(0);
            if (c.Count > 1)
            {
                // Checked before anything is stored, so a refused key changes nothing; plain reads
                // skip this check.
                if (AppSettings.KeyProblem(key) is { } problem) throw new CommandException("setting: " + problem);
                Set(settings, key, c.Rest(1));
            }
            // Read after any write, so the reply shows what is now in effect; a key with no value
            // prints null.
            var json = settings.GetEffectiveJson(key, out bool isDefault);
            c.Out.WriteLine($"{{\"key\":{ConsoleJson.Serialize(key)},\"value\":{json ?? "null"}{(isDefault ? ",\"default\":true" : "")}}}");
        });
    }

    /// <summary>
    /// Sets <paramref name="key"/> from console text. A key that already holds a value keeps its type (a bad value is
    /// refused); a new key becomes true/false, a whole number, a number or text, whichever the text reads as.
    /// </summary>
    public static void Set(AppSettings settings, string key, string text)
    {
        var existing = settings.GetEffectiveJson(key, out _);
        // Stays Undefined when the key has no value, which leads to the guessing default case
        // below.
        JsonValueKind kind = JsonValueKind.Undefined;
        if (existing != null)
        {
            using var doc = JsonDocument.Parse(existing);
            kind = doc.RootElement.ValueKind;
            if (kind is JsonValueKind.Object or JsonValueKind.Array)
                throw new CommandException($"setting: '{key}' is a section; set one of its keys");
        }
        bool isBool = TryBool(text, out var b);
        bool isInt = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i);
        // "3000000000" overflows int and "1e3" is not integer syntax, so both become doubles; NaN
        // and infinities don't count as numbers.
        bool isNum = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d);
        switch (kind)
        {
            case JsonValueKind.True or JsonValueKind.False:
                if (!isBool) throw new CommandException($"setting: '{key}' takes true or false, not '{text}'");
                settings.SetBool(key, b);
                break;
            case JsonValueKind.Number:
                // Only the number kind is kept: "2" given to a setting holding 0.5 is stored
                // through SetInt.
                if (isInt) settings.SetInt(key, i);
                else if (isNum) settings.SetDouble(key, d);
                else throw new CommandException($"setting: '{key}' takes a number, not '{text}'");
                break;
            case JsonValueKind.String:
                // No guessing here: "true" or "12" stays text.
                settings.SetString(key, text);
                break;
            default:
                // A new key given "on" becomes true, but "1" becomes a whole number.
                if (isBool) settings.SetBool(key, b);
                else if (isInt) settings.SetInt(key, i);
                else if (isNum) settings.SetDouble(key, d);
                else settings.SetString(key, text);
                break;
        }
    }

    private static bool TryBool(string s, out bool b)
    {
        switch (s.ToLowerInvariant())
        {
            case "true": case "on": case "yes": b = true; return true;
            case "false": case "off": case "no": b = false; return true;
            default: b = false; return false;
        }
    }
}
