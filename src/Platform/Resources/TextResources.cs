using System.Collections.Concurrent;
using System.Text;

namespace Strikeline.Platform;

/// <summary>
/// Text files shipped with the game, found by name: <c>TextResources.Load("AdsData")</c> reads
/// "content/resources/AdsData.txt" (or ".json") beside the executable. Names are plain file names without folders;
/// anything that could reach outside the folder is refused. Texts are read once and kept.
/// </summary>
public sealed class TextResources
{
    public const string ContentFolderName = "content";
    public const string ResourcesFolderName = "resources";
    private static readonly string[] extensions = { ".txt", ".json" };
    private static readonly Lazy<TextResources> shipped = new(() => new TextResources(FindFolder()));

    private readonly ConcurrentDictionary<string, string> cache = new(StringComparer.Ordinal);

    /// <summary>Resources read from <paramref name="folder"/> (null: none at all).</summary>
    public TextResources(string? folder)
    {
        Folder = folder == null ? null : Path.GetFullPath(folder);
    }

    /// <summary>The folder read, or null when the game's resources could not be found.</summary>
    public string? Folder { get; }

    /// <summary>The resources shipped with the game (the folder found by <see cref="FindFolder"/>).</summary>
    public static TextResources Shipped => shipped.Value;

    /// <summary>
    /// The text of the resource <paramref name="name"/>, or null when there is none (or the name is not allowed).
    /// Uses the running application's <see cref="TextResources"/> service when one is registered, else the shipped ones.
    /// </summary>
    public static string? Load(string name)
    {
        var r = Runtime.HasCurrent ? Runtime.Current.Services.Get<TextResources>() : null;
        return (r ?? Shipped).Read(name);
    }

    /// <summary>The text of the resource <paramref name="name"/> in this folder, or null.</summary>
    public string? Read(string name)
    {
        if (!IsValidName(name))
        {
            Debug.LogWarning($"resources: refused the name '{name}' (plain names only: letters, digits, '_', '-', '.')");
            return null;
        }
        if (cache.TryGetValue(name, out var text)) return text;
        if (Folder == null) return null;
        foreach (var candidate in Candidates(name))
        {
            var path = Path.GetFullPath(Path.Combine(Folder, candidate));
            if (!path.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            try
            {
                if (!File.Exists(path)) continue;
                text = File.ReadAllText(path, Encoding.UTF8);
                cache[name] = text;
                return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"resources: cannot read '{path}': {e.Message}");
                return null;
            }
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string name)
    {
        foreach (var ext in extensions) yield return name + ext;
        foreach (var ext in extensions)
            if (name.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { yield return name; break; }
    }

    /// <summary>True for a plain resource name: letters, digits, '_', '-', '.' and spaces, not starting with '.', no "..".</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.' || name[0] == ' ' || name.Contains("..")) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or ' ')) return false;
        return true;
    }

    /// <summary>
    /// The game's resources folder: "content/resources" beside the executable (where the build copies it), else the
    /// nearest one above the executable or the working folder (running from the source tree or from tests).
    /// </summary>
    public static string? FindFolder() => FindContentFolder(ResourcesFolderName);

    /// <summary>"content/<paramref name="subfolder"/>" shipped with the game, looked for as <see cref="FindFolder"/> does; null when absent.</summary>
    public static string? FindContentFolder(string subfolder)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            var dir = new DirectoryInfo(start);
            for (int up = 0; dir != null && up < 10; up++, dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, ContentFolderName, subfolder);
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
