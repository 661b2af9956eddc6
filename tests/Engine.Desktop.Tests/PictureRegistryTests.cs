using Microsoft.Xna.Framework.Graphics;
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Desktop.Tests.Support;
using XColor = Microsoft.Xna.Framework.Color;

namespace SprigoRecycle.Engine.Desktop.Tests;

[Collection(GpuCollection.Name)]
public sealed class PictureRegistryTests
{
    [GpuFact]
    public void Pictures_that_arrive_before_the_window_opens_become_drawable_when_it_does_and_broken_ones_are_logged()
    {
        GpuThread.Run(() =>
        {
            var atlas = GpuProbe.Game.Services2D.Sprites;
            var log = new List<string>();
            var registry = new AtlasPictureRegistry(log.Add);
            byte[] png = Png(GpuProbe.Game.Services2D.Device);

            registry.Register("bundle_early", png);
            registry.Register("bundle_broken", new byte[] { 1, 2, 3, 4 });
            Assert.False(atlas.Contains("bundle_early"));
            Assert.Equal(2, registry.Waiting);

            registry.Attach(atlas);
            Assert.Equal(0, registry.Waiting);
            Assert.Equal((6, 4), (atlas.Find("bundle_early")!.Width, atlas.Find("bundle_early")!.Height));
            Assert.False(atlas.Contains("bundle_broken"));
            Assert.Contains(log, l => l.Contains("bundle_broken", StringComparison.Ordinal));

            registry.Register("bundle_late", png); // once open, at once
            Assert.True(atlas.Contains("bundle_late"));
            return 0;
        });
    }

    private static byte[] Png(GraphicsDevice device)
    {
        using var texture = new Texture2D(device, 6, 4);
        texture.SetData(Enumerable.Repeat(XColor.Orange, 24).ToArray());
        using var stream = new MemoryStream();
        texture.SaveAsPng(stream, 6, 4);
        return stream.ToArray();
    }
}
