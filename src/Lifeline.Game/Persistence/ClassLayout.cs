namespace Lifeline.Game.Persistence;

/// <summary>One member of a stored class: its name and how its type is described in the file.</summary>
internal sealed record MemberLayout(string Name, NrbfBinaryType Type, NrbfPrimitive Primitive = NrbfPrimitive.None, string? ClassName = null)
{
    public static MemberLayout Int32(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.Int32);
    public static MemberLayout Boolean(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.Boolean);
    public static MemberLayout Char(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.Char);
    public static MemberLayout DateTime(string name) => new(name, NrbfBinaryType.Primitive, NrbfPrimitive.DateTime);
    public static MemberLayout String(string name) => new(name, NrbfBinaryType.String);

    /// <summary>A member whose class comes from the game's library.</summary>
    public static MemberLayout GameClass(string name, string className) => new(name, NrbfBinaryType.Class, ClassName: className);

    /// <summary>A member whose class comes from the platform's system library.</summary>
    public static MemberLayout SystemClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, ClassName: className);

    public static MemberLayout PrimitiveArray(string name, NrbfPrimitive element) => new(name, NrbfBinaryType.PrimitiveArray, element);
}

/// <summary>
/// The stored shape of one class: its type name and its members in file order. The writer emits exactly this
/// description; the reader accepts a record only if it has exactly these members.
/// </summary>
internal sealed class ClassLayout
{
    public ClassLayout(string typeName, bool isSystemClass, params MemberLayout[] members)
    {
        TypeName = typeName;
        IsSystemClass = isSystemClass;
        Members = members;
        MemberNames = members.Select(m => m.Name).ToArray();
    }

    /// <summary>The class name as written in the file.</summary>
    public string TypeName { get; }

    /// <summary>The class name with the library it comes from, as a reader resolves it.</summary>
    public string QualifiedTypeName => IsSystemClass ? TypeName : $"{TypeName}, {SaveLayouts.GameLibrary}";

    /// <summary>The qualified name of a single-dimension array of this class.</summary>
    public string QualifiedArrayTypeName => IsSystemClass ? TypeName + "[]" : $"{TypeName}[], {SaveLayouts.GameLibrary}";

    /// <summary>True for the platform's classes (the generic list), false for the game's own records.</summary>
    public bool IsSystemClass { get; }

    public IReadOnlyList<MemberLayout> Members { get; }

    public IReadOnlyList<string> MemberNames { get; }

    /// <summary>Whether the record describing this class names the game's library (so that library must precede it).</summary>
    public bool NeedsGameLibrary => !IsSystemClass || Members.Any(m => m.Type == NrbfBinaryType.Class);
}
