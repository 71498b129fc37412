using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace BattleKit.Platform.Services.Dialogs;

/// <summary>
/// Carries work from the service clients' worker threads into a runtime's frame: the stand-in dialogs are built,
/// driven and answered only there. One host per runtime; <see cref="Post"/> is safe from any thread.
/// </summary>
public sealed class DialogHost
{
    private const string LogCategory = "dialogs";
    private static readonly ConditionalWeakTable<Runtime, DialogHost> Hosts = [];
    private readonly ConcurrentQueue<Action> _pending = new();

    private DialogHost(Runtime runtime)
    {
        Runtime = runtime;
        // Drained right after the frame's input, before the updates, so a dialog asked for between two frames
        // is on screen in the next one.
        runtime.InputApplied += Drain;
    }

    public Runtime Runtime { get; }

    public static DialogHost For(Runtime runtime) => Hosts.GetValue(runtime, r => new DialogHost(r));

    public void Post(Action action) => _pending.Enqueue(action);

    private void Drain(Runtime runtime)
    {
        while (_pending.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // One broken dialog must not stop the frame or the dialogs queued behind it.
                runtime.Log.Error(LogCategory, "A stand-in dialog failed: " + e);
            }
        }
    }
}
