using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// The templates of the mounted content folder (content/templates/NAME.template), each built on first use (from a
/// parse shared by the whole process, made ahead when the folder was mounted) into a detached hierarchy: in no scene, so nothing in it ever runs, finds it or draws it. Copies are made with
/// <see cref="EngineObject.Instantiate(GameObject, Transform?)"/>. One library per running game.
/// </summary>
public sealed class TemplateLibrary
{
    private static readonly ConditionalWeakTable<Runtime, TemplateLibrary> PerRuntime = new();

    private readonly Runtime _runtime;
    private readonly Dictionary<string, GameObject> _ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject?> _loading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneFileErrors> _failed = new(StringComparer.Ordinal);
    private ContentFolder? _content;

    private TemplateLibrary(Runtime runtime) => _runtime = runtime;

    public static TemplateLibrary Of(Runtime runtime) => PerRuntime.GetValue(runtime, static r => new TemplateLibrary(r));

    public bool IsMounted => _content != null;

    internal void Mount(ContentFolder content)
    {
        _content = content;
        _ready.Clear();
        _failed.Clear();
    }

    /// <summary>True when the template is loaded or its file exists.</summary>
    public bool Exists(string name) =>
        _ready.ContainsKey(name) || (_content != null && ContentNames.IsTemplateName(name) && File.Exists(_content.TemplatePath(name)));

    /// <summary>The template's root object. Throws <see cref="SceneLoadException"/> naming the file and line of every error.</summary>
    public GameObject Get(string name)
    {
        if (_ready.TryGetValue(name, out var ready) && !ready.IsDestroyed) return ready;
        if (_content == null) throw new SceneLoadException($"template \"{name}\": no content folder is mounted");
        if (!ContentNames.IsTemplateName(name)) throw new SceneLoadException($"\"{name}\" is not a template name");
        if (_loading.TryGetValue(name, out var half) && half is not null) return half;
        if (!_failed.ContainsKey(name))
        {
            string path = _content.TemplatePath(name);
            if (!File.Exists(path)) throw new SceneLoadException($"template \"{name}\" not found: there is no file {_content.Display(path)}");
            var root = Load(name, path);
            if (root != null) return root;
        }
        throw new SceneLoadException(_failed[name].Format($"template \"{name}\" did not load"));
    }

    /// <summary>Like <see cref="Get"/>, but a missing or broken template is logged and answered with false.</summary>
    public bool TryGet(string name, [NotNullWhen(true)] out GameObject? root)
    {
        try
        {
            root = Get(name);
            return true;
        }
        catch (SceneLoadException e)
        {
            Log.Error(e.Message);
            root = null;
            return false;
        }
    }

    /// <summary>A template referred to from a file being loaded; problems become errors of that file.</summary>
    internal GameObject? Resolve(string name, FileContext referrer, int line, GameObject? owner, string? field)
    {
        if (_ready.TryGetValue(name, out var ready) && !ready.IsDestroyed) return ready;
        if (!ContentNames.IsTemplateName(name))
        {
            referrer.Error(line, owner, field, $"\"{name}\" is not a template name");
            return null;
        }
        if (_loading.TryGetValue(name, out var half))
        {
            if (half is not null) return half;
            referrer.Error(line, owner, field, $"template \"{name}\" refers to itself, but it does not hold exactly one root object");
            return null;
        }
        if (_content == null)
        {
            referrer.Error(line, owner, field, $"template \"{name}\" cannot be found: no content folder is mounted");
            return null;
        }
        if (!_failed.ContainsKey(name))
        {
            string path = _content.TemplatePath(name);
            if (!File.Exists(path))
            {
                referrer.Error(line, owner, field, $"template \"{name}\" not found: there is no file {_content.Display(path)}");
                return null;
            }
            var root = Load(name, path);
            if (root != null) return root;
        }
        referrer.Error(line, owner, field, $"template \"{name}\" did not load");
        if (referrer.ReportedTemplates.Add(name)) referrer.Errors.AddRange(_failed[name].Items);
        return null;
    }

    /// <summary>
    /// A template a file places a copy of. A template still loading cannot be copied: the file asking is inside
    /// it (a template that holds a copy of itself, directly or through the templates it places).
    /// </summary>
    internal GameObject? ResolveForCopy(string name, FileContext referrer, int line, GameObject? owner, string? field)
    {
        if (_loading.ContainsKey(name))
        {
            referrer.Error(line, owner, field, $"template \"{name}\" cannot hold a copy of itself (directly or through the templates it places)");
            return null;
        }
        return Resolve(name, referrer, line, owner, field);
    }

    private GameObject? Load(string name, string path)
    {
        var errors = new SceneFileErrors();
        string display = _content!.Display(path);
        ParsedFiles.Parsed parsed;
        try { parsed = ParsedFiles.Get(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new SceneFileError(display, 0, null, null, $"cannot read the file: {e.Message}"));
            _failed[name] = errors;
            return null;
        }

        var builder = new SceneBuilder(_runtime);
        _loading[name] = null;
        try
        {
            SceneFileLoader.Load(parsed, display, builder, _runtime, this, errors, roots =>
            {
                if (roots.Count == 1) _loading[name] = roots[0];
            });
        }
        finally
        {
            _loading.Remove(name);
        }
        if (builder.Roots.Count > 1 || (builder.Roots.Count == 0 && errors.Count == 0))
            errors.Add(new SceneFileError(display, 1, null, null, $"a template holds exactly one root object, this one has {builder.Roots.Count}"));
        if (errors.Count > 0)
        {
            _failed[name] = errors;
            return null;
        }
        return _ready[name] = builder.Roots[0];
    }
}

/// <summary>Static access to the running game's templates.</summary>
public static class Templates
{
    public static GameObject Get(string name) => TemplateLibrary.Of(Runtime.Current).Get(name);
    public static bool TryGet(string name, [NotNullWhen(true)] out GameObject? root) => TemplateLibrary.Of(Runtime.Current).TryGet(name, out root);
    public static bool Exists(string name) => TemplateLibrary.Of(Runtime.Current).Exists(name);
}
