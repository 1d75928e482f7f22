using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lifeline.Engine.Cloning;

/// <summary>Marks a non-public field that scene files set and copies keep.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks a public field that copies do not keep (run-time state that happens to be public).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Copies the configuration of a game component into its copy: public instance fields and fields marked
/// <see cref="SerializedAttribute"/>. References into the copied hierarchy are remapped; lists, arrays and plain
/// record classes are copied deeply; delegates are not copied.
/// </summary>
public static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static FieldInfo[] ConfigurableFields(Type type) => Fields.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotCopiedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    }

    public static void Copy(object source, object target, CloneMap map)
    {
        foreach (var f in ConfigurableFields(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), map));
    }

    public static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject e: return map.RemapObject(e);
            case string: return value;
            case Delegate: return null;
            case ICloneableConfig c: return c.CloneConfig(map);
        }
        var type = value.GetType();
        if (type.IsValueType || type.IsEnum) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.GetConstructor(Type.EmptyTypes) is { } ctor && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // A plain record class (a turn, a hint rope…): copied field by field.
            var copy = ctor.Invoke(null);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value;
    }
}

/// <summary>A configuration value that knows how to copy itself (scene events, curves).</summary>
public interface ICloneableConfig
{
    object CloneConfig(CloneMap map);
}
