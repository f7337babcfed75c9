/*
 * Sends each requested address off without blocking the console, then polls once per frame and
 * prints a JSON line when the request finishes. The command and the frame callback share one list
 * of pending requests, created per registration.
 */
using System.Text.Json;

namespace Strikeline.Platform;

/// <summary>The console's web command: fetch an address and print the outcome once it is done.</summary>
public static class WebCommands
{
    private static readonly System.Text.Encodings.Web.JavaScriptEncoder json = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static void Register(Runtime rt)
    {
        var pending = new List<(WebRequest request, TextWriter output)>();
        rt.Commands.Register("web_get", "web_get URL", "fetches an http(s) address; prints one JSON line with the outcome when it is done", c =>
        {
            // Keeps the command's own writer, since the outcome is printed on a later frame.
            pending.Add((WebRequest.Get(c.Arg(0)).SendWebRequest(), c.Out));
        });
        rt.FrameStart.Add(() =>
        {
            // Runs backwards so that RemoveAt shifts only entries already visited; two requests
            // finishing on one frame therefore print newest first.
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                var (r, output) = pending[i];
                if (!r.isDone) continue;
                pending.RemoveAt(i);
                var text = r.text;
                // A failed request also ends as done, so it prints here with its error, and with
                // bytes 0 if no body was kept.
                output.WriteLine(ConsoleJson.Serialize(new
                {
                    url = r.url,
                    responseCode = r.responseCode,
                    isHttpError = r.isHttpError,
                    isNetworkError = r.isNetworkError,
                    error = r.error,
                    bytes = r.bytes.Length,
                    text = text.Length > 200 ? text[..200] : text,
                }, json));
            }
        });
    }
}
