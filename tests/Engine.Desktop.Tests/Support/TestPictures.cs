/*
 * Builds the panel and white pictures in code and registers them under the names the drawing tests
 * look up. The sprite store outlives a single test, so Ensure can be called before each render and
 * adds only what is missing.
 */
using Microsoft.Xna.Framework.Graphics;
using SprigoRecycle.Engine.Desktop.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>The pictures the drawing tests use, made once in the shared window.</summary>
internal static class TestPictures
{
    /// <summary>
    /// The tests compare screenshot pixels with these same values, so picture and expectation
    /// change together.
    /// </summary>
    public static readonly (int R, int G, int B) PanelBody = (0xFF, 0xFD, 0xF5);
    public static readonly (int R, int G, int B) PanelEdge = (0x2E, 0x4A, 0x2A);

    public static void Ensure(DesktopServices s)
    {
        if (!s.Sprites.Contains("ui_panel")) s.Sprites.Register("ui_panel", Panel(s.Device), new SpriteBorder(40, 40, 40, 40));
        if (!s.Sprites.Contains("ui_white"))
        {
            // White lets the tint given at draw time come out unchanged; 8 * 8 texels need the 64
            // colours below.
            var white = new Texture2D(s.Device, 8, 8);
            white.SetData(Enumerable.Repeat(XColor.White, 64).ToArray());
            s.Sprites.Register("ui_white", white);
        }
    }

    /// <summary>A 120x120 panel picture: 40 px dark edge round a light body, for 9-slicing.</summary>
    private static Texture2D Panel(GraphicsDevice device)
    {
        var texture = new Texture2D(device, 120, 120);
        var data = new XColor[120 * 120];
        for (int y = 0; y < 120; y++)
            for (int x = 0; x < 120; x++)
            {
                // The body covers 40 to 79 on both axes, which must match the border of 40
                // registered in Ensure.
                bool edge = x < 40 || y < 40 || x >= 80 || y >= 80;
                data[y * 120 + x] = edge ? new XColor(PanelEdge.R, PanelEdge.G, PanelEdge.B) : new XColor(PanelBody.R, PanelBody.G, PanelBody.B);
            }
        texture.SetData(data);
        return texture;
    }
}
