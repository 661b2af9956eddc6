using System.Collections;

namespace SprigoRecycle.Engine;

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly List<IEnumerator> _stack = new(2);
    internal Component? _owner;
    internal WaitKind _wait;
    internal double _resumeAt;
    internal CustomYieldInstruction? _custom;
    internal Coroutine? _waitFor;
    internal Coroutine? _waiter;
    internal Task? _task;
    internal int _lastFrame;

    public bool isDone { get; internal set; }

    internal enum WaitKind { None, GameTime, RealTime, Custom, Routine, Task }
}
