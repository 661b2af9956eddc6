namespace SprigoRecycle.Engine;

/// <summary>Base of the wait requests a routine may yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Common waits. Yielding <c>null</c> is the same as <see cref="NextFrame"/>.</summary>
public static class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly object? NextFrame = null;
}

/// <summary>Waits this many seconds of game time (stands still while the time scale is 0). Reusable.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds = seconds;
}

/// <summary>Waits this many seconds of real (unscaled) time. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds = seconds;
}

/// <summary>A wait that decides itself each frame whether to keep waiting.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits until the condition is true (checked at once, then once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

/// <summary>Waits while the condition is true (checked at once, then once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
