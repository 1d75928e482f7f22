/*
 * Turns a reference node from a scene file into the object or component a field wants, in two
 * steps. TryParse checks the node's shape and finds the target object, through the file's path
 * lookup or its template library. TryPick then matches that object, or one of its components, to
 * the field's type; TryReadObject stops before this step. A failure comes back as false, and the
 * errors found here go to the FileContext under the caller's site, so the caller can carry on with
 * its next value.
 */
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// Reads references to objects and components:
/// <c>"Level/Boy/Hand_L"</c> (an object path; for a component field, the one component of the field's type there),
/// <c>{"ref": "Level/Boy/Hand_L", "component": "Connectable", "index": 0}</c> (explicit component, and which one when
/// there are several), and <c>{"template": "Rope"}</c> (a template's root, or its component, with the same keys).
/// </summary>
internal sealed class ReferenceReader
{
    private readonly FileContext _file;

    public ReferenceReader(FileContext file) => _file = file;

    public bool TryRead(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        if (!TryParse(node, site, out var target, out string? componentName, out int? index)) return false;
        return TryPick(node, target, type, componentName, index, site, out value);
    }

    /// <summary>Reads just the object a reference points at (callbacks pick the component themselves).</summary>
    public bool TryReadObject(JsonNode node, Site site, out GameObject target) =>
        TryParse(node, site, out target, out _, out _, allowComponent: false);

    private bool TryParse(JsonNode node, Site site, out GameObject target, out string? componentName, out int? index, bool allowComponent = true)
    {
        target = null!;
        componentName = null;
        index = null;
        string? path = null, template = null;
        // Lookup errors point at the value of "ref" or "template", which may stand some lines
        // below the brace that opens the reference.
        JsonNode at = node;

        switch (node)
        {
            case JsonString s:
                path = s.Value;
                break;
            case JsonObject o:
                // A bad key does not end the loop, so one load reports them all; &= still calls
                // ReadString when ok is already false, which && would not.
                bool ok = true;
                foreach (var m in o.Members)
                {
                    switch (m.Key)
                    {
                        case "ref": ok &= ReadString(m, site, out path); at = m.Value; break;
                        case "template": ok &= ReadString(m, site, out template); at = m.Value; break;
                        // With allowComponent false, "component" and "index" drop to the default
                        // case and are reported as unknown keys instead of being silently ignored.
                        case "component" when allowComponent: ok &= ReadString(m, site, out componentName); break;
                        case "index" when allowComponent:
                            // Negative numbers and numbers too large for an int are refused here,
                            // so TryPick has just the upper bound to check.
                            if (m.Value is JsonNumber { IsWhole: true } n && int.TryParse(n.Text, out int i) && i >= 0) index = i;
                            else { _file.Error(m.Value, site, $"\"index\" takes a whole number from 0, found {m.Value.Describe}"); ok = false; }
                            break;
                        default:
                            _file.Error(m.Line, site.Owner, site.Field, $"unknown key \"{m.Key}\" in a reference (it takes \"ref\" or \"template\"{(allowComponent ? ", \"component\", \"index\"" : "")})");
                            ok = false;
                            break;
                    }
                }
                if (!ok) return false;
                // The two tests are equal when both keys are given or neither is: {"index": 0}
                // alone fails, and so does a node with "ref" and "template" together.
                if ((path == null) == (template == null))
                    return Fail(node, site, "a reference names either \"ref\" (an object path) or \"template\"");
                break;
            default:
                return Fail(node, site, $"expected a reference (an object path like \"Level/Boy\", {{\"ref\": …}} or {{\"template\": …}}), found {node.Describe}");
        }

        if (template != null)
        {
            if (_file.Templates == null) return Fail(at, site, $"template \"{template}\" cannot be used here: no template folder is mounted");
            // Resolve is handed the line and site of the reference; a null root ends the read with
            // no further error from here.
            var root = _file.Templates.Resolve(template, _file, at.Line, site.Owner, site.Field);
            if (root is null) return false;
            target = root;
            return true;
        }

        // Without a template the path is certain to be set: the string form sets it, and the
        // object form has passed the one-of-two check.
        var found = _file.ResolvePath(path!, site.Owner, out string error);
        if (found is null) return Fail(at, site, error);
        target = found;
        return true;
    }

    private bool ReadString(JsonMember m, Site site, out string? value)
    {
        // Any other kind of node gives null and the error; an empty string passes and is left to
        // the lookup.
        value = (m.Value as JsonString)?.Value;
        if (value != null) return true;
        _file.Error(m.Value, site, $"\"{m.Key}\" takes a string, found {m.Value.Describe}");
        return false;
    }

    private bool TryPick(JsonNode node, GameObject target, Type type, string? componentName, int? index, Site site, out object? value)
    {
        value = null;
        // An EngineObject field can hold an object or a component: a bare reference means the
        // object, while "component" or "index" turns it into a component search.
        bool wantsObject = type == typeof(GameObject) || (type == typeof(EngineObject) && componentName == null && index == null);
        if (wantsObject)
        {
            if (componentName != null || index != null)
                return Fail(node, site, "a GameObject field takes an object; \"component\" and \"index\" pick components");
            value = target;
            return true;
        }
        if (type == typeof(Transform) && (componentName is null or "Transform") && (index is null or 0))
        {
            value = target.Transform;
            return true;
        }

        var wanted = type == typeof(EngineObject) ? typeof(Component) : type;
        if (componentName != null)
        {
            if (!ComponentTypes.TryFind(componentName, out var named, out string error)) return Fail(node, site, error);
            // The named type must fit the field and then narrows the search: a Component field
            // with "component": "Rigidbody" counts just the Rigidbody components.
            if (!wanted.IsAssignableFrom(named)) return Fail(node, site, $"{named.Name} is not a {wanted.Name}");
            wanted = named;
        }

        var candidates = new List<Component>();
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            // The transform is passed over unless it was asked for by its exact type; otherwise a
            // Component field on an object with a transform and one Rigidbody would find two
            // candidates and be ambiguous.
            if (wanted.IsInstanceOfType(c) && !c.IsDestroyed && (c is not Transform || wanted == typeof(Transform))) candidates.Add(c);
        }
        // A parentless object outside any scene and not among this file's roots is taken for a
        // template's root, and the message names it so.
        string where = target.Scene == null && target.Transform.Parent == null && !_file.Roots.Contains(target)
            ? $"template \"{target.Name}\"" : $"object \"{FileContext.PathOf(target)}\"";
        if (index is int k)
        {
            // Indexes count the matching components in the object's own order: with two matches, 1
            // picks the second and 2 is an error.
            if (k >= candidates.Count) return Fail(node, site, $"{where} has {candidates.Count} {wanted.Name} component(s), so there is no index {k}");
            value = candidates[k];
            return true;
        }
        // Without an index the match must be unique; guessing the first of several would hide an
        // ambiguous reference.
        if (candidates.Count == 1)
        {
            value = candidates[0];
            return true;
        }
        return Fail(node, site, candidates.Count == 0
            ? $"{where} has no {wanted.Name}"
            : $"{where} has {candidates.Count} {wanted.Name} components; say which with \"component\" and \"index\"");
    }

    private bool Fail(JsonNode node, Site site, string message)
    {
        _file.Error(node, site, message);
        return false;
    }
}
