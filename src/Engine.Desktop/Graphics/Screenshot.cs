using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>Saves a render target as PNG once the GPU has finished drawing into it.</summary>
internal static class Screenshot
{
    // Reading a whole render target straight after drawing can return rows the GPU has not
    // finished (seen with Mesa's llvmpipe): a one-pixel read first waits for the drawing to end.
    private static readonly Microsoft.Xna.Framework.Color[] OnePixel = new Microsoft.Xna.Framework.Color[1];

    public static void Save(RenderTarget2D target, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        target.GetData(0, new Rectangle(0, 0, 1, 1), OnePixel, 0, 1);
        using var file = File.Create(path);
        target.SaveAsPng(file, target.Width, target.Height);
    }
}
