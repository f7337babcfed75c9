using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// What a plain start pays for the shipped backend: registering content/backend as a local site and answering the
/// first document from it, against starting the backend program's server in process and asking it the same. The
/// local site is measured first, so neither has the other's code compiled yet (the web layer's own first request
/// is paid by both).
/// </summary>
public static class BackendBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "backend");
        const string doc = "AdsMediation/com.ostrel.strikeline.json?random=1";

        using (var host = new GameHost())
        {
            var sw = Stopwatch.StartNew();
            LocalSites.Of(host.Runtime).Serve("https://ostrel.example/", new FolderSite(folder));
            double registered = sw.Elapsed.TotalMilliseconds;
            var r = Wait(WebRequest.Get("https://ostrel.example/" + doc));
            report.Figure("local_site_register_ms", registered, "ms");
            report.Figure("local_site_first_answer_ms", sw.Elapsed.TotalMilliseconds, "ms");
            if (r.responseCode != 200) throw new InvalidOperationException("local site: " + r.error);
            sw.Restart();
            for (int i = 0; i < 200; i++) Wait(WebRequest.Get("https://ostrel.example/" + doc));
            report.Figure("local_site_answer_us", sw.Elapsed.TotalMilliseconds * 1000 / 200, "us");
        }

        {
            var sw = Stopwatch.StartNew();
            var server = Strikeline.Backend.BackendServer.StartAsync(folder, 0).GetAwaiter().GetResult();
            double started = sw.Elapsed.TotalMilliseconds;
            var r = Wait(WebRequest.Get(server.BaseUrl + doc));
            report.Figure("kestrel_start_ms", started, "ms");
            report.Figure("kestrel_first_answer_ms", sw.Elapsed.TotalMilliseconds, "ms");
            if (r.responseCode != 200) throw new InvalidOperationException("backend server: " + r.error);
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static WebRequest Wait(WebRequest r)
    {
        r.SendWebRequest();
        while (!r.isDone) Thread.Sleep(0);
        return r;
    }
}
