/*
 * Registers console commands that report on the application or act on it, each answering through
 * the console's output. Register only stores the handlers, so identity, resources and log level
 * are read when a command runs. Bad input or a failed action becomes a CommandException, while
 * results are written as one JSON object.
 */
using System.Text.Json;

namespace Strikeline.Platform;

/// <summary>Console commands about the application: its identity, its shipped texts, opening an address.</summary>
public static class ApplicationCommands
{
    /// <summary>
    /// Relaxed escaping leaves characters such as &amp; and + readable in console output; the
    /// result is not escaped for embedding in HTML.
    /// </summary>
    private static readonly System.Text.Encodings.Web.JavaScriptEncoder json = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static void Register(Runtime rt)
    {
        rt.Commands.Register("app_info", "app_info", "prints the package identifier, version and data folder as JSON", c =>
            c.Out.WriteLine(ConsoleJson.Serialize(new
            {
                identifier = Application.identifier,
                version = Application.version,
                productName = Application.productName,
                dataPath = Application.persistentDataPath,
                resources = (rt.Services.Get<TextResources>() ?? TextResources.Shipped).Folder,
            }, json)));
        rt.Commands.Register("resource", "resource NAME", "prints whether a shipped text resource exists and its length", c =>
        {
            var name = c.Arg(0);
            if (!TextResources.IsValidName(name)) throw new CommandException($"resource: '{name}' is not a resource name");
            // A null text prints found false with length 0, while an empty resource prints found
            // true with length 0.
            var text = TextResources.Load(name);
            c.Out.WriteLine(ConsoleJson.Serialize(new { name, found = text != null, length = text?.Length ?? 0 }, json));
        });
        rt.Commands.Register("log_level", "log_level [debug|info|warning|error|off]", "prints or sets the lowest level written to the log", c =>
        {
            if (c.Count > 0)
            {
                // Enum.TryParse also accepts digits, so "1" would pass as a level by value; the
                // int test refuses it, and IsDefined refuses undefined values.
                if (!Enum.TryParse<LogLevel>(c.Arg(0), ignoreCase: true, out var level) || !Enum.IsDefined(level) || int.TryParse(c.Arg(0), out _))
                    throw new CommandException($"log_level: '{c.Arg(0)}' is not debug, info, warning, error or off");
                EngineLog.MinimumLevel = level;
            }
            c.Out.WriteLine(ConsoleJson.Serialize(new { logLevel = EngineLog.MinimumLevel.ToString().ToLowerInvariant() }));
        });
        rt.Commands.Register("open_url", "open_url URL", "opens an http(s) address with the desktop's opener", c =>
        {
            // False covers both a refused address and an opener that failed to start.
            if (!Application.OpenURL(c.Arg(0))) throw new CommandException($"open_url: '{c.Arg(0)}' was not opened");
        });
    }
}
