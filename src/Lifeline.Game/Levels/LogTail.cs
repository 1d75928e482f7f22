using Lifeline.Engine;

namespace Lifeline.Game.Levels;

/// <summary>Reads back what went wrong from the game's log, for reports that must say why a level failed.</summary>
internal static class LogTail
{
    private const string ErrorPrefix = "error: ";

    /// <summary>The error lines written after the first <paramref name="errorsBefore"/> errors, joined; "no error was logged" when none.</summary>
    public static string ErrorsSince(int errorsBefore)
    {
        var errors = new List<string>();
        int seen = 0;
        foreach (string line in Log.Lines)
        {
            if (!line.StartsWith(ErrorPrefix, StringComparison.Ordinal)) continue;
            if (seen++ < errorsBefore) continue;
            errors.Add(line[ErrorPrefix.Length..].Trim());
        }
        return errors.Count == 0 ? "no error was logged" : string.Join("\n", errors);
    }
}
