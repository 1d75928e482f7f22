/*
 * Turns a parsed scene or template document into detached objects held by a SceneBuilder. Both
 * Load overloads end in the private one, which runs the passes in a fixed order: ReadDocument
 * creates objects and components, ApplyParentPaths and ApplyTransforms place them, and ReadFields
 * fills the components. The first pass leaves its unfinished work in two lists, _objects and
 * _components, which the later passes walk. A bad entry is reported to the FileContext and skipped
 * or replaced by a default, so the passes still check the rest; a document without an "objects"
 * list ends the load after the first pass.
 */
using System.Numerics;
using System.Reflection;
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// Builds the objects of one scene or template file, detached. Three passes: create every object and component
/// (so any value can refer to any object of the file), move objects that name a parent path, then read the
/// component fields. Errors are collected throughout; the caller throws them together. Template instances are
/// copied in the first pass too (see SceneFileLoader.Instances.cs), so the file can reach into them by path.
/// </summary>
internal sealed partial class SceneFileLoader
{
    /// <summary>
    /// Feeds the hint for an unknown key. What is accepted is decided by the switches in ReadObject
    /// and ReadSharedKey, so a new key belongs in one of those as well as here.
    /// </summary>
    private static readonly string[] ObjectKeys =
        { "name", "template", "tag", "layer", "active", "position", "rotation", "scale", "parent", "components", "children", "overrides" };

    private readonly FileContext _file;
    private readonly SceneBuilder _builder;
    private readonly ValueReader _values;
    /// <summary>
    /// Descendants come before their ancestors, because an entry is added after its "children" have
    /// been read: Boy with a child Hand gives Hand, then Boy.
    /// </summary>
    private readonly List<PendingObject> _objects = new();
    private readonly List<PendingComponent> _components = new();

    /// <summary>
    /// Node is the object's entry, or the changes object of an override that sets a pose; both use
    /// the same pose keys. ParentPath is set just for a top-level entry with a "parent" string.
    /// </summary>
    private sealed record PendingObject(GameObject Go, JsonObject Node, JsonString? ParentPath);
    /// <summary>
    /// Fields leaves out "type" and "enabled", which are dealt with when the component is made or
    /// matched.
    /// </summary>
    private sealed record PendingComponent(Component Component, List<JsonMember> Fields, GameObject Owner);

    private SceneFileLoader(FileContext file, SceneBuilder builder)
    {
        _file = file;
        _builder = builder;
        _values = new ValueReader(file);
    }

    /// <summary>
    /// Reads <paramref name="text"/> into <paramref name="builder"/>. <paramref name="rootsReady"/> is told the roots
    /// once every object exists (before fields are read), so a template can refer to itself.
    /// </summary>
    public static void Load(string text, string displayName, SceneBuilder builder, Runtime runtime, TemplateLibrary? templates,
        SceneFileErrors errors, Action<List<GameObject>>? rootsReady = null)
    {
        JsonNode document;
        try
        {
            document = JsoncReader.Parse(text);
        }
        catch (JsoncSyntaxException e)
        {
            // A syntax error is the single error of the load: nothing is built and rootsReady is
            // not called.
            errors.Add(SyntaxError(displayName, e));
            return;
        }
        Load(document, displayName, builder, runtime, templates, errors, rootsReady);
    }

    /// <summary>Like the text overload, from a file parsed once for the whole process (see <see cref="ParsedFiles"/>).</summary>
    internal static void Load(ParsedFiles.Parsed parsed, string displayName, SceneBuilder builder, Runtime runtime, TemplateLibrary? templates,
        SceneFileErrors errors, Action<List<GameObject>>? rootsReady = null)
    {
        // ParsedFiles stores either a document or the syntax error, so a missing document means
        // the error is there. The document is shared between loads, so the passes must only read
        // its nodes and keep their results in lists of their own.
        if (parsed.Document == null)
        {
            errors.Add(SyntaxError(displayName, parsed.SyntaxError!));
            return;
        }
        Load(parsed.Document, displayName, builder, runtime, templates, errors, rootsReady);
    }

    /// <summary>
    /// The column goes into the message because SceneFileError has a place for the line but not for
    /// the column.
    /// </summary>
    private static SceneFileError SyntaxError(string displayName, JsoncSyntaxException e) =>
        new(displayName, e.Line, null, null, $"syntax error (column {e.Column}): {e.Message}");

