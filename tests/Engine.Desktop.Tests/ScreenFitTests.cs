namespace SprigoRecycle.Engine.Desktop.Tests;

public class ScreenFitTests
{
    [Theory]
    // screen w, h | first window x, y, w, h
    [InlineData(1280, 900, 414, 48, 452, 804)]      // too short for 960: shrunk, bars' room kept
    [InlineData(1366, 768, 494, 48, 378, 672)]      // the common laptop
    [InlineData(1920, 1080, 690, 60, 540, 960)]     // fits: the default size, centred
    [InlineData(3840, 2160, 1650, 600, 540, 960)]   // never grown
    [InlineData(800, 600, 258, 48, 284, 504)]
    [InlineData(600, 1920, 48, 512, 504, 896)]      // a narrow upright screen: the width decides
    public void The_first_window_keeps_nine_by_sixteen_and_fits_the_screen_centred(int sw, int sh, int x, int y, int w, int h)
    {
        var first = ScreenFit.FirstWindow(540, 960, sw, sh);
        Assert.Equal(new WindowPlacement(x, y, w, h, false), first);
        Assert.Equal(first, ScreenFit.Remembered(first, sw, sh));   // the next start keeps it
    }

    [Theory]
    [InlineData(1280, 900)]
    [InlineData(1366, 768)]
    [InlineData(1024, 600)]
    [InlineData(1440, 900)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(3840, 2160)]
    [InlineData(800, 600)]
    [InlineData(1080, 1920)]
    public void Every_first_window_leaves_room_for_a_title_bar_above_and_a_task_bar_below(int sw, int sh)
    {
        var p = ScreenFit.FirstWindow(540, 960, sw, sh);
        Assert.InRange(p.Y, 48, sh);                         // a title bar's room above
        Assert.InRange(sh - p.Y - p.Height, 48, sh);         // a task bar's room below
        Assert.InRange(p.X, 0, sw - p.Width);
        Assert.InRange(p.Width * 16 - p.Height * 9, -16, 16); // nine by sixteen to within a pixel
        Assert.InRange(Math.Abs(sw - 2 * p.X - p.Width), 0, 1);
        Assert.InRange(Math.Abs(sh - 2 * p.Y - p.Height), 0, 1);
    }

    [Theory]
    // remembered x, y, w, h, full | screen w, h | opened x, y, w, h
    [InlineData(100, 50, 540, 960, false, 1920, 1080, 100, 50, 540, 960)]       // lies on the screen: kept as it was
    [InlineData(0, 0, 1920, 1080, false, 1920, 1080, 0, 0, 1920, 1080)]         // the whole screen still lies on it
    [InlineData(900, 380, 400, 380, false, 1366, 768, 900, 380, 400, 380)]      // in a corner, under where a task bar may be: the player's choice
    [InlineData(370, 0, 540, 960, false, 1280, 900, 414, 48, 452, 804)]         // a window too tall for this screen
    [InlineData(413, 0, 540, 960, false, 1366, 768, 494, 48, 378, 672)]
    [InlineData(100, 50, 1080, 1920, false, 1920, 1080, 686, 54, 547, 972)]     // larger than the screen
    [InlineData(0, 0, 1600, 1000, false, 1366, 768, 145, 48, 1075, 672)]        // a wide window keeps its own shape
    [InlineData(3000, 50, 540, 960, false, 1920, 1080, 690, 60, 540, 960)]      // on a monitor that is gone: brought back whole
    [InlineData(-2000, -300, 540, 960, false, 1920, 1080, 690, 60, 540, 960)]   // off to the left and above
    [InlineData(100, 5000, 540, 960, false, 1280, 1000, 387, 50, 506, 900)]     // below the screen
    [InlineData(100, 200, 540, 960, false, 1920, 1080, 690, 60, 540, 960)]      // its bottom off the screen
    [InlineData(-5, 60, 540, 960, false, 1920, 1080, 690, 60, 540, 960)]        // an edge off the screen
    [InlineData(3000, 50, 540, 960, true, 1920, 1080, 690, 60, 540, 960)]       // full screen stays; the window it comes back to is fitted
    [InlineData(100, 50, 540, 960, true, 1920, 1080, 100, 50, 540, 960)]
    [InlineData(3000, 50, 540, 960, false, 0, 0, 3000, 50, 540, 960)]           // no screen size known: nothing to fit to
    public void A_remembered_window_is_kept_while_it_lies_on_the_screen_and_fitted_when_not(
        int x, int y, int w, int h, bool full, int sw, int sh, int ox, int oy, int ow, int oh)
    {
        var opened = ScreenFit.Remembered(new WindowPlacement(x, y, w, h, full), sw, sh);
        Assert.Equal(new WindowPlacement(ox, oy, ow, oh, full), opened);
        Assert.Equal(opened, ScreenFit.Remembered(opened, sw, sh));
    }
}
