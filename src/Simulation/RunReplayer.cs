namespace SprigoRecycle.Simulation;

/// <summary>
/// Plays a record through a fresh simulation: the same seed, the same frames, the same inputs in
/// the same places. A record that no game can have produced (an unknown version, a frame out of
/// range, an input the run's state refuses, anything after the end) is not reproducible.
/// </summary>
public static class RunReplayer
{
    /// <summary>The longest frame the game steps (its clock never hands out more than 0.1 s).</summary>
    public const int MaxFrameMilliseconds = 100;

    public static RunOutcome Replay(RunRecord record) => Replay(record, null);

    /// <param name="events">Who watches the replay (the game's window); null for nobody.</param>
    public static RunOutcome Replay(RunRecord record, RunEvents? events)
    {
        ArgumentNullException.ThrowIfNull(record);
        var run = Prepare(record, events, out var refusal);
        if (run is null) return refusal!;
        var frames = record.FrameMilliseconds;
        var inputs = record.Inputs;
        int next = 0;
        for (int f = 0; ; f++)
        {
            while (next < inputs.Length && inputs[next].Frame == f)
            {
                var input = inputs[next];
                if (run.RunEnded)
                    return RunOutcome.NotReproducible(record.Version, $"input {next} ({input.Kind}) comes after the run ended");
                if (!run.Apply(input.Kind, input.Value))
                    return RunOutcome.NotReproducible(record.Version, $"input {next} ({input.Kind}) after frame {f} is not possible");
                next++;
            }
            if (f == frames.Length) break;
            if (run.RunEnded) return RunOutcome.NotReproducible(record.Version, $"frames go on after the run ended at frame {f}");
            run.Step(frames[f]);
        }
        return RunOutcome.Of(run) with { Version = record.Version };
    }

    /// <summary>
    /// A simulation begun for the record, after the checks that need no stepping; null with the
    /// refusal when the record fails them. The caller steps it (the game's window does so in real time).
    /// </summary>
    public static RunSimulation? Prepare(RunRecord record, RunEvents? events, out RunOutcome? refusal)
    {
        refusal = null;
        string? problem = Check(record);
        if (problem is not null)
        {
            refusal = RunOutcome.NotReproducible(record.Version, problem);
            return null;
        }
        var run = new RunSimulation(record.Seed, RunSettings.For(record.Version)!);
        if (events is not null) run.Events = events;
        run.Begin(record.Tutorial);
        return run;
    }

    private static string? Check(RunRecord record)
    {
        if (!SimulationVersion.IsSupported(record.Version) || RunSettings.For(record.Version) is null)
            return $"simulation version {record.Version} is not supported";
        var frames = record.FrameMilliseconds;
        var inputs = record.Inputs;
        if (frames.Length > RunRecordCodec.MaxFrames) return $"more than {RunRecordCodec.MaxFrames} frames";
        if (inputs.Length > RunRecordCodec.MaxInputs) return $"more than {RunRecordCodec.MaxInputs} inputs";
        for (int i = 0; i < frames.Length; i++)
            if (frames[i] < 0 || frames[i] > MaxFrameMilliseconds) return $"frame {i} lasts {frames[i]} ms";
        int last = 0;
        for (int i = 0; i < inputs.Length; i++)
        {
            var input = inputs[i];
            if (input.Frame < last || input.Frame > frames.Length) return $"input {i} is out of order";
            if (input.Kind < RunInputKind.Switch || input.Kind > RunInputKind.End) return $"input {i} has an unknown kind";
            last = input.Frame;
        }
        return null;
    }
}
