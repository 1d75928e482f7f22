using System.Text;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// One problem in a scene or template file, printed as
/// <c>content/scenes/3-Wall.scene:42: object "Boy/Hand_L", field Connectable.radius: expected a number, found a string</c>.
/// A line of 0 means the whole file (it could not be read).
/// </summary>
public sealed record SceneFileError(string File, int Line, string? ObjectPath, string? Field, string Message)
{
    public override string ToString()
    {
        var sb = new StringBuilder(File.Length + Message.Length + 48);
        sb.Append(File);
        if (Line > 0) sb.Append(':').Append(Line);
        sb.Append(": ");
        if (ObjectPath != null)
        {
            sb.Append("object \"").Append(ObjectPath).Append('"');
            sb.Append(Field != null ? ", field " : ": ");
        }
        if (Field != null) sb.Append(Field).Append(": ");
        sb.Append(Message);
        return sb.ToString();
    }
}

/// <summary>The errors found while loading one file (and the templates it pulled in); all of them are reported together.</summary>
public sealed class SceneFileErrors
{
    /// <summary>A message lists this many errors at most, then says how many more there were.</summary>
    public const int MaxListed = 100;

    private readonly List<SceneFileError> _errors = new();

    public int Count => _errors.Count;
    public IReadOnlyList<SceneFileError> Items => _errors;

    public void Add(SceneFileError error) => _errors.Add(error);
    public void AddRange(IEnumerable<SceneFileError> errors) => _errors.AddRange(errors);

    /// <summary>A headline and one line per error.</summary>
    public string Format(string headline)
    {
        var sb = new StringBuilder(headline);
        sb.Append(" (").Append(_errors.Count).Append(_errors.Count == 1 ? " error):" : " errors):");
        for (int i = 0; i < _errors.Count && i < MaxListed; i++) sb.Append('\n').Append(_errors[i]);
        if (_errors.Count > MaxListed) sb.Append('\n').Append("… and ").Append(_errors.Count - MaxListed).Append(" more");
        return sb.ToString();
    }
}
