/*
 * Follows pictures from a folder's sprites.json through background decoding to textures in a
 * SpriteAtlas. PictureFolderLoad lists the usable entries at once and decodes them later; after
 * Adopt the atlas counts them as present and uploads each on Find or within the time budget of
 * UploadDecoded. Pictures registered by other means must win over a folder picture of the same
 * name. Atlas work runs on the GPU thread, and each test has its own temporary folder.
 */
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Desktop.Tests.Support;

namespace SprigoRecycle.Engine.Desktop.Tests.Graphics;

/// <summary>A folder of pictures decoded in the background and sent to the GPU when first needed.</summary>
[Collection(GpuCollection.Name)]
public sealed class PictureFolderLoadTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-art-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes one entry for each outcome: two good pictures, one that cannot be decoded, one file
    /// that does not exist and one path leading out of the folder. Only "big" states a size, twice
    /// that of its pixels, so logical and texture size can be told apart.
    /// </summary>
    private void Folder()
    {
        File.WriteAllBytes(Path.Combine(_folder, "big.png"), TestPng.Make(6, 64, 40, seed: 1));
        File.WriteAllBytes(Path.Combine(_folder, "small.png"), TestPng.Make(2, 8, 8, seed: 2));
        File.WriteAllBytes(Path.Combine(_folder, "broken.png"), [1, 2, 3, 4, 5]);
        File.WriteAllText(Path.Combine(_folder, "sprites.json"), """
            { "sprites": [
              { "name": "big", "file": "big.png", "width": 128, "height": 80 },
              { "name": "small", "file": "small.png" },
              { "name": "broken", "file": "broken.png" },
              { "name": "gone", "file": "gone.png" },
              { "name": "outside", "file": "../outside.png" }
            ] }
            """);
    }

    [Fact]
    public async Task Every_picture_is_decoded_in_the_background_and_handed_over_once()
    {
        Folder();
        using var load = PictureFolderLoad.Start(_folder);
        // The broken picture is still listed, in sheet order, because its bytes fail only when
        // decoded.
        Assert.Equal(["big", "small", "broken"], load.Pictures.Select(p => p.Entry.Name));
        Assert.Equal(2, load.Problems.Count);   // the missing file and the one outside the folder
        await load.Decoded;
        // Decoded means finished, not successful: the broken picture counts too.
        Assert.All(load.Pictures, p => Assert.True(p.IsDecoded));
        var big = load.Pictures[0];
        // Four bytes a pixel over the full mipmap chain, halving and rounding down to 1 by 1: 3411
        // pixels, or 13644 bytes.
        Assert.Equal(4L * (64 * 40 + 32 * 20 + 16 * 10 + 8 * 5 + 4 * 2 + 2 * 1 + 1 * 1), big.UploadBytes);
        Assert.NotNull(big.Take());
        // Taking hands the decoded data over, so a second call finds nothing.
        Assert.Null(big.Take());
        Assert.Null(load.Pictures[2].Take());
        Assert.Contains("broken.png", load.Pictures[2].Failure);
    }

    [Fact]
    public void A_folder_without_a_sheet_says_so_and_has_no_pictures()
    {
        // Folder was not called, so the directory is empty; that is reported as a problem and does
        // not throw.
        using var load = PictureFolderLoad.Start(_folder);
        Assert.Empty(load.Pictures);
        Assert.Contains(load.Problems, p => p.Contains("no sprites.json", StringComparison.Ordinal));
    }

    [GpuFact]
    public void Pending_pictures_count_as_present_and_are_sent_to_the_gpu_when_first_asked_for_or_when_time_allows()
    {
        Folder();
        GpuThread.Run(() =>
        {
            var log = new List<string>();
            using var atlas = new SpriteAtlas(GpuProbe.Game.Services2D.Device, log.Add);
            atlas.Adopt(PictureFolderLoad.Start(_folder));
            // Adopt passes on the load's two problems, the missing file and the outside path.
            Assert.Equal(2, log.Count);
            Assert.Equal(3, atlas.Count);
            Assert.Equal(3, atlas.PendingCount);
            Assert.True(atlas.Contains("big") && atlas.Contains("broken"));
            int version = atlas.Version;

            var big = atlas.Find("big")!;          // taken now, decoded or not
            // Width and Height come from the sheet, while the texture keeps the file's real 64 by
            // 40 pixels.
            Assert.Equal((128, 80, 64, 40), (big.Width, big.Height, big.Texture.Width, big.Texture.Height));
            Assert.Equal(2, atlas.PendingCount);
            Assert.Equal(version, atlas.Version);  // it counted as present all along: nothing to redraw

            // The first lookup discovers the failure, logs it and drops the name; the second must
            // return null without logging again.
            Assert.Null(atlas.Find("broken"));
            Assert.Null(atlas.Find("broken"));
            Assert.Single(log, l => l.Contains("broken.png", StringComparison.Ordinal));
            Assert.False(atlas.Contains("broken"));

            // A zero budget uploads nothing, even if "small" has already been decoded.
            Assert.Equal(0, atlas.UploadDecoded(budgetMs: 0));
            // Only "small" is still pending, and its decoding may not have finished, so the upload
            // is polled for up to 10 seconds.
            SpinWait.SpinUntil(() => atlas.UploadDecoded(budgetMs: 1000) == 1 || atlas.PendingCount == 0, TimeSpan.FromSeconds(10));
            Assert.Equal(0, atlas.PendingCount);
            Assert.Equal((8, 8), (atlas.Find("small")!.Width, atlas.Find("small")!.Height));
            return 0;
        });
    }

    [GpuFact]
    public void A_picture_registered_at_run_time_replaces_the_pending_one_of_that_name()
    {
        Folder();
        GpuThread.Run(() =>
        {
            var device = GpuProbe.Game.Services2D.Device;
            using var atlas = new SpriteAtlas(device, _ => { });
            atlas.Adopt(PictureFolderLoad.Start(_folder));
            using var own = new Microsoft.Xna.Framework.Graphics.Texture2D(device, 3, 5);
            atlas.Register("small", own);
            // Registering removes the pending "small", leaving "big" and "broken".
            Assert.Equal(2, atlas.PendingCount);
            // Sending the remaining pictures must not bring the folder's "small" back over the
            // registered texture.
            atlas.UploadDecoded(budgetMs: 1000);
            Assert.Same(own, atlas.Find("small")!.Texture);
            return 0;
        });
    }

    // The content bundle brings its own copy of pictures the art folder has too (the built-in
    // avatars). Whether the folder's copy was drawn before the bundle arrived (a first start, the
    // bundle downloaded) or not yet (a later start, the bundle read from the device), the bundle's
    // picture is the one drawn from then on, in the frames' spare time or when first asked for.
    [GpuTheory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_bundle_picture_of_a_folder_pictures_name_replaces_it_whether_or_not_the_folders_was_drawn(bool folderCopyDrawn, bool sentInSpareTime)
    {
        Folder();
        GpuThread.Run(() =>
        {
            var log = new List<string>();
            using var atlas = new SpriteAtlas(GpuProbe.Game.Services2D.Device, log.Add);
            var load = PictureFolderLoad.Start(_folder);
            atlas.Adopt(load);
            // Waiting for decoding makes the folder's copy ready in all four cases, so it has a
            // real chance to win wrongly.
            SpinWait.SpinUntil(() => load.Decoded.IsCompleted, TimeSpan.FromSeconds(10));
            // Find uploads the folder's 8 px copy now; otherwise it is still pending when the
            // replacement arrives.
            if (folderCopyDrawn) Assert.Equal(8, atlas.Find("small")!.Width);

            var registry = new AtlasPictureRegistry();
            registry.Attach(atlas);
            registry.Register("small", TestPng.Make(2, 24, 12, seed: 3));
            Assert.True(atlas.Contains("small"));

            // Drains everything pending through the budgeted route; when skipped, the Find below
            // has to upload the replacement itself.
            if (sentInSpareTime)
                SpinWait.SpinUntil(() => { atlas.UploadDecoded(budgetMs: 1000); return atlas.PendingCount == 0; }, TimeSpan.FromSeconds(10));
            var drawn = atlas.Find("small");
            Assert.NotNull(drawn);
            // 24 by 12 can only be the registered picture, since the folder's copy is 8 by 8.
            Assert.Equal((24, 12), (drawn.Width, drawn.Height));
            Assert.DoesNotContain(log, l => l.Contains("small", StringComparison.Ordinal));
            return 0;
        });
    }
}
