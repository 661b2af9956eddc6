/*
 * Builds small scenes, renders them through DrawListRenderer and compares chosen pixels of the
 * saved picture with expected colours. Draw steps the world so its draw list is current, renders
 * on the GPU thread through the shared probe, and loads the screenshot. Samples use a 1080 by 1920
 * frame with its origin at the top left, although the window is 540 by 960. Most geometry checks
 * come in pairs, one just inside an edge and one just outside.
 */
using System.Numerics;
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Desktop.Tests.Support;
using SprigoRecycle.Engine.Tests;
using SprigoRecycle.Engine.UI;


namespace SprigoRecycle.Engine.Desktop.Tests;

/// <summary>A world's scene drawn through its draw list, checked pixel by pixel.</summary>
[Collection(GpuCollection.Name)]
public sealed class DrawListRenderingTests : IDisposable
{
    private static readonly Color SkyColour = Color.FromBytes(0xBF, 0xE9, 0xFF);
    /// <summary>
    /// The same bytes as SkyColour, as the tuple Png.Near takes; change both together or the
    /// background checks fail.
    /// </summary>
    private static readonly (int, int, int) Sky = (0xBF, 0xE9, 0xFF);
    private static readonly (int, int, int) Red = (0xE8, 0x4C, 0x3D);
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-drawlist-").FullName;

