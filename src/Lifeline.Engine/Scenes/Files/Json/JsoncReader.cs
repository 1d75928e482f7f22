/*
 * Parses one text in a single forward pass by recursive descent. Parse creates a reader, and
 * ReadValue picks a method by the value's first character; the object and array readers call
 * ReadValue again for what they contain. They share the cursor _pos, and each leaves it just past
 * the last character of its token. Only SkipTrivia advances the line count, which works because
 * strings refuse raw line breaks. The first error throws and abandons the reader, so no state is
 * restored on failure.
 */
using System.Globalization;
using System.Text;

namespace Lifeline.Engine.Scenes.Files.Json;

/// <summary>A syntax error in a JSON-with-comments text, at a line and column (both from 1).</summary>
public sealed class JsoncSyntaxException : Exception
{
    public JsoncSyntaxException(string message, int line, int column) : base(message)
    {
        Line = line;
        Column = column;
    }

    public int Line { get; }
    public int Column { get; }
}

/// <summary>
/// Reads JSON with // and /* */ comments and trailing commas into <see cref="JsonNode"/>s that remember where they
/// were written. Repeated keys and nesting deeper than <see cref="MaxDepth"/> are errors, so a hostile file can
/// neither hide a value nor blow the stack.
/// </summary>
public sealed class JsoncReader
{
    public const int MaxDepth = 256;

    private readonly string _text;
    private int _pos;
    private int _line = 1;
    /// <summary>
    /// Index in the text of the current line's first character. Column is derived from it: with a
    /// line starting at index 10 and the cursor at 14, the column is 5.
    /// </summary>
    private int _lineStart;
    /// <summary>
    /// Objects and arrays open at the moment; Enter raises it, and each container lowers it on
    /// closing.
    /// </summary>
    private int _depth;
    /// <summary>
    /// Created at the first string with an escape and reused afterwards. Sharing it works because
    /// ReadString never nests and returns a copy.
    /// </summary>
    private StringBuilder? _scratch;

    private JsoncReader(string text)
    {
        _text = text;
        // Skips a byte order mark. The line start moves along with the cursor, so the first real
        // character is still column 1.
        if (text.Length > 0 && text[0] == '\uFEFF') _pos = _lineStart = 1;
    }

    public static JsonNode Parse(string text)
    {
        var reader = new JsoncReader(text);
        reader.SkipTrivia();
        if (reader.AtEnd) throw reader.Error("the file holds no value");
        var value = reader.ReadValue();
        reader.SkipTrivia();
        // One text holds exactly one value; only white space and comments may follow it.
        if (!reader.AtEnd) throw reader.Error($"unexpected {reader.DescribeHere()} after the end of the value");
        return value;
    }

    private bool AtEnd => _pos >= _text.Length;
    private int Column => _pos - _lineStart + 1;

    private JsoncSyntaxException Error(string message) => new(message, _line, Column);

    private JsoncSyntaxException ErrorAt(string message, int line, int column) => new(message, line, column);

    private string DescribeHere()
    {
        if (AtEnd) return "end of file";
        char c = _text[_pos];
        return c switch
        {
            '\n' or '\r' => "end of line",
            _ when char.IsControl(c) => $"character U+{(int)c:X4}",
            _ => $"'{c}'",
        };
    }

    private JsonNode ReadValue()
    {
        // Reads without a bounds check: callers must have skipped trivia and ruled out the end of
        // the text.
        char c = _text[_pos];
        switch (c)
        {
            case '{': return ReadObject();
            case '[': return ReadArray();
            // The position is taken first because ReadString moves the cursor.
            case '"': { int line = _line, col = Column; return new JsonString(ReadString(), line, col); }
            case 't': return ReadLiteral("true", (l, k) => new JsonBool(true, l, k));
            case 'f': return ReadLiteral("false", (l, k) => new JsonBool(false, l, k));
            case 'n': return ReadLiteral("null", (l, k) => new JsonNull(l, k));
            case '-' or (>= '0' and <= '9'): return ReadNumber();
            case '\'': throw Error("strings are written in double quotes");
            default: throw Error($"expected a value, found {DescribeHere()}");
        }
    }

