using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Lifeline.Engine;
using Lifeline.Engine.Storage;

namespace Lifeline.Desktop.Drawing;

/// <summary>
/// Rasterized art kept between runs in a cache folder (see <see cref="FolderFor"/>; for a player
/// $XDG_CACHE_HOME/Lifeline/art, else ~/.cache/Lifeline/art), so the window's first frames do not wait for the SVG
/// rasterizer. An entry is named by a
/// hash of the art's SVG text and the pixel size it was drawn at: changed art or another window size simply misses.
/// Each file carries its size and a checksum of its pixels; a short, damaged or foreign file is ignored (and removed)
/// and the art is rasterized again. Files are written to a temporary name and moved into place, so a crash never
/// leaves half an entry. Any failure of the cache only costs the time it would have saved.
/// </summary>
public sealed class ArtDiskCache
{
    private const uint Magic = 0x4C4C4152; // "RALL"
    private const int FormatVersion = 1;
    private const int HeaderBytes = 24;

    private readonly string? _folder;
    private bool _broken;

    /// <param name="folder">The folder for the entries; null turns the cache off.</param>
    public ArtDiskCache(string? folder) => _folder = folder;

    /// <summary>Names a folder for the game's caches; the art goes in its "art" subfolder.</summary>
    public const string EnvironmentVariable = "LIFELINE_CACHE_DIR";

    /// <summary>
    /// Where the art cache is: under <c>LIFELINE_CACHE_DIR</c> when set; else, for a game given its own data folder
    /// (<c>--data-dir</c> or <c>LIFELINE_DATA_DIR</c>), in that folder's "cache" (so a scratch game, a tool or a
    /// test leaves the player's cache alone); else the per-user cache folder. Null when none is known.
    /// </summary>
    public static string? FolderFor(string? dataDir, Func<string, string?> environment)
    {
        string? own = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(own)) return Path.Combine(Path.GetFullPath(own), "art");
        if (string.IsNullOrWhiteSpace(dataDir)) dataDir = environment(DataFolder.EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.Combine(Path.GetFullPath(dataDir), "cache", "art");

        string? root = environment("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            else
            {
                string? home = environment("HOME");
                if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, ".cache");
            }
        }
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "Lifeline", "art");
    }

    public string? Folder => _folder;

    /// <summary>The entry name for art with this SVG text drawn at this pixel size.</summary>
    public static string Key(string svgText, int width, int height)
    {
        Span<byte> hash = stackalloc byte[32];
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(svgText));
        Span<byte> size = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(size, width);
        BinaryPrimitives.WriteInt32LittleEndian(size[4..], height);
        BinaryPrimitives.WriteInt32LittleEndian(size[8..], FormatVersion);
        sha.AppendData(size);
        sha.GetHashAndReset(hash);
        return Convert.ToHexString(hash[..20]).ToLowerInvariant();
    }

    /// <summary>The cached pixels (premultiplied RGBA, width × height × 4 bytes), or null.</summary>
    public byte[]? TryRead(string key, int width, int height)
    {
        if (_folder == null || _broken) return null;
        string path = PathOf(key);
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        int length = width * height * 4;
        if (file.Length != HeaderBytes + length
            || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic
            || BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)) != FormatVersion
            || BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8)) != width
            || BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12)) != height
            || BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(16)) != Checksum(file.AsSpan(HeaderBytes)))
        {
            Forget(path);
            return null;
        }
        return file.AsSpan(HeaderBytes).ToArray();
    }

    /// <summary>Keeps the pixels for the next run; failures (a full disk, a read-only home) turn the cache off quietly.</summary>
    public void Write(string key, int width, int height, ReadOnlySpan<byte> pixels)
    {
        if (_folder == null || _broken || pixels.Length != width * height * 4) return;
        string path = PathOf(key);
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var header = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), height);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), Checksum(pixels));
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(header);
                stream.Write(pixels);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            Forget(temp);
            Log.Warning($"the art cache in {_folder} cannot be written ({e.Message}); art is rasterized at every start");
        }
    }

    private string PathOf(string key) => Path.Combine(_folder!, key + ".rgba");

    private static void Forget(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A 64-bit FNV-style hash over the pixels, eight bytes at a time: damage shows, speed matters.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong prime = 0x100000001B3;
        ulong h = 0xCBF29CE484222325;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = (h ^ w) * prime;
        for (int i = words.Length * 8; i < data.Length; i++) h = (h ^ data[i]) * prime;
        return h ^ (ulong)data.Length;
    }
}
