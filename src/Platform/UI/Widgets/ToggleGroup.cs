/*
 * Keeps the list of toggles that register on waking or joining, and switches the others off when
 * one comes on. Toggle.Set asks OnlyOneOn before a switch-off and calls NotifyToggleOn after
 * storing a switch-on. The switch-offs go back through Toggle.Set with false, which never notifies
 * the group again. Start settles the first state without callbacks.
 */
namespace BattleKit.Platform.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    [NotSceneField]
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn && !t.IsDestroyed);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn && !t.IsDestroyed);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Lifted during the loop, because an awake toggle in an active group refuses to be the
        // last one switched off.
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool OnlyOneOn(Toggle toggle) => toggle.IsOn && _toggles.Count(t => t.IsOn && !t.IsDestroyed) == 1;

    internal void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        // Walks a copy, since a callback may register or unregister toggles.
        foreach (var other in _toggles.ToArray())
        {
            if (other == toggle || other.IsDestroyed)
                continue;
            if (sendCallback)
                other.IsOn = false;
            else
                other.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }

    protected internal override void Start()
    {
        // Several toggles set on in the scene data: the first stays on.
        var on = _toggles.Where(t => t.IsOn).ToList();
        // Registration order decides: with B and C on in A, B, C, B stays on.
        if (on.Count > 1)
            NotifyToggleOn(on[0], false);
        else if (on.Count == 0 && !AllowSwitchOff && _toggles.Count > 0)
            _toggles[0].SetIsOnWithoutNotify(true);
    }
}
