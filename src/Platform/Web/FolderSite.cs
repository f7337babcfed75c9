using System.Net;
using System.Net.Http.Headers;

namespace Strikeline.Platform;

/// <summary>
/// A folder of files answering GET requests the way a small static web server does: a path names a file inside the
/// folder, the query is ignored, anything else is 404. The one reader of a backend folder: the local backend program
/// (src/Backend) serves through it, and the web layer answers addresses registered in <see cref="LocalSites"/> with it.
/// </summary>
public sealed class FolderSite
{
    public FolderSite(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"content folder '{Root}' does not exist");
    }

    /// <summary>The folder served (absolute).</summary>
    public string Root { get; }

    /// <summary>The answer to a request path (segments unescaped, relative to the folder): the file's bytes and type, or null (404).</summary>
    public (byte[] body, string contentType)? Read(string? path)
    {
        var file = Resolve(Root, path);
        if (file == null) return null;
        try { return (File.ReadAllBytes(file), ContentType(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The path of an address below <paramref name="baseUri"/>, its segments unescaped; null when the address is not below
    /// it or a segment carries an encoded separator ("%2F", "%5C"), which never names a file.
    /// </summary>
    public static string? PathBelow(Uri baseUri, Uri uri)
    {
        string basePath = baseUri.AbsolutePath, path = uri.AbsolutePath;
        if (!path.StartsWith(basePath, StringComparison.Ordinal)) return null;
        var segments = path[basePath.Length..].Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            var s = Uri.UnescapeDataString(segments[i]);
            if (s.Contains('/') || s.Contains('\\')) return null;
            segments[i] = s;
        }
        return string.Join('/', segments);
    }

    /// <summary>
    /// An answer as the web layer reads one from a server: 200 with the file and its type, or 404 "Not Found".
    /// </summary>
    public HttpResponseMessage Answer(Uri baseUri, Uri uri)
    {
        var path = PathBelow(baseUri, uri);
        var found = path == null ? null : Read(path);
        if (found is not { } f) return new HttpResponseMessage(HttpStatusCode.NotFound) { ReasonPhrase = "Not Found", Content = new ByteArrayContent(Array.Empty<byte>()) };
        var content = new ByteArrayContent(f.body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(f.contentType);
        content.Headers.ContentLength = f.body.Length;
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = content, ReasonPhrase = "OK" };
    }

    /// <summary>The type a file is answered with, by its extension.</summary>
    public static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".php" or ".txt" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".html" or ".htm" => "text/html; charset=utf-8",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// The file a request path names inside <paramref name="root"/>, or null. Segments must be plain names
    /// (letters, digits, '.', '-', '_'; not starting with '.'), so "..", hidden files, drive letters, backslashes and
    /// encoded separators never resolve; the result is also checked to lie inside the folder, links included.
    /// </summary>
    public static string? Resolve(string root, string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512) return null;
        root = Path.GetFullPath(root);
        var segments = path.Split('/');
        if (segments.Length > 16) return null;
        foreach (var s in segments)
        {
            if (s.Length == 0 || s.Length > 128 || s[0] == '.') return null;
            foreach (var ch in s)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch == '.' || ch == '-' || ch == '_')) return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;
        // refuse links that lead out of the folder
        var info = new FileInfo(full);
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(true)?.FullName;
            if (target == null || !target.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        }
        return full;
    }
}

/// <summary>
/// Web addresses a game answers itself (service of a runtime). A base address served by a <see cref="FolderSite"/> is
/// answered from the folder; an offline one fails at once as a network error. Requests go through the same steps as
/// any other (status codes, size cap, timeout), only the transport differs. Other addresses go to the network.
/// </summary>
public sealed class LocalSites
{
    private readonly List<(Uri baseUri, FolderSite? site)> entries = new();
    private readonly object gate = new();

    public static LocalSites Of(Runtime rt)
    {
        var s = rt.Services.Get<LocalSites>();
        if (s == null) { s = new LocalSites(); rt.Services.Add(s); }
        return s;
    }

    /// <summary>Answers every address below <paramref name="baseUrl"/> (absolute http(s), ending in "/") from <paramref name="site"/>.</summary>
    public void Serve(string baseUrl, FolderSite site) => Add(baseUrl, site);

    /// <summary>Every address below <paramref name="baseUrl"/> fails at once with a network error (an offline run).</summary>
    public void Offline(string baseUrl) => Add(baseUrl, null);

    private void Add(string baseUrl, FolderSite? site)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || !u.AbsolutePath.EndsWith('/'))
            throw new ArgumentException($"'{baseUrl}' is not an absolute http(s) address ending in '/'", nameof(baseUrl));
        lock (gate)
        {
            entries.RemoveAll(e => e.baseUri == u);
            entries.Add((u, site));
        }
    }

    /// <summary>The local answerer of an address: (true, site or null for offline) when it is local.</summary>
    internal bool TryFind(Uri uri, out Uri baseUri, out FolderSite? site)
    {
        lock (gate)
        {
            foreach (var (b, s) in entries)
            {
                if (uri.Scheme == b.Scheme && string.Equals(uri.Host, b.Host, StringComparison.OrdinalIgnoreCase) && uri.Port == b.Port
                    && uri.AbsolutePath.StartsWith(b.AbsolutePath, StringComparison.Ordinal))
                {
                    baseUri = b;
                    site = s;
                    return true;
                }
            }
        }
        baseUri = null!;
        site = null;
        return false;
    }
}
