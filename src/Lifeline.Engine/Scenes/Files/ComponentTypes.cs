using System.Reflection;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// Finds component types by the names scene files use: the plain class name ("Connectable") or, where two
/// assemblies share one, the full name ("Lifeline.Game.Ropes.Connectable"). Only the engine and assemblies that
/// reference it are searched; assemblies loaded later are picked up on the next lookup. A type marked
/// <see cref="FormerNameAttribute"/> is found by its old names too.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;
    private static bool _referencesLoaded;

    /// <summary>The component type of that name; false with a readable reason when none or several match.</summary>
    public static bool TryFind(string name, out Type type, out string error)
    {
        lock (Gate)
        {
            ScanLoadedAssemblies();
            if (!ByName.ContainsKey(name) && !_referencesLoaded)
            {
                // A host that has not touched a game type yet may not have its assembly loaded.
                LoadReferencedAssemblies();
                ScanLoadedAssemblies();
            }
            if (ByName.TryGetValue(name, out var found))
            {
                if (found.Count == 1)
                {
                    type = found[0];
                    error = "";
                    return true;
                }
                type = null!;
                error = $"component type \"{name}\" is ambiguous: it could be {string.Join(" or ", found.Select(t => t.FullName))}; write the full name";
                return false;
            }
            type = null!;
            error = $"unknown component type \"{name}\"" + Suggest.Hint(name, ByName.Keys.Where(k => !k.Contains('.')));
            return false;
        }
    }

    private static void ScanLoadedAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(assembly) || assembly.IsDynamic || !UsesEngine(assembly)) continue;
            foreach (var t in TypesOf(assembly))
            {
                if (t is null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t == typeof(Transform)) continue;
                AddName(t.Name, t);
                if (t.FullName != null && t.FullName != t.Name) AddName(t.FullName.Replace('+', '.'), t);
                foreach (var former in t.GetCustomAttributes<FormerNameAttribute>(false)) AddName(former.Name, t);
            }
        }
    }

    private static void AddName(string name, Type t)
    {
        if (!ByName.TryGetValue(name, out var list)) ByName[name] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    private static bool UsesEngine(Assembly assembly) =>
        assembly == typeof(Component).Assembly || assembly.GetReferencedAssemblies().Any(r => r.Name == EngineName);

    private static IEnumerable<Type?> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }

    private static void LoadReferencedAssemblies()
    {
        _referencesLoaded = true;
        var entry = Assembly.GetEntryAssembly();
        if (entry == null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(entry);
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Pop().GetReferencedAssemblies())
            {
                if (reference.Name == null || !seen.Add(reference.Name) || IsPlatform(reference.Name)) continue;
                try { pending.Push(Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }

    private static bool IsPlatform(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard";
}
