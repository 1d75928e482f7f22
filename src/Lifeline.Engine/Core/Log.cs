namespace Lifeline.Engine;

/// <summary>
/// The game's log: plain lines, errors with their stacks. A documented singleton so any code can write to it;
/// tests read <see cref="Lines"/> and clear it between cases.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<string> Buffer = new();
    private const int MaxLines = 20000;

    /// <summary>When true (the default) every line is also written to standard error.</summary>
    public static bool Echo { get; set; } = true;

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    public static void Exception(Exception exception, string context) =>
        Write("error", $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    /// <summary>A snapshot of every line written since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Buffer.ToArray(); }
    }

    public static int ErrorCount
    {
        get { lock (Gate) return Buffer.Count(l => l.StartsWith("error:", StringComparison.Ordinal)); }
    }

    public static void Clear()
    {
        lock (Gate) Buffer.Clear();
    }

    private static void Write(string level, string message)
    {
        string line = $"{level}: {message}";
        lock (Gate)
        {
            if (Buffer.Count >= MaxLines) Buffer.RemoveRange(0, MaxLines / 2);
            Buffer.Add(line);
        }
        if (Echo) Console.Error.WriteLine(line);
    }
}
