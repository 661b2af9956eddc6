/*
 * Checks that a window's place and size survive a restart: WindowPlacement saves to and loads from
 * a JSON file, and PlacementSaver decides when to write it. The saver gets the time as plain
 * seconds with each Observe call, so the tests step through frames without waiting. The test
 * framework makes a new instance per case, so each case has a folder of its own, which Dispose
 * deletes.
 */
namespace SprigoRecycle.Engine.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-window-").FullName;
    /// <summary>
    /// The underscore keeps this apart from System.IO.File, which the tests also call.
    /// </summary>
    private string File_ => Path.Combine(_folder, "window.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Keeps_size_place_and_full_screen_across_starts()
    {
        new WindowPlacement(120, 40, 600, 1000, true).Save(File_);
        Assert.Equal(new WindowPlacement(120, 40, 600, 1000, true), WindowPlacement.Load(File_));
        // The second save replaces the first, and a negative x must come back as it was.
        new WindowPlacement(-30, 0, 540, 960, false).Save(File_);
        Assert.Equal(new WindowPlacement(-30, 0, 540, 960, false), WindowPlacement.Load(File_));
    }

    /// <summary>
    /// 1e40 is a valid JSON number but does not fit an int, and "0" in quotes is a string; both
    /// count as bad.
    /// </summary>
    [Theory]
    [InlineData(null)]                                                       // never saved
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"x\":0,\"y\":0}")]                                        // no size
    [InlineData("{\"x\":0,\"y\":0,\"width\":10,\"height\":10}")]             // too small to use
    [InlineData("{\"x\":0,\"y\":0,\"width\":99999,\"height\":960}")]
    [InlineData("{\"x\":\"0\",\"y\":0,\"width\":540,\"height\":960}")]
    [InlineData("{\"x\":1e40,\"y\":0,\"width\":540,\"height\":960}")]
    public void A_missing_or_bad_file_gives_the_defaults_and_says_why(string? content)
    {
        if (content is not null) File.WriteAllText(File_, content);
        var log = new List<string>();
        Assert.Null(WindowPlacement.Load(File_, log.Add));
        // Only a file that is there has to be reported, in exactly one line; for a missing one the
        // log is not checked.
        if (content is not null) Assert.Single(log);
    }

    [Fact]
    public void A_huge_file_is_not_read()
    {
        // The JSON is valid and its size usable, so only the 10,000 spaces of padding can be the
        // reason for refusing it.
        File.WriteAllText(File_, "{\"x\":0,\"y\":0,\"width\":540,\"height\":960" + new string(' ', 10_000) + "}");
        Assert.Null(WindowPlacement.Load(File_));
    }

    [Fact]
    public void A_drag_is_written_once_soon_after_it_stops_so_a_killed_game_keeps_it()
    {
        var opened = new WindowPlacement(0, 0, 540, 960, false);
        var saver = new PlacementSaver(File_, opened);
        double t = 0;
        for (int frame = 0; frame < 60; frame++, t += 1 / 60.0) saver.Observe(opened, t);
        Assert.Equal(0, saver.Writes);                         // nothing changed: nothing written
        Assert.False(File.Exists(File_));

        // X moves 5 px a frame, up to 59 * 5 = 295, and each move has to put the write off again.
        for (int frame = 0; frame < 60; frame++, t += 1 / 60.0) saver.Observe(opened with { X = frame * 5 }, t);
        Assert.Equal(0, saver.Writes);                         // still moving
        var dropped = opened with { X = 295 };
        // The loop has already stepped t past the last frame of the drag, where the window first
        // stood at 295.
        double stopped = t - 1 / 60.0;
        // The limit of 2 s ends the loop if nothing is ever written, so the next assert fails
        // instead of the test hanging.
        while (saver.Writes == 0 && t < stopped + 2) { saver.Observe(dropped, t); t += 1 / 60.0; }
        Assert.Equal(1, saver.Writes);
        // The write falls on the first frame after the quiet time, and t is stepped once more
        // after it: up to two frames, 0.033 s, which 0.05 allows for.
        Assert.InRange(t - stopped, PlacementSaver.Quiet.TotalSeconds, PlacementSaver.Quiet.TotalSeconds + 0.05);
        // the process may die here: the next start reads where the window was
        Assert.Equal(dropped, WindowPlacement.Load(File_));

        for (int frame = 0; frame < 120; frame++, t += 1 / 60.0) saver.Observe(dropped, t);
        Assert.Equal(1, saver.Writes);                         // written once, not every frame after
    }

    [Theory]
    [InlineData(false, false, 0)]   // nothing changed: a clean exit writes nothing
    [InlineData(true, false, 1)]    // changed just before the exit: the exit writes it
    [InlineData(true, true, 1)]     // changed and already written: the exit has nothing left to do
    public void A_clean_exit_writes_only_what_is_not_saved_yet(bool change, bool waitLongEnough, int writes)
    {
        var opened = new WindowPlacement(10, 20, 540, 960, false);
        var saver = new PlacementSaver(File_, opened);
        var now = change ? opened with { Width = 700, Height = 1200, FullScreen = true } : opened;
        saver.Observe(now, 0);
        // After 1 s this call already writes, so Flush must add nothing; after 0.1 s the write is
        // left to Flush.
        saver.Observe(now, waitLongEnough ? 1 : 0.1);
        saver.Flush(now);
        Assert.Equal(writes, saver.Writes);
        if (writes > 0) Assert.Equal(now, WindowPlacement.Load(File_));
    }

    [Fact]
    public void A_first_start_without_a_file_writes_the_window_it_opened()
    {
        // With nothing saved, even an unchanged window counts as unsaved, and Observe alone writes
        // it once it has stayed the same for 0.6 s.
        var saver = new PlacementSaver(File_, saved: null);
        var opened = new WindowPlacement(0, 0, 540, 960, false);
        saver.Observe(opened, 0);
        saver.Observe(opened, 0.6);
        Assert.Equal(opened, WindowPlacement.Load(File_));
    }
}
