using SprigoRecycle.Engine.Desktop.Graphics;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>How the game wants to be hosted on a desktop machine.</summary>
public sealed class DesktopOptions
{
    /// <summary>No window and no GPU: fixed 1/60 s frames paced to wall-clock time.</summary>
    public bool Headless { get; set; }

    /// <summary>The first window's size, shrunk keeping its shape where the screen is too small (<see cref="ScreenFit"/>).</summary>
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    public string WindowTitle { get; set; } = "Sprigo Recycle";

    /// <summary>When set, the last frame drawn is written here as PNG when the host stops.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>True: the screenshot is the window content (letterbox bars included); false: the 1080x1920 frame.</summary>
    public bool ScreenshotWindowContent { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>Folder holding sprites.json and the PNG files it names (null: no art, placeholders only).</summary>
    public string? ArtFolder { get; set; }

    /// <summary>
    /// The art folder's pictures, already being decoded (the program starts that first thing, so
    /// it runs while the window opens); null: the window starts decoding <see cref="ArtFolder"/> itself.
    /// </summary>
    public PictureFolderLoad? Art { get; set; }

    /// <summary>Folder holding the Fredoka TTF files; defaults to assets/fonts beside the program.</summary>
    public string FontFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Folder of .wav files registered as clips under their file names (null: none).</summary>
    public string? SoundFolder { get; set; }

    /// <summary>
    /// Longest frame time passed on. The world clamps game time itself and keeps real time from
    /// the measured value, so this only guards against absurd values (a suspended machine).
    /// </summary>
    public float MaxFrameSeconds { get; set; } = 5f;

    /// <summary>
    /// File that keeps the window's size, position and full-screen state between starts (null:
    /// always open as a first window, at <see cref="WindowWidth"/> x <see cref="WindowHeight"/> where it fits, and remember nothing).
    /// </summary>
    public string? PlacementFile { get; set; }

    /// <summary>Print a histogram of frame times and the share of frames over 16.7 ms when the window closes.</summary>
    public bool FrameStats { get; set; }

    /// <summary>Where the host's diagnostic lines go (null: the world's log, or standard error without a world).</summary>
    public Action<string>? Log { get; set; }
}
