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

    internal readonly IEnumerator _body;
    internal WaitKind _wait;
    internal long _frame; // earliest frame to resume in
    internal double _deadline;
    internal long _fixedStep;
    internal Func<bool>? _condition;
    internal Routine? _child;
    internal Routine? _parent; // a routine waiting for this one
    internal IAsyncOperation? _operation;
    internal bool _running; // inside MoveNext

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    /// <summary>True once the iterator ended, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;
}
