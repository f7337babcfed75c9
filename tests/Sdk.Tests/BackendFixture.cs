/*
 * Gives the tests of the "backend" collection one running server and removes its files at the end.
 * InitializeAsync copies the samples, adds documents for failure cases and only then starts the
 * server. Tests may add further files with Write while it runs, and the repository's own content
 * stays untouched.
 */
using Strikeline.Backend;

namespace Strikeline.Sdk.Tests;

/// <summary>The local backend serving a temporary copy of the sample documents (plus test documents) on a free loopback port.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, so BaseUrl cannot be read earlier; xUnit awaits
    /// that method before it runs the tests.
    /// </summary>
    public BackendServer Server { get; private set; } = null!;
    public string Content { get; } = Path.Combine(Path.GetTempPath(), "strikeline-backend-" + Guid.NewGuid().ToString("N"));
    public string BaseUrl => Server.BaseUrl;
    /// <summary>The package the sample documents are served for (the application's default identifier).</summary>
    public const string SamplePackage = "com.ostrel.strikeline";

    /// <summary>The repository's content/backend folder.</summary>
    public static string SampleContent
    {
        get
        {
            // Climbs from the test binaries towards the root. Requiring Strikeline.slnx beside the
            // content folder keeps a content/backend found nearer the binaries from being taken
            // for the repository's.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content", "backend");
                if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Strikeline.slnx"))) return c;
            }
            throw new DirectoryNotFoundException("content/backend not found above " + AppContext.BaseDirectory);
        }
    }

    public static string SampleResource(string name)
        => File.ReadAllText(Path.Combine(SampleContent, "..", "resources", name + ".json"));

    public async Task InitializeAsync()
    {
        CopyDir(SampleContent, Content);
        // documents for the failure paths
        Write("AdsMediation/com.test.notjson.json", "<html>Service temporarily unavailable</html>");
        Write("OstrelAnalytics/com.test.notjson.json", "<html>Service temporarily unavailable</html>");
        Write("Pictures/icon.png", "\u0089PNG");
        Write("Answers/GroupsController.php", "Group1");
        // Port 0 lets the system pick a free port, so the address is known only from the started
        // server.
        Server = await BackendServer.StartAsync(Content, 0);
    }

    public void Write(string relative, string text)
    {
        var p = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy throws if the target exists; the unique folder name keeps that from happening.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted. A folder that still cannot be removed is
        // left behind, as that should not fail the run.
        await Server.DisposeAsync();
        try { Directory.Delete(Content, true); } catch (IOException) { }
    }
}

/// <summary>
/// Classes that name this collection share one fixture, and xUnit does not run them in parallel
/// with each other.
/// </summary>
[CollectionDefinition("backend")]
public sealed class BackendCollection : ICollectionFixture<BackendFixture> { }
