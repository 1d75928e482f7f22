using System.Text.RegularExpressions;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// Template instances: an object entry with a <c>"template"</c> is a copy of that template's hierarchy, made by the
/// engine's cloner while the file's objects are created, so every later pass (parent paths, poses, fields) sees the
/// copy's objects as objects of the file. Overrides name an object inside the copy by its path from the copy's
/// root and change its components' fields, which are read with the rest of the file's fields.
/// </summary>
internal sealed partial class SceneFileLoader
{
    private static readonly string[] OverrideKeys = { "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly Regex IndexedType = new(@"^(?<type>[^\[\]]+)\[(?<index>\d{1,4})\]$", RegexOptions.CultureInvariant);

    /// <summary>The name an unnamed instance gets when its template cannot be copied: the template's last step.</summary>
    private static string InstanceName(string template)
    {
        int slash = template.LastIndexOf('/');
        string last = slash >= 0 ? template[(slash + 1)..] : template;
        return last.Length > 0 ? last : "GameObject";
    }

    /// <summary>
    /// Copies the template named by <paramref name="templateNode"/> into the place of <paramref name="placeholder"/>
    /// (the object just created for the entry). Returns the copy's root, or null with the error reported, in
    /// which case the placeholder stays so the rest of the entry is still checked.
    /// </summary>
    private GameObject? PlaceInstance(GameObject placeholder, JsonNode templateNode, Transform? parent, bool keepTemplateName)
    {
        var copy = TryCopy(placeholder, templateNode);
        if (copy == null)
        {
            if (templateNode is JsonString name) _file.BrokenInstances[placeholder] = name.Value;
            return null;
        }
        if (!keepTemplateName) Rename(copy, placeholder.Name);
        if (parent == null)
            _builder.Roots[_builder.Roots.IndexOf(placeholder)] = copy;
        else
        {
            // The placeholder is the parent's last child, so the copy takes its place in the order.
            placeholder.Transform.LinkParent(null);
            copy.Transform.LinkParent(parent);
        }
        return copy;
    }

    private GameObject? TryCopy(GameObject placeholder, JsonNode templateNode)
    {
        var site = new Site(placeholder, null);
        if (templateNode is not JsonString { Value.Length: > 0 } name)
        {
            _file.Error(templateNode, site, $"\"template\" takes a template name like \"people/Boy\", found {templateNode.Describe}");
            return null;
        }
        if (_file.Templates == null)
        {
            _file.Error(templateNode, site, $"template \"{name.Value}\" cannot be used here: no template folder is mounted");
            return null;
        }
        var template = _file.Templates.ResolveForCopy(name.Value, _file, name.Line, placeholder, null);
        if (template is null) return null;

        try { return CopyDetached(template); }
        catch (Exception e)
        {
            _file.Error(templateNode, site, $"copying template \"{name.Value}\" failed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A copy made under a throwaway detached holder, then cut loose: the cloner attaches a copy only when its
    /// parent is in a scene, so nothing in it runs until the scene being built is attached.
    /// </summary>
    private GameObject CopyDetached(GameObject template)
    {
        var runtime = _file.Runtime;
        var holder = new GameObject("instance holder", runtime, detached: true);
        var previous = Runtime.HasCurrent ? Runtime.Current : null;
        runtime.MakeCurrent(); // the cloner builds for the current game; a file may load for another in tests
        try
        {
            var copy = ObjectCloner.Instantiate(template, holder.Transform);
            copy.Transform.LinkParent(null);
            return copy;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    private static void Rename(GameObject go, string name)
    {
        go.Name = name;
        foreach (var c in go.ComponentList) c.Name = name;
    }

    // ---- overrides ----

    /// <summary><c>{"Torso/Hand_L": {"HandAnchor": {"radius": 1}, "active": false}, ".": {"Rigidbody": {…}}}</c></summary>
    private void ReadOverrides(GameObject instance, JsonNode value)
    {
        if (value is not JsonObject entries)
        {
            _file.Error(value, new Site(instance, "overrides"),
                $"\"overrides\" is an object of paths inside the instance, {{\"Torso/Hand_L\": {{\"HandAnchor\": {{…}}}}}}, found {value.Describe}");
            return;
        }
        foreach (var entry in entries.Members)
        {
            var target = _file.ResolveInside(instance, entry.Key, out string error);
            if (target is null)
            {
                _file.Error(entry.Line, instance, "overrides", error);
                continue;
            }
            if (entry.Value is not JsonObject changes)
            {
                _file.Error(entry.Value, new Site(instance, "overrides"),
                    $"the override of \"{entry.Key}\" is an object of component types and object keys, found {entry.Value.Describe}");
                continue;
            }
            ReadOverride(target, isRoot: target == instance, changes);
        }
    }

    private void ReadOverride(GameObject target, bool isRoot, JsonObject changes)
    {
        var site = new Site(target, null);
        bool posed = false;
        foreach (var m in changes.Members)
        {
            if (Array.IndexOf(OverrideKeys, m.Key) >= 0)
            {
                // One place for each setting of the root: the instance entry itself.
                if (isRoot)
                {
                    _file.Error(m.Line, target, null, $"\"{m.Key}\" of the instance's root is written on the instance entry, not in its \".\" override");
                    continue;
                }
                ReadSharedKey(target, m, site);
                posed |= m.Key is "position" or "rotation" or "scale";
                continue;
            }
            ReadComponentOverride(target, m);
        }
        if (posed) _objects.Add(new PendingObject(target, changes, null));
    }

    /// <summary>
    /// <c>"HandAnchor": {"radius": 1, "enabled": false}</c>, or <c>"HandAnchor[1]": …</c> for the second of several.
    /// The fields are read in pass 3 with the file's other fields, so they may refer to any object of the file.
    /// </summary>
    private void ReadComponentOverride(GameObject target, JsonMember m)
    {
        string path = FileContext.PathOf(target);
        var indexed = IndexedType.Match(m.Key);
        string typeName = indexed.Success ? indexed.Groups["type"].Value : m.Key;
        int? index = indexed.Success ? int.Parse(indexed.Groups["index"].Value) : null;

        if (!ComponentTypes.TryFind(typeName, out var type, out string error))
        {
            string hint = Suggest.Hint(m.Key, OverrideKeys);
            _file.Error(m.Line, target, null, typeName == "Transform"
                ? "the transform is not overridden by type: write \"position\", \"rotation\" and \"scale\" in the override"
                : hint.Length > 0 ? $"unknown key \"{m.Key}\" in an override{hint}" : error);
            return;
        }

        var candidates = new List<Component>();
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            if (c is not Transform && type.IsInstanceOfType(c)) candidates.Add(c);
        }
        Component component;
        if (index is int k)
        {
            if (k >= candidates.Count)
            {
                _file.Error(m.Line, target, null, $"object \"{path}\" has {candidates.Count} {type.Name} component(s), so there is no {type.Name}[{k}] to override");
                return;
            }
            component = candidates[k];
        }
        else if (candidates.Count == 1)
            component = candidates[0];
        else
        {
            _file.Error(m.Line, target, null, candidates.Count == 0
                ? $"object \"{path}\" has no {type.Name} to override" + Present(target)
                : $"object \"{path}\" has {candidates.Count} {type.Name} components; say which with \"{type.Name}[0]\" to \"{type.Name}[{candidates.Count - 1}]\"");
            return;
        }

        if (m.Value is not JsonObject fieldsNode)
        {
            _file.Error(m.Value, new Site(target, type.Name), $"an override of a {type.Name} is an object of its fields {{\"field\": value}}, found {m.Value.Describe}");
            return;
        }
        var fields = new List<JsonMember>(fieldsNode.Members.Count);
        foreach (var f in fieldsNode.Members)
        {
            if (f.Key == "type")
            {
                _file.Error(f.Line, target, $"{type.Name}.type", "an override changes a component of the template; its type is in the key");
                continue;
            }
            if (f.Key == "enabled")
            {
                if (f.Value is JsonBool enabled) component.SetEnabledDirect(enabled.Value);
                else _file.Error(f.Value, new Site(target, $"{type.Name}.enabled"), $"\"enabled\" takes true or false, found {f.Value.Describe}");
                continue;
            }
            fields.Add(f);
        }
        _components.Add(new PendingComponent(component, fields, target));
    }

    /// <summary>" (it has Rigidbody, HandAnchor)", to show what an override could have meant.</summary>
    private static string Present(GameObject go)
    {
        var names = new List<string>();
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c is not Transform) names.Add(c.GetType().Name);
        }
        return names.Count == 0 ? " (it has no components)" : $" (it has {string.Join(", ", names.Distinct())})";
    }
}
