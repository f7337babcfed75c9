/*
 * Answers HTTP requests on a loopback port with a reply chosen by path, so a client can be tried
 * against plain successes, error statuses, a redirect, stalls and oversized bodies. The
 * constructor starts the listener and then the Serve loop, which hands each accepted request to
 * its own Answer task, so a stalled reply does not hold up the others. Answer sends fixed bodies
 * through Text and Bytes, and writes to the response itself where it needs chunking, a pause or a
 * false length. Dispose cancels the shared stop token to end the pauses, then closes the listener
 * to end the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Strikeline.Platform.Tests;

/// <summary>A small HTTP server on 127.0.0.1 with a few fixed answers, for the web request tests.</summary>
public sealed class LocalServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    public string BaseUrl { get; }
    /// <summary>
    /// A field rather than a property because Interlocked.Increment needs a ref to it; answers run
    /// in parallel.
    /// </summary>
    public int Requests;

    public LocalServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            // The port is only known to be free when asked for, so another process can take it
            // before Start.
            int port = FreePort();
            var prefix = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(prefix);
            try { listener.Start(); BaseUrl = prefix; break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        // Started only once the listener is running, because GetContextAsync needs a started
        // listener.
        loop = Task.Run(Serve);
    }

    /// <summary>
    /// A port bound but never listened on, held until disposed: connecting to it is refused, and no other test can
    /// take it meanwhile (a port merely found free can be reused by a server starting in parallel).
    /// </summary>
    public static Socket RefusingPort(out int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Binding to port 0 lets the system pick a port, so the number can be read only after
        // Bind.
        port = ((IPEndPoint)s.LocalEndPoint!).Port;
        return s;
    }

    /// <summary>A port nobody listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending accept throw, which is how the loop ends
            // while it sits idle; the token is only checked between accepts.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref Requests);
        var res = ctx.Response;
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            switch (path)
            {
                case "/ok":
                    await Text(res, 200, "{\"hello\":\"wörld\"}", "application/json; charset=utf-8");
                    break;
                case "/latin1":
                    res.ContentType = "text/plain; charset=iso-8859-1";
                    // In Latin-1 the é is one byte that is not valid UTF-8 here, so the text
                    // survives only if the client honours the charset.
                    await Bytes(res, 200, Encoding.Latin1.GetBytes("café"));
                    break;
                case "/missing":
                    await Text(res, 404, "no such page", "text/plain");
                    break;
                case "/fail":
                    await Text(res, 500, "it broke", "text/plain");
                    break;
                case "/redirect":
                    res.StatusCode = 302;
                    res.RedirectLocation = "/ok";
                    res.Close();
                    break;
                case "/slow":
                    // Nothing has been sent yet, so a client that gives up during the pause has no
                    // status code.
                    await Task.Delay(3000, stop.Token);
                    await Text(res, 200, "late", "text/plain");
                    break;
                case "/slowbody":
                    res.SendChunked = true;
                    res.StatusCode = 200;
                    await res.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("first part"));
                    // Pushes the headers and the first part out before the pause, so the client
                    // already has status 200 when the body stalls.
                    await res.OutputStream.FlushAsync();
                    await Task.Delay(3000, stop.Token);
                    res.Close();
                    break;
                case "/declared-big":
                    // announces 9 MiB; the client refuses on the header alone
                    res.ContentLength64 = 9L * 1024 * 1024;
                    res.StatusCode = 200;
                    await res.OutputStream.WriteAsync(new byte[64 * 1024]);
                    await Task.Delay(3000, stop.Token);
                    res.Abort();
                    break;
                case "/streamed":
                    // a chunked body of ?kib=N kibibytes
                    int kib = int.Parse(ctx.Request.QueryString["kib"] ?? "1");
                    res.SendChunked = true;
                    res.StatusCode = 200;
                    var chunk = new byte[1024];
                    Array.Fill(chunk, (byte)'z');
                    for (int i = 0; i < kib; i++) await res.OutputStream.WriteAsync(chunk);
                    res.Close();
                    break;
                default:
                    await Text(res, 404, "unknown", "text/plain");
                    break;
            }
        }
        catch (Exception)
        {
            // the client went away (timeouts and size caps do that on purpose)
            try { res.Abort(); } catch (Exception) { }
        }
    }

    private static Task Text(HttpListenerResponse res, int status, string body, string type)
    {
        res.ContentType = type;
        return Bytes(res, status, Encoding.UTF8.GetBytes(body));
    }

    private static async Task Bytes(HttpListenerResponse res, int status, byte[] body)
    {
        res.StatusCode = status;
        // Counts encoded bytes, not characters: the /ok body has 17 characters but 18 bytes, as ö
        // takes two.
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
        try { loop.Wait(2000); } catch (Exception) { }
    }
}
