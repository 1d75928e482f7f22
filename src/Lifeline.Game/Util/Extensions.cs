namespace Lifeline.Game.Util;

public static class Extensions
{
    /// <summary>The declared value after <paramref name="src"/> in ascending order, wrapping to the first after the last.</summary>
    public static T Next<T>(this T src) where T : struct
    {
        if (!typeof(T).IsEnum) throw new ArgumentException($"Argument {typeof(T).FullName} is not an Enum");
        T[] values = Enum.GetValues(typeof(T)).Cast<T>().ToArray(); // ascending by underlying value
        int i = Array.IndexOf(values, src) + 1;
        return values.Length == i || i == 0 ? values[0] : values[i];
    }
}