    private static void Load(JsonNode document, string displayName, SceneBuilder builder, Runtime runtime, TemplateLibrary? templates,
        SceneFileErrors errors, Action<List<GameObject>>? rootsReady)
    {
        var file = new FileContext(displayName, runtime, builder.Roots, templates, errors);
        var loader = new SceneFileLoader(file, builder);
        // False means there was no list to read. Bad entries inside the list are reported and
        // still give true, so the later passes run on whatever was built.
        if (!loader.ReadDocument(document)) return;
        loader.ApplyParentPaths();
        loader.ApplyTransforms();
        // By now objects that name a parent have left Roots, so the callback gets the final top
        // level.
        rootsReady?.Invoke(builder.Roots);
        loader.ReadFields();
    }

    // ---- pass 1: objects and components ----

    private bool ReadDocument(JsonNode document)
    {
        if (document is not JsonObject top)
        {
            _file.Error(document.Line, null, null, $"a scene file is an object {{\"objects\": [...]}}, found {document.Describe}");
            return false;
        }
        JsonArray? objects = null;
        foreach (var m in top.Members)
        {
            if (m.Key != "objects") { _file.Error(m.Line, null, null, $"unknown key \"{m.Key}\" at the top of the file (it holds \"objects\")"); continue; }
            objects = m.Value as JsonArray;
            if (objects == null) _file.Error(m.Value.Line, null, null, $"\"objects\" is a list of objects, found {m.Value.Describe}");
        }
        if (objects == null)
        {
            // A value of the wrong kind was already reported in the loop; this error is for a file
            // where the key is absent.
            if (top["objects"] == null) _file.Error(top.Line, null, null, "the file has no \"objects\" list");
            return false;
        }
        foreach (var node in objects.Items) ReadObject(node, null);
        return true;
    }

    private void ReadObject(JsonNode node, Transform? parent)
    {
        if (node is not JsonObject o)
        {
            _file.Error(node.Line, parent?.GameObject, null, $"expected an object {{\"name\": …}}, found {node.Describe}");
            return;
        }

        var templateNode = o["template"];
        // A template instance may go without a name and then keeps its template's; a plain object
        // may not.
        string? name = ReadName(o, parent, required: templateNode == null);
        // An object is made even when the name is missing or bad, so its components and children
        // are still checked. The fallback for "people/Boy" is "Boy", and "GameObject" when there
        // is no template string.
        var go = _builder.CreateObject(name ?? (templateNode is JsonString t ? InstanceName(t.Value) : "GameObject"), parent);

        GameObject? instance = null;
        if (templateNode != null)
        {
            instance = PlaceInstance(go, templateNode, parent, keepTemplateName: name == null);
            // From here on the entry's keys must go to the copy, since the placeholder has been
            // taken out of the hierarchy. If copying failed, the placeholder stays and receives
            // them.
            if (instance != null) go = instance;
        }
        var site = new Site(go, null);
        // Overrides are matched before the entry's own "components" and "children" are read. A
        // template root with one HandAnchor therefore still has one when its override is looked
        // up, even if the entry adds a second. After a failed copy they are skipped, as the
        // placeholder has none of the template's objects.
        if (instance != null && o["overrides"] is { } overrides) ReadOverrides(instance, overrides);

        JsonString? parentPath = null;
        foreach (var m in o.Members)
        {
            // True means the key was recognised, even if its value was bad and reported, so it
            // does not also count as unknown. Nested entries are read inside this call.
            if (ReadSharedKey(go, m, site)) continue;
            switch (m.Key)
            {
                // Both were used above, before the object existed in its final form.
                case "name" or "template": break;
                case "overrides":
                    if (templateNode == null) _file.Error(m.Line, go, null, "\"overrides\" belong to a template instance: an object with a \"template\"");
                    break;
                case "parent":
                    // Nested entries are already linked to their parent, so a path is kept only
                    // for top-level ones and followed once every object exists.
                    if (parent != null) _file.Error(m.Line, go, null, "a nested object takes its parent from the nesting; \"parent\" is for top-level objects");
                    else if (m.Value is JsonString p) parentPath = p;
                    else _file.Error(m.Value, site, $"\"parent\" takes an object path, found {m.Value.Describe}");
                    break;
                default:
                    _file.Error(m.Line, go, null, $"unknown object key \"{m.Key}\"" + Suggest.Hint(m.Key, ObjectKeys));
                    break;
            }
        }
        _objects.Add(new PendingObject(go, o, parentPath));
    }

