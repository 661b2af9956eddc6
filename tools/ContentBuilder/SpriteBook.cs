/*
 * Turns drawing callbacks into PNG bytes and keeps a record of each sprite for later steps. Add
 * renders and passes the bytes to AddPng, which checks the name, writes the file if there is an
 * output folder and stores the entry. Render is independent of the list and also serves pictures
 * that are not sprites. WriteIndex describes the entries in the order they were added, so it
 * belongs after the last Add.
 */
using System.Text.Json;
using SkiaSharp;

namespace SprigoRecycle.Tools.ContentBuilder;

/// <summary>Nine-slice borders in pixels of the source image.</summary>
public readonly record struct Border(int Left, int Top, int Right, int Bottom)
{
    public static Border All(int px) => new(px, px, px, px);
}

/// <summary>
/// Width and Height are pixels, the pivot is a fraction of them, and a null Border means the sprite
/// is not sliced. Png refers to the same array that was passed in, so it must not be altered
/// afterwards.
/// </summary>
public sealed record SpriteEntry(string Name, string File, int Width, int Height, float PivotX, float PivotY, Border? Border, string Group, byte[] Png);

/// <summary>Renders sprites into PNGs (written to outputDir when one is given) and keeps the list for the index.</summary>
public sealed class SpriteBook(string? outputDir)
{
    readonly List<SpriteEntry> entries = [];

    public IReadOnlyList<SpriteEntry> Entries => entries;

    public string? OutputDir { get; } = outputDir;

    public SpriteEntry Add(string name, int width, int height, Action<SKCanvas> draw, string group,
        float pivotX = 0.5f, float pivotY = 0.5f, Border? border = null)
    {
        var bytes = Render(width, height, draw);
        return AddPng(name, width, height, bytes, group, pivotX, pivotY, border);
    }

    /// <summary>Adds an already rendered picture under another name (the same drawing used in two places).</summary>
    public SpriteEntry AddPng(string name, int width, int height, byte[] bytes, string group,
        float pivotX = 0.5f, float pivotY = 0.5f, Border? border = null)
    {
        // Names are unique within one book. The check comes before the write, so a duplicate
        // cannot overwrite the earlier file.
        if (entries.Exists(e => e.Name == name)) throw new InvalidOperationException("sprite drawn twice: " + name);
        var file = name + ".png";
        if (OutputDir != null) System.IO.File.WriteAllBytes(Path.Combine(OutputDir, file), bytes);
        // The size is taken from the arguments and not read from the PNG, so it has to match the
        // bytes.
        var entry = new SpriteEntry(name, file, width, height, pivotX, pivotY, border, group, bytes);
        entries.Add(entry);
        return entry;
    }

    public static byte[] Render(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // The callback runs to its end before Render goes on; the canvas belongs to the surface
        // and is gone after the return.
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Writes sprites.json: the pixel size, pivot (fractions from the top-left corner) and nine-slice border of each sprite.</summary>
    public void WriteIndex(string path, int pixelsPerUnit)
    {
        using var stream = System.IO.File.Create(path);
        // Declared after the stream and so disposed first, which flushes the JSON while the file
        // is still open.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
        w.WriteString("pivotOrigin", "top-left");
        w.WriteStartArray("sprites");
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            w.WriteString("file", e.File);
            w.WriteNumber("width", e.Width);
            w.WriteNumber("height", e.Height);
            w.WriteStartObject("pivot");
            w.WriteNumber("x", e.PivotX);
            w.WriteNumber("y", e.PivotY);
            w.WriteEndObject();
            // Sprites without a border get no "border" property at all, rather than zeros.
            if (e.Border is { } b)
            {
                w.WriteStartObject("border");
                w.WriteNumber("left", b.Left);
                w.WriteNumber("top", b.Top);
                w.WriteNumber("right", b.Right);
                w.WriteNumber("bottom", b.Bottom);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
