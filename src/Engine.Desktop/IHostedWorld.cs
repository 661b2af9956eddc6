

namespace SprigoRecycle.Engine.Desktop;

/// <summary>What the window runs: something that takes input, steps by a frame time and draws itself.</summary>
public interface IHostedWorld
{
    InputQueue Input { get; }
    /// <summary>False while the world is still being built: the window then only shows its background.</summary>
    bool IsReady => true;
    /// <summary>Whether the world wants its next frame as soon as work is posted for it (<see cref="World.StepsForPostedWork"/>).</summary>
    bool StepsForPostedWork => false;
    /// <summary>Work is waiting for the main thread's next frame.</summary>
    bool HasPostedWork => false;
    /// <summary>Once, when the graphics device, fonts, sprites and audio are ready.</summary>
    void Start(DesktopServices services);
    void Step(float frameSeconds);
    /// <summary>
    /// Draws the frame in canvas pixels (1080x1920): the viewport and the painter's view scale map
    /// them onto the output, the window or a screenshot. Bars beside the canvas are drawn after.
    /// </summary>
    void Draw(DesktopServices services);
    /// <summary>
    /// A value that is equal for two frames exactly when they draw the same picture at that output
    /// size (the window then skips drawing); null when unknown (every frame is drawn).
    /// </summary>
    long? PictureFingerprint(DesktopServices services, int outputWidth, int outputHeight) => null;
    /// <summary>Before a frame is drawn: makes sure every picture it names is ready to draw (<see cref="Graphics.SpriteAtlas.Prepare"/>).</summary>
    void PrepareDraw(DesktopServices services) { }
    bool QuitRequested { get; }
    /// <summary>The window is closing (by the world's wish or the player's).</summary>
    void Stopping();
}