    /// <summary>The entry's name, or null when it has none (an instance may leave it out) or a bad one (reported).</summary>
    private string? ReadName(JsonObject o, Transform? parent, bool required)
    {
        var node = o["name"];
        if (node == null && !required) return null;
        if (node is not JsonString { Value.Length: > 0 } name)
        {
            // The error is filed under the parent, as the object itself has no usable name to
            // report; with no "name" node at all, it points at the entry's line.
            _file.Error(node?.Line ?? o.Line, parent?.GameObject, null, "every object needs a \"name\" (a non-empty string)");
            return null;
        }
        // A slash separates the steps of a path, so an object called "Boy/Hand" would read as Hand
        // inside Boy.
        if (name.Value.Contains('/'))
        {
            _file.Error(name.Line, parent?.GameObject, null, $"an object name cannot hold '/' (paths use it): \"{name.Value}\"");
            return null;
        }
        return name.Value;
    }

    /// <summary>
    /// The keys an object entry and an override of an object inside an instance both take: tag, layer, active,
    /// the pose (read in pass 2), extra components and extra children. False for any other key.
    /// </summary>
    private bool ReadSharedKey(GameObject go, JsonMember m, Site site)
    {
        switch (m.Key)
        {
            case "tag":
                if (m.Value is JsonString tag) go.Tag = tag.Value;
                else _file.Error(m.Value, site, $"\"tag\" takes a string, found {m.Value.Describe}");
                return true;
            case "layer": ReadLayer(go, m.Value, site); return true;
            case "active":
                if (m.Value is JsonBool active) go.SetActiveSilently(active.Value);
                else _file.Error(m.Value, site, $"\"active\" takes true or false, found {m.Value.Describe}");
                return true;
            case "position" or "rotation" or "scale": return true; // after parenting
            case "components": ReadComponents(go, m.Value, site); return true;
            case "children":
                // Recursion with this object as parent: the children, and theirs in turn, are
                // created and queued before the object itself is queued.
                if (m.Value is JsonArray children) foreach (var child in children.Items) ReadObject(child, go.Transform);
                else _file.Error(m.Value, site, $"\"children\" is a list of objects, found {m.Value.Describe}");
                return true;
            default:
                return false;
        }
    }

    private void ReadLayer(GameObject go, JsonNode value, Site site)
    {
        switch (value)
        {
            case JsonString s:
                int layer = _file.Runtime.Layers.NameToLayer(s.Value);
                // A negative result from NameToLayer stands for an unknown name.
                if (layer >= 0) go.Layer = layer;
                else _file.Error(value, site, $"no layer named \"{s.Value}\"" + Suggest.Hint(s.Value, LayerNames()));
                break;
            // Numbers must be whole and from 0 to 31; 32 or -1 falls to the error below and the
            // layer stays as it was.
            case JsonNumber { IsWhole: true } n when int.TryParse(n.Text, out int index) && index is >= 0 and < 32:
                go.Layer = index;
                break;
            default:
                _file.Error(value, site, $"\"layer\" takes a layer name (or a number 0 to 31), found {value.Describe}");
                break;
        }
    }

    private IEnumerable<string> LayerNames()
    {
        for (int i = 0; i < 32; i++)
        {
            // Layers without a name are left out, so that the hint cannot offer an empty string.
            string name = _file.Runtime.Layers.LayerToName(i);
            if (name.Length > 0) yield return name;
        }
    }

