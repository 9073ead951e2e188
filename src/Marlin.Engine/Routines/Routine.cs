/*
 * Steps an iterator through its waits, one stretch of code at a time. Advance runs the innermost
 * iterator on a stack until it yields a wait, then records the kind of wait and the value needed
 * to test it. Ready polls that record, and Advance does not check it, so a caller has to ask Ready
 * first. End-of-frame waits bypass Ready and are registered with FrameLoop instead. Running out of
 * iterators, an exception or Stop all lead to Finish.
 */
using System.Collections;

namespace Marlin.Engine;

/// <summary>
/// A running routine: an iterator advanced by the frame loop. Yield null or
/// <see cref="Wait.NextFrame"/>, <see cref="Wait.EndOfFrame"/>, <see cref="Wait.Seconds"/>,
/// <see cref="Wait.RealSeconds"/>, <see cref="Wait.Until"/>, any <see cref="IAwaitable"/>
/// (a routine is one), or another iterator, which runs nested and resumes the outer one when it ends.
/// </summary>
public sealed class Routine : IAwaitable
{
    /// <summary>
    /// Innermost iterator on top. It holds at least one entry until the routine ends, so Advance
    /// can Peek without a check.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new(2);
    /// <summary>
    /// Decides which of the fields below counts; the others may still hold values from earlier
    /// waits.
    /// </summary>
    private WaitKind _kind;
    /// <summary>
    /// Measured on Clock.Time or Clock.RealtimeSinceStartup, depending on the kind of wait.
    /// </summary>
    private double _due;
    private Func<bool>? _until;
    private IAwaitable? _awaitable;
    private int _yieldFrame;

    internal Routine(Component? owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        _stack.Push(root);
    }

    /// <summary>The component the routine runs on.</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal IEnumerator Root { get; }

    /// <summary>
    /// True while this routine is included in its owner's RoutineCount, which Finish then lowers.
    /// </summary>
    internal bool Counted { get; set; }

    internal bool WaitsForEndOfFrame => _kind == WaitKind.EndOfFrame;

    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        ScaledSeconds,
        RealSeconds,
        Until,
        Awaitable,
    }

    public void Stop()
    {
        if (!IsDone)
        {
            Finish();
        }
    }

    /// <summary>True when the current wait is over (checked in the routine pass after the updates).</summary>
    internal bool Ready()
    {
        // No wait ends in the frame it began: after a yield in frame 10, even Seconds(0) is not
        // ready before frame 11.
        if (Clock.FrameCount <= _yieldFrame)
        {
            return false;
        }

        switch (_kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledSeconds:
                return Clock.Time >= _due;
            case WaitKind.RealSeconds:
                return Clock.RealtimeSinceStartup >= _due;
            case WaitKind.Until:
                try
                {
                    return _until!();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception("Routine wait condition", ex);
                    // A condition that throws ends the routine, so it is not polled and logged
                    // again every frame.
                    Finish();
                    return false;
                }

            case WaitKind.Awaitable:
                try
                {
                    return _awaitable!.IsDone;
                }
                catch (Exception ex)
                {
                    EngineLog.Exception("Routine awaitable", ex);
                    Finish();
                    return false;
                }

            default:
                // Reached by EndOfFrame, which this pass must not resume.
                return false;
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"Routine on {Owner?.ClassName} \"{Owner?.OwnerOrNull?.Name}\"", ex);
                Finish();
                return;
            }

            // The iterator may have stopped its own routine during MoveNext; the stack is then
            // empty and Pop would throw.
            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                // The outer iterator resumes in this same call, without losing a frame.
                continue;
            }

            _yieldFrame = Clock.FrameCount;
            switch (top.Current)
            {
                case null:
                case NextFrameWait:
                    _kind = WaitKind.NextFrame;
                    return;
                case EndOfFrameWait:
                    _kind = WaitKind.EndOfFrame;
                    FrameLoop.AddEndOfFrame(this);
                    return;
                case SecondsWait seconds:
                    _kind = seconds.RealTime ? WaitKind.RealSeconds : WaitKind.ScaledSeconds;
                    // Seconds(0.5) yielded at Clock.Time 2.0 is due at 2.5.
                    _due = (seconds.RealTime ? Clock.RealtimeSinceStartup : Clock.Time) + seconds.Seconds;
                    return;
                case UntilWait until:
                    _kind = WaitKind.Until;
                    _until = until.Condition;
                    return;
                // Tested before IEnumerator, so an object that is both is polled, not run nested.
                case IAwaitable awaitable:
                    _kind = WaitKind.Awaitable;
                    _awaitable = awaitable;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                // Any other value, such as a yielded number, waits one frame.
                default:
                    _kind = WaitKind.NextFrame;
                    return;
            }
        }
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        _until = null;
        _awaitable = null;
        if (Counted && Owner is not null)
        {
            // Cleared before the decrement, so a repeated Finish cannot lower the count twice.
            Counted = false;
            Owner.RoutineCount--;
        }
    }
}
