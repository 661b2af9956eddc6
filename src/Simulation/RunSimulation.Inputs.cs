namespace SprigoRecycle.Simulation;

/// <summary>
/// The player's inputs. Each one either takes effect (and is recorded) or is refused because the
/// run's state does not allow it (a switch within the cool-down, a revive while alive...); the
/// replayer treats a refused input of a record as a run that cannot have been played. Inputs
/// that arrive during a frame wait for its end, so they take effect where a replay puts them.
/// </summary>
public sealed partial class RunSimulation
{
    private readonly RunInput[] deferred = new RunInput[16];
    private int deferredCount;

    /// <summary>Applies one input; false when the run's state refuses it.</summary>
    public bool Apply(RunInputKind kind, byte value = 0)
    {
        // The end comes from the game over, the last thing a frame can do: it needs no waiting.
        if (InStep && kind != RunInputKind.End)
        {
            if (deferredCount == deferred.Length) return false;
            if (!Allows(kind, value)) return false;
            deferred[deferredCount++] = new RunInput(Frame, kind, value);
            return true;
        }
        if (!Allows(kind, value)) return false;
        // After the end nothing more is kept: a late switch changes only the look.
        if (!RunEnded) Recorder?.AddInput(new RunInput(Frame, kind, value));
        Perform(kind, value);
        return true;
    }

    /// <summary>Switches the basket to kind 0-3 (any other value: a kind that catches nothing).</summary>
    public bool SwitchKind(int kind) => Apply(RunInputKind.Switch, kind is >= 0 and < RunKinds.Count ? (byte)kind : RunInput.OtherKind);
    public bool Pause() => Apply(RunInputKind.Pause);
    public bool Resume() => Apply(RunInputKind.Resume);
    public bool Revive() => Apply(RunInputKind.Revive);
    public bool End() => Apply(RunInputKind.End);

    /// <summary>Whether the run's present state allows the input.</summary>
    public bool Allows(RunInputKind kind, byte value = 0) => kind switch
    {
        RunInputKind.Switch => Basket.switchTimer <= 0f && (value < RunKinds.Count || value == RunInput.OtherKind),
        RunInputKind.Pause => Begun && !RunEnded && Basket.isAlive && !Paused,
        RunInputKind.Resume => Paused && !RunEnded,
        RunInputKind.Revive => Begun && !RunEnded && !Basket.isAlive,
        RunInputKind.End => Begun && !RunEnded && !Basket.isAlive,
        _ => false,
    };

    private void ApplyDeferredInputs()
    {
        for (int i = 0; i < deferredCount; i++)
        {
            var input = deferred[i];
            if (!Allows(input.Kind, input.Value)) continue;
            if (!RunEnded) Recorder?.AddInput(input);
            Perform(input.Kind, input.Value);
        }
        deferredCount = 0;
    }

    private void Perform(RunInputKind kind, byte value)
    {
        switch (kind)
        {
            case RunInputKind.Switch:
                ApplySwitch(value < RunKinds.Count ? value : RunKinds.None);
                break;
            case RunInputKind.Pause:
                StopCountdown();
                Paused = true;
                TimeScale = 0f;
                break;
            case RunInputKind.Resume:
                Paused = false;
                StartCountdown();
                break;
            case RunInputKind.Revive:
                TimeScale = 0f;
                StartCountdown();
                ItemsVisible = true;
                Basket.lives = 1;
                Basket.revivesCounter++;
                revives.Add(new RunRevive(Basket.revivesCounter, Frame, Score.currentScore));
                Events.Revived();
                Spawner.spawnTimer = true;
                Basket.isAlive = true;
                break;
            case RunInputKind.End:
                timePlayedAtEnd = (int)((float)Time - Score.localStartTime);
                Score.canScore = false;
                RunEnded = true;
                break;
        }
    }

    private void ApplySwitch(int kind)
    {
        Basket.switchTimer = Settings.switchCooldown;
        Basket.kind = kind;
    }

    private readonly List<RunRevive> revives = new(4);

    /// <summary>The revives taken so far, in order.</summary>
    public IReadOnlyList<RunRevive> Revives => revives;

    /// <summary>Sets the time scale from outside the rules (marks the run as changed outside them).</summary>
    public void ForceTimeScale(float scale)
    {
        NoteOutsideChange("time scale set outside the run");
        TimeScale = scale < 0f || float.IsNaN(scale) ? 0f : scale;
    }
}

/// <summary>One revive of a run: its place (1 for the first), the frames stepped before it and the score then.</summary>
public readonly record struct RunRevive(int Place, int Frame, int Score);
