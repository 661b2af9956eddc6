namespace SprigoRecycle.Engine.Desktop;

/// <summary>
/// Keeps the window placement file up to date while the game runs, so that a game that is killed
/// or crashes still opens where the player left it: a placement is written once it has stayed the
/// same for a moment (a drag or a resize is a stream of changes, written once at its end), and at
/// a clean exit whatever is still unsaved.
/// </summary>
public sealed class PlacementSaver
{
    /// <summary>How long a placement must stay unchanged before it is written.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.5);

    private readonly string _file;
    private readonly Action<string>? _log;
    private WindowPlacement? _saved, _seen;
    private double _changedAt;

    /// <param name="saved">What the file holds now (the placement the window opened with), if anything.</param>
    public PlacementSaver(string file, WindowPlacement? saved, Action<string>? log = null)
    {
        _file = file;
        _saved = saved;
        _seen = saved;
        _log = log;
    }

    /// <summary>Times written so far.</summary>
    public int Writes { get; private set; }

    /// <summary>Called every frame with the window's placement now and the time in seconds.</summary>
    public void Observe(WindowPlacement current, double nowSeconds)
    {
        if (current != _seen)
        {
            _seen = current;
            _changedAt = nowSeconds;
            return;
        }
        if (current != _saved && nowSeconds - _changedAt >= Quiet.TotalSeconds) Write(current);
    }

    /// <summary>Writes the last placement seen if it is not saved yet (a clean exit).</summary>
    public void Flush(WindowPlacement current)
    {
        if (current != _saved) Write(current);
    }

    private void Write(WindowPlacement placement)
    {
        placement.Save(_file, _log);
        _saved = placement;
        Writes++;
    }
}
