/*
 * Converts parsed JSON nodes into boxed .NET values, chosen by the type of the member that will
 * hold them. Control usually enters at TryRead, which picks one reader by type; lists, arrays,
 * records and implicit conversions call TryRead again for their parts, so nesting follows the
 * file. TryFill works from the object side: it looks up each JSON key among the type's
 * configurable members, reads the value and sets it. Failures are recorded in the one FileContext
 * that the helper readers also share, and the method answers false. Containers go on after a bad
 * part, so one pass can report several errors, and a list, array or record with a failed part is
 * dropped whole.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// Turns a value written in a file into a value of a field's type: numbers, bools, strings, enums, vectors,
/// colours, lists, plain records, references, assets and scene events. Every mismatch is an error at the value's
/// line; a value that fails is never set.
/// </summary>
internal sealed class ValueReader
{
    private readonly FileContext _file;
    private readonly ReferenceReader _references;
    private readonly CallbackReader _callbacks;

    /// <summary>
    /// The order matters: the callback reader receives this object while it is still being built,
    /// so the file context and the reference reader are assigned before it.
    /// </summary>
    public ValueReader(FileContext file)
    {
        _file = file;
        _references = new ReferenceReader(file);
        _callbacks = new CallbackReader(file, this, _references);
    }

    public FileContext File => _file;

    /// <summary>
    /// Answers true with a null value when the file says null and the type allows it, so callers
    /// must test the result and not the value. The tests below run from exact types to general
    /// ones, and the first that matches decides.
    /// </summary>
    public bool TryRead(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        // Null is settled here for every type, before any reader sees the node. Reference types
        // and nullable value types take it; a plain int or struct reports an error.
        if (node is JsonNull)
        {
            if (!type.IsValueType || underlying != null) return true;
            return Fail(node, site, $"expected {Expected(type)}, found null");
        }
        // From here an int? is read as an int. Boxing a nullable that has a value gives the same
        // box as the plain type, so the result still fits the member.
        if (underlying != null) type = underlying;

        if (type == typeof(bool))
        {
            if (node is JsonBool b) { value = b.Value; return true; }
            return Mismatch(node, site, type);
        }
        if (type == typeof(string))
        {
            if (node is JsonString s) { value = s.Value; return true; }
            return Mismatch(node, site, type);
        }
        if (type == typeof(char))
        {
            // A single character; the empty string stands for character 0 (the main levels' prefix).
            if (node is JsonString c && c.Value.Length <= 1) { value = c.Value.Length == 0 ? '\0' : c.Value[0]; return true; }
            return Mismatch(node, site, type);
        }
        if (type.IsEnum) return TryEnum(node, type, site, out value);
        if (IsInteger(type)) return TryInteger(node, type, site, out value);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return TryReal(node, type, site, out value);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)) return TryVector(node, type, site, out value);
        if (type == typeof(Quaternion)) return TryRotation(node, site, out value);
        if (type == typeof(Color)) return TryColor(node, site, out value);
        // Engine objects, scene events and assets must be tested before records. A class of these
        // kinds with a public parameterless constructor could otherwise pass IsRecord and be
        // filled as a new object instead of being looked up.
        if (typeof(EngineObject).IsAssignableFrom(type)) return _references.TryRead(node, type, site, out value);
        if (typeof(SceneEvent).IsAssignableFrom(type)) return _callbacks.TryRead(node, type, site, out value);
        if (SceneAssets.IsAsset(type)) return TryAsset(node, type, site, out value);
        if (type.IsArray) return TryArray(node, type, site, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return TryList(node, type, site, out value);
        // A JSON object skips the conversions and goes straight to the record test. Any other node
        // gets a chance at an implicit operator first; if none takes it, a record type then
        // reports that it expected an object.
        if (node is not JsonObject && TryImplicit(node, type, site, out value)) return true;
        // Classes need a public parameterless constructor to count as records, structs do not, and
        // types in System namespaces are refused, so a Dictionary field ends at the failure below.
        if (IsRecord(type)) return TryRecord(node, type, site, out value);
        return Fail(node, site, $"a field of type {Name(type)} cannot be set from a scene file");
    }

    // ---- scalars ----

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private bool TryInteger(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        // Only int accepts the named layer form; an object given to any other integer type falls
        // through to the mismatch.
        if (node is JsonObject mask && type == typeof(int)) return TryLayerMask(mask, site, out value);
        if (node is not JsonNumber n) return Mismatch(node, site, type);
        // Lets through numbers whose text is not whole but whose value is: 2.0 becomes 2, while
        // 2.5 fails. The 9e15 limit lies just under 2^53 (about 9.007e15), up to which a double
        // holds every whole number exactly. It also stops infinity, which equals its own floor.
        if (!n.IsWhole && (n.Value != Math.Floor(n.Value) || Math.Abs(n.Value) > 9e15))
            return Fail(node, site, $"expected a whole number, found {n.Text}");
        try
        {
            // ulong has its own path because its upper half does not fit in the long used below. A
            // negative number throws OverflowException in either branch and is reported as out of
            // range.
            if (type == typeof(ulong))
            {
                value = n.IsWhole ? ulong.Parse(n.Text, CultureInfo.InvariantCulture) : checked((ulong)n.Value);
                return true;
            }
            long whole = n.IsWhole ? long.Parse(n.Text, CultureInfo.InvariantCulture) : (long)n.Value;
            // ChangeType checks the range and boxes as the exact target type. For a byte field,
            // 300 throws OverflowException here and becomes "300 is out of range for byte".
            value = Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is OverflowException or FormatException)
        {
            return Fail(node, site, $"{n.Text} is out of range for {Name(type)}");
        }
    }

    /// <summary>A layer mask written by names: <c>{"layers": ["Ground", "Wall"]}</c>.</summary>
    private bool TryLayerMask(JsonObject node, Site site, out object? value)
    {
        value = null;
        if (node.Members.Count != 1 || node.Members[0].Key != "layers" || node.Members[0].Value is not JsonArray names)
            return Fail(node, site, "expected a whole number, or a layer mask {\"layers\": [\"Ground\", …]}");
        // Each named layer sets the bit of its index: layers 3 and 5 give 8 | 32 = 40. An empty
        // list gives 0, a mask with no layers.
        int bits = 0;
        bool ok = true;
        foreach (var item in names.Items)
        {
            int layer = item is JsonString s ? _file.Runtime.Layers.NameToLayer(s.Value) : -1;
            // Fail returns false, so this both reports the item and marks the mask as failed. The
            // loop goes on, and each bad name gets its own error.
            if (layer >= 0) bits |= 1 << layer;
            else ok = Fail(item, site, item is JsonString named ? $"no layer named \"{named.Value}\"" : $"expected a layer name, found {item.Describe}");
        }
        if (ok) value = bits;
        return ok;
    }

    private bool TryReal(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        if (node is not JsonNumber n) return Mismatch(node, site, type);
        // The float test is needed because casting 1e39 to float would quietly give infinity
        // instead of failing.
        if (double.IsInfinity(n.Value) || (type == typeof(float) && Math.Abs(n.Value) > float.MaxValue))
            return Fail(node, site, $"{n.Text} is out of range for {Name(type)}");
        // The cast to object keeps each result boxed under its own type. A boxed double in place
        // of a float would be refused later, for example by Array.SetValue on a float[].
        value = type == typeof(float) ? (float)n.Value : type == typeof(double) ? n.Value : (object)(decimal)n.Value;
        return true;
    }

    private bool TryEnum(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        bool flags = type.IsDefined(typeof(FlagsAttribute));
        var names = Enum.GetNames(type);
        switch (node)
        {
            case JsonString s:
                // The name must match exactly, including case; a wrong case fails but still earns
                // a hint. Looking in the names first matters because Enum.Parse alone would also
                // accept strings such as "3" or "A, B".
                if (Array.IndexOf(names, s.Value) >= 0) { value = Enum.Parse(type, s.Value); return true; }
                return Fail(node, site, $"\"{s.Value}\" is not a {type.Name}" + Suggest.Hint(s.Value, names) + ListOf(names));
            // A whole number too large for a long does not match this case and ends in the default
            // error.
            case JsonNumber n when n.IsWhole && long.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long raw):
                object candidate = Enum.ToObject(type, raw);
                // A flags enum skips the test, because a valid combination may have no name: with
                // only 1 and 2 named, 3 is still meaningful. Other enums must match a declared
                // value.
                if (!flags && !Enum.IsDefined(type, candidate)) return Fail(node, site, $"{raw} is not a value of {type.Name}" + ListOf(names));
                value = candidate;
                return true;
            case JsonArray list when flags:
                long bits = 0;
                bool ok = true;
                // Each item is read as this same enum, so names and numbers can be mixed. Values
                // are joined with OR: 1 and 4 give 5, and an empty list gives 0. A list for an
                // enum without the Flags attribute goes to the default error instead.
                foreach (var item in list.Items)
                {
                    if (TryEnum(item, type, site, out var one)) bits |= Convert.ToInt64(one, CultureInfo.InvariantCulture);
                    else ok = false;
                }
                if (ok) value = Enum.ToObject(type, bits);
                return ok;
            default:
                return Fail(node, site, $"expected a {type.Name} name{(flags ? " or a list of names" : "")}, found {node.Describe}");
        }
    }

    /// <summary>
    /// Long enums are left out of the message to keep it readable; the hint from Suggest can still
    /// appear.
    /// </summary>
    private static string ListOf(string[] names) => names.Length <= 16 ? $"; it is one of {string.Join(", ", names)}" : "";

    // ---- vectors, rotations, colours ----

    private bool TryFloats(JsonNode node, Site site, string[] keys, int minCount, float[] into, string expected)
    {
        switch (node)
        {
            // The caller's array supplies the defaults: only slots present in the file are
            // overwritten. With keys x, y, z and a minimum of 2, [4, 5] leaves slot 2 as it was.
            // After a failure the array may be partly written, so callers discard it.
            case JsonArray a when a.Count >= minCount && a.Count <= keys.Length:
                bool ok = true;
                for (int i = 0; i < a.Count; i++)
                {
                    if (a[i] is JsonNumber n && !double.IsInfinity(n.Value)) into[i] = (float)n.Value;
                    else { ok = false; Fail(a[i], site, $"expected a number in {expected}, found {a[i].Describe}"); }
                }
                return ok;
            case JsonArray a:
                return Fail(node, site, $"expected {expected}, found a list of {a.Count}");
            // The object form names slots by key, and the minimum count does not apply to it:
            // {"y": 5} sets slot 1 alone, and an empty object leaves all defaults.
            case JsonObject o:
                bool fine = true;
                foreach (var m in o.Members)
                {
                    int k = Array.IndexOf(keys, m.Key);
                    // An unknown key is reported at the line of the key's member, while a bad
                    // number is reported at its value.
                    if (k < 0) { fine = false; _file.Error(m.Line, site.Owner, site.Field, $"unknown key \"{m.Key}\" in {expected}"); }
                    else if (m.Value is JsonNumber n && !double.IsInfinity(n.Value)) into[k] = (float)n.Value;
                    else { fine = false; Fail(m.Value, site, $"expected a number for \"{m.Key}\", found {m.Value.Describe}"); }
                }
                return fine;
            default:
                return Fail(node, site, $"expected {expected}, found {node.Describe}");
        }
    }

    /// <summary>
    /// A key's position here is its slot in the float array, and the length of the slice passed to
    /// TryFloats is the longest list allowed, so the order must not change.
    /// </summary>
    private static readonly string[] XYZW = { "x", "y", "z", "w" };
    private static readonly string[] RGBA = { "r", "g", "b", "a" };

    private bool TryVector(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        // Starts as zeros, so for a Vector3 [1, 2] gives (1, 2, 0) and {"y": 5} gives (0, 5, 0).
        // As lists, a Vector2 needs exactly two numbers and a Vector4 exactly four.
        var f = new float[4];
        if (type == typeof(Vector2))
        {
            if (!TryFloats(node, site, XYZW[..2], 2, f, "a 2D vector [x, y]")) return false;
            value = new Vector2(f[0], f[1]);
        }
        else if (type == typeof(Vector3))
        {
            if (!TryFloats(node, site, XYZW[..3], 2, f, "a vector [x, y] or [x, y, z]")) return false;
            value = new Vector3(f[0], f[1], f[2]);
        }
        else
        {
            if (!TryFloats(node, site, XYZW, 4, f, "a vector [x, y, z, w]")) return false;
            value = new Vector4(f[0], f[1], f[2], f[3]);
        }
        return true;
    }

    /// <summary>A rotation: the z angle in degrees, or Euler degrees [x, y, z].</summary>
    public bool TryRotation(JsonNode node, Site site, out object? value)
    {
        value = null;
        if (node is JsonNumber n) { value = Euler.FromZ((float)n.Value); return true; }
        var f = new float[3];
        // Only a list of exactly three passes, so the object form with x, y, z keys that vectors
        // accept is refused here, and TryFloats has only the elements left to check.
        if (node is not JsonArray { Count: 3 }) return Fail(node, site, $"expected a rotation (z degrees, or [x, y, z] degrees), found {Found(node)}");
        if (!TryFloats(node, site, XYZW[..3], 3, f, "a rotation [x, y, z]")) return false;
        value = Euler.ToQuaternion(new Vector3(f[0], f[1], f[2]));
        return true;
    }

    /// <summary>A scale: one number for all axes, [x, y] (z stays 1) or [x, y, z].</summary>
    public bool TryScale(JsonNode node, Site site, out Vector3 value)
    {
        // A failed read leaves the value at one on all axes, not at zero.
        value = Vector3.One;
        if (node is JsonNumber n) { value = new Vector3((float)n.Value); return true; }
        // Ones instead of zeros, so an axis that is not written keeps its size: [2, 3] gives (2,
        // 3, 1) and {"x": 2} gives (2, 1, 1).
        var f = new float[] { 1, 1, 1 };
        if (!TryFloats(node, site, XYZW[..3], 2, f, "a scale (a number, [x, y] or [x, y, z])")) return false;
        value = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    private bool TryColor(JsonNode node, Site site, out object? value)
    {
        value = null;
        if (node is JsonString s)
        {
            // The test for # holds files to the one spelling that the error message describes,
            // whatever TryParseHex accepts by itself.
            if (Color.TryParseHex(s.Value, out var c) && s.Value.StartsWith('#')) { value = c; return true; }
            return Fail(node, site, $"\"{s.Value}\" is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        // Alpha starts at 1, so [1, 0, 0] is an opaque red. An object may leave out any channel,
        // and the missing colours are then 0.
        var f = new float[] { 0, 0, 0, 1 };
        if (!TryFloats(node, site, RGBA, 3, f, "a colour (\"#RRGGBB[AA]\" or [r, g, b, a])")) return false;
        value = new Color(f[0], f[1], f[2], f[3]);
        return true;
    }

    // ---- assets ----

    private bool TryAsset(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        if (node is not JsonString s) return Fail(node, site, $"expected the name of a {type.Name}, found {node.Describe}");
        // The lookup supplies the error text; this method only ties it to the line and field.
        if (SceneAssets.TryResolve(_file.Runtime, type, s.Value, out value, out string error)) return true;
        return Fail(node, site, error);
    }

    // ---- collections ----

    private bool TryArray(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        if (node is not JsonArray a) return Fail(node, site, $"expected a list, found {node.Describe}");
        var element = type.GetElementType()!;
        // The array is created with its real element type, so SetValue needs items of that type. A
        // failed item leaves a default in its slot, which is never seen because the array is then
        // dropped.
        var array = Array.CreateInstance(element, a.Count);
        bool ok = true;
        for (int i = 0; i < a.Count; i++)
        {
            // The index goes into the site, so an error names the element, as in "turns[0]".
            if (TryRead(a[i], element, site.Nested($"[{i}]"), out var item)) array.SetValue(item, i);
            else ok = false;
        }
        if (ok) value = array;
        return ok;
    }

    private bool TryList(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        if (node is not JsonArray a) return Fail(node, site, $"expected a list, found {node.Describe}");
        var element = type.GetGenericArguments()[0];
        // The count is only the starting capacity; the list begins empty. The non-generic IList
        // lets boxed items be added without knowing the element type at compile time.
        var list = (IList)Activator.CreateInstance(type, a.Count)!;
        bool ok = true;
        for (int i = 0; i < a.Count; i++)
        {
            if (TryRead(a[i], element, site.Nested($"[{i}]"), out var item)) list.Add(item);
            else ok = false;
        }
        if (ok) value = list;
        return ok;
    }

    // ---- records ----

    /// <summary>A plain class or struct of our own (a turn, a hint rope, a particle shape), filled field by field.</summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    private bool TryRecord(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        if (node is not JsonObject o) return Fail(node, site, $"expected an object with the fields of {Name(type)}, found {node.Describe}");
        // Held as object on purpose: a struct stays in one box, and the setters change that box.
        // Unboxing it to a local first would fill a copy.
        object record;
        // Activator wraps an exception thrown by the constructor, so the inner one carries the
        // useful message.
        try { record = Activator.CreateInstance(type)!; }
        catch (Exception e) { return Fail(node, site, $"cannot make a {Name(type)}: {(e.InnerException ?? e).Message}"); }
        // Adds a dot to the path, so that key "count" inside "turns[0]" is reported as
        // "turns[0].count". Fields the file does not mention keep what the constructor gave them.
        if (!TryFill(record, o.Members, site with { Field = site.Field + "." }, prefixIsPath: true)) return false;
        value = record;
        return true;
    }

    /// <summary>
    /// Sets each member on <paramref name="target"/>. With <paramref name="prefixIsPath"/> the site's field is the
    /// path so far ("LevelManager.turns[0].") and the key is appended, else the type name is put in front.
    /// </summary>
    public bool TryFill(object target, IEnumerable<JsonMember> members, Site site, bool prefixIsPath = false)
    {
        // Uses the object's runtime type, so members of a derived class are found even when the
        // caller holds a base type.
        var type = target.GetType();
        var table = ConfigurableMembers.Of(type);
        bool ok = true;
        foreach (var m in members)
        {
            string label = prefixIsPath ? site.Field + m.Key : $"{type.Name}.{m.Key}";
            var at = site with { Field = label };
            if (!table.TryGetValue(m.Key, out var member))
            {
                _file.Error(m.Line, site.Owner, label, ConfigurableMembers.ExplainMissing(type, m.Key));
                ok = false;
                continue;
            }
            // A bad member is skipped and the others are still set. When this method answers false
            // the target may therefore be partly filled; TryRecord discards it, and any other
            // caller must decide for itself.
            if (!TryRead(m.Value, member.Type, at, out var v)) { ok = false; continue; }
            // Setting a member can throw, so the exception becomes an error at the value's line
            // and the remaining members are still tried.
            try { member.Set(target, v); }
            catch (Exception e)
            {
                Fail(m.Value, at, $"setting it failed: {e.Message}");
                ok = false;
            }
        }
        return ok;
    }

    // ---- implicit conversions (a number for a MinMax, a colour for a MinMaxColor) ----

    private bool TryImplicit(JsonNode node, Type type, Site site, out object? value)
    {
        value = null;
        if (type.IsPrimitive || type == typeof(object)) return false;
        foreach (var op in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // Operators that convert out of the type are also called op_Implicit; comparing the
            // return type leaves only those that produce it.
            if (op.Name != "op_Implicit" || op.ReturnType != type) continue;
            var from = op.GetParameters()[0].ParameterType;
            // Reading the node as the same type again would come straight back here without end.
            // By-reference parameters are passed over.
            if (from == type || from.IsByRef) continue;
            object? converted = null;
            bool read = false;
            // A trial read: a failure only means that this operator does not fit, so its errors
            // are collected and the next operator is tried. For a number and an operator taking
            // float, the node is read as a float and then handed to the operator.
            var errors = _file.Quietly(() => read = TryRead(node, from, site, out converted));
            if (!read || errors.Count > 0) continue;
            try
            {
                // The first operator that accepts the value wins. Reflection promises no order of
                // methods, so a type should not depend on which of two fitting operators is taken.
                value = op.Invoke(null, new[] { converted });
                return true;
            }
            catch (TargetInvocationException) { }
        }
        // No error is reported here; TryRead goes on to the record test, which gives the message.
        return false;
    }

    // ---- messages ----

    private bool Mismatch(JsonNode node, Site site, Type type) => Fail(node, site, $"expected {Expected(type)}, found {Found(node)}");

    /// <summary>
    /// Always answers false, so a reader can report and leave in a single return statement.
    /// </summary>
    public bool Fail(JsonNode node, Site site, string message)
    {
        _file.Error(node, site, message);
        return false;
    }

    private static string Found(JsonNode node) => node switch
    {
        JsonNumber n => $"the number {n.Text}",
        _ => node.Describe,
    };

    public static string Expected(Type type)
    {
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a string";
        if (type == typeof(char)) return "a one-character string (\"\" for character 0)";
        if (IsInteger(type)) return "a whole number";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (type.IsEnum) return $"a {type.Name} name";
        return $"a {Name(type)}";
    }

    /// <summary>A type as the game's code spells it: float, List&lt;TurnsInfo&gt;, int[].</summary>
    public static string Name(Type t)
    {
        if (t.IsArray) return Name(t.GetElementType()!) + "[]";
        // Must come before the generic test, or int? would be printed as Nullable<int>.
        if (Nullable.GetUnderlyingType(t) is { } inner) return Name(inner) + "?";
        // The runtime name of a generic type ends in a backtick and a count, as in List`1; the cut
        // leaves List, and the arguments are named by the same rules.
        if (t.IsGenericType) return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Name))}>";
        // GetTypeCode answers with the underlying type for an enum, so without the guards an enum
        // stored as int would be printed as "int" instead of by its own name.
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "bool", TypeCode.Byte => "byte", TypeCode.SByte => "sbyte", TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort", TypeCode.Int32 when !t.IsEnum => "int", TypeCode.UInt32 when !t.IsEnum => "uint",
            TypeCode.Int64 when !t.IsEnum => "long", TypeCode.UInt64 when !t.IsEnum => "ulong", TypeCode.Single => "float",
            TypeCode.Double => "double", TypeCode.Decimal => "decimal", TypeCode.String => "string",
            _ => t.Name,
        };
    }
}
