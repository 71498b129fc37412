using System.Collections;

namespace BattleKit.Platform;

/// <summary>A running timed routine (a C# iterator) owned by a component. Yield it to wait for its end.</summary>
public sealed class Routine : IAsyncOperation
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        EndOfFrame,
        FixedStep,
        ScaledTime,
        RealTime,
        Until,
        While,
        Routine,
        Operation,
    }

    internal IEnumerator _body;
    internal WaitKind _wait;
    internal long _frame; // earliest frame to resume in
    internal double _deadline;
    internal long _fixedStep;
    internal Func<bool>? _condition;
    internal Routine? _child;
    internal Routine? _parent; // a routine waiting for this one
    internal IAsyncOperation? _operation;
    internal bool _running; // inside MoveNext
    internal bool _reusable; // started without a handle: the record is kept for the next such start

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; private set; }

    internal void Reuse(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
        _wait = WaitKind.None;
        _frame = 0;
        _deadline = 0;
        _fixedStep = 0;
        IsDone = false;
    }

    // Nothing of the last run may keep its objects alive or reach the next one.
    internal void Release()
    {
        // A spare record is reached by nobody until Reuse gives it its next owner; a kept owner would hold its
        // destroyed object (and the scene around it) for as long as the record waits.
        Owner = null!;
        _body = Empty.Instance;
        _condition = null;
        _child = null;
        _parent = null;
        _operation = null;
    }

    private sealed class Empty : IEnumerator
    {
        public static readonly Empty Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }

    /// <summary>True once the iterator ended, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;
}