    private JsonNode ReadLiteral(string word, Func<int, int, JsonNode> make)
    {
        int line = _line, col = Column;
        // The character after the word matters too: "nullable" begins with "null", but the
        // following 'a' makes it an error that quotes the whole word.
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0 || IsWordChar(_pos + word.Length))
        {
            int end = _pos;
            while (IsWordChar(end)) end++;
            string found = end > _pos ? _text[_pos..end] : DescribeHere();
            throw Error($"expected a value, found {found} (strings need double quotes)");
        }
        _pos += word.Length;
        return make(line, col);
    }

    private bool IsWordChar(int i) => i < _text.Length && (char.IsLetterOrDigit(_text[i]) || _text[i] == '_');

    private JsonNode ReadNumber()
    {
        int line = _line, col = Column, start = _pos;
        if (_text[_pos] == '-') _pos++;
        if (!Digit()) throw Error("expected a digit in the number");
        // A leading zero must stand alone. In "012" the scan stops after 0, and the word-character
        // check below then rejects the '1'.
        if (_text[_pos] == '0') _pos++;
        else while (Digit()) _pos++;
        if (!AtEnd && _text[_pos] == '.')
        {
            _pos++;
            if (!Digit()) throw Error("expected a digit after the decimal point");
            while (Digit()) _pos++;
        }
        if (!AtEnd && (_text[_pos] == 'e' || _text[_pos] == 'E'))
        {
            _pos++;
            if (!AtEnd && (_text[_pos] == '+' || _text[_pos] == '-')) _pos++;
            if (!Digit()) throw Error("expected a digit in the exponent");
            while (Digit()) _pos++;
        }
        if (IsWordChar(_pos)) throw Error($"unexpected {DescribeHere()} in a number");
        string text = _text[start.._pos];
        // The scan above has already enforced the grammar, and the invariant culture keeps '.' as
        // the decimal point whatever the machine's locale.
        double value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return new JsonNumber(value, text, line, col);
    }

    private bool Digit() => !AtEnd && _text[_pos] is >= '0' and <= '9';

    private string ReadString()
    {
        int line = _line, col = Column;
        _pos++; // opening quote
        int start = _pos;
        // Fast path: no escapes.
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            // The cursor is already past the closing quote, hence the minus one in the slice.
            if (c == '"') { _pos++; return _text[start..(_pos - 1)]; }
            if (c == '\\') break;
            if (c < ' ') throw Unterminated(c, line, col);
            _pos++;
        }
        // Reached at the first backslash, or at the end of the text. The part already scanned is
        // copied, and the slow loop goes on from the backslash; at the end of the text that loop
        // does not run and the missing quote is reported.
        var sb = _scratch ??= new StringBuilder();
        sb.Clear();
        sb.Append(_text, start, _pos - start);
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == '"') { _pos++; return sb.ToString(); }
            if (c < ' ') throw Unterminated(c, line, col);
            if (c != '\\') { sb.Append(c); _pos++; continue; }
            _pos++;
            // A backslash as the very last character leaves the loop for the missing-quote error.
            if (AtEnd) break;
            char e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (_pos + 4 > _text.Length || !ushort.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                        throw Error("expected four hex digits after \\u");
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default:
                    // Both the backslash and the letter were consumed; stepping back makes the
                    // error's column point at the backslash.
                    _pos -= 2;
                    throw Error($"unknown escape \\{e} in a string");
            }
        }
        throw ErrorAt("the string never ends (missing closing quote)", line, col);
    }

    /// <summary>
    /// A line break is blamed on the opening quote, where the mistake probably is; other control
    /// characters are reported where they stand.
    /// </summary>
    private JsoncSyntaxException Unterminated(char c, int line, int col) =>
        c is '\n' or '\r'
            ? ErrorAt("the string never ends on its line (missing closing quote)", line, col)
            : Error($"control character U+{(int)c:X4} inside a string (write it as an escape)");

    private JsonNode ReadObject()
    {
        int line = _line, col = Column;
        // Runs before the brace is consumed, so a nesting error points at the brace itself.
        Enter();
        _pos++;
        var members = new List<JsonMember>();
        while (true)
        {
            SkipTrivia();
            if (AtEnd) throw ErrorAt("the object never closes (missing '}')", line, col);
            // Accepts both an empty object and a trailing comma, since the loop returns here after
            // each comma.
            if (_text[_pos] == '}') { _pos++; break; }
            if (_text[_pos] != '"')
                throw Error(IsWordChar(_pos) ? "keys are written in double quotes" : $"expected a key in double quotes or '}}', found {DescribeHere()}");
            int keyLine = _line, keyCol = Column;
            string key = ReadString();
            foreach (var m in members)
                if (m.Key == key) throw ErrorAt($"key \"{key}\" appears twice in the same object (first on line {m.Line})", keyLine, keyCol);
            SkipTrivia();
            if (AtEnd || _text[_pos] != ':') throw Error($"expected ':' after the key \"{key}\", found {DescribeHere()}");
            _pos++;
            SkipTrivia();
            if (AtEnd) throw Error($"expected a value for \"{key}\", found end of file");
            members.Add(new JsonMember(key, keyLine, keyCol, ReadValue()));
            SkipTrivia();
            if (AtEnd) throw ErrorAt("the object never closes (missing '}')", line, col);
            if (_text[_pos] == ',') { _pos++; continue; }
            if (_text[_pos] == '}') { _pos++; break; }
            throw Error($"expected ',' or '}}' after the value of \"{key}\", found {DescribeHere()}");
        }
        _depth--;
        return new JsonObject(members, line, col);
    }

    private JsonNode ReadArray()
    {
        int line = _line, col = Column;
        Enter();
        _pos++;
        var items = new List<JsonNode>();
        while (true)
        {
            SkipTrivia();
            if (AtEnd) throw ErrorAt("the list never closes (missing ']')", line, col);
            if (_text[_pos] == ']') { _pos++; break; }
            // Catches "[,]" and "[1,,2]"; "[1,]" passes, because the bracket is tested first.
            if (_text[_pos] == ',') throw Error("expected a value before ','");
            items.Add(ReadValue());
            SkipTrivia();
            if (AtEnd) throw ErrorAt("the list never closes (missing ']')", line, col);
            if (_text[_pos] == ',') { _pos++; continue; }
            if (_text[_pos] == ']') { _pos++; break; }
            throw Error($"expected ',' or ']' in the list, found {DescribeHere()}");
        }
        _depth--;
        return new JsonArray(items, line, col);
    }

    private void Enter()
    {
        // The 256th open container is accepted and the 257th throws.
        if (++_depth > MaxDepth) throw Error($"values are nested more than {MaxDepth} deep");
    }

    /// <summary>Skips white space and comments, counting lines.</summary>
    private void SkipTrivia()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            // Only '\n' ends a line; '\r' is plain white space, so "\r\n" counts once. A //
            // comment stops before its '\n' so that this branch counts it.
            if (c == '\n') { _pos++; _line++; _lineStart = _pos; }
            else if (c is ' ' or '\t' or '\r') _pos++;
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '/')
            {
                while (_pos < _text.Length && _text[_pos] != '\n') _pos++;
            }
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '*')
            {
                int line = _line, col = Column;
                _pos += 2;
                while (true)
                {
                    if (_pos + 1 >= _text.Length) throw ErrorAt("the comment never ends (missing */)", line, col);
                    if (_text[_pos] == '*' && _text[_pos + 1] == '/') { _pos += 2; break; }
                    // Line breaks inside a block comment must be counted here, or every later
                    // position would be wrong.
                    if (_text[_pos] == '\n') { _line++; _lineStart = _pos + 1; }
                    _pos++;
                }
            }
            else if (c == '/') throw Error("a lone '/' (comments start with // or /*)");
            else return;
        }
    }
}
