using SprigoRecycle.Tools.ContentBuilder;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using SprigoRecycle.Tools.ContentBuilder.Sprites;

// Regenerates every picture of the game into assets/art and the server's content folder.
var root = RepoRoot.Find();
var artDir = Path.Combine(root, "assets", "art");
Directory.CreateDirectory(artDir);
using var faces = new TypeFaces(Path.Combine(root, "assets", "fonts"));

var book = new SpriteBook(artDir);
Gameplay.AddAll(book, faces);
book.WriteIndex(Path.Combine(artDir, "sprites.json"), 120);

var sheet = new List<(string, string)>();
foreach (var e in book.Entries) sheet.Add((e.Name, Path.Combine(artDir, e.File)));
Preview.Write(Path.Combine(artDir, "_preview.png"), sheet, faces);

// `-- --zoom a,b,c` also writes an enlarged sheet of just those sprites to /tmp, for close inspection
if (args.Length == 2 && args[0] == "--zoom")
{
    var wanted = args[1].Split(',');
    var zoomed = sheet.FindAll(s => Array.IndexOf(wanted, s.Item1) >= 0);
    Preview.Write(Path.Combine(Path.GetTempPath(), "sprigo_zoom.png"), zoomed, faces, 4, 420, 3f);
}
Console.WriteLine($"wrote {book.Entries.Count} sprites to {artDir}");
return 0;
