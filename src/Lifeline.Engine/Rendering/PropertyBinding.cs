/*
 * Compiles expression trees that read and write one property or field as a Vector4, so values of
 * different types can be driven through the same two delegates. For is the way in: it answers from
 * a shared, locked cache or has Build find the member and join the conversions from ToVector4 and
 * FromVector4 into a getter and a setter. Apply then runs those delegates on a target. SplitPart
 * turns a dotted name into the member name For expects and the part index Apply expects.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// A compiled getter and setter of one animatable member, converting its value to and from four floats. Built once
/// per track and target type, so playing an animation every frame costs two delegate calls per track.
/// </summary>
internal sealed class PropertyBinding
{
    /// <summary>
    /// Holds null for members that cannot be bound, so a failed lookup is not repeated. Keys are
    /// case-sensitive although the member search is not, so "Color" and "color" take two entries
    /// for the same member.
    /// </summary>
    private static readonly Dictionary<(Type, string), PropertyBinding?> Cache = new();

    private readonly Func<object, Vector4> _get;
    private readonly Action<object, Vector4> _set;

    private PropertyBinding(Func<object, Vector4> get, Action<object, Vector4> set)
    {
        _get = get;
        _set = set;
    }

    /// <summary>Writes the animated value; with a part (0..3) only that slot changes.</summary>
    public void Apply(object target, Vector4 value, int part)
    {
        // A whole-value write skips the getter, since nothing of the old value has to survive.
        if (part < 0)
        {
            _set(target, value);
            return;
        }
        // The current value is read first so the other three slots are written back unchanged. The
        // new number arrives in value.X whichever slot it is meant for: with part 3, a value of
        // (0.5, 0, 0, 0) sets only W to 0.5.
        var current = _get(target);
        switch (part)
        {
            case 0: current.X = value.X; break;
            case 1: current.Y = value.X; break;
            case 2: current.Z = value.X; break;
            default: current.W = value.X; break;
        }
        _set(target, current);
    }

    /// <summary>Splits "Color.a" into the member and the part index (-1 when whole).</summary>
    public static (string Member, int Part) SplitPart(string property)
    {
        // Only the text after the last dot can be a part, so "a.b.x" gives ("a.b", 0).
        int dot = property.LastIndexOf('.');
        if (dot < 0) return (property, -1);
        int part = property[(dot + 1)..].ToLowerInvariant() switch
        {
            "x" or "r" => 0,
            "y" or "g" => 1,
            "z" or "b" => 2,
            "w" or "a" => 3,
            _ => -2,
        };
        // The marker -2 means the suffix is no known part; the full name is then kept, dot
        // included, and treated as whole.
        return part == -2 ? (property, -1) : (property[..dot], part);
    }

    /// <summary>
    /// Returns null when the type has no usable member of that name or the member's type has no
    /// conversion. The lock is held while building, so two threads asking for the same member
    /// compile it once.
    /// </summary>
    public static PropertyBinding? For(Type type, string member)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, member), out var found)) return found;
            var built = Build(type, member);
            Cache[(type, member)] = built;
            return built;
        }
    }

    private static PropertyBinding? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        MemberInfo? member = (MemberInfo?)type.GetProperty(name, flags) ?? type.GetField(name, flags);
        // A member must be both readable and writable, because a part write needs both directions;
        // indexers and readonly fields are turned down.
        Type? valueType = member switch
        {
            PropertyInfo p when p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 => p.PropertyType,
            FieldInfo f when !f.IsInitOnly => f.FieldType,
            _ => null,
        };
        if (member == null || valueType == null) return null;

        var obj = Expression.Parameter(typeof(object), "target");
        var v4 = Expression.Parameter(typeof(Vector4), "value");
        var typed = Expression.Convert(obj, type);
        // The same access node serves as the value read by the getter and as the assignment target
        // of the setter.
        var access = Expression.MakeMemberAccess(typed, member);

        Expression? toV4 = ToVector4(access, valueType);
        Expression? fromV4 = FromVector4(v4, valueType);
        if (toV4 == null || fromV4 == null) return null;

        var get = Expression.Lambda<Func<object, Vector4>>(toV4, obj).Compile();
        var set = Expression.Lambda<Action<object, Vector4>>(Expression.Assign(access, fromV4), obj, v4).Compile();
        return new PropertyBinding(get, set);
    }

    /// <summary>
    /// Builds the reading half; slots the type does not fill become 0, so a Vector2 of (3, 4) reads
    /// as (3, 4, 0, 0). Its list of types must match FromVector4, as Build gives up when either
    /// returns null.
    /// </summary>
    private static Expression? ToVector4(Expression value, Type type)
    {
        var ctor = typeof(Vector4).GetConstructor(new[] { typeof(float), typeof(float), typeof(float), typeof(float) })!;
        Expression Z() => Expression.Constant(0f);
        if (type == typeof(float)) return Expression.New(ctor, value, Z(), Z(), Z());
        if (type == typeof(int)) return Expression.New(ctor, Expression.Convert(value, typeof(float)), Z(), Z(), Z());
        if (type == typeof(bool))
            return Expression.New(ctor, Expression.Condition(value, Expression.Constant(1f), Z()), Z(), Z(), Z());
        if (type == typeof(Vector2))
            return Expression.New(ctor, Expression.Field(value, "X"), Expression.Field(value, "Y"), Z(), Z());
        if (type == typeof(Vector3))
            return Expression.New(ctor, Expression.Field(value, "X"), Expression.Field(value, "Y"), Expression.Field(value, "Z"), Z());
        if (type == typeof(Vector4)) return value;
        if (type == typeof(Color))
            return Expression.New(ctor, Expression.Property(value, "R"), Expression.Property(value, "G"),
                Expression.Property(value, "B"), Expression.Property(value, "A"));
        return null;
    }

    private static Expression? FromVector4(ParameterExpression v, Type type)
    {
        Expression X = Expression.Field(v, "X"), Y = Expression.Field(v, "Y"), Z = Expression.Field(v, "Z"), W = Expression.Field(v, "W");
        if (type == typeof(float)) return X;
        // Rounding comes before the cast because the cast alone would cut 2.9 down to 2.
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (type == typeof(int))
            return Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, X), typeof(int));
        // A bool reads as 1 or 0, so an interpolated value turns true only once it is above the
        // midpoint; exactly 0.5 is still false.
        if (type == typeof(bool)) return Expression.GreaterThan(X, Expression.Constant(0.5f));
        if (type == typeof(Vector2)) return Expression.New(typeof(Vector2).GetConstructor(new[] { typeof(float), typeof(float) })!, X, Y);
        if (type == typeof(Vector3))
            return Expression.New(typeof(Vector3).GetConstructor(new[] { typeof(float), typeof(float), typeof(float) })!, X, Y, Z);
        if (type == typeof(Vector4)) return v;
        if (type == typeof(Color))
            return Expression.New(typeof(Color).GetConstructor(new[] { typeof(float), typeof(float), typeof(float), typeof(float) })!, X, Y, Z, W);
        return null;
    }
}
