/*
 * Polls the current basket after each frame's updates and turns what it sees into log lines. A
 * change of basket instance marks a new run; a dead basket with the game-over card showing marks
 * its loss. The loss is reported once per basket, and its record bytes go to disk when a folder is
 * set.
 */
using System.Globalization;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.App;

/// <summary>
/// Writes a line to the game's log when a run starts and when it is lost; with a record folder
/// (<c>--record-dir</c>) it also writes each lost run's record there, for <c>--replay</c>.
/// </summary>
public class RunLog : Component
{
    public string? recordFolder;

    private basket? currentBasket;
    private bool endLogged;
    private int runs;

    public int Runs => runs;

    public override void LateUpdate()
    {
        var theBasket = basket.Instance;
        if (theBasket != currentBasket)
        {
            // Null is remembered too, so a basket that disappears and a later one count as
            // separate runs.
            currentBasket = theBasket;
            endLogged = false;
            if (theBasket is not null)
            {
                runs++;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Run {runs} started (best score {Managers.scoreManager?.GetHighscore() ?? 0}, seed {theBasket.Session.Seed})"));
            }
        }
        if (theBasket is null || theBasket.isAlive || endLogged) return;
        // A dead basket alone is not enough: the check repeats each frame until the card is
        // active.
        var card = Managers.popUpManager?.gameOverPopUp;
        if (card is null || !card.gameObject.activeInHierarchy) return;
        // Set before the score check, so this basket is not looked at again even when no score
        // manager exists.
        endLogged = true;
        var score = Managers.scoreManager;
        if (score is null) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Run {runs} lost: score {score.currentScore}, longest streak {score.highestStreak}, bonus lives {score.livesCount}, golden leaves {score.goldLeaves}, {score.localTimePlayed} s played{(score.newHiscore ? ", new best score" : "")}"));
        if (recordFolder is not null && score.RunRecordBytes is { } record) WriteRecord(record, theBasket.Session.Seed);
    }

    private void WriteRecord(byte[] record, ulong seed)
    {
        // The third run with seed 42 becomes run-3-42.srr; an existing file of that name is
        // overwritten.
        string path = Path.Combine(recordFolder!, string.Create(CultureInfo.InvariantCulture, $"run-{runs}-{seed}.srr"));
        // Expected file errors end in a log line, so a bad folder doesn't interrupt the frame.
        try
        {
            Directory.CreateDirectory(recordFolder!);
            File.WriteAllBytes(path, record);
            Log.Info("Run " + runs.ToString(CultureInfo.InvariantCulture) + " recorded in " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info("The run's record could not be written to " + path + ": " + ex.Message);
        }
    }
}