    private void ReadComponents(GameObject go, JsonNode value, Site site)
    {
        if (value is not JsonArray list)
        {
            _file.Error(value, site, $"\"components\" is a list [{{\"type\": …}}], found {value.Describe}");
            return;
        }
        // Each bad item is reported and skipped on its own, so the remaining components of the
        // list are still made.
        foreach (var item in list.Items)
        {
            if (item is not JsonObject c)
            {
                _file.Error(item, site, $"expected a component {{\"type\": …}}, found {item.Describe}");
                continue;
            }
            if (c["type"] is not JsonString typeName)
            {
                _file.Error(c["type"] ?? c, site, "a component needs a \"type\": the name of its class");
                continue;
            }
            if (!ComponentTypes.TryFind(typeName.Value, out var type, out string error))
            {
                _file.Error(typeName, site, typeName.Value == "Transform"
                    ? "the transform is not listed: write \"position\", \"rotation\" and \"scale\" on the object" : error);
                continue;
            }
            var site2 = site with { Field = null };
            // Checked before the component is added, as afterwards the new one would match itself.
            // Components that came with a template copy count too.
            if (OnePerObjectConflict(go, type) is { } existing)
            {
                _file.Error(typeName, site2, $"a second {type.Name}: an object holds one {existing.Name} at most");
                continue;
            }
            Component component;
            try { component = _builder.AddComponent(go, type); }
            catch (Exception e)
            {
                // Reflection wraps an exception thrown by a constructor; the inner one carries the
                // message that tells what went wrong.
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                _file.Error(typeName, site2, $"cannot make a {type.Name}: {inner.Message}");
                continue;
            }
            var fields = new List<JsonMember>(c.Members.Count);
            foreach (var m in c.Members)
            {
                if (m.Key == "type") continue;
                if (m.Key == "enabled")
                {
                    // Set at once, since it needs no other object; the remaining members wait
                    // because they may refer to objects not yet created.
                    if (m.Value is JsonBool enabled) component.SetEnabledDirect(enabled.Value);
                    else _file.Error(m.Value, site with { Field = $"{type.Name}.enabled" }, $"\"enabled\" takes true or false, found {m.Value.Describe}");
                    continue;
                }
                fields.Add(m);
            }
            _components.Add(new PendingComponent(component, fields, go));
        }
    }

    /// <summary>The type marked one-per-object that a new component of <paramref name="type"/> would duplicate, or null.</summary>
    private static Type? OnePerObjectConflict(GameObject go, Type type)
    {
        // The comparison uses the marked type, not the new component's own: if a base class is
        // marked, two different subclasses of it also conflict. An unmarked type can be added any
        // number of times.
        var marked = OnePerObjectAttribute.MarkedType(type);
        if (marked == null) return null;
        for (int i = 0; i < go.ComponentCount; i++)
            if (marked.IsInstanceOfType(go.GetComponentAt(i))) return marked;
        return null;
    }

    // ---- pass 2: parent paths and transforms ----

    private void ApplyParentPaths()
    {
        foreach (var o in _objects)
        {
            if (o.ParentPath is not { } path) continue;
            var site = new Site(o.Go, null);
            // Moves happen one by one, so a later entry is checked against the hierarchy as
            // earlier moves left it. A path that cannot be found leaves the object at the top
            // level.
            var parent = _file.ResolvePath(path.Value, o.Go, out string error);
            if (parent is null) { _file.Error(path, site, $"\"parent\": {error}"); continue; }
            // Linking an object under itself or a descendant would close a loop in the hierarchy.
            // If A has just moved under B, a "parent" of B that leads to A is refused here.
            if (parent.Transform.IsChildOf(o.Go.Transform))
            {
                _file.Error(path, site, $"\"parent\": \"{path.Value}\" is the object itself or inside it");
                continue;
            }
            // Only top-level entries carry a parent path, so the object is in Roots and has to
            // leave it; otherwise it would be a root and a child at once.
            _builder.Roots.Remove(o.Go);
            o.Go.Transform.LinkParent(parent.Transform);
        }
    }

    private void ApplyTransforms()
    {
        // A pose key that is absent or unreadable leaves that part as it is, so an instance keeps
        // its template's value. The three parts are read independently, and running after the
        // parent pass makes them local to the final parent.
        foreach (var o in _objects)
        {
            var t = o.Go.Transform;
            var site = new Site(o.Go, null);
            if (o.Node["position"] is { } p && _values.TryRead(p, typeof(Vector3), site with { Field = "position" }, out var position))
                t.LocalPosition = (Vector3)position!;
            if (o.Node["rotation"] is { } r && _values.TryRotation(r, site with { Field = "rotation" }, out var rotation))
                t.LocalRotation = (Quaternion)rotation!;
            if (o.Node["scale"] is { } s && _values.TryScale(s, site with { Field = "scale" }, out var scale))
                t.LocalScale = scale;
            t.LocalPosition = t.LocalPosition; // world poses recompute under the final parent
        }
    }

    // ---- pass 3: component fields ----

    private void ReadFields()
    {
        // The result of TryFill is not used: a component with a bad field does not keep the
        // following ones from being read.
        foreach (var c in _components)
            _values.TryFill(c.Component, c.Fields, new Site(c.Owner, null));
    }
}
