namespace Lifeline.Engine.Rendering;

/// <summary>
/// Finds sprites by name under the content folder ("art/people/head" → content/art/people/head.svg) and keeps
/// each one once. The content folder is the one beside the executable, else the nearest content/ folder above
/// the working directory (running from the repository), unless <see cref="ContentRoot"/> is set.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private string? _root;

    public static SpriteLibrary Shared { get; } = new();

    public string ContentRoot
    {
        get => _root ??= FindContentRoot();
        set
        {
            _root = value;
            lock (_sprites) _sprites.Clear();
        }
    }

    public Sprite Get(string name)
    {
        lock (_sprites)
        {
            if (_sprites.TryGetValue(name, out var sprite)) return sprite;
            string relative = name.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? name : name + ".svg";
            string path = System.IO.Path.Combine(ContentRoot, relative);
            if (!File.Exists(path))
                throw new FileNotFoundException($"sprite \"{name}\" not found: there is no file {path}", path);
            sprite = Sprite.FromFile(TrimExtension(name), path);
            _sprites[name] = sprite;
            return sprite;
        }
    }

    public bool TryGet(string name, out Sprite? sprite)
    {
        try
        {
            sprite = Get(name);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            sprite = null;
            return false;
        }
    }

    /// <summary>A sprite already known by that name (loaded or registered), without touching the disk.</summary>
    public bool TryGetRegistered(string name, out Sprite? sprite)
    {
        lock (_sprites) return _sprites.TryGetValue(name, out sprite);
    }

    /// <summary>Registers a sprite built by code under its name (so scenes can refer to it).</summary>
    public void Add(Sprite sprite)
    {
        lock (_sprites) _sprites[sprite.Name] = sprite;
    }

    /// <summary>Names of every SVG under art/ in the content folder, for warming the texture cache at start-up.</summary>
    public IEnumerable<string> EnumerateArt()
    {
        string art = System.IO.Path.Combine(ContentRoot, "art");
        if (!Directory.Exists(art)) yield break;
        foreach (var file in Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories))
            yield return TrimExtension(System.IO.Path.GetRelativePath(ContentRoot, file).Replace('\\', '/'));
    }

    private static string TrimExtension(string name) =>
        name.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;

    private static string FindContentRoot()
    {
        string beside = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}
