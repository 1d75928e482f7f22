using System.Globalization;

namespace Lifeline.Game.Services;

/// <summary>One analytics parameter: a name and a string, integer or floating-point value. A value, so an event's
/// parameters live on the caller's stack.</summary>
public readonly struct Parameter
{
    /// <summary>
    /// Null becomes empty, so Text is non-null for each string parameter and ToString stops there.
    /// </summary>
    public Parameter(string name, string value) { Name = name; Text = value ?? ""; }
    public Parameter(string name, long value) { Name = name; Integer = value; }
    public Parameter(string name, double value) { Name = name; Number = value; }

    public string Name { get; }
    public string? Text { get; }
    public long? Integer { get; }
    public double? Number { get; }

    public override string ToString() =>
        $"{Name}={Text ?? Integer?.ToString(CultureInfo.InvariantCulture) ?? Number?.ToString("R", CultureInfo.InvariantCulture)}";
}
