using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using FolderSite = Strikeline.Platform.FolderSite;

namespace Strikeline.Backend;

/// <summary>
/// The maker's backend for development and tests: serves a folder of documents and images, read-only, on the
/// loopback address. "AdsMediation/com.x.json" answers the file of that path; the query is ignored (it only
/// defeats caches). Every path segment is checked, so nothing outside the folder can be reached.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>The folder served.</summary>
    public string ContentRoot { get; }
    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }
    /// <summary>Requests answered so far (path and query), for tests and the console.</summary>
    public IReadOnlyList<string> Requests { get { lock (requests) return requests.ToList(); } }
    private readonly List<string> requests = new();

    private BackendServer(WebApplication app, string root) { this.app = app; ContentRoot = root; }

    /// <summary>Starts serving <paramref name="contentDir"/> on 127.0.0.1 (port 0 picks a free one).</summary>
    public static async Task<BackendServer> StartAsync(string contentDir, int port, bool quiet = true)
    {
        var root = Path.GetFullPath(contentDir);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder '{root}' does not exist");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = Array.Empty<string>() });
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        builder.Logging.ClearProviders();
        if (!quiet) builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information);
        var app = builder.Build();
        var server = new BackendServer(app, root);
        var site = new FolderSite(root);

        app.MapGet("/{**path}", (HttpContext ctx, string? path) =>
        {
            lock (server.requests) server.requests.Add("/" + (path ?? "") + ctx.Request.QueryString.Value);
            if (site.Read(path) is not { } found) return Results.NotFound();
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Bytes(found.body, found.contentType);
        });

        await app.StartAsync();
        var addr = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(addr);
        server.Port = uri.Port;
        server.BaseUrl = $"http://127.0.0.1:{uri.Port}/";
        return server;
    }

    /// <summary>The file a request path names inside <paramref name="root"/>, or null (see <see cref="FolderSite.Resolve"/>).</summary>
    public static string? Resolve(string root, string? path) => FolderSite.Resolve(root, path);

    public async Task StopAsync() => await app.StopAsync();
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync(); } catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }
}
