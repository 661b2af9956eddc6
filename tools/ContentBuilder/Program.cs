/*
 * Runs the whole build from top to bottom: render the sprites, write the index and the bundle,
 * render the news pictures, then lay everything out on a contact sheet. Two books collect the
 * results: `art` writes its files as sprites are added, while `bundle` only keeps its PNGs in
 * memory for ContentBundle. Optional arguments add close-up or mock pictures in the temp folder.
 */
using SprigoRecycle.Tools.ContentBuilder;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using SprigoRecycle.Tools.ContentBuilder.Sprites;

// Regenerates every picture of the game into assets/art and the server's content folder.
var root = RepoRoot.Find();
var artDir = Path.Combine(root, "assets", "art");
var contentDir = Path.Combine(root, "src", "Server", "seed", "content");
var newsDir = Path.Combine(contentDir, "Images", "News");
// The folders must exist before anything is added, because the book writes each PNG straight away.
Directory.CreateDirectory(artDir);
Directory.CreateDirectory(newsDir);
using var faces = new TypeFaces(Path.Combine(root, "assets", "fonts"));

var art = new SpriteBook(artDir);
var bundle = new SpriteBook(null);
Gameplay.AddAll(art, faces);
Characters.AddAll(art);
Meta.AddAll(bundle, art);
// Runs after the AddAll calls, as the index lists only what the book holds at that moment.
art.WriteIndex(Path.Combine(artDir, "sprites.json"), 120);
ContentBundle.Write(Path.Combine(contentDir, "AssetBundles", "bundleAndroid"), bundle.Entries);

var news = new List<(string, byte[])>();
foreach (var (file, draw) in News.All)
{
    var png = SpriteBook.Render(News.W, News.H, draw);
    File.WriteAllBytes(Path.Combine(newsDir, file), png);
    news.Add((file, png));
}

var sheet = new List<(string, byte[])>();
// animation frames would swamp the sheet: it shows each clip's first frame only
foreach (var e in art.Entries) if (e.Group != "frames" || e.Name.EndsWith("_0")) sheet.Add((e.Name, e.Png));
// Bundle pictures whose name is already on the sheet are left out.
foreach (var e in bundle.Entries) if (!sheet.Exists(s => s.Item1 == e.Name)) sheet.Add(("bundle: " + e.Name, e.Png));
sheet.AddRange(news);
Preview.Write(Path.Combine(artDir, "_preview.png"), sheet, faces);

// `-- --zoom a,b,c` also writes an enlarged sheet of just those pictures to /tmp, for close inspection
if (args.Length == 2 && args[0] == "--zoom")
{
    var wanted = args[1].Split(',');
    var all = new List<(string, byte[])>(sheet);
    // Brings back the animation frames that the sheet skipped, so they can be asked for by name.
    foreach (var e in art.Entries) if (!all.Exists(s => s.Item1 == e.Name)) all.Add((e.Name, e.Png));
    // Names must match exactly, without the "bundle: " prefix; news pictures go by their file
    // name.
    var zoomed = all.FindAll(s => Array.IndexOf(wanted, s.Item1.Replace("bundle: ", "")) >= 0);
    Preview.Write(Path.Combine(Path.GetTempPath(), "sprigo_zoom.png"), zoomed, faces, 4, 420, 3f);
}
if (args.Length == 1 && args[0] == "--mock")
{
    MockScreen.Write(Path.Combine(Path.GetTempPath(), "sprigo_mock.png"), art.Entries);
    MockScreen.WriteFall(Path.Combine(Path.GetTempPath(), "sprigo_fall.png"), art.Entries);
}
Console.WriteLine($"wrote {art.Entries.Count} sprites to {artDir}, {bundle.Entries.Count} to the content bundle, {news.Count} news pictures");
return 0;
