/*
 * Feeds hand-made archives straight to ContentBundleReader, with no server or cache involved, and
 * checks which ones it accepts. Most archives come from TestBundles.Zip, which writes entry names
 * unaltered and so can produce the malformed ones. The refusal cases each break one rule of the
 * format, the limit tests read the same archive under a higher and a lower limit, and the last
 * test reads a real bundle from the repository.
 */
using SprigoRecycle.Engine.Content;

namespace SprigoRecycle.Engine.Tests.Content;

public sealed class ContentBundleReaderTests
{
    private static readonly byte[] Png = TestBundles.Png(5);
    private static readonly byte[] ManifestBag = TestBundles.Utf8(TestBundles.Manifest("AvatarBag"));

    /// <summary>
    /// The version 7 is arbitrary here, as no test in this class looks at it.
    /// </summary>
    private static ContentBundleResult Read(byte[] archive, ContentBundleLimits? limits = null)
    {
        using var stream = new MemoryStream(archive);
        return ContentBundleReader.Read(stream, 7, limits);
    }

    /// <summary>
    /// Apart from the last two rows, each archive is a small zip with one fault, so a refusal
    /// points to one rule. Keep it that way when adding rows: a second fault would hide whether the
    /// first is still detected.
    /// </summary>
    public static TheoryData<string, byte[]> RefusedArchives => new()
    {
        { "climbs out", TestBundles.Zip(("manifest.json", ManifestBag), ("AvatarBag.png", Png), ("../evil.png", Png)) },
        { "rooted", TestBundles.Zip(("manifest.json", ManifestBag), ("AvatarBag.png", Png), ("/tmp/evil.png", Png)) },
        { "backslash", TestBundles.Zip(("manifest.json", ManifestBag), ("AvatarBag.png", Png), ("sub\\evil.png", Png)) },
        { "drive", TestBundles.Zip(("manifest.json", ManifestBag), ("AvatarBag.png", Png), ("C:evil.png", Png)) },
        { "folder entry", TestBundles.Zip(("manifest.json", ManifestBag), ("AvatarBag.png", Png), ("sub/", [])) },
        { "nested file", TestBundles.Zip(("manifest.json", TestBundles.Utf8("""{"Format":1,"Sprites":[{"Name":"AvatarBag","File":"sub/AvatarBag.png","Width":1,"Height":1}]}""")), ("sub/AvatarBag.png", Png)) },
        { "twice", TestBundles.Zip(("manifest.json", ManifestBag), ("AvatarBag.png", Png), ("AvatarBag.png", Png)) },
        { "no manifest", TestBundles.Zip(("AvatarBag.png", Png)) },
        { "manifest not json", TestBundles.Zip(("manifest.json", TestBundles.Utf8("{Format: one")), ("AvatarBag.png", Png)) },
        { "other format", TestBundles.Zip(("manifest.json", TestBundles.Utf8("""{"Format":2,"Sprites":[]}""")), ("AvatarBag.png", Png)) },
        { "no sprite list", TestBundles.Zip(("manifest.json", TestBundles.Utf8("""{"Format":1}""")), ("AvatarBag.png", Png)) },
        { "sprite without file", TestBundles.Zip(("manifest.json", ManifestBag)) },
        { "sprite not a png entry", TestBundles.Zip(("manifest.json", TestBundles.Utf8("""{"Format":1,"Sprites":[{"Name":"AvatarBag","File":"manifest.json","Width":1,"Height":1}]}""")), ("AvatarBag.png", Png)) },
        { "sprite listed twice", TestBundles.Zip(("manifest.json", TestBundles.Utf8("""{"Format":1,"Sprites":[{"Name":"A","File":"AvatarBag.png","Width":1,"Height":1},{"Name":"A","File":"AvatarBag.png","Width":1,"Height":1}]}""")), ("AvatarBag.png", Png)) },
        { "no size", TestBundles.Zip(("manifest.json", TestBundles.Utf8("""{"Format":1,"Sprites":[{"Name":"AvatarBag","File":"AvatarBag.png"}]}""")), ("AvatarBag.png", Png)) },
        { "png signature wrong", TestBundles.Zip(("manifest.json", ManifestBag), ("AvatarBag.png", TestBundles.Utf8("GIF89a not a png at all"))) },
        { "unlisted png signature wrong", TestBundles.Zip(("manifest.json", ManifestBag), ("AvatarBag.png", Png), ("Spare.png", TestBundles.Utf8("<svg/>"))) },
        { "not a zip", Png },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(RefusedArchives))]
    public void Refuses_a_malformed_or_unsafe_archive_with_a_message(string _, byte[] archive)
    {
        var result = Read(archive);
        Assert.False(result.Succeeded);
        // The fixed prefix shows that the failure was reported as a result, not as an exception
        // that escaped the reader.
        Assert.StartsWith("The content bundle is not valid", result.Error);
    }

    [Fact]
    public void Refuses_more_entries_than_the_limit()
    {
        // Four entries, because the manifest counts too: a limit of 4 is still accepted and 3 is
        // not, so the limit is inclusive.
        var archive = TestBundles.Zip(("manifest.json", ManifestBag), ("AvatarBag.png", Png), ("a.png", Png), ("b.png", Png));
        Assert.True(Read(archive, new ContentBundleLimits { MaxEntries = 4 }).Succeeded);
        Assert.False(Read(archive, new ContentBundleLimits { MaxEntries = 3 }).Succeeded);
    }

    [Fact]
    public void Refuses_entries_whose_uncompressed_total_is_above_the_limit()
    {
        // well compressible: a small archive that unpacks to far more than it weighs
        var filler = new byte[200_000];
        // Gives the filler a valid PNG start, so that the size is the only thing left to refuse.
        // The rest stays zero, which compresses very well.
        TestBundles.Png(0).CopyTo(filler, 0);
        using var memory = new MemoryStream();
        // The inner block must end before ToArray, since disposing the ZipArchive writes the
        // directory of entries. leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // Each entry stream is closed before the next entry is created, because an archive in
            // Create mode allows one open entry at a time.
            using (var s = zip.CreateEntry("manifest.json").Open()) s.Write(ManifestBag);
            using (var s = zip.CreateEntry("AvatarBag.png", System.IO.Compression.CompressionLevel.SmallestSize).Open()) s.Write(filler);
        }
        var archive = memory.ToArray();
        // Confirms the premise: the packed size is far below both limits, so only the unpacked
        // size can cause the refusal.
        Assert.True(archive.Length < 10_000);

        // The unpacked total is 200,000 bytes plus a short manifest, which lies between the two
        // limits.
        Assert.True(Read(archive, new ContentBundleLimits { MaxUncompressedBytes = 300_000 }).Succeeded);
        Assert.False(Read(archive, new ContentBundleLimits { MaxUncompressedBytes = 100_000 }).Succeeded);
    }

    /// <summary>
    /// Separators, drive prefixes, dot names, a null character and the empty name are all rejected,
    /// whatever system the test runs on.
    /// </summary>
    [Theory]
    [InlineData("AvatarBag.png", true)]
    [InlineData("currency_20000_gl.png", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("../a.png", false)]
    [InlineData("a/b.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("/a.png", false)]
    [InlineData("C:a.png", false)]
    [InlineData("a\0.png", false)]
    [InlineData("", false)]
    public void Knows_a_plain_file_name(string name, bool plain) => Assert.Equal(plain, ContentBundleReader.IsPlainFileName(name));

    [Fact]
    public void Reads_the_bundle_the_content_builder_ships()
    {
        // Climbs from the test output folder to the one holding the solution file.
        // GetDirectoryName returns null at the root, which ends the loop and fails the assertion
        // below.
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "SprigoRecycle.sln"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var path = Path.Combine(root, "src", "Server", "seed", "content", "AssetBundles", "bundleAndroid");

        var result = Read(File.ReadAllBytes(path));

        Assert.True(result.Succeeded, result.Error);
        // Passing the name as the message tells which sprite is missing when the check fails.
        foreach (var name in new[] { "AvatarSprigo", "AvatarBag", "default", "SkinNight", "MedalGold", "EventRiverCleanup", "currency_450000_gl" })
            Assert.True(result.Bundle!.HasSprite(name), name);
        Assert.True(result.Bundle!.TryGetSpriteSize("SkinSunhat", out var w, out var h));
        Assert.Equal((300, 370), (w, h));
    }
}
