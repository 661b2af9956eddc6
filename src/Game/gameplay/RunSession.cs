using SprigoRecycle.Engine;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The game's hold on the run being played: the simulation the basket, the spawner, the items and
/// the score manager run on, its recorder, and the clock that hands it whole milliseconds. One per
/// run: the basket starts it when it wakes (a bare spawner starts its own).
/// </summary>
public sealed class RunSession
{
    private RunSession(World world, ulong seed)
    {
        World = world;
        Run = new RunSimulation(seed, RunSettings.Default);
        Events = new ArcadeRunEvents();
        Run.Events = Events;
    }

    /// <summary>The current world's run.</summary>
    public static RunSession? Current { get => PerWorld<RunSession>.Current; set => PerWorld<RunSession>.Current = value; }

    /// <summary>
    /// The seed for the next run, when one was handed out (by the server at the run's start);
    /// without one the run draws its own from the world's random source.
    /// </summary>
    public static ulong? NextSeed { get => PerWorld<SeedSlot>.Current?.seed; set => (PerWorld<SeedSlot>.Current ??= new SeedSlot()).seed = value; }

    private sealed class SeedSlot { public ulong? seed; }

    /// <summary>A record the next run plays back instead of the player (<c>--replay FILE</c> in the window).</summary>
    public static RunRecord? PendingPlayback { get => PerWorld<PlaybackSlot>.Current?.record; set => (PerWorld<PlaybackSlot>.Current ??= new PlaybackSlot()).record = value; }

    private sealed class PlaybackSlot { public RunRecord? record; }

    /// <summary>Whether a record is being played back, or is about to be: such a run asks the server for nothing.</summary>
    public static bool PlayingBack => PendingPlayback is not null || Current?.Playback is not null;

    /// <summary>The record this run plays back; null for a run the player plays.</summary>
    public RunRecord? Playback { get; private set; }
    /// <summary>True while an input of the played-back record is being applied.</summary>
    public bool ApplyingRecord { get; private set; }
    private int nextRecordedInput;

    /// <summary>Whether a player's (or the bot's) input may reach the run: not while a record plays it.</summary>
    public static bool PlayerMayAct => Current is not { Playback: not null } session || session.ApplyingRecord;

    public World World { get; }
    public ulong Seed => Run.Seed;
    public RunSimulation Run { get; }
    public ArcadeRunEvents Events { get; }
    /// <summary>The spawner that steps the run; without one the basket does.</summary>
    public itemSpawner? Driver { get; set; }

    private double carriedMilliseconds;
    private float mirroredScale = 1f;

    /// <summary>A new run for <paramref name="world"/>, made current.</summary>
    public static RunSession Start(World world)
    {
        ulong seed;
        var playback = PendingPlayback;
        if (playback is not null)
        {
            seed = playback.Seed;
            PendingPlayback = null;
        }
        else if (NextSeed is { } handedOut)
        {
            seed = handedOut;
            NextSeed = null;
        }
        else
        {
            seed = ((ulong)(uint)world.Random.Range(int.MinValue, int.MaxValue) << 32) | (uint)world.Random.Range(int.MinValue, int.MaxValue);
        }
        var session = new RunSession(world, seed) { Playback = playback };
        Current = session;
        return session;
    }

    /// <summary>
    /// A seed handed out once the run has begun (the server's answer at its start): the run takes
    /// it if no item has been drawn yet. False when it came too late, or for a played-back record.
    /// </summary>
    public bool TryReseed(ulong seed) => Playback is null && Run.TryReseed(seed);

    /// <summary>Starts recording; the run's frames and inputs from here on are kept.</summary>
    public void StartRecording(bool tutorial)
    {
        if (Playback is not null) return;
        Run.Recorder ??= new RunRecorder(Seed, tutorial);
    }

