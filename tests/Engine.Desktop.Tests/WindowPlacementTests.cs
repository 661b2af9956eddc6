namespace SprigoRecycle.Engine.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-window-").FullName;
    private string File_ => Path.Combine(_folder, "window.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Keeps_size_place_and_full_screen_across_starts()
    {
        new WindowPlacement(120, 40, 600, 1000, true).Save(File_);
        Assert.Equal(new WindowPlacement(120, 40, 600, 1000, true), WindowPlacement.Load(File_));
        new WindowPlacement(-30, 0, 540, 960, false).Save(File_);
        Assert.Equal(new WindowPlacement(-30, 0, 540, 960, false), WindowPlacement.Load(File_));
    }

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
        if (content is not null) Assert.Single(log);
    }

    [Fact]
    public void A_huge_file_is_not_read()
    {
        File.WriteAllText(File_, "{\"x\":0,\"y\":0,\"width\":540,\"height\":960" + new string(' ', 10_000) + "}");
        Assert.Null(WindowPlacement.Load(File_));
    }

    [Theory]
    // saved x, y, w, h | screen w, h | fitted x, y, w, h
    [InlineData(100, 50, 540, 960, 1920, 1080, 100, 50, 540, 960)]      // fits: unchanged
    [InlineData(100, 50, 1080, 1920, 1920, 1080, 100, 50, 1080, 1080)]  // taller than the screen
    [InlineData(3000, 50, 540, 960, 1920, 1080, 1856, 50, 540, 960)]    // off to the right: a corner stays on
    [InlineData(-2000, -300, 540, 960, 1920, 1080, -476, 0, 540, 960)]  // off to the left and above
    [InlineData(100, 5000, 540, 960, 1280, 1000, 100, 936, 540, 960)]   // below the screen
    public void A_saved_place_off_the_screen_is_pulled_back_onto_it(int x, int y, int w, int h, int sw, int sh, int fx, int fy, int fw, int fh)
    {
        var fit = new WindowPlacement(x, y, w, h, false).FitTo(sw, sh);
        Assert.Equal(new WindowPlacement(fx, fy, fw, fh, false), fit);
    }
}
