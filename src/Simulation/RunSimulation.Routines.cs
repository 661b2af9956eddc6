namespace SprigoRecycle.Simulation;

/// <summary>The timed parts of a run: the tutorial's guided start and the 3-2-1 countdown.</summary>
public sealed partial class RunSimulation
{
    private enum TutorialPhase : byte { Off, Pause, Falling, WaitForKind, Countdown }

    private TutorialPhase tutorialPhase;
    private float tutorialWait;

    public bool CountingDown { get; private set; }
    /// <summary>The number the countdown shows (3, 2, 1).</summary>
    public int CountdownNumber { get; private set; }
    /// <summary>Unscaled seconds the present number has been shown.</summary>
    public float CountdownElapsed { get; private set; }

    /// <summary>
    /// Four slow items one at a time, each stopped three quarters of the way down until the basket
    /// shows its kind; then the countdown (game time keeps running) and normal play.
    /// </summary>
    private void StartTutorial()
    {
        var sp = Spawner;
        sp.inTutorial = true;
        sp.spawnTimer = false;
        sp.currentSpeed = Settings.tutorialSpeed;
        sp.tutorialCount = 0;
        tutorialPhase = TutorialPhase.Pause;
        tutorialWait = Settings.tutorialPause;
    }

    private void StepTutorial(float d)
    {
        var sp = Spawner;
        switch (tutorialPhase)
        {
            case TutorialPhase.Pause:
                tutorialWait -= d;
                if (tutorialWait > 0f) return;
                SpawnItem();
                Events.TutorialItem(sp.lastItem);
                float fallSpeed = sp.currentSpeed / 10f;
                float threeQuarters = sp.distanceToCan * 0.75f;
                tutorialWait = threeQuarters / fallSpeed;
                tutorialPhase = TutorialPhase.Falling;
                return;
            case TutorialPhase.Falling:
                tutorialWait -= d;
                if (tutorialWait > 0f) return;
                SetFirstItemSpeed(0f);
                tutorialPhase = TutorialPhase.WaitForKind;
                return;
            case TutorialPhase.WaitForKind:
                if (!CompareLastItem()) return;
                SetFirstItemSpeed(sp.currentSpeed);
                sp.tutorialCount++;
                if (sp.tutorialCount < Settings.tutorialItems)
                {
                    tutorialPhase = TutorialPhase.Pause;
                    tutorialWait = Settings.tutorialPause;
                    return;
                }
                Events.TutorialEnded();
                StartCountdown();
                tutorialPhase = TutorialPhase.Countdown;
                tutorialWait = Settings.tutorialCountdown;
                return;
            case TutorialPhase.Countdown:
                tutorialWait -= d;
                if (tutorialWait > 0f) return;
                tutorialPhase = TutorialPhase.Off;
                sp.inTutorial = false;
                SetStartingValues();
                return;
        }
    }

    /// <summary>Starts the 3-2-1 countdown; when it ends the game time runs again.</summary>
    private void StartCountdown()
    {
        CountingDown = true;
        CountdownNumber = 3;
        CountdownElapsed = 0f;
        Events.CountdownStarted();
    }

    private void StopCountdown() => CountingDown = false;

    private void StepCountdown(float u)
    {
        if (!CountingDown) return;
        CountdownElapsed += u;
        if (CountdownElapsed < Settings.countdownStep) return;
        Events.CountdownStep();
        CountdownNumber--;
        CountdownElapsed = 0f;
        if (CountdownNumber > 0) return;
        CountingDown = false;
        TimeScale = 1f;
        Events.CountdownEnded();
    }
}