    /// <summary>
    /// One frame: the frame's unscaled time, carried over in whole milliseconds so the run's clock
    /// never drifts from the world's, steps the run; the world's time scale follows the run's.
    /// </summary>
    public void Step(GameTime time)
    {
        if (Playback is not null)
        {
            StepPlayback(time);
            return;
        }
        if (time.timeScale != mirroredScale) Run.ForceTimeScale(time.timeScale);
        carriedMilliseconds += time.unscaledDeltaTime * 1000.0;
        int longest = (int)Math.Round(time.maximumDeltaTime * 1000.0);
        int ms = (int)Math.Round(carriedMilliseconds);
        if (ms > longest) ms = longest;
        if (ms < 0) ms = 0;
        carriedMilliseconds -= ms;
        if (Math.Abs(carriedMilliseconds) > 1.0) carriedMilliseconds = 0.0;
        Run.Step(ms);
        MirrorTimeScale(time);
    }

    /// <summary>Most recorded frames stepped in one window frame (a slow window falls behind rather than stalls).</summary>
    public const int MostPlaybackFramesPerFrame = 8;

    private double playbackMilliseconds;

    /// <summary>
    /// The record's frames in real time: each window frame steps the recorded frames its own time
    /// covers, with the inputs stamped before each (and, after the last frame, those stamped after it).
    /// </summary>
    private void StepPlayback(GameTime time)
    {
        var record = Playback!;
        playbackMilliseconds += time.unscaledDeltaTime * 1000.0;
        for (int steps = 0; steps < MostPlaybackFramesPerFrame; steps++)
        {
            int frame = Run.Frame;
            ApplyRecordedInputs(frame);
            if (Run.RunEnded || frame >= record.FrameCount) break;
            int ms = record.FrameMilliseconds[frame];
            if (ms > playbackMilliseconds + 0.5) break;
            playbackMilliseconds -= ms;
            Run.Step(ms);
            if (frame + 1 == record.FrameCount) ApplyRecordedInputs(frame + 1);
        }
        if (playbackMilliseconds > 200.0) playbackMilliseconds = 200.0;
        MirrorTimeScale(time);
    }

    private void ApplyRecordedInputs(int frame)
    {
        var inputs = Playback!.Inputs;
        while (nextRecordedInput < inputs.Length && inputs[nextRecordedInput].Frame <= frame)
        {
            var input = inputs[nextRecordedInput++];
            ApplyingRecord = true;
            try { Perform(input); }
            finally { ApplyingRecord = false; }
        }
    }

    /// <summary>A recorded input, through the same controls a player uses.</summary>
    private void Perform(RunInput input)
    {
        var theBasket = Events.Basket;
        switch (input.Kind)
        {
            case RunInputKind.Switch:
                theBasket?.setState(input.Value < RunKinds.Count ? RunKinds.Names[input.Value] : "none");
                break;
            case RunInputKind.Pause:
                if (theBasket is { isPaused: false }) theBasket.PauseByPlayer();
                break;
            case RunInputKind.Resume:
                theBasket?.Resume();
                break;
            case RunInputKind.Revive:
                if (Shell.Managers.popUpManager?.retryPopUp is { activeSelf: true } offer) Shell.Managers.popUpManager.ClosePopUp(offer);
                theBasket?.Retry();
                break;
            case RunInputKind.End:
                if (Shell.Managers.popUpManager?.retryPopUp is { activeSelf: true } open && open.GetComponent<RetryPopUp>() is { } retry) retry.GameOver();
                else Shell.Managers.scoreManager?.GameOver();
                break;
        }
    }

    /// <summary>The world's time scale takes the run's (pause, countdown, revive).</summary>
    public void MirrorTimeScale(GameTime time)
    {
        mirroredScale = Run.TimeScale;
        time.timeScale = mirroredScale;
    }

    /// <summary>The record of the run so far, encoded; null when the run was not recorded.</summary>
    public byte[]? RecordBytes() => Run.Recorder is { } recorder ? RunRecordCodec.Encode(recorder.ToRecord()) : null;

    /// <summary>The run's outcome as it stands.</summary>
    public RunOutcome Outcome() => RunOutcome.Of(Run);
}
