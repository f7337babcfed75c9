/*
 * Answers web requests from a table held in memory, so download code can run without a network.
 * Get hands out a request bound to its FakeWeb; SendWebRequest records the address and fixes the
 * answer, and repeated reads of isDone then bring it to completion. A route must therefore be set
 * before its request is sent, or the answer is a 404.
 */
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.CrossPromo;

/// <summary>A scripted web layer: answers by path (query ignored) and records every address asked for.</summary>
internal sealed class FakeWeb : ICrossPromoWeb
{
    public readonly Dictionary<string, (int status, byte[] body)> Routes = new();
    public readonly List<string> Requested = new();
    /// <summary>Frames a request takes before it is done.</summary>
    public int Frames = 1;

    public void Text(string path, string body, int status = 200) => Routes[path] = (status, System.Text.Encoding.UTF8.GetBytes(body));
    public void Bytes(string path, byte[] body, int status = 200) => Routes[path] = (status, body);

    public ICrossPromoRequest Get(string url) => new Request(this, url);

    public IEnumerable<string> Paths => Requested.Select(u => new Uri(u).AbsolutePath);

    private sealed class Request(FakeWeb web, string url) : ICrossPromoRequest
    {
        private int polls = -1;
        private (int status, byte[] body)? answer;

        public void SendWebRequest()
        {
            web.Requested.Add(url);
            polls = 0;
            var path = Uri.UnescapeDataString(new Uri(url).AbsolutePath);
            answer = web.Routes.TryGetValue(path, out var a) ? a : (404, System.Text.Encoding.UTF8.GetBytes("not found"));
        }

        /// <summary>
        /// Reading this advances the request: with Frames at 1 the first read after sending tests 1
        /// &gt; 1, false, and the second 2 &gt; 1, true. Before sending, polls stays at -1.
        /// </summary>
        public bool isDone => polls >= 0 && ++polls > web.Frames;
        public bool isHttpError => answer is { status: >= 400 };
        public bool isNetworkError => false;
        public string error => answer is { status: >= 400 } a ? $"HTTP/1.1 {a.status}" : "";
        public string text => answer == null ? "" : System.Text.Encoding.UTF8.GetString(answer.Value.body);
        public byte[] bytes => answer?.body ?? Array.Empty<byte>();
        public void Dispose() { }
    }
}
