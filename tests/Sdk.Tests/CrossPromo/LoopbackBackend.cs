/*
 * Serves scripted answers over real HTTP, for tests that exercise actual sockets. The constructor
 * binds a listener and then starts Serve on a pool thread, which takes one request at a time,
 * records it and looks its path up in the routes. Tests add routes and read the record from their
 * own thread, hence the concurrent dictionary and the lock. Dispose stops the listener, which ends
 * the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Strikeline.Sdk.Tests.CrossPromo;

/// <summary>
/// A small HTTP server on a free 127.0.0.1 port answering scripted paths (query ignored) and recording every address
/// asked for, in the order the requests arrived. Unknown paths answer 404.
/// </summary>
internal sealed class LoopbackBackend : IDisposable
{
    private readonly HttpListener listener;
    private readonly ConcurrentDictionary<string, (int status, byte[] body)> routes = new();
    private readonly List<string> requested = new();
    private readonly Task loop;

    public string BaseUrl { get; }

    public LoopbackBackend()
    {
        // Up to six ports are tried: the filter below accepts failures for attempts 0 to 5 only
        // while attempt < 5, so the sixth failure reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                listener = l;
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // another test took the port between the probe and the start: try another (closing may complain too)
                try { l.Close(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
            }
        }
        loop = Task.Run(Serve);
    }

    private static int FreePort()
    {
        // Port 0 asks the system to pick a free port. It is released again here, so another
        // process can still take it before the listener starts.
        var t = new TcpListener(IPAddress.Loopback, 0);
        t.Start();
        int port = ((IPEndPoint)t.LocalEndpoint).Port;
        t.Stop();
        return port;
    }

    public void Text(string path, string body, int status = 200) => routes[path] = (status, System.Text.Encoding.UTF8.GetBytes(body));
    public void Bytes(string path, byte[] body, int status = 200) => routes[path] = (status, body);

    /// <summary>Full addresses asked for, in arrival order.</summary>
    public List<string> Requested { get { lock (requested) return requested.ToList(); } }
    public List<string> Paths => Requested.Select(u => new Uri(u).AbsolutePath).ToList();

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this pending wait throw, which is the normal way out of
            // the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                var url = ctx.Request.Url!;
                // RawUrl keeps the query and starts with a slash, so the base's trailing slash is
                // trimmed to avoid a double one. Recording comes before the answer, so a client
                // holding its response finds its address listed.
                lock (requested) requested.Add(BaseUrl.TrimEnd('/') + ctx.Request.RawUrl);
                var path = Uri.UnescapeDataString(url.AbsolutePath);
                var (status, body) = routes.TryGetValue(path, out var a) ? a : (404, "not found"u8.ToArray());
                ctx.Response.StatusCode = status;
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Stop must come before the wait below, otherwise Serve would still be waiting for a
        // request and the full two seconds would pass.
        try { listener.Stop(); listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
        try { loop.Wait(2000); } catch (AggregateException) { }
    }
}
