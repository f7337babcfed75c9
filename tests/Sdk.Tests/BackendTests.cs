/*
 * Tests the backend at three levels: path resolution called directly, HTTP requests to the shared
 * server, and the program run as a process of its own. The first two work on the fixture's
 * temporary folder, which they may add files to. The process tests start the program with dotnet
 * from the test output folder and judge it by its output and exit code.
 */
using System.Diagnostics;
using Strikeline.Backend;

namespace Strikeline.Sdk.Tests;

[Collection("backend")]
public class BackendTests(BackendFixture backend)
{
    [Theory]
    [InlineData("AdsMediation/com.ostrel.strikeline.json", true)]
    [InlineData("Pictures/icon.png", true)]
    [InlineData("AdsMediation/missing.json", false)]
    [InlineData("AdsMediation", false)]             // a folder
    [InlineData("../secret.json", false)]
    [InlineData("AdsMediation/../../secret.json", false)]
    [InlineData("AdsMediation/..", false)]
    [InlineData(".hidden", false)]
    [InlineData("AdsMediation//com.ostrel.strikeline.json", false)]
    [InlineData("AdsMediation\\com.ostrel.strikeline.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/windows", false)]
    [InlineData("AdsMediation/com.ostrel.strikeline.json%00", false)]
    [InlineData("", false)]
    public void Paths_resolve_only_to_files_inside_the_folder(string path, bool found)
    {
        // Puts real files where the forbidden paths point, one beside the content folder and one
        // hidden inside it. A null result then means the path was refused, not that nothing was
        // there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(backend.Content)!, "secret.json"), "{}");
        backend.Write(".hidden", "x");
        var file = BackendServer.Resolve(backend.Content, path);
        Assert.Equal(found, file != null);
        // The separator is part of the prefix, so a sibling folder whose name merely begins with
        // the same text would not pass.
        if (file != null) Assert.StartsWith(backend.Content + Path.DirectorySeparatorChar, file);
    }

    /// <summary>
    /// The query does not affect which file is chosen. A .php document is sent as plain text, and
    /// dots or slashes written as percent codes get the same 404 as a missing file.
    /// </summary>
    [Theory]
    [InlineData("AdsMediation/com.ostrel.strikeline.json?random=42.5", 200, "application/json")]
    [InlineData("Pictures/icon.png", 200, "image/png")]
    [InlineData("Answers/GroupsController.php?unique_identifier=com.ostrel.strikeline", 200, "text/plain")]
    [InlineData("AdsMediation/nothing.json?random=1", 404, null)]
    [InlineData("AdsMediation/..%2F..%2Fsecret.json", 404, null)]
    [InlineData("%2e%2e/secret.json", 404, null)]
    public async Task Http_answers(string path, int status, string? type)
    {
        using var http = new HttpClient();
        var resp = await http.GetAsync(backend.BaseUrl + path);
        Assert.Equal(status, (int)resp.StatusCode);
        if (type != null) Assert.StartsWith(type, resp.Content.Headers.ContentType!.MediaType);
    }

    [Fact]
    public async Task Only_get_is_answered_and_only_on_loopback()
    {
        Assert.StartsWith("http://127.0.0.1:", backend.BaseUrl);
        using var http = new HttpClient();
        // The path names an existing document, so the 405 comes from the method and not from the
        // address.
        var resp = await http.PostAsync(backend.BaseUrl + "AdsMediation/com.ostrel.strikeline.json", new StringContent("x"));
        Assert.Equal(405, (int)resp.StatusCode);
    }

    [Fact]
    public async Task The_backend_program_serves_its_folder_and_ends_on_a_termination_signal()
    {
        // The test needs the kill command and its signals; on other systems it returns at once and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "Strikeline.Backend.dll"), "--port", "0", "--content", backend.Content })
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        try
        {
            // Waiting for the first line also waits until the server is ready, and with port 0
            // that line is the only place to learn the port.
            var line = await p.StandardOutput.ReadLineAsync() ?? "";
            Assert.Matches(@"^serving .* at http://127\.0\.0\.1:\d+/$", line);
            // Takes the text after the last " at ", whose length is 4. Searching from the end
            // matters because the folder path earlier in the line could contain the same text.
            var url = line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
            using (var http = new HttpClient())
                Assert.Equal(200, (int)(await http.GetAsync(url + "AdsMediation/" + BackendFixture.SamplePackage + ".json")).StatusCode);
            using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
            // Gives the program ten seconds to end. Exit code 0 then shows that it shut down in
            // order and was not simply cut off by the signal.
            using var stop = new CancellationTokenSource(10_000);
            await p.WaitForExitAsync(stop.Token);
            Assert.Equal(0, p.ExitCode);
        }
        finally { if (!p.HasExited) p.Kill(true); }
    }

    /// <summary>
    /// Covers a missing value, a value that is no number, a port above 65535, an unknown option and
    /// a folder that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port x")]
    [InlineData("--port 70000")]
    [InlineData("--bogus")]
    [InlineData("--content /nonexistent/folder")]
    public void The_backend_program_refuses_bad_options(string args)
    {
        var list = new List<string> { Path.Combine(AppContext.BaseDirectory, "Strikeline.Backend.dll") };
        // Splitting at spaces turns "--port x" into two arguments, as a shell would.
        list.AddRange(args.Split(' '));
        var psi = new ProcessStartInfo("dotnet", list) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // A program that accepted the option would keep serving, so running into this limit is
        // itself a failure.
        Assert.True(p.WaitForExit(20_000));
        Assert.Equal(2, p.ExitCode);
        Assert.NotEmpty(p.StandardError.ReadToEnd());
    }
}
