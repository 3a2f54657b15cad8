namespace Quadrun.Runtime.Platform;

/// <summary>A text file among the shipped resources.</summary>
public sealed record TextAsset(string Name, string Text, string Path);

/// <summary>
/// Loads shipped resources: text files under the resource folder on disk, and assets that the game
/// registers in memory at start-up (synthesized sounds, generated sprites). Paths use '/' and are
/// relative to the resource folder; a folder's files come in ordinal order of their names.
/// </summary>
public sealed class ResourceLoader
{
    private readonly Dictionary<string, object> _memory = new(StringComparer.Ordinal);

    public ResourceLoader(string root) => Root = root;

    public string Root { get; }

    /// <summary>Every text file directly in <paramref name="folder"/> (".json", ".txt", ".ini" and the like).</summary>
    public IReadOnlyList<TextAsset> LoadTextAssets(string folder)
    {
        var list = new List<TextAsset>();
        string dir = Resolve(folder);
        if (!Directory.Exists(dir)) return list;
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            // Only regular files of a sane size: a pipe among the resources would hang the start.
            if (ResourceTexts.Read(f, MaxTextBytes, out _) is { } text) list.Add(new TextAsset(System.IO.Path.GetFileNameWithoutExtension(f), text, f));
        }
        return list;
    }

    /// <summary>Largest text resource read.</summary>
    public const int MaxTextBytes = 32 * 1024 * 1024;

    public TextAsset? LoadTextAsset(string path)
    {
        string dir = Resolve(System.IO.Path.GetDirectoryName(path) ?? "");
        string name = System.IO.Path.GetFileName(path);
        if (!Directory.Exists(dir)) return null;
        foreach (var f in Directory.GetFiles(dir))
            if (System.IO.Path.GetFileNameWithoutExtension(f) == name || System.IO.Path.GetFileName(f) == name)
                return new TextAsset(System.IO.Path.GetFileNameWithoutExtension(f), File.ReadAllText(f), f);
        return null;
    }

    public void Register(string path, object asset) => _memory[path.Replace('\\', '/')] = asset;

    public T? Load<T>(string path) where T : class => _memory.TryGetValue(path.Replace('\\', '/'), out var a) ? a as T : null;

    /// <summary>Registered assets of type T whose path lies in <paramref name="folder"/>, in path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        string prefix = folder.TrimEnd('/') + "/";
        var keys = new List<string>();
        foreach (var k in _memory.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(k);
        keys.Sort(StringComparer.Ordinal);
        var list = new List<T>();
        foreach (var k in keys) if (_memory[k] is T t) list.Add(t);
        return list;
    }

    private string Resolve(string folder)
    {
        // Resource paths never leave the resource folder.
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, folder.Replace('/', System.IO.Path.DirectorySeparatorChar)));
        string root = System.IO.Path.GetFullPath(Root);
        return full.StartsWith(root, StringComparison.Ordinal) ? full : root;
    }
}
