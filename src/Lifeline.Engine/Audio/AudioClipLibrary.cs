using Lifeline.Engine.Audio.Synthesis;

namespace Lifeline.Engine.Audio;

/// <summary>
/// The game's sounds by name ("rope_snap" → content/sounds/rope_snap.json), synthesised from their recipes once
/// and shared (clips never change). <see cref="LoadAll"/> renders every recipe side by side;
/// <see cref="RenderAllAhead"/> does so in the background while the game starts; <see cref="Get"/> renders a
/// missing one on demand (or waits for its render under way). Thread-safe. The content folder is found as the sprites' is, unless <see cref="ContentRoot"/> is set.
/// </summary>
public sealed class AudioClipLibrary
{
    public const string SoundsFolder = "sounds";

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    // Renders under way (on demand or ahead, on worker threads): a second asker waits for the first.
    private readonly Dictionary<string, Lazy<AudioClip>> _rendering = new(StringComparer.Ordinal);
    private int _generation;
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
            lock (_clips)
            {
                _clips.Clear();
                _rendering.Clear();
                _generation++;
            }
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
        var errors = new string?[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            try { Get(names[i]); }
            catch (SoundRecipeException ex) { errors[i] = ex.Message; }
        });
        int failed = 0;
        foreach (string? error in errors)
        {
            if (error == null) continue;
            failed++;
            Log.Error(error);
        }
        return failed;
    }

    /// <summary>
    /// Starts rendering every recipe not yet loaded on worker threads and returns at once: the game's start-up goes
    /// on while its sounds are made, and a sound asked for meanwhile waits only for its own render. Failures are
    /// not logged here; asking for that sound reports them.
    /// </summary>
    public void RenderAllAhead()
    {
        string folder = RecipeFolder;
        if (!Directory.Exists(folder)) return;
        var names = RecipeNames().Where(n => !Contains(n)).ToArray();
        if (names.Length == 0) return;
        Task.Run(() => Parallel.ForEach(names, name =>
        {
            if (!string.Equals(RecipeFolder, folder, StringComparison.Ordinal)) return; // pointed elsewhere since
            try { Get(name); }
            catch (SoundRecipeException) { }
        }));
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
        Lazy<AudioClip> render;
        int generation;
        lock (_clips)
        {
            if (_clips.TryGetValue(name, out var known)) return known;
            generation = _generation;
            if (!_rendering.TryGetValue(name, out render!))
            {
                string folder = RecipeFolder;
                render = new Lazy<AudioClip>(() => Render(name, folder), LazyThreadSafetyMode.ExecutionAndPublication);
                _rendering[name] = render;
            }
        }
        AudioClip clip;
        try { clip = render.Value; }
        catch (Exception ex) when (IsRecipeFailure(ex))
        {
            // Not kept: a mended recipe renders next time.
            lock (_clips) if (_rendering.TryGetValue(name, out var r) && r == render) _rendering.Remove(name);
            throw new SoundRecipeException(Describe(name, ex), ex);
        }
        lock (_clips)
        {
            if (_rendering.TryGetValue(name, out var r) && r == render) _rendering.Remove(name);
            // A clip from a folder the library no longer points at is handed to its asker but not kept.
            if (generation != _generation) return clip;
            return _clips.TryAdd(name, clip) ? clip : _clips[name];
        }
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

    private AudioClip Render(string name, string recipeFolder)
    {
        string path = Path.Combine(recipeFolder, name + ".json");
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
