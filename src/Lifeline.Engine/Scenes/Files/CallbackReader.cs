/*
 * Builds a SceneEvent from a JSON array, resolving the target, component and operation of its
 * callbacks by reflection while the scene loads. TryRead makes the event and hands the entries to
 * TryReadCall, which finds the target object and then either takes the SetActive path or lets
 * TryPickComponent choose the component and its matching overloads. The argument, if given, is
 * then tried against those overloads. A problem is reported through the shared file context or
 * value reader and comes back as false, and one bad callback makes the whole event fail.
 */
using System.Reflection;
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// Reads a scene event: a list of callbacks
/// <c>{"target": "Level/Wall", "component": "Mover", "operation": "Open", "argument": 2}</c>. The target defaults
/// to the object holding the event; the component may be left out when exactly one component of the target has
/// that operation; <c>"SetActive"</c> without a component shows or hides the target object itself. Each callback
/// is checked now, so a misspelt operation is a load error, not a silent no-op.
/// </summary>
internal sealed class CallbackReader
{
    private readonly FileContext _file;
    private readonly ValueReader _values;
    private readonly ReferenceReader _references;

    public CallbackReader(FileContext file, ValueReader values, ReferenceReader references)
    {
        _file = file;
        _values = values;
        _references = references;
    }

    public bool TryRead(JsonNode node, Type eventType, Site site, out object? value)
    {
        value = null;
        if (node is not JsonArray list)
            return _values.Fail(node, site, $"expected a list of callbacks [{{\"target\": …, \"operation\": …}}], found {node.Describe}");
        SceneEvent ev;
        // The type is known only at run time and needs a public parameterless constructor. An
        // exception thrown inside that constructor arrives wrapped, so the inner one is reported.
        try { ev = (SceneEvent)Activator.CreateInstance(eventType)!; }
        catch (Exception e) { return _values.Fail(node, site, $"cannot make a {ValueReader.Name(eventType)}: {(e.InnerException ?? e).Message}"); }

        var valueType = EventValueType(eventType);
        bool ok = true;
        // The loop goes on after a bad callback so that the later ones are checked in the same
        // load; the value stays null unless all of them were read.
        for (int i = 0; i < list.Count; i++)
        {
            if (TryReadCall(list[i], valueType, site.Nested($"[{i}]"), out var call)) ev.Calls.Add(call);
            else ok = false;
        }
        if (ok) value = ev;
        return ok;
    }

