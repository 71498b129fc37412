namespace BattleKit.Platform.UI;

/// <summary>Finding and calling pointer handlers up the object tree.</summary>
public static class EventRouting
{
    /// <summary>The first object from <paramref name="start"/> upward with a live component implementing T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.IsActiveAndEnabled)
                    return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Calls <paramref name="call"/> on every live component of <paramref name="target"/> implementing T.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class
    {
        if (!target.IsAlive())
            return false;
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is T handler && c.IsActiveAndEnabled && !c.IsDestroyed)
            {
                any = true;
                UiEvent.Guard(() => call(handler));
            }
        }
        return any;
    }
}
