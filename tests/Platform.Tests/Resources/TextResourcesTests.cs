/*
 * Checks TextResources against real folders: which file a name picks, which names are refused and
 * which folder the static Load reads. The tests put files in a TempDir and read them back by name;
 * null is the answer for a missing resource and for a refused name alike.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public class TextResourcesTests
{
    [Fact]
    public void Resources_are_found_by_name_with_txt_before_json()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("AdsData.json"), "{\"json\":1}");
        File.WriteAllText(dir.File("Both.txt"), "text wins");
        File.WriteAllText(dir.File("Both.json"), "{}");
        // Written with a byte order mark in front, which Read must not hand on as part of the
        // text.
        File.WriteAllText(dir.File("Bom.txt"), "\uFEFFno mark");
        File.WriteAllText(dir.File("Other.md"), "not a resource");
        var r = new TextResources(dir.Path);
        Assert.Equal("{\"json\":1}", r.Read("AdsData"));
        Assert.Equal("{\"json\":1}", r.Read("AdsData.json"));
        Assert.Equal("text wins", r.Read("Both"));
        Assert.Equal("no mark", r.Read("Bom"));
        Assert.Null(r.Read("Other"));
        Assert.Null(r.Read("Other.md"));
        Assert.Null(r.Read("Missing"));
        Assert.Null(new TextResources(null).Read("AdsData"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("sub/file")]
    [InlineData("sub\\file")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("a\0b")]
    [InlineData("C:file")]
    [InlineData("")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        using var dir = new TempDir();
        // Files matching several of these names really exist beside, below and hidden inside the
        // folder, so for those null must come from the refusal and not from a missing file.
        var inner = Directory.CreateDirectory(dir.File("res")).FullName;
        File.WriteAllText(dir.File("secret.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(inner, "sub"));
        File.WriteAllText(Path.Combine(inner, "sub", "file.txt"), "nested");
        File.WriteAllText(Path.Combine(inner, ".hidden.txt"), "hidden");
        Assert.False(TextResources.IsValidName(name));
        Assert.Null(new TextResources(inner).Read(name));
    }

    [Fact]
    public void The_running_application_can_supply_its_own_folder_and_the_shipped_one_is_found_from_tests()
    {
        Assert.NotNull(TextResources.Shipped.Folder);
        Assert.True(File.Exists(Path.Combine(TextResources.Shipped.Folder!, "README.md")));

        using var dir = new TempDir();
        File.WriteAllText(dir.File("AnalyticsData.json"), "[1]");
        using var host = new GameHost();
        // Load is static, yet it must read from the instance registered with the running host.
        host.Runtime.Services.Add(new TextResources(dir.Path));
        Assert.Equal("[1]", TextResources.Load("AnalyticsData"));
    }
}
