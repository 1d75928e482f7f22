namespace Lifeline.Engine;

/// <summary>
/// Marks a component kind an object holds at most once (a body: two would fight over the pose). Subclasses share
/// the mark: an object holds one component of the marked class or any class derived from it. Scene files refuse
/// a second one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OnePerObjectAttribute : Attribute
{
    /// <summary>The class in <paramref name="type"/>'s ancestry that carries the mark, or null.</summary>
    public static Type? MarkedType(Type type)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.IsDefined(typeof(OnePerObjectAttribute), inherit: false)) return t;
        return null;
    }
}
