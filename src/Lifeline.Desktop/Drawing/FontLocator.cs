/*
 * Scans font folders for .ttf files and resolves one sans-serif family to the file paths of its
 * faces. The parameterless Find takes its folders from SearchFolders; the other overload takes any
 * list. Both build a fresh index from file name to path, then walk the family table against it, so
 * nothing is cached and each call reads the disk again. Two orders decide the result: table order
 * picks the family, and folder order picks the copy when a file name occurs twice.
 */
namespace Lifeline.Desktop.Drawing;

/// <summary>The font files of one family: the regular face and, when the system has them, bold and italic faces.</summary>
public sealed record FontFaces(string Family, string Regular, string? Bold, string? Italic, string? BoldItalic);

/// <summary>
/// Finds a sans-serif TrueType font among the system's fonts (we ship none). Families are tried in order of
/// preference; the first one with a regular face wins. Fails with a message naming every folder searched.
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// Row order is the preference order, and within an array the names are alternatives tried left
    /// to right. An empty array, as for Helvetica, makes that face null in the result.
    /// </summary>
    private static readonly (string Family, string[] Regular, string[] Bold, string[] Italic, string[] BoldItalic)[] Families =
    {
        ("DejaVu Sans", new[] { "DejaVuSans.ttf" }, new[] { "DejaVuSans-Bold.ttf" }, new[] { "DejaVuSans-Oblique.ttf" }, new[] { "DejaVuSans-BoldOblique.ttf" }),
        ("Liberation Sans", new[] { "LiberationSans-Regular.ttf" }, new[] { "LiberationSans-Bold.ttf" }, new[] { "LiberationSans-Italic.ttf" }, new[] { "LiberationSans-BoldItalic.ttf" }),
        ("Noto Sans", new[] { "NotoSans-Regular.ttf" }, new[] { "NotoSans-Bold.ttf" }, new[] { "NotoSans-Italic.ttf" }, new[] { "NotoSans-BoldItalic.ttf" }),
        ("Arial", new[] { "arial.ttf", "Arial.ttf" }, new[] { "arialbd.ttf", "Arial Bold.ttf" }, new[] { "ariali.ttf", "Arial Italic.ttf" }, new[] { "arialbi.ttf", "Arial Bold Italic.ttf" }),
        ("Segoe UI", new[] { "segoeui.ttf" }, new[] { "segoeuib.ttf" }, new[] { "segoeuii.ttf" }, new[] { "segoeuiz.ttf" }),
        ("Helvetica", new[] { "Helvetica.ttf" }, Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>()),
        ("Open Sans", new[] { "OpenSans-Regular.ttf" }, new[] { "OpenSans-Bold.ttf" }, new[] { "OpenSans-Italic.ttf" }, new[] { "OpenSans-BoldItalic.ttf" }),
        ("Roboto", new[] { "Roboto-Regular.ttf" }, new[] { "Roboto-Bold.ttf" }, new[] { "Roboto-Italic.ttf" }, new[] { "Roboto-BoldItalic.ttf" }),
        ("FreeSans", new[] { "FreeSans.ttf" }, new[] { "FreeSansBold.ttf" }, new[] { "FreeSansOblique.ttf" }, new[] { "FreeSansBoldOblique.ttf" }),
    };

    /// <summary>The folders searched, in order: user folders first, then the system's.</summary>
    public static IReadOnlyList<string> SearchFolders()
    {
        var folders = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Added alongside ~/.local/share/fonts rather than replacing it; if both name the same
        // folder, the second scan adds nothing to the index.
        if (!string.IsNullOrEmpty(dataHome)) folders.Add(Path.Combine(dataHome, "fonts"));
        if (!string.IsNullOrEmpty(home))
        {
            folders.Add(Path.Combine(home, ".local", "share", "fonts"));
            folders.Add(Path.Combine(home, ".fonts"));
            folders.Add(Path.Combine(home, "Library", "Fonts"));
        }
        folders.Add("/usr/share/fonts");
        folders.Add("/usr/local/share/fonts");
        folders.Add("/Library/Fonts");
        folders.Add("/System/Library/Fonts");
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) folders.Add(windows);
        string? localApp = Environment.GetEnvironmentVariable("LOCALAPPDATA");
        // Stands after the system font folder, so when both hold a file of the same name the
        // system copy is used.
        if (!string.IsNullOrEmpty(localApp)) folders.Add(Path.Combine(localApp, "Microsoft", "Windows", "Fonts"));
        return folders;
    }

    public static FontFaces Find() => Find(SearchFolders());

    public static FontFaces Find(IReadOnlyList<string> folders)
    {
        var files = IndexFonts(folders);
        foreach (var family in Families)
        {
            string? regular = Pick(files, family.Regular);
            // Only the regular face is required: a family with just a bold file installed is
            // passed over, while one with just a regular file is accepted with null for the rest.
            if (regular == null) continue;
            return new FontFaces(family.Family, regular, Pick(files, family.Bold), Pick(files, family.Italic), Pick(files, family.BoldItalic));
        }
        throw new FontNotFoundException(
            "no usable font found: looked for DejaVu Sans, Liberation Sans, Noto Sans, Arial, Segoe UI or Helvetica in "
            + string.Join(", ", folders) + " (install one, e.g. the fonts-dejavu-core package)");
    }

    private static Dictionary<string, string> IndexFonts(IReadOnlyList<string> folders)
    {
        // Keys ignore case, so "arial.ttf" in the table also finds a file named "ARIAL.ttf".
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> found;
            try
            {
                // Enumeration is lazy, so folder errors can surface inside the loop; that is why
                // the loop sits within the try. Files indexed before a failure stay usable.
                found = Directory.EnumerateFiles(folder, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true });
                // TryAdd keeps the first path seen: DejaVuSans.ttf in ~/.fonts beats the one under
                // /usr/share/fonts. Subfolders are flattened, so the faces of one family may come
                // from different folders.
                foreach (var file in found) files.TryAdd(Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder just has no fonts for us.
            }
        }
        return files;
    }

    private static string? Pick(Dictionary<string, string> files, string[] names)
    {
        foreach (var name in names)
            if (files.TryGetValue(name, out var path)) return path;
        return null;
    }
}

/// <summary>
/// Thrown when no family in the table has a regular face in the folders searched.
/// </summary>
public sealed class FontNotFoundException(string message) : Exception(message);
