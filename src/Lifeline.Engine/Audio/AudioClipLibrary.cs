using Lifeline.Engine.Audio.Synthesis;

namespace Lifeline.Engine.Audio;

/// <summary>
/// The game's sounds by name ("rope_snap" → content/sounds/rope_snap.json), synthesised from their recipes once
/// and shared (clips never change). <see cref="LoadAll"/> renders every recipe at start-up; <see cref="Get"/>
/// renders a missing one on demand. The content folder is found as the sprites' is, unless <see cref="ContentRoot"/> is set.
/// </summary>
public sealed class AudioClipLibrary
{
    public const string SoundsFolder = "sounds";

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private string? _root;

    public AudioClipLibrary(int sampleRate = Synthesizer.DefaultSampleRate) => SampleRate = sampleRate;

    public static AudioClipLibrary Shared { get; } = new();

    public int SampleRate { get; }

    public string ContentRoot
    {
        get => _root ??= Rendering.SpriteLibrary.Shared.ContentRoot;
        set
        {
            _root = value;
            lock (_clips) _clips.Clear();
        }
    }

    public string RecipeFolder => Path.Combine(ContentRoot, SoundsFolder);

    public int Count
    {
        get { lock (_clips) return _clips.Count; }
    }

    /// <summary>Names of every recipe in the sounds folder.</summary>
    public IEnumerable<string> RecipeNames()
    {
        if (!Directory.Exists(RecipeFolder)) return Array.Empty<string>();
        var names = Directory.GetFiles(RecipeFolder, "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        names.Sort(StringComparer.Ordinal);
        return names!;
    }

    /// <summary>
    /// Renders every recipe not yet loaded, side by side. A recipe that fails is logged with its file and line and
    /// left out; the rest still load. Returns the number that failed.
    /// </summary>
    public int LoadAll()
    {
        if (!Directory.Exists(RecipeFolder))
        {
            Log.Error($"sound folder not found: {RecipeFolder}");
            return 0;
        }
        var names = RecipeNames().Where(n => !Contains(n)).ToArray();
        var clips = new AudioClip?[names.Length];
        var errors = new string?[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            try { clips[i] = Render(names[i]); }
            catch (Exception ex) when (IsRecipeFailure(ex)) { errors[i] = Describe(names[i], ex); }
        });
        int failed = 0;
        lock (_clips)
        {
            for (int i = 0; i < names.Length; i++)
            {
                if (clips[i] is { } clip) _clips[names[i]] = clip;
                else
                {
                    failed++;
                    Log.Error(errors[i]!);
                }
            }
        }
        return failed;
    }

    /// <summary>Registers a clip made by code under its name.</summary>
    public void Add(AudioClip clip)
    {
        lock (_clips) _clips[clip.Name] = clip;
    }

    public bool Contains(string name)
    {
        lock (_clips) return _clips.ContainsKey(name);
    }

    /// <summary>The clip of that name, synthesised now if needed; an error names the recipe file and the fault.</summary>
    public AudioClip Get(string name)
    {
        lock (_clips)
            if (_clips.TryGetValue(name, out var known)) return known;
        AudioClip clip;
        try { clip = Render(name); }
        catch (Exception ex) when (IsRecipeFailure(ex)) { throw new SoundRecipeException(Describe(name, ex), ex); }
        lock (_clips) return _clips.TryAdd(name, clip) ? clip : _clips[name];
    }

    public bool TryGet(string name, out AudioClip? clip)
    {
        try
        {
            clip = Get(name);
            return true;
        }
        catch (SoundRecipeException ex)
        {
            Log.Error(ex.Message);
            clip = null;
            return false;
        }
    }

    private AudioClip Render(string name)
    {
        string path = Path.Combine(RecipeFolder, name + ".json");
        if (!File.Exists(path)) throw new FileNotFoundException($"sound \"{name}\" not found: there is no file {path}", path);
        var recipe = RecipeReader.ReadFile(path);
        recipe.Name = name;
        return Synthesizer.Render(recipe, SampleRate);
    }

    private static bool IsRecipeFailure(Exception ex) =>
        ex is SoundRecipeException or IOException or UnauthorizedAccessException or ArgumentException or FormatException;

    private static string Describe(string name, Exception ex) =>
        ex is SoundRecipeException or FileNotFoundException ? ex.Message : $"sounds/{name}.json: {ex.Message}";
}
