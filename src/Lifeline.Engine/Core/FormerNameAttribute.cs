namespace Lifeline.Engine;

/// <summary>
/// A name a component type was known by in scene files before it was renamed or folded into another: files that
/// still write the old name keep loading, as the type that carries this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class FormerNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
