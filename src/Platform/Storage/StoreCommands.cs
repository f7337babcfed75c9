/*
 * Registers console commands that inspect and change the persistent store. Each handler looks the
 * store up in the runtime's services when it runs, so Register may come before a store is added;
 * without one, the command throws a CommandException. No handler calls Save, since an attached
 * file store commits changes at frame end.
 */
using System.Globalization;

namespace Strikeline.Platform;

/// <summary>Console commands that read and write the persistent store.</summary>
public static class StoreCommands
{
    public static void Register(Runtime rt)
    {
        rt.Commands.Register("pref_get", "pref_get KEY", "prints a stored value as JSON ({\"key\":…,\"type\":…,\"value\":…})", c =>
        {
            var key = c.Arg(0);
            var store = rt.Services.Get<IKeyValueStore>() ?? throw new CommandException("pref_get: no store");
            // The typed getters return the default both for an absent key and for another type, so
            // only a snapshot (a copy of the whole store) tells them apart.
            var snap = store.Snapshot();
            if (!snap.TryGetValue(key, out var v))
            {
                c.Out.WriteLine(ConsoleJson.Serialize(new { key, type = "none", value = (object?)null }));
                return;
            }
            string type = v switch { int => "int", float => "float", _ => "string" };
            // JSON has no NaN or infinities: such floats are printed as their names, like the store file does
            object value = v is float f && !float.IsFinite(f) ? f.ToString(CultureInfo.InvariantCulture) : v;
            c.Out.WriteLine(ConsoleJson.Serialize(new { key, type, value }));
        });
        rt.Commands.Register("pref_set", "pref_set KEY int|float|string VALUE", "stores a value", c =>
        {
            var key = c.Arg(0);
            var type = c.Arg(1).ToLowerInvariant();
            var store = rt.Services.Get<IKeyValueStore>() ?? throw new CommandException("pref_set: no store");
            switch (type)
            {
                // A set replaces the old entry's type too: once a float key is set as int,
                // GetFloat yields its default.
                case "int": store.SetInt(key, c.Int(2)); break;
                case "float": store.SetFloat(key, c.Float(2)); break;
                // With only KEY and the type given, Count is 2 and an empty string is stored.
                case "string": store.SetString(key, c.Count > 2 ? c.Rest(2) : ""); break;
                default: throw new CommandException($"pref_set: type must be int, float or string, not '{c.Arg(1)}'");
            }
        });
        rt.Commands.Register("pref_delete", "pref_delete KEY", "removes a stored key", c =>
        {
            (rt.Services.Get<IKeyValueStore>() ?? throw new CommandException("pref_delete: no store")).DeleteKey(c.Arg(0));
        });
    }
}
