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
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(backend.Content)!, "secret.json"), "{}");
        backend.Write(".hidden", "x");
        var file = BackendServer.Resolve(backend.Content, path);
        Assert.Equal(found, file != null);
        if (file != null) Assert.StartsWith(backend.Content + Path.DirectorySeparatorChar, file);
    }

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
        var resp = await http.PostAsync(backend.BaseUrl + "AdsMediation/com.ostrel.strikeline.json", new StringContent("x"));
        Assert.Equal(405, (int)resp.StatusCode);
    }
}
