/*
 * Draws real frames in the shared test window and checks single pixels of the screenshot. Each
 * test hands a draw callback to Render, which runs it on the GPU thread, saves a PNG and returns
 * its path; the test then decodes the file and compares colours. Callbacks draw in canvas units of
 * 1080x1920, and the screenshot has that size too unless windowContent asks for the window's own
 * pixels. The window, its sprites and its log are shared between tests and keep their state.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Desktop.Tests.Support;
using XColor = Microsoft.Xna.Framework.Color;

namespace SprigoRecycle.Engine.Desktop.Tests;

/// <summary>
/// The tests change the shared window's size and its draw callback, so two at once would spoil each
/// other's frames; this collection does not run in parallel.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class WindowRenderingTests : IDisposable
{
    private static readonly (int R, int G, int B) Sky = (0xBF, 0xE9, 0xFF);
    private static readonly (int R, int G, int B) PanelBody = TestPictures.PanelBody;
    private static readonly (int R, int G, int B) PanelEdge = TestPictures.PanelEdge;
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-render-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("DESKTOP_TESTS_KEEP_PNG") is { Length: > 0 } keep)
        {
            // The copy is named after the temporary folder, because each picture is called
            // frame.png and would overwrite the last one. The folder given in the variable must
            // exist.
            foreach (var f in Directory.GetFiles(_folder)) File.Copy(f, Path.Combine(keep, Path.GetFileName(_folder) + ".png"), true);
        }
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The callback is run for more than one frame, so it must be able to repeat its work, for
    /// instance when it registers a sprite.
    /// </summary>
    private string Render(Action<DesktopServices> draw, int windowWidth = 540, int windowHeight = 960, bool windowContent = false)
    {
        string path = Path.Combine(_folder, "frame.png");
        // Run blocks until the work is done and rethrows its exception here, so a failed draw
        // fails the test and the file can be read straight after.
        GpuThread.Run(() =>
        {
            var game = GpuProbe.Game;
            var services = game.Services2D;
            // This has to come before the frames, since callbacks look up "ui_panel" and
            // "ui_white" by name.
            TestPictures.Ensure(services);
            // The window keeps the size the last test gave it, so it is set for each render.
            game.SetWindowSize(windowWidth, windowHeight);
            GpuProbe.World.DrawFrame = draw;
            game.RunOneFrame();
            game.RunOneFrame();
            game.SaveScreenshot(path, windowContent);
            // Clears the callback so that later frames do not run one from a finished test.
            GpuProbe.World.DrawFrame = null;
            return 0;
        });
        Assert.True(File.Exists(path), "the screenshot was not written");
        return path;
    }

    /// <summary>
    /// Fills the whole canvas, so a pixel nothing else touched reads as Sky. Call it after Begin
    /// and before other drawing, which it would cover.
    /// </summary>
    private static void Background(DesktopServices s) =>
        s.Painter.FillRect(new RectangleF(0, 0, Letterbox.CanvasWidth, Letterbox.CanvasHeight), new XColor(Sky.R, Sky.G, Sky.B));

    [GpuFact]
    public void Draws_a_sliced_panel_a_sprite_and_text_into_the_full_frame()
    {
        string path = Render(s =>
        {
            var p = s.Painter;
            p.Begin();
            Background(s);
            // The panel spans x 100 to 980 and y 200 to 800.
            p.Sliced(s.Sprites.Find("ui_panel"), new RectangleF(100, 200, 880, 600), XColor.White);
            p.Sprite(s.Sprites.Find("ui_panel"), new Vector2(540, 1400), new Vector2(120, 120), new Vector2(0.5f, 0.5f), 0f, XColor.White);
            p.Text(s.Fonts.Get(FontWeight.Bold, 96), "Sprigo", new Vector2(300, 1000), XColor.White, 1f, 6f, XColor.Black, Vector2.One);
            p.End();
        });

        var png = Png.Load(path);
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        Assert.True(Png.Near(png[20, 20], Sky));
        // The panel's corners keep their 40 px; inside them is body, however large the panel (the
        // stretched centre blends into the edge over a few pixels, as linear filtering does).
        Assert.True(Png.Near(png[120, 220], PanelEdge));
        Assert.True(Png.Near(png[100 + 880 - 20, 200 + 600 - 20], PanelEdge));
        // This point is 65 px in from the corner, 25 past the 40 px border and so clear of the
        // blended part.
        Assert.True(Png.Near(png[165, 265], PanelBody));
        Assert.True(Png.Near(png[540, 500], PanelBody));
        Assert.True(Png.Near(png[100 + 880 - 65, 200 + 600 - 65], PanelBody));
        Assert.True(Png.Near(png[90, 500], Sky));
        // The simple sprite is the picture stretched whole: centre light, edge dark.
        Assert.True(Png.Near(png[540, 1400], PanelBody));
        // The sprite is 120 wide around 540, so it starts at 480 and its dark edge runs to 520;
        // 490 lies within it.
        Assert.True(Png.Near(png[540 - 50, 1400], PanelEdge));
        // The text drew dark outline and white fill pixels in its line.
        Assert.True(png.CountDifferent(300, 1000, 500, 130, Sky) > 2000, "no text drawn");
        Assert.True(png.CountDifferent(300, 1000, 500, 130, (0, 0, 0), 10) < 500 * 130, "text is all outline");
    }

    [GpuFact]
    public void A_window_wider_than_nine_by_sixteen_shows_bars_beside_the_frame()
    {
        // A 9:16 frame 900 high is about 506 wide, which leaves bars of about 147 px on each side.
        string path = Render(s => { s.Painter.Begin(); Background(s); s.Painter.End(); }, 800, 900, windowContent: true);

        var png = Png.Load(path);
        Assert.Equal((800, 900), (png.Width, png.Height));
        // Taking the frame's place from Letterbox keeps its rounding out of the test.
        var box = new Letterbox(800, 900);
        var bar = (DesktopGame.BarColour.R, DesktopGame.BarColour.G, DesktopGame.BarColour.B);
        Assert.True(Png.Near(png[box.X / 2, 450], bar));
        // 799 is the last column, so this mirrors the point in the left bar.
        Assert.True(Png.Near(png[799 - box.X / 2, 450], bar));
        Assert.True(Png.Near(png[400, 0], Sky));
        Assert.True(Png.Near(png[400, 899], Sky));
        Assert.True(Png.Near(png[box.X + 2, 450], Sky));
        // The frame's last column is X + Width - 1, so this is 2 px inside it, as on the left.
        Assert.True(Png.Near(png[box.X + box.Width - 3, 450], Sky));
    }

    [GpuFact]
    public void A_sprite_the_art_lacks_draws_a_magenta_frame_and_is_logged_once()
    {
        string path = Render(s =>
        {
            s.Painter.Begin();
            Background(s);
            // TestPictures does not register this name.
            var missing = s.Sprites.Find("basket_can");
            s.Painter.Sprite(missing, new Vector2(540, 960), new Vector2(300, 250), new Vector2(0.5f, 0.5f), 0f, XColor.White);
            s.Painter.End();
        });

        var png = Png.Load(path);
        // The sprite is 300x250 around (540, 960), so its left side is at 390 and its bottom at
        // 1085; both points lie 2 px inside.
        Assert.True(Png.Near(png[540 - 150 + 2, 960], (255, 0, 255), 10));
        Assert.True(Png.Near(png[540, 960 + 125 - 2], (255, 0, 255), 10));
        // Four px outside there must be no magenta; the wide tolerance of 60 makes this check
        // stricter, as even a near match fails.
        Assert.False(Png.Near(png[540 - 150 - 4, 960], (255, 0, 255), 60));
        // The callback looks the sprite up in each frame, yet only one line may appear. The lock
        // is the one the game's log callback takes when it adds a line.
        lock (GpuProbe.Log) Assert.Single(GpuProbe.Log, l => l.Contains("'basket_can'", StringComparison.Ordinal));
    }

    [GpuFact]
    public void Filled_images_show_only_their_filled_part()
    {
        var red = new XColor(232, 76, 61);
        string path = Render(s =>
        {
            var p = s.Painter;
            var white = s.Sprites.Find("ui_white");
            p.Begin();
            Background(s);
            // A quarter of 800 is 200, so the red ends at x = 300, between the points checked at
            // 290 and 310.
            p.Filled(white, new RectangleF(100, 100, 800, 100), 0.25f, vertical: false, fromEnd: false, red);
            // Half of 400 is filled from the bottom edge at 700 up to 500, so y = 650 is red and
            // 350 is not.
            p.Filled(white, new RectangleF(100, 300, 100, 400), 0.5f, vertical: true, fromEnd: false, red);
            // Half a turn clockwise from the top: the right half of the square.
            p.RadialFilled(white, new RectangleF(300, 800, 400, 400), 0.5f, -MathF.PI / 2f, clockwise: true, red);
            p.Sprite(white, new Vector2(540, 1500), new Vector2(50, 50), new Vector2(0.5f, 0.5f), 0f, red);
            p.End();
        });

        var png = Png.Load(path);
        var r = (red.R, red.G, red.B);
        Assert.True(Png.Near(png[150, 150], r));
        Assert.True(Png.Near(png[290, 150], r));
        Assert.True(Png.Near(png[310, 150], Sky));
        Assert.True(Png.Near(png[150, 650], r));          // vertical fills rise from the bottom
        Assert.True(Png.Near(png[150, 350], Sky));
        // The square is centred on (500, 1000); the four points lie 150 px from it on both axes,
        // one in each quarter.
        Assert.True(Png.Near(png[650, 850], r));
        Assert.True(Png.Near(png[650, 1150], r));
        Assert.True(Png.Near(png[350, 850], Sky));
        Assert.True(Png.Near(png[350, 1150], Sky));
        Assert.True(Png.Near(png[540, 1500], r));         // drawing goes on after the fan
    }

    [GpuFact]
    public void A_full_screen_backdrop_in_a_small_window_comes_from_its_copy_at_the_window_size_with_a_sharp_edge()
    {
        var red = new XColor(232, 76, 61);
        var blue = new XColor(40, 90, 200);
        // The counter keeps running across tests, so only its growth during this one tells
        // anything.
        long copiesBefore = GpuThread.Run(() => GpuProbe.Game.Services2D.Painter.PrescaledDraws);
        string path = Render(s =>
        {
            // The sprite stays registered after the first frame, so the large picture is built
            // only once.
            if (!s.Sprites.Contains("test_backdrop")) s.Sprites.Register("test_backdrop", Backdrop(s.Device, red, blue));
            var p = s.Painter;
            p.Begin();
            p.Sprite(s.Sprites.Find("test_backdrop"), new Vector2(540, 960), new Vector2(1080, 1920), new Vector2(0.5f, 0.5f), 0f, XColor.White);
            p.Sprite(s.Sprites.Find("ui_white"), new Vector2(540, 960), new Vector2(100, 100), new Vector2(0.5f, 0.5f), 0f, XColor.Black);
            p.End();
        }, 540, 960, windowContent: true);

        var png = Png.Load(path);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var r = (red.R, red.G, red.B);
        var b = (blue.R, blue.G, blue.B);
        Assert.True(Png.Near(png[10, 10], r));
        // The window is half the canvas size, so the colour change at canvas x = 540 falls at 270.
        // Checking 268 and 271 leaves hardly any room for blur.
        Assert.True(Png.Near(png[268, 700], r));
        Assert.True(Png.Near(png[271, 700], b));
        Assert.True(Png.Near(png[530, 950], b));
        // The black square covers 245 to 295 across and 455 to 505 down in window pixels.
        Assert.True(Png.Near(png[270, 480], (0, 0, 0)), "drawing goes on over the backdrop");
        // This point is below the square and right at the colour change, so either colour will do.
        Assert.True(Png.Near(png[270, 540], b) || Png.Near(png[270, 540], r));
        Assert.True(GpuThread.Run(() => GpuProbe.Game.Services2D.Painter.PrescaledDraws) > copiesBefore, "the copy was not used");
    }

    /// <summary>A 1080x1920 opaque picture, red on the left half and blue on the right, as PNG bytes.</summary>
    private static byte[] Backdrop(GraphicsDevice device, XColor left, XColor right)
    {
        // The texture serves only to encode the PNG, so it can be disposed once the bytes are
        // copied out.
        using var texture = new Texture2D(device, 1080, 1920);
        var data = new XColor[1080 * 1920];
        for (int y = 0; y < 1920; y++)
            for (int x = 0; x < 1080; x++) data[y * 1080 + x] = x < 540 ? left : right;
        texture.SetData(data);
        using var png = new MemoryStream();
        texture.SaveAsPng(png, 1080, 1920);
        return png.ToArray();
    }
}
