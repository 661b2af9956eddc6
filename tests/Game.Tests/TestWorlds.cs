using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests;

/// <summary>What the test games share: stepping until something holds, and pressing a control.</summary>
internal static class TestWorlds
{
    /// <summary>Steps fixed frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public static void StepUntil(this World world, Func<bool> condition, float maxSeconds)
    {
        int limit = (int)(maxSeconds * 60f);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            world.Step();
        }
        Assert.Fail($"condition not reached within {maxSeconds} s");
    }

    /// <summary>The middle of a control in canvas pixels.</summary>
    public static Vector2 CentreOf(GameObject target)
    {
        var rect = (RectTransform)target.transform;
        return rect.LocalToCanvas(rect.rect.center);
    }

    /// <summary>Queues a tap on the middle of a control; it lands in the next frame.</summary>
    public static void TapCentreOf(this World world, GameObject target) => world.InputEvents.Tap(CentreOf(target));

    /// <summary>
    /// Steps the frames a tapped control's animated button waits after the release, until its action
    /// has run (at once for a control that is no animated button, or acts on the release).
    /// </summary>
    public static void LetTapAct(this World world, GameObject target)
    {
        var button = target.GetComponentInParent<SprigoRecycle.Game.Presentation.AnimatedButton>() ?? target.GetComponentInChildren<SprigoRecycle.Game.Presentation.AnimatedButton>();
        if (button is null) return;
        if (!button.m_onAction) return;
        for (int i = 0; i < 60 && button.m_onAction; i++) world.Step();
        Assert.False(button.m_onAction, "the tapped button's action did not run within a second");
        // the action ran in the frame's updates: one frame more lets what it started begin, as a tap's frame does
        world.Step();
    }
}

/// <summary>Clears what a previous test world left in the game's static slots.</summary>
internal static class Statics
{
    public static void Reset()
    {
        basket.Instance = null;
        itemSpawner.Instance = null;
        ObjectPool.Instance = null;
        Fade.Instance = null;
        Managers.Clear();
        GameManager.ResetProcessState();
        Notifications.ResetForTests();
    }
}
