using System.Diagnostics;
using Lifeline.Desktop.Drawing;
using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.UI;
using SkiaSharp;
using XColor = Microsoft.Xna.Framework.Color;

namespace Lifeline.Desktop.Hosting;

/// <summary>
/// --contact-sheet FILE [ID ...]: the game in its real window opens each level in turn (the build list, or the ids
/// given), waits for the first player's phase with its knobs showing, takes the view, and at the end draws every
/// level into one PNG grid, each tile labelled with the level's id and title. A level that cannot be opened or
/// never reaches its player's phase gets a tile that says why, and the sheet goes on.
/// </summary>
public sealed class ContactSheet
{
    /// <summary>Tiles per row.</summary>
    public const int Columns = 5;

    /// <summary>Each tile is the 9:16 view at this width.</summary>
    public const int TileWidth = 270;

    public const int LabelHeight = 34;
    public const int Gap = 6;

    /// <summary>Frames of the player's phase before the picture, so the knobs have appeared.</summary>
    public const int SettleFrames = 12;

    /// <summary>Real seconds a level has to reach its player's phase.</summary>
    public const double LevelLimitSeconds = 20;

    private readonly IReadOnlyList<string> _levels;
    private readonly List<Tile> _tiles = new();
    private readonly Stopwatch _clock = new();
    private int _next;
    private LevelManager? _waitingFor;
    private LevelManager? _previous;
    private int _phaseFrames;
    private bool _opening;

    private sealed record Tile(string Id, string Label, XColor[]? Pixels, int Width, int Height, string? Problem);

    public ContactSheet(IReadOnlyList<string> levels) => _levels = levels;

    public bool Done => _next >= _levels.Count && !_opening;

    public IReadOnlyList<string> Problems => _tiles.Where(t => t.Problem != null).Select(t => $"level {t.Id}: {t.Problem}").ToList();

    /// <summary>Called after every drawn frame of the window: moves the sheet on by one step.</summary>
    public void AfterDraw(LifelineGame window)
    {
        var game = GameManager.Instance;
        if (game == null || Done) return;
        if (!_opening)
        {
            // Out of the last level first, so each level starts as a level button starts it.
            if (LevelManager.Instance != null)
            {
                if (!game.IsUnloadingLevel) game.ExitLevel(false);
                return;
            }
            if (game.IsUnloadingLevel) return;
            _previous = LevelManager.Instance;
            game.LoadLevel(_levels[_next]);
            if (GameManager.CurrentLevelSceneName.Length == 0 || !GameManager.CurrentLevelSceneName.StartsWith(_levels[_next] + "-", StringComparison.Ordinal))
            {
                Add(_levels[_next], _levels[_next], null, 0, 0, "no scene of the build list is named for this level");
                _next++;
                return;
            }
            _opening = true;
            _waitingFor = null;
            _phaseFrames = 0;
            _clock.Restart();
            return;
        }

        string id = _levels[_next];
        string label = $"{id}  {Title(GameManager.CurrentLevelSceneName)}";
        var level = LevelManager.Instance;
        if (level != null && level != _previous) _waitingFor = level;
        CloseTutorialClips();
        if (_waitingFor != null && _waitingFor.LevelState == LevelStates.PlayingSuperSlowTime && _waitingFor.CurrentTurnIndex() == 0)
        {
            if (++_phaseFrames < SettleFrames) return;
            var pixels = window.CaptureView(out var view);
            Add(id, label, pixels, view.Width, view.Height, null);
            Finish();
            return;
        }
        if (_clock.Elapsed.TotalSeconds > LevelLimitSeconds)
        {
            Add(id, label, null, 0, 0, _waitingFor == null ? "did not load" : "did not reach its first player's phase");
            Finish();
        }
    }

    // A level met for the first time may open with its tutorial clip, which holds the scene until it is closed;
    // the sheet closes it as soon as its close button shows, as a player would.
    private static void CloseTutorialClips()
    {
        foreach (var video in GameObject.FindObjectsOfType<MyVideoPlayer>())
            if (video.closeButton is { ActiveInHierarchy: true }) video.CloseButton();
    }

    private void Finish()
    {
        _opening = false;
        _next++;
    }

    private void Add(string id, string label, XColor[]? pixels, int width, int height, string? problem) =>
        _tiles.Add(new Tile(id, label, pixels, width, height, problem));

    private static string Title(string scene) => scene.IndexOf('-') is int dash and >= 0 ? scene[(dash + 1)..] : scene;

    /// <summary>Writes the grid as a PNG: tiles row by row in the order of the levels, each with its label under it.</summary>
    public void Save(string path, FontFaces fonts)
    {
        int tileHeight = TileWidth * 16 / 9;
        int rows = Math.Max(1, (_tiles.Count + Columns - 1) / Columns);
        int columns = Math.Clamp(_tiles.Count, 1, Columns);
        int width = Gap + columns * (TileWidth + Gap);
        int height = Gap + rows * (tileHeight + LabelHeight + Gap);
        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x1D, 0x21, 0x45));
        using var typeface = SKTypeface.FromFile(fonts.Bold ?? fonts.Regular) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 20);
        using var small = new SKFont(typeface, 15);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var warn = new SKPaint { Color = new SKColor(0xFF, 0x9A, 0x3C), IsAntialias = true };
        using var sampling = new SKPaint { IsAntialias = true };
        for (int i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            int x = Gap + i % Columns * (TileWidth + Gap);
            int y = Gap + i / Columns * (tileHeight + LabelHeight + Gap);
            var where = new SKRect(x, y, x + TileWidth, y + tileHeight);
            if (tile.Pixels != null)
            {
                using var shot = ToBitmap(tile.Pixels, tile.Width, tile.Height);
                using var image = SKImage.FromBitmap(shot);
                canvas.DrawImage(image, where, new SKSamplingOptions(SKCubicResampler.Mitchell), sampling);
            }
            else
            {
                using var empty = new SKPaint { Color = new SKColor(0x10, 0x12, 0x28) };
                canvas.DrawRect(where, empty);
                float lineY = y + tileHeight / 2f;
                foreach (string line in Wrap(tile.Problem ?? "", small, TileWidth - 20))
                {
                    canvas.DrawText(line, x + 10, lineY, SKTextAlign.Left, small, warn);
                    lineY += small.Spacing;
                }
            }
            canvas.DrawText(Fit(tile.Label, font, TileWidth - 12), x + 6, y + tileHeight + LabelHeight - 10, SKTextAlign.Left, font, text);
        }
        canvas.Flush();
        using var png = SKImage.FromBitmap(sheet).Encode(SKEncodedImageFormat.Png, 100);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".tmp";
        using (var file = File.Create(temp)) png.SaveTo(file);
        File.Move(temp, full, overwrite: true);
    }

    private static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.MeasureText(longer) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static string Fit(string label, SKFont font, float width)
    {
        if (font.MeasureText(label) <= width) return label;
        while (label.Length > 1 && font.MeasureText(label + "…") > width) label = label[..^1];
        return label + "…";
    }

    private static SKBitmap ToBitmap(XColor[] pixels, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = pixels[i].R;
            bytes[i * 4 + 1] = pixels[i].G;
            bytes[i * 4 + 2] = pixels[i].B;
            bytes[i * 4 + 3] = 255;
        }
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
        return bitmap;
    }
}
