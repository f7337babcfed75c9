using System.Globalization;
using Strikeline.Backend;

// dotnet run --project src/Backend -- --port N [--content DIR] [--verbose]
int port = 8765;
string? content = null;
bool verbose = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p >= 0 && p <= 65535:
            port = p; i++; break;
        case "--content" when i + 1 < args.Length:
            content = args[++i]; break;
        case "--verbose":
            verbose = true; break;
        case "-h": case "--help":
            Console.WriteLine("usage: Strikeline.Backend [--port N] [--content DIR] [--verbose]   (serves DIR on 127.0.0.1; default DIR: content/backend)");
            return 0;
        default:
            Console.Error.WriteLine($"unknown or incomplete option '{args[i]}' (usage: --port N [--content DIR] [--verbose])");
            return 2;
    }
}

content ??= FindDefaultContent();
if (content == null || !Directory.Exists(content))
{
    Console.Error.WriteLine($"content folder not found: '{content ?? "content/backend"}' (give one with --content DIR)");
    return 2;
}

await using var server = await BackendServer.StartAsync(content, port, quiet: !verbose);
Console.WriteLine($"serving {server.ContentRoot} at {server.BaseUrl}");
// Ctrl+C and SIGTERM stop the host; then the server is disposed and the program ends
await server.WaitForShutdownAsync();
return 0;

// content/backend of the repository: looked for upwards from the working folder and from the program's folder
static string? FindDefaultContent()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content", "backend");
            if (Directory.Exists(c)) return c;
        }
    }
    return null;
}
