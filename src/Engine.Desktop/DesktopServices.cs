/*
 * Holds one window's graphics device, painter, sprites, fonts, sound and log in a read-only
 * bundle, so that drawing code such as DrawListRenderer takes a single argument.
 */
using Microsoft.Xna.Framework.Graphics;
using SprigoRecycle.Engine.Desktop.Audio;
using SprigoRecycle.Engine.Desktop.Graphics;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>The window's drawing and sound services, handed to the hosted world when it starts.</summary>
public sealed class DesktopServices
{
    /// <summary>
    /// Internal, so code outside this assembly can't build one; the references are stored without
    /// null checks.
    /// </summary>
    internal DesktopServices(GraphicsDevice device, Painter painter, SpriteAtlas sprites, FontLibrary fonts, DesktopAudio audio, Action<string> log)
    {
        Device = device;
        Painter = painter;
        Sprites = sprites;
        Fonts = fonts;
        Audio = audio;
        Log = log;
    }

    public GraphicsDevice Device { get; }
    public Painter Painter { get; }
    public SpriteAtlas Sprites { get; }
    public FontLibrary Fonts { get; }
    public DesktopAudio Audio { get; }
    public Action<string> Log { get; }
}