    /// <summary>The value an event passes to its listeners (T of SceneEvent&lt;T&gt;), or null.</summary>
    private static Type? EventValueType(Type t)
    {
        // Climbs the base types, so a class derived from SceneEvent<int> gives int, while one
        // derived from plain SceneEvent reaches the end and gives null.
        for (; t != null && t != typeof(SceneEvent); t = t.BaseType!)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private bool TryReadCall(JsonNode node, Type? valueType, Site site, out SceneCallback call)
    {
        call = null!;
        if (node is not JsonObject o) return _values.Fail(node, site, $"expected a callback {{\"target\": …, \"operation\": …}}, found {node.Describe}");

        JsonNode? targetNode = null, componentNode = null, operationNode = null, argumentNode = null;
        bool ok = true;
        foreach (var m in o.Members)
        {
            switch (m.Key)
            {
                case "target": targetNode = m.Value; break;
                case "component": componentNode = m.Value; break;
                case "operation": operationNode = m.Value; break;
                case "argument": argumentNode = m.Value; break;
                default:
                    // Reading goes on after an unknown key, so a missing operation is reported
                    // along with it; the callback is rejected once that check is done.
                    _file.Error(m.Line, site.Owner, site.Field, $"unknown key \"{m.Key}\" in a callback (it takes \"target\", \"component\", \"operation\", \"argument\")" + Suggest.Hint(m.Key, new[] { "target", "component", "operation", "argument" }));
                    ok = false;
                    break;
            }
        }
        // An empty name is refused like a missing one. The error points at the operation's own
        // value if there is one, otherwise at the whole callback.
        if (operationNode is not JsonString { Value.Length: > 0 } operation)
            return _values.Fail(operationNode ?? node, site, "a callback needs an \"operation\": the name of a public operation of the target");
        if (!ok) return false;

        var target = site.Owner;
        if (targetNode != null && !_references.TryReadObject(targetNode, site, out target)) return false;
        // Has to come before the component search, which would look for a component method named
        // SetActive. Naming a component skips this branch.
        if (componentNode == null && operation.Value == SceneCallback.SetActive)
            return TryReadSetActive(target, operation, argumentNode, valueType, site, out call);

        if (!TryPickComponent(componentNode, target, operation, site, out var component, out var methods)) return false;

        call = new SceneCallback { Target = component, Operation = operation.Value };
        if (argumentNode == null)
        {
            // A parameterless overload wins over passing on the event's value. Past this line all
            // the overloads have exactly one parameter, because Operations admits at most one, so
            // index 0 below exists.
            if (methods.Any(m => m.GetParameters().Length == 0)) return true;
            if (valueType != null && methods.Any(m => Accepts(m.GetParameters()[0].ParameterType, valueType))) return true;
            return _values.Fail(operation, site, $"{Signatures(component.GetType(), methods)} needs an \"argument\"");
        }

        // The argument is read as the parameter of the first overload it fits.
        var errors = new List<SceneFileError>();
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length != 1) continue;
            object? converted = null;
            bool read = false;
            // A trial read keeps its errors apart from the file's, so an overload that does not
            // fit leaves no report when a later one does.
            var trial = _file.Quietly(() => read = _values.TryRead(argumentNode, ps[0].ParameterType, site, out converted));
            // A read that succeeds but reported errors still counts as a misfit.
            if (read && trial.Count == 0)
            {
                call.Argument = converted;
                call.HasArgument = true;
                return true;
            }
            errors.AddRange(trial);
        }
        // With parameterless overloads alone the loop tried nothing and collected no errors.
        if (errors.Count == 0)
            return _values.Fail(argumentNode, site, $"{Signatures(component.GetType(), methods)} takes no argument");
        // One candidate means its own errors say precisely what is wrong. With Open(int) and
        // Open(string) they would contradict each other, so a single summary replaces them.
        if (methods.Count(m => m.GetParameters().Length == 1) == 1)
        {
            foreach (var e in errors) _file.Errors.Add(e);
            return false;
        }
        return _values.Fail(argumentNode, site, $"the argument fits none of {Signatures(component.GetType(), methods)}");
    }

    /// <summary>
    /// Showing or hiding an object: <c>{"target": "Level/Door", "operation": "SetActive", "argument": false}</c>.
    /// Without an argument a <c>SceneEvent&lt;bool&gt;</c> passes its own value. A component's own SetActive is
    /// called by naming the component.
    /// </summary>
    private bool TryReadSetActive(GameObject target, JsonString operation, JsonNode? argumentNode, Type? valueType, Site site, out SceneCallback call)
    {
        // The object goes into TargetObject and Target stays unset, unlike a call on a component.
        call = new SceneCallback { TargetObject = target, Operation = SceneCallback.SetActive };
        if (argumentNode == null)
        {
            // HasArgument stays false here, which marks the call as having no fixed value of its
            // own.
            if (valueType == typeof(bool)) return true;
            return _values.Fail(operation, site, "SetActive needs an \"argument\": true to show the object, false to hide it");
        }
        if (!_values.TryRead(argumentNode, typeof(bool), site, out var active)) return false;
        call.Argument = active;
        call.HasArgument = true;
        return true;
    }

    /// <summary>
    /// Finds the one component to call and its overloads of the operation. A named type must match
    /// exactly one component; without a name, exactly one component must offer the operation.
    /// </summary>
    private bool TryPickComponent(JsonNode? componentNode, GameObject target, JsonString operation, Site site,
        out Component component, out MethodInfo[] methods)
    {
        component = null!;
        methods = Array.Empty<MethodInfo>();
        string path = FileContext.PathOf(target);
        if (componentNode != null)
        {
            if (componentNode is not JsonString name) return _values.Fail(componentNode, site, $"\"component\" takes a type name, found {componentNode.Describe}");
            if (!ComponentTypes.TryFind(name.Value, out var type, out string error)) return _values.Fail(componentNode, site, error);
            // Components of derived types match too: if FastMover derives from Mover, an object
            // with one of each has two matches for Mover and is refused.
            var matches = new List<Component>();
            for (int i = 0; i < target.ComponentCount; i++)
                if (type.IsInstanceOfType(target.GetComponentAt(i))) matches.Add(target.GetComponentAt(i));
            if (matches.Count != 1)
                return _values.Fail(componentNode, site, matches.Count == 0
                    ? $"object \"{path}\" has no {type.Name}"
                    : $"object \"{path}\" has {matches.Count} {type.Name} components; a callback needs exactly one");
            component = matches[0];
            // Looks at the component's actual class, so an operation declared in a derived class
            // is found even when the file names the base.
            methods = Operations(component.GetType(), operation.Value);
            if (methods.Length == 0)
                return _values.Fail(operation, site, $"{type.Name} has no public operation \"{operation.Value}\"" + Suggest.Hint(operation.Value, OperationNames(component.GetType())));
            return true;
        }

        Component? only = null;
        int count = 0;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            // Transform is passed over, so its public methods neither get picked nor make another
            // component's operation ambiguous.
            if (c is Transform || Operations(c.GetType(), operation.Value).Length == 0) continue;
            // Holds the first match, which is used only if the count ends at one.
            only ??= c;
            count++;
        }
        if (count != 1)
            return _values.Fail(operation, site, count == 0
                ? $"no component of object \"{path}\" has a public operation \"{operation.Value}\""
                : $"{count} components of object \"{path}\" have an operation \"{operation.Value}\"; say which with \"component\"");
        component = only!;
        methods = Operations(component.GetType(), operation.Value);
        return true;
    }

    /// <summary>
    /// The public instance methods, inherited ones included, that a callback can call: it carries
    /// at most one argument and cannot give type arguments. IsSpecialName keeps out property and
    /// event accessors. The name must match in case.
    /// </summary>
    private static MethodInfo[] Operations(Type type, string name) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
            .ToArray();

    /// <summary>
    /// Feeds the spelling hint; Distinct lists an overloaded name once.
    /// </summary>
    private static IEnumerable<string> OperationNames(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => !m.IsSpecialName).Select(m => m.Name).Distinct();

    /// <summary>
    /// Reflection does not see an int as assignable to float, so number types are paired
    /// separately: a SceneEvent&lt;int&gt; can drive SetSpeed(float), and a double event an int
    /// parameter.
    /// </summary>
    private static bool Accepts(Type parameter, Type value) =>
        parameter.IsAssignableFrom(value) || (IsNumber(parameter) && IsNumber(value));

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double);

    /// <summary>
    /// Lists the overloads for error messages, parted by slashes, so the author of the scene sees
    /// which parameter types are on offer.
    /// </summary>
    private static string Signatures(Type type, MethodInfo[] methods) =>
        string.Join(" / ", methods.Select(m => $"{type.Name}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => ValueReader.Name(p.ParameterType)))})"));
}
