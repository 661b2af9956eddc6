

namespace SprigoRecycle.Engine.Desktop;

/// <summary>What the window runs: something that takes input, steps by a frame time and draws itself.</summary>
public interface IHostedWorld
{
    InputQueue Input { get; }
    /// <summary>Once, when the graphics device, fonts, sprites and audio are ready.</summary>
    void Start(DesktopServices services);
    void Step(float frameSeconds);
    /// <summary>Draws into the 1080x1920 frame (already bound and cleared).</summary>
    void Draw(DesktopServices services);
    bool QuitRequested { get; }
    /// <summary>The window is closing (by the world's wish or the player's).</summary>
    void Stopping();
}
