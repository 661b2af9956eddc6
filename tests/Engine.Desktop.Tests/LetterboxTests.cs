namespace SprigoRecycle.Engine.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // window w, h | where the canvas lands x, y, w, h
    [InlineData(540, 960, 0, 0, 540, 960)]        // exact 9:16: no bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1280, 900, 387, 0, 506, 900)]     // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]     // tall window: bars top and bottom
    [InlineData(1, 1, 0, 0, 1, 1)]                // minimised: never zero-sized
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void Fits_the_portrait_canvas_centred(int ww, int wh, int x, int y, int w, int h)
    {
        var box = new Letterbox(ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    // window w, h | window point | canvas point | on the canvas?
    [InlineData(540, 960, 0, 0, 0, 0, true)]
    [InlineData(540, 960, 270, 480, 540, 960, true)]       // centre
    [InlineData(540, 960, 539, 959, 1078, 1918, true)]
    [InlineData(1280, 900, 387, 0, 0, 0, true)]            // top-left of the canvas, right of the bar
    [InlineData(1280, 900, 640, 450, 1080 * 253f / 506, 960, true)]
    [InlineData(1280, 900, 100, 450, -1080 * 287f / 506, 960, false)] // over the left bar
    [InlineData(1280, 900, 1200, 450, 1080 * 813f / 506, 960, false)] // over the right bar
    [InlineData(540, 1200, 270, 60, 540, -120, false)]     // over the top bar
    [InlineData(540, 1200, 270, 1080, 540, 1920, false)]   // the first row below the canvas
    public void Maps_window_points_to_canvas_pixels(int ww, int wh, float px, float py, float cx, float cy, bool onCanvas)
    {
        var box = new Letterbox(ww, wh);
        var c = box.WindowToCanvas(px, py);
        Assert.Equal(cx, c.X, 0.01f);
        Assert.Equal(cy, c.Y, 0.01f);
        Assert.Equal(onCanvas, box.IsOnCanvas(c));
    }

    [Theory]
    [InlineData(1280, 900)]
    [InlineData(540, 1200)]
    [InlineData(777, 333)]
    public void Canvas_to_window_is_the_inverse(int ww, int wh)
    {
        var box = new Letterbox(ww, wh);
        foreach (var (x, y) in new[] { (0f, 0f), (1080f, 1920f), (123.5f, 1500f) })
        {
            var w = box.CanvasToWindow(x, y);
            var back = box.WindowToCanvas(w.X, w.Y);
            Assert.Equal(x, back.X, 0.01f);
            Assert.Equal(y, back.Y, 0.01f);
        }
    }
}
