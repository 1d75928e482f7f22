using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>Where a value is being read: the object that holds it and the field, as errors name them.</summary>
internal readonly record struct Site(GameObject Owner, string? Field)
{
    public Site Nested(string suffix) => this with { Field = Field + suffix };
}

/// <summary>The state of one file being loaded: its objects, the templates it may use and the errors found so far.</summary>
internal sealed class FileContext
{
    private List<SceneFileError> _sink;

    public FileContext(string displayName, Runtime runtime, List<GameObject> roots, TemplateLibrary? templates, SceneFileErrors errors)
    {
        DisplayName = displayName;
        Runtime = runtime;
        Roots = roots;
        Templates = templates;
        Errors = errors;
        _sink = new List<SceneFileError>();
    }

    public string DisplayName { get; }
    public Runtime Runtime { get; }

    /// <summary>The file's root objects as they stand (parent paths move objects out of it).</summary>
    public List<GameObject> Roots { get; }

    public TemplateLibrary? Templates { get; }
    public SceneFileErrors Errors { get; }

    /// <summary>Templates whose own errors were already listed in this load.</summary>
    public HashSet<string> ReportedTemplates { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Objects standing in for template instances whose template could not be copied, with the template's name:
    /// paths into them fail, and their errors say why.
    /// </summary>
    public Dictionary<GameObject, string> BrokenInstances { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>True while reading quietly (trying an overload): errors go to a scratch list.</summary>
    private bool Quiet => _quietDepth > 0;
    private int _quietDepth;

    public void Error(JsonNode node, Site site, string message) => Error(node.Line, site.Owner, site.Field, message);

    public void Error(int line, GameObject? owner, string? field, string message)
    {
        var error = new SceneFileError(DisplayName, line, owner is null ? null : PathOf(owner), field, message);
        if (Quiet) _sink.Add(error);
        else Errors.Add(error);
    }

    /// <summary>Runs a read whose errors are collected apart; returns them (empty when it worked).</summary>
    public List<SceneFileError> Quietly(Action read)
    {
        var outer = _sink;
        _sink = new List<SceneFileError>();
        _quietDepth++;
        try
        {
            read();
            return _sink;
        }
        finally
        {
            _quietDepth--;
            _sink = outer;
        }
    }

    /// <summary>The path of an object from the file's roots: "Level/Boy/Hand_L".</summary>
    public static string PathOf(GameObject go)
    {
        var t = go.Transform;
        if (t.Parent == null) return go.Name;
        var names = new List<string>();
        for (; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Finds an object by path: "Level/Boy/Hand_L" from the file's roots, or "./Hand_L", "../Hand_R" from
    /// <paramref name="from"/>. A step that matches no child, or several, is an error.
    /// </summary>
    public GameObject? ResolvePath(string path, GameObject from, out string error)
    {
        if (!TrySplit(path, out var steps, out error)) return null;
        if (steps[0] is "." or "..") return Walk(from, steps, 0, path, out error);
        var root = Pick(Roots, steps[0], path, "the file has", out error);
        return root is null ? null : Walk(root, steps, 1, path, out error);
    }

    /// <summary>
    /// Finds an object inside a template instance by a path from the instance's root ("Torso/Hand_L", or "." for
    /// the root itself). The path cannot climb out: an override belongs to the instance.
    /// </summary>
    public GameObject? ResolveInside(GameObject instance, string path, out string error)
    {
        if (path == ".") { error = ""; return instance; }
        if (!TrySplit(path, out var steps, out error)) return null;
        foreach (var s in steps)
        {
            if (s is "." or "..")
            {
                error = $"\"{path}\" is not a path inside the instance: write it from the instance's root, like \"Torso/Hand_L\" (or \".\" for the root)";
                return null;
            }
        }
        return Walk(instance, steps, 0, path, out error);
    }

    private static bool TrySplit(string path, out string[] steps, out string error)
    {
        error = "";
        steps = path.Split('/');
        if (path.Length == 0) { error = "empty object path"; return false; }
        foreach (var s in steps)
            if (s.Length == 0) { error = $"malformed object path \"{path}\" (empty step)"; return false; }
        return true;
    }

    private GameObject? Walk(GameObject at, string[] steps, int first, string path, out string error)
    {
        error = "";
        for (int i = first; i < steps.Length; i++)
        {
            string step = steps[i];
            if (step == ".") continue;
            if (step == "..")
            {
                var parent = at.Transform.Parent;
                if (parent == null) { error = $"path \"{path}\" climbs above the root object \"{at.Name}\""; return null; }
                at = parent.GameObject;
                continue;
            }
            var children = new List<GameObject>(at.Transform.ChildCount);
            for (int c = 0; c < at.Transform.ChildCount; c++) children.Add(at.Transform.GetChild(c).GameObject);
            var next = Pick(children, step, path, $"\"{PathOf(at)}\" has", out error);
            if (next is null)
            {
                if (BrokenInstances.TryGetValue(at, out string? template)) error += $" (it stands for template \"{template}\", which could not be copied)";
                return null;
            }
            at = next;
        }
        return at;
    }

    private static GameObject? Pick(List<GameObject> among, string name, string path, string owner, out string error)
    {
        GameObject? found = null;
        int count = 0;
        foreach (var go in among)
            if (go.Name == name) { found ??= go; count++; }
        error = count switch
        {
            0 => $"no object \"{path}\": {owner} no object named \"{name}\"" + Suggest.Hint(name, among.Select(g => g.Name)),
            1 => "",
            _ => $"object path \"{path}\" is ambiguous: {owner} {count} objects named \"{name}\"",
        };
        return count == 1 ? found : null;
    }
}
