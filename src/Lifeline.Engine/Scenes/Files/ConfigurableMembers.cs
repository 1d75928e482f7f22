using System.Collections.Concurrent;
using System.Reflection;
using Lifeline.Engine.Cloning;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>A field (or, on engine components, a property) that a scene file may set.</summary>
public sealed class ConfigurableMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal ConfigurableMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    internal ConfigurableMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public bool IsProperty => _property != null;

    /// <summary>Sets the value; a property setter that throws surfaces as its own exception.</summary>
    public void Set(object target, object? value)
    {
        if (_field != null) { _field.SetValue(target, value); return; }
        try { _property!.SetValue(target, value); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }
}

/// <summary>
/// Which members a scene file can set. On every type: the public instance fields and fields marked
/// <see cref="SerializedAttribute"/> (the ones copies keep). On components of the engine itself, also public
/// properties with a public getter and setter, since engine components keep their configuration in properties
/// (a body's mass). Game components configure through fields only, as copies would not keep a property.
/// </summary>
public static class ConfigurableMembers
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ConfigurableMember>> Tables = new();
    private static readonly Assembly Engine = typeof(Component).Assembly;

    public static IReadOnlyDictionary<string, ConfigurableMember> Of(Type type) => Tables.GetOrAdd(type, Collect);

    private static Dictionary<string, ConfigurableMember> Collect(Type type)
    {
        var table = new Dictionary<string, ConfigurableMember>(StringComparer.Ordinal);
        foreach (var f in FieldCopier.ConfigurableFields(type)) table.TryAdd(f.Name, new ConfigurableMember(f));
        if (typeof(Component).IsAssignableFrom(type) && type.Assembly == Engine)
        {
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true)
                        table.TryAdd(p.Name, new ConfigurableMember(p));
        }
        return table;
    }

    /// <summary>Why <paramref name="name"/> cannot be set on <paramref name="type"/>: it is missing, private, read-only…</summary>
    public static string ExplainMissing(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, all | BindingFlags.DeclaredOnly);
            if (f != null)
            {
                if (f.IsStatic) return $"{type.Name}.{name} is static; scene files set instance fields";
                if (f.IsInitOnly || f.IsLiteral) return $"{type.Name}.{name} is read-only";
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return $"{type.Name}.{name} holds code, which files cannot set (use a scene event)";
                if (f.IsDefined(typeof(NotCopiedAttribute))) return $"{type.Name}.{name} is run-time state (marked not copied)";
                if (t == typeof(Component) || t == typeof(EngineObject)) break;
                return $"{type.Name}.{name} is private; mark it [Serialized] to set it from a file";
            }
            var p = t.GetProperty(name, all | BindingFlags.DeclaredOnly);
            if (p != null && t != typeof(Component) && t != typeof(EngineObject))
                return t.Assembly == Engine && typeof(Component).IsAssignableFrom(type)
                    ? $"{type.Name}.{name} is a property without a public setter"
                    : $"{type.Name}.{name} is a property; files set fields of game classes (make it a public field)";
        }
        return $"{type.Name} has no field \"{name}\"" + Suggest.Hint(name, Of(type).Keys);
    }
}
