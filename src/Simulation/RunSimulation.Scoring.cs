namespace SprigoRecycle.Simulation;

public sealed partial class RunSimulation
{
    /// <summary>Golden leaves of a run: 50 per full 50 of the longest streak, 15 per full 25 points.</summary>
    public static int GoldLeavesFor(int highestStreak, int score) => highestStreak / 50 * 50 + score / 25 * 15;

    /// <summary>A catch with the basket's present kind: streak, bonus life, point, announcements.</summary>
    public void Catch()
    {
        AddStreak();
        AddScore(Basket.kind);
        Events.Caught(Basket.kind);
        CheckHiscoreAnimation();
    }

    /// <summary>The streak part of a catch (only while scoring): every full bar grants a life and the next bar is one shorter, down to the floor.</summary>
    public void AddStreak()
    {
        var s = Score;
        if (!s.canScore) return;
        s.currentStreak++;
        s.bonusStreak++;
        if (s.bonusStreak >= s.addHealthStreak)
        {
            s.bonusStreak = 0;
            BonusLife();
            if (s.addHealthStreak > s.minHealthStreak) s.addHealthStreak--;
            s.livesCount++;
        }
        Events.CountsChanged();
    }

    /// <summary>The point of a catch, counted for its kind (a basket on no kind counts in none).</summary>
    public void AddScore(int kind)
    {
        var s = Score;
        if (s.canScore)
        {
            s.currentScore++;
            if (kind >= 0 && kind < RunKinds.Count) s.caught[kind]++;
        }
        Events.CountsChanged();
    }

    /// <summary>A miss breaks the streak and restores the bar's first length.</summary>
    public void BreakStreak()
    {
        var s = Score;
        s.addHealthStreak = s.startingHealthStreak;
        if (s.currentStreak > s.highestStreak) s.highestStreak = s.currentStreak;
        s.currentStreak = 0;
        s.bonusStreak = 0;
        Events.CountsChanged();
    }

    public void BonusLife()
    {
        Basket.lives++;
        Events.BonusLife();
    }

    /// <summary>An item fell past the basket.</summary>
    public void Miss()
    {
        BreakStreak();
        ReduceLife();
        Events.Missed();
    }

    /// <summary>Takes a life, or ends the run when none is left (0 lives still plays).</summary>
    public void ReduceLife()
    {
        if (Basket.lives <= 0)
        {
            GameOver();
            return;
        }
        Basket.lives--;
        Events.LifeLost();
    }

    private void GameOver()
    {
        Basket.isAlive = false;
        Spawner.spawnTimer = false;
        ItemsVisible = false;
        // Hidden items leave their zones; shown again they enter them afresh.
        for (int i = 0; i < Items.Length; i++)
        {
            Items[i].inCatchZone = false;
            Items[i].inFailZone = false;
        }
        Events.GameOver();
    }

    private void CheckHiscoreAnimation()
    {
        var b = Basket;
        if (b.eventAchieved && b.hasNewHiscore) return;
        int score = Score.currentScore;
        if (b.highscore > 0 && score > b.highscore && !b.hasNewHiscore)
        {
            b.hasNewHiscore = true;
            Events.NewHighscore();
        }
        if (b.eventActive && !b.eventAchieved && score > b.eventGoal)
        {
            b.eventAchieved = true;
            Events.GoalReached();
        }
    }

    /// <summary>The goal of a sequential event stage; a stage already won (or no event) is never announced.</summary>
    public void SetEventValues(bool active, int goal, bool achieved)
    {
        Basket.eventActive = active;
        Basket.eventGoal = goal;
        Basket.eventAchieved = achieved || !active;
    }
}
