using SkiaSharp;

namespace SprigoRecycle.Tools.ContentBuilder.Drawing;

/// <summary>The bundled Fredoka faces (Skia's default face draws nothing here, so every text uses these).</summary>
public sealed class TypeFaces(string fontDir) : IDisposable
{
    public SKTypeface Bold { get; } = Load(fontDir, "Fredoka_700Bold.ttf");
    public SKTypeface SemiBold { get; } = Load(fontDir, "Fredoka_600SemiBold.ttf");
    public SKTypeface Regular { get; } = Load(fontDir, "Fredoka_400Regular.ttf");

    static SKTypeface Load(string dir, string file)
    {
        var path = Path.Combine(dir, file);
        return SKTypeface.FromFile(path) ?? throw new FileNotFoundException("font not loadable", path);
    }

    /// <summary>The outline of a text with its baseline centred at (cx, baseline).</summary>
    public static SKPath TextPath(SKTypeface face, string text, float size, float cx, float baseline)
    {
        using var font = new SKFont(face, size);
        float width = font.MeasureText(text);
        return font.GetTextPath(text, new SKPoint(cx - width / 2, baseline));
    }

    public void Dispose()
    {
        Bold.Dispose();
        SemiBold.Dispose();
        Regular.Dispose();
    }
}
