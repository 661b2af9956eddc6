using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.App;

/// <summary>
/// <c>--replay FILE --headless</c>: replays a run record with the simulation alone and prints its
/// outcome as one line; the same record prints the same bytes in any process.
/// </summary>
public static class HeadlessReplay
{
    /// <summary>Exit codes: 0 reproduced, 3 not reproducible, 2 not a readable record.</summary>
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        if (!RecordFile.TryRead(path, out var record, out var problem))
        {
            errors.WriteLine("SprigoRecycle: " + problem);
            return 2;
        }
        var outcome = RunReplayer.Replay(record!);
        output.WriteLine(outcome.ToCanonicalText());
        return outcome.Reproduced ? 0 : 3;
    }
}

/// <summary>Reads a run record from a file, within the codec's size cap.</summary>
public static class RecordFile
{
    public static bool TryRead(string path, out RunRecord? record, out string problem)
    {
        record = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = $"no record at '{path}'"; return false; }
            if (info.Length > RunRecordCodec.MaxRecordBytes) { problem = $"'{path}' is larger than a run record can be"; return false; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot read '{path}': {ex.Message}";
            return false;
        }
        if (!RunRecordCodec.TryDecode(bytes, out record, out var error))
        {
            problem = $"'{path}' is not a run record: {error}";
            return false;
        }
        problem = "";
        return true;
    }
}
