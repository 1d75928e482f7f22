namespace Lifeline.Engine.Scenes.Files.Json;

/// <summary>A value read from a JSON-with-comments text, with the line and column where it starts (both from 1).</summary>
public abstract class JsonNode
{
    protected JsonNode(int line, int column)
    {
        Line = line;
        Column = column;
    }

    public int Line { get; }
    public int Column { get; }

    /// <summary>What the value is, as an error message says it: "a string", "a number", "a list"…</summary>
    public abstract string Describe { get; }
}

public sealed class JsonNull : JsonNode
{
    public JsonNull(int line, int column) : base(line, column) { }
    public override string Describe => "null";
}

public sealed class JsonBool : JsonNode
{
    public JsonBool(bool value, int line, int column) : base(line, column) => Value = value;
    public bool Value { get; }
    public override string Describe => Value ? "true" : "false";
}

public sealed class JsonString : JsonNode
{
    public JsonString(string value, int line, int column) : base(line, column) => Value = value;
    public string Value { get; }
    public override string Describe => "a string";
}

/// <summary>A number; <see cref="Text"/> keeps its spelling so whole numbers read exactly beyond double precision.</summary>
public sealed class JsonNumber : JsonNode
{
    public JsonNumber(double value, string text, int line, int column) : base(line, column)
    {
        Value = value;
        Text = text;
    }

    public double Value { get; }
    public string Text { get; }

    /// <summary>True when written without a fraction or an exponent.</summary>
    public bool IsWhole => Text.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    public override string Describe => "a number";
}

public sealed class JsonArray : JsonNode
{
    public JsonArray(List<JsonNode> items, int line, int column) : base(line, column) => Items = items;
    public List<JsonNode> Items { get; }
    public int Count => Items.Count;
    public JsonNode this[int index] => Items[index];
    public override string Describe => "a list";
}

/// <summary>One member of an object: its key, where the key is written, and the value.</summary>
public readonly record struct JsonMember(string Key, int Line, int Column, JsonNode Value);

/// <summary>An object; members keep their order in the file (keys are unique, the reader refuses repeats).</summary>
public sealed class JsonObject : JsonNode
{
    public JsonObject(List<JsonMember> members, int line, int column) : base(line, column) => Members = members;

    public List<JsonMember> Members { get; }

    public JsonNode? this[string key]
    {
        get
        {
            foreach (var m in Members)
                if (m.Key == key) return m.Value;
            return null;
        }
    }

    public bool TryGet(string key, out JsonNode value)
    {
        foreach (var m in Members)
            if (m.Key == key) { value = m.Value; return true; }
        value = null!;
        return false;
    }

    public override string Describe => "an object";
}
