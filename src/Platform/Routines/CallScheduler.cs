/*
 * Keeps delayed and repeating calls in one list and runs the due ones on each Run. Add fixes a due
 * time on the scaled or unscaled clock, and an interval of 0 means the call runs once. Cancelled
 * and spent calls are only marked, then dropped at the end of Run, so an action may cancel calls
 * while the list is being walked.
 */
namespace BattleKit.Platform;

/// <summary>Delayed and repeating calls of components, run in creation order of the schedule.</summary>
internal sealed class CallScheduler(Runtime runtime)
{
    private readonly List<ScheduledCall> _calls = [];

    public ScheduledCall Add(Component owner, Action action, float delay, float interval, bool unscaled)
    {
        var now = unscaled ? runtime.Time.UnscaledTime : runtime.Time.Time;
        var call = new ScheduledCall(owner, action, now + Math.Max(0f, delay), Math.Max(0f, interval), unscaled);
        _calls.Add(call);
        return call;
    }

    public void CancelAll(Component owner)
    {
        foreach (var call in _calls)
        {
            if (call.Owner == owner)
            {
                call.IsDone = true;
            }
        }
    }

    public void Run()
    {
        if (_calls.Count == 0)
        {
            return;
        }
        var time = runtime.Time;
        // The count is taken first, so a call added by an action waits for the next Run.
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.IsDone || call.Owner.IsDestroyed)
            {
                call.IsDone = true;
                continue;
            }
            var now = call.Unscaled ? time.UnscaledTime : time.Time;
            if (now + 1e-6 < call.Due)
            {
                continue;
            }
            if (call.Interval > 0f)
            {
                // Stepping from the old due time avoids drift, and a late call catches up once per
                // Run: due 1.0, interval 0.5, now 2.2 runs now and is then due at 1.5.
                call.Due += call.Interval;
            }
            else
            {
                call.IsDone = true;
            }
            try
            {
                call.Action();
            }
            catch (Exception ex)
            {
                runtime.ReportError($"A scheduled call on {call.Owner.Name} failed", ex);
            }
        }
        _calls.RemoveAll(static c => c.IsDone);
    }
}
