using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// Scene and template files as parsed documents, once per process: every game in the process (a level reloaded,
/// the next level check) builds its objects from the same parse. A file is parsed again only when its length or
/// time of writing changes. Parsing is pure, so the templates and build-list scenes of a mounted folder are parsed
/// ahead on a worker thread (<see cref="Prefetch"/>) and are ready before the first level asks for them.
/// </summary>
internal static class ParsedFiles
{
    /// <summary>A parsed file: its document, or the syntax error that stopped the parse.</summary>
    internal sealed class Parsed
    {
        public Parsed(JsonNode? document, JsoncSyntaxException? syntaxError)
        {
            Document = document;
            SyntaxError = syntaxError;
        }

        public JsonNode? Document { get; }
        public JsoncSyntaxException? SyntaxError { get; }
    }

    private sealed class Entry
    {
        public Entry(long length, DateTime writtenUtc, string path)
        {
            Length = length;
            WrittenUtc = writtenUtc;
            Result = new Lazy<Parsed>(() => Parse(path), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        public long Length { get; }
        public DateTime WrittenUtc { get; }
        public Lazy<Parsed> Result { get; }
    }

    private static readonly ConcurrentDictionary<string, Entry> Cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> Prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// The parsed file. Throws what reading it throws (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>);
    /// a file that cannot be read is not kept, so it is tried again next time.
    /// </summary>
    public static Parsed Get(string path)
    {
        path = Path.GetFullPath(path);
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"there is no file {path}", path);
        long length = info.Length;
        var written = info.LastWriteTimeUtc;
        if (!Cache.TryGetValue(path, out var entry) || entry.Length != length || entry.WrittenUtc != written)
        {
            var fresh = new Entry(length, written, path);
            entry = Cache.AddOrUpdate(path, fresh, (_, old) => old.Length == length && old.WrittenUtc == written ? old : fresh);
        }
        try
        {
            return entry.Result.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Cache.TryRemove(new KeyValuePair<string, Entry>(path, entry));
            ExceptionDispatchInfo.Capture(e).Throw();
            throw;
        }
    }

    private static Parsed Parse(string path)
    {
        string text = File.ReadAllText(path);
        try { return new Parsed(JsoncReader.Parse(text), null); }
        catch (JsoncSyntaxException e) { return new Parsed(null, e); }
    }

    /// <summary>Parses the folder's templates and the build list's scenes on a worker thread, once per folder and process.</summary>
    public static void Prefetch(ContentFolder content, IReadOnlyList<string> sceneNames)
    {
        if (!Prefetched.TryAdd(content.Root, 0)) return;
        var paths = new List<string>();
        try
        {
            if (Directory.Exists(content.TemplatesPath))
                paths.AddRange(Directory.EnumerateFiles(content.TemplatesPath, "*" + ContentFolder.TemplateExtension, SearchOption.AllDirectories));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Not the main scene: it is wanted at once, and the main thread reads it itself.
        for (int i = 1; i < sceneNames.Count; i++) paths.Add(content.ScenePath(sceneNames[i]));
        Task.Run(() =>
        {
            foreach (string path in paths)
            {
                try { Get(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        });
    }
}
