namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>
/// The art folder's pictures decoded in the background, from the moment the program starts
/// (decoding needs no window): sprites.json read at once, then every picture decoded on the
/// spare cores in the sheet's order. Whoever needs a picture first gets it: a picture asked for
/// before its turn is decoded there and then, one being decoded is waited for.
/// </summary>
public sealed class PictureFolderLoad : IDisposable
{
    private readonly CancellationTokenSource _stop = new();

    private PictureFolderLoad(string folder, IReadOnlyList<PendingPicture> pictures, IReadOnlyList<string> problems)
    {
        Folder = folder;
        Pictures = pictures;
        Problems = problems;
    }

    public string Folder { get; }

    internal IReadOnlyList<PendingPicture> Pictures { get; }

    /// <summary>Lines worth logging found while reading the sheet (missing files, no sheet).</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Done when every picture is decoded (or failed).</summary>
    public Task Decoded { get; private set; } = Task.CompletedTask;

    /// <summary>Reads the sheet and starts decoding; a missing sheet or file is reported in <see cref="Problems"/>, not thrown.</summary>
    public static PictureFolderLoad Start(string folder)
    {
        var problems = new List<string>();
        var pictures = new List<PendingPicture>();
        string sheet = Path.Combine(folder, "sprites.json");
        if (!File.Exists(sheet))
        {
            problems.Add($"Sprites: no sprites.json in {folder}; drawing placeholders");
            return new PictureFolderLoad(folder, pictures, problems);
        }
        string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        try
        {
            foreach (var entry in SpriteSheetFile.Parse(File.ReadAllText(sheet)))
            {
                string path = Path.GetFullPath(Path.Combine(root, entry.File));
                if (!path.StartsWith(root, StringComparison.Ordinal) || !File.Exists(path))
                {
                    problems.Add($"Sprites: file '{entry.File}' of '{entry.Name}' not found");
                    continue;
                }
                pictures.Add(new PendingPicture(entry, path));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            problems.Add($"Sprites: cannot read {sheet}: {ex.Message}");
        }
        var load = new PictureFolderLoad(folder, pictures, problems);
        load.Decoded = load.DecodeAll();
        return load;
    }

    /// <summary>
    /// Half the cores at most, on threads of their own (below normal priority where the runtime
    /// applies thread priorities; on Linux it does not): the window, the embedded server and the
    /// login start meanwhile and are what the first menu waits for. On the shared pool the
    /// decoding would hold the threads their answers continue on.
    /// </summary>
    private Task DecodeAll()
    {
        int next = -1;
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
        var done = new Task[workers];
        for (int w = 0; w < workers; w++)
        {
            var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            done[w] = finished.Task;
            var thread = new Thread(() =>
            {
                try
                {
                    for (int i; !_stop.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < Pictures.Count;)
                        Pictures[i].Decode();
                    finished.SetResult();
                }
                catch (Exception e)
                {
                    // Whoever takes the picture decodes it again and meets the trouble there.
                    finished.SetException(e);
                }
            })
            {
                IsBackground = true,
                Name = "Picture decoding",
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
        return Task.WhenAll(done);
    }

    /// <summary>Stops decoding what nobody has taken yet (a picture being decoded finishes on its own).</summary>
    public void Dispose() => _stop.Cancel();
}

/// <summary>One picture (a file of the folder, or bytes that arrived at run time): decoded once, by whichever thread comes first, and handed over once.</summary>
internal sealed class PendingPicture
{
    private readonly object _gate = new();
    private MipmappedTexture.Decoded? _decoded;
    private byte[]? _encoded;
    private volatile bool _done;

    public PendingPicture(SpriteSheetEntry entry, string path)
    {
        Entry = entry;
        Path = path;
    }

    public PendingPicture(SpriteSheetEntry entry, byte[] encoded)
    {
        Entry = entry;
        Path = entry.File;
        _encoded = encoded;
    }

    public SpriteSheetEntry Entry { get; }
    public string Path { get; }

    /// <summary>Why it could not be read, once decoding failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>Decoded (or failed): <see cref="Take"/> will not wait.</summary>
    public bool IsDecoded => _done;

    /// <summary>Bytes the decoded picture will send to the GPU (0 before it is decoded).</summary>
    public long UploadBytes { get; private set; }

    public void Decode()
    {
        if (_done) return;
        lock (_gate)
        {
            if (_done) return;
            try
            {
                _decoded = MipmappedTexture.Decode(_encoded ?? File.ReadAllBytes(Path));
                _encoded = null;
                UploadBytes = _decoded.UploadBytes;
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                Failure = $"Sprites: cannot read '{Entry.File}': {ex.Message}";
            }
            _done = true;
        }
    }

    /// <summary>The decoded picture (decoding it now, or waiting for the thread that is); null when it failed. Once only.</summary>
    public MipmappedTexture.Decoded? Take()
    {
        Decode();
        lock (_gate)
        {
            var decoded = _decoded;
            _decoded = null;
            return decoded;
        }
    }
}
