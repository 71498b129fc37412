namespace BattleKit.Platform.UI;

/// <summary>
/// An on/off control. Its <see cref="Graphic"/> (the check mark) shows while on. In a <see cref="ToggleGroup"/>
/// turning one on turns the others off, and a tap cannot turn the last one off unless the group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    private Graphic? _graphic;

    /// <summary>The check mark. Set after the toggle woke (as code-built toggles do), it takes the current state at once.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            if (_awoken)
                ShowGraphic();
        }
    }

    public UiEvent<bool> OnValueChanged { get; set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
                return;
            _group?.Unregister(this);
            _group = value;
            if (_group is not null && _awoken)
            {
                _group.Register(this);
                if (_isOn)
                    _group.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            IsOn = !_isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        _group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        if (!value && _group is not null && _awoken && !_group.AllowSwitchOff && _group.IsActiveAndEnabled && _group.OnlyOneOn(this))
            return; // the last one on in a group stays on
        _isOn = value;
        if (!_awoken)
            return;
        if (value && _group is not null)
            _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is { IsDestroyed: false } g)
            g.Enabled = _isOn;
    }
}