    public void Dispose()
    {
        // With the variable set to an existing folder, pictures are kept under the unique name of
        // the temporary folder, so tests do not overwrite each other's output.
        if (Environment.GetEnvironmentVariable("DESKTOP_TESTS_KEEP_PNG") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(_folder)) File.Copy(f, Path.Combine(keep, Path.GetFileName(_folder) + ".png"), true);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Steps the world once itself, so changes made by a test just before the call appear in the
    /// picture.
    /// </summary>
    private Png Draw(World world)
    {
        world.Step();
        string path = Path.Combine(_folder, "frame.png");
        var renderer = new DrawListRenderer();
        GpuThread.Run(() =>
        {
            var game = GpuProbe.Game;
            TestPictures.Ensure(game.Services2D);
            // Half the reference size in each direction; the test coordinates do not shrink with
            // it because the screenshot is not taken from the window content.
            game.SetWindowSize(540, 960);
            GpuProbe.World.DrawFrame = s => renderer.Draw(world.DrawList, s);
            game.RunOneFrame();
            game.RunOneFrame();
            game.SaveScreenshot(path, windowContent: false);
            // The probe is shared with other GPU tests, so the hook is removed before this world
            // goes out of use.
            GpuProbe.World.DrawFrame = null;
            return 0;
        });
        return Png.Load(path);
    }

    private static World WorldWithCamera()
    {
        var w = TestWorld.Create();
        var cam = new GameObject(w, "Main Camera").AddComponent<Camera2D>();
        // The size is half the visible height, so 8 shows 16 units.
        cam.orthographicSize = 8f;                 // 1920 px / 16 units: 120 px a unit
        cam.backgroundColor = SkyColour;
        return w;
    }

    [GpuFact]
    public void World_sprites_sit_under_the_camera_and_a_spin_about_the_up_axis_squashes_them()
    {
        var w = WorldWithCamera();
        var plain = new GameObject(w, "plain");
        plain.transform.position = new Vector3(-2f, 4f, 0f);
        var sr = plain.AddComponent<SpriteRenderer>();
        sr.sprite = "ui_white";
        sr.color = Color.FromBytes(0xE8, 0x4C, 0x3D);

        var spun = new GameObject(w, "spun");
        spun.transform.position = new Vector3(2f, 4f, 0f);
        spun.transform.localEulerAngles = new Vector3(0f, 60f, 0f);   // cos 60° = half as wide
        var sr2 = spun.AddComponent<SpriteRenderer>();
        sr2.sprite = "ui_white";
        sr2.color = Color.FromBytes(0xE8, 0x4C, 0x3D);

        var png = Draw(w);

        Assert.True(Png.Near(png[5, 5], Sky));                      // the camera's background
        // (-2, 4) is 240 px left of the centre and 480 px above it; one unit is 120 px.
        Assert.True(Png.Near(png[300, 480], Red));
        // The square is 120 px wide, so it reaches 60 px from its centre: 55 is inside and 65
        // outside.
        Assert.True(Png.Near(png[300 - 55, 480 - 55], Red));
        Assert.True(Png.Near(png[300 - 65, 480], Sky));
        Assert.True(Png.Near(png[780, 480], Red));
        // Halved to 60 px, the sprite reaches 30 px to each side: 25 is still red and 35 is sky.
        Assert.True(Png.Near(png[780 + 25, 480], Red));
        Assert.True(Png.Near(png[780 + 35, 480], Sky));            // 60 px wide, not 120
        Assert.True(Png.Near(png[780, 480 + 55], Red));            // as tall as before
    }

    [GpuFact]
    public void Canvases_draw_over_the_world_with_sliced_panels_text_runs_and_group_alpha()
    {
        var w = WorldWithCamera();
        var field = new GameObject(w, "field").AddComponent<SpriteRenderer>();
        field.sprite = "ui_white";
        // 20 units are 2400 px, more than the frame in both directions, so black lies behind each
        // canvas item.
        field.size = new Vector2(20f, 20f);
        field.color = Color.black;

        var canvas = TestWorld.Canvas(w);
        var panel = TestWorld.Box(canvas, "panel", 100, 200, 880, 600).AddComponent<Image>();
        panel.sprite = "ui_panel";
        panel.type = ImageType.Sliced;

        var label = TestWorld.Box(canvas, "label", 100, 900, 880, 200).AddComponent<Text>();
        // The tag colours only the first word; the remainder falls back to the label's own white,
        // giving two runs to count.
        label.text = "<color=#E84C3D>RED</color> and white";
        label.fontSize = 96;
        label.fontStyle = FontStyle.Bold;
        label.color = Color.white;
        label.outlineWidth = 4f;
        label.alignment = TextAnchor.MiddleCenter;

        var faded = TestWorld.Box(canvas, "faded", 100, 1300, 400, 200);
        faded.AddComponent<CanvasGroup>().alpha = 0.5f;
        faded.AddComponent<Image>().color = Color.white;          // no sprite: a plain rectangle

        var missing = TestWorld.Box(canvas, "missing", 600, 1300, 300, 200).AddComponent<Image>();
        missing.sprite = "no_such_picture";

        var png = Draw(w);

        Assert.True(Png.Near(png[5, 5], (0, 0, 0)));               // the world sprite covers the field
        Assert.True(Png.Near(png[120, 220], (0x2E, 0x4A, 0x2A)));  // panel corner
        Assert.True(Png.Near(png[540, 500], (0xFF, 0xFD, 0xF5)));  // panel body
        // Half of 255 over black is 127.5; the tolerance of 8 allows for rounding in blending.
        Assert.True(Png.Near(png[100 + 200, 1300 + 100], (128, 128, 128), 8)); // white at half alpha over black
        // An unknown sprite name has to show as magenta, sampled 2 px inside the left edge of its
        // box.
        Assert.True(Png.Near(png[600 + 2, 1400], (255, 0, 255), 10));
        // Counting over the label's whole 880 by 200 box avoids depending on exact glyph
        // positions. Blended edge pixels may match neither colour, and the floor of 1500 is under
        // one per cent of the 176000 pixels.
        int red = 0, white = 0;
        for (int y = 900; y < 1100; y++)
            for (int x = 100; x < 980; x++)
            {
                if (Png.Near(png[x, y], Red, 20)) red++;
                else if (Png.Near(png[x, y], (255, 255, 255), 10)) white++;
            }
        Assert.True(red > 1500, $"red run pixels: {red}");
        Assert.True(white > 1500, $"white run pixels: {white}");
    }

    [GpuFact]
    public void A_pressed_button_draws_smaller_about_its_centre()
    {
        var w = WorldWithCamera();
        var canvas = TestWorld.Canvas(w);
        var go = TestWorld.Box(canvas, "button", 340, 860, 400, 200);
        var image = go.AddComponent<Image>();
        image.color = Color.FromBytes(0xE8, 0x4C, 0x3D);
        var button = go.AddComponent<Button>();
        button.pressedScale = 0.5f;
        w.Step();
        // The press lands on the button's centre and is never released, so the step inside Draw
        // sees it still held.
        w.InputEvents.PointerDown(new Vector2(540, 960));

        var png = Draw(w);

        Assert.True(Png.Near(png[540, 960], Red));
        // The box spans x 340 to 740 and y 860 to 1060. At half scale about (540, 960) it spans
        // 440 to 640 and 910 to 1010, so x 450 is red while x 430 and y 900 are sky.
        Assert.True(Png.Near(png[540 - 90, 960], Red));
        Assert.True(Png.Near(png[540 - 110, 960], Sky));            // 200 px wide now, not 400
        Assert.True(Png.Near(png[540, 960 - 60], Sky));
    }
}
