/*
 * Checks AtlasPictureRegistry, which accepts encoded pictures before there is a graphics device to
 * draw them with. Until Attach hands it the sprite atlas, Register just keeps the bytes waiting;
 * afterwards pictures go straight into the atlas. The test walks through both phases in order on
 * the GPU thread, using the shared game's atlas.
 */
using Microsoft.Xna.Framework.Graphics;
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Desktop.Tests.Support;
using XColor = Microsoft.Xna.Framework.Color;

namespace SprigoRecycle.Engine.Desktop.Tests;

[Collection(GpuCollection.Name)]
public sealed class PictureRegistryTests
{
    [GpuFact]
    public void Pictures_that_arrive_before_the_window_opens_become_drawable_when_it_does_and_broken_ones_are_logged_when_drawn()
    {
        GpuThread.Run(() =>
        {
            var atlas = GpuProbe.Game.Services2D.Sprites;
            var registry = new AtlasPictureRegistry();
            byte[] png = Png(GpuProbe.Game.Services2D.Device);

            registry.Register("bundle_early", png);
            registry.Register("bundle_broken", new byte[] { 1, 2, 3, 4 });
            Assert.False(atlas.Contains("bundle_early"));
            // The broken bytes are counted too: Register does not look at the contents.
            Assert.Equal(2, registry.Waiting);

            registry.Attach(atlas);
            // The queue empties even though one picture can't be decoded, so a broken one does not
            // hold up the others.
            Assert.Equal(0, registry.Waiting);
            Assert.Equal((6, 4), (atlas.Find("bundle_early")!.Width, atlas.Find("bundle_early")!.Height));
            // Decoded on another thread: a broken picture shows up when it is first asked for.
            Assert.Null(atlas.Find("bundle_broken"));
            Assert.False(atlas.Contains("bundle_broken"));
            // The log is shared with other threads, so it is locked while being searched.
            lock (GpuProbe.Log) Assert.Contains(GpuProbe.Log, l => l.Contains("bundle_broken", StringComparison.Ordinal));

            registry.Register("bundle_late", png); // once open, at once
            Assert.True(atlas.Contains("bundle_late"));
            Assert.Equal(6, atlas.Find("bundle_late")!.Width);

            // A picture registered again under its name replaces the one drawn so far.
            registry.Register("bundle_late", Png(GpuProbe.Game.Services2D.Device, 9));
            // The new width, 9 instead of 6, tells the replacement from the earlier picture.
            Assert.Equal(9, atlas.Find("bundle_late")!.Width);
            return 0;
        });
    }

    private static byte[] Png(GraphicsDevice device, int width = 6)
    {
        using var texture = new Texture2D(device, width, 4);
        texture.SetData(Enumerable.Repeat(XColor.Orange, width * 4).ToArray());
        using var stream = new MemoryStream();
        texture.SaveAsPng(stream, width, 4);
        return stream.ToArray();
    }
}
