namespace Zarvell.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>; its
/// <see cref="graphic"/> (the check mark) is shown while on. In a <see cref="ToggleGroup"/> turning one on
/// turns the others off; in a group that does not allow switching off, a click on the toggle that is on
/// keeps it on and notifies again with true.
/// </summary>
public class Toggle : UIControl, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            if (_graphic is not null && !ReferenceEquals(_graphic, value))
            {
                _graphic.stateAlpha = 1f;
            }

            _graphic = value;
            ShowMark();
        }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.Register(this);
                if (_isOn)
                {
                    value.NotifyToggleOn(this, sendCallback: true);
                }
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/> (a group may still turn others off silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            isOn = !isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (_group is not null && _group.isActiveAndEnabled && isActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }

        ShowMark();
        if (notify)
        {
            onValueChanged.Invoke(_isOn);
        }
    }

    private void ShowMark()
    {
        if (_graphic is not null)
        {
            _graphic.stateAlpha = _isOn ? 1f : 0f;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.Register(this);
            if (_isOn)
            {
                _group.NotifyToggleOn(this, sendCallback: true);
            }
        }

        ShowMark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, exactly one once any is.</summary>
public sealed class ToggleGroup : UIComponent
{
    // The members register while enabled; a copy of the group collects its own.
    [RuntimeOnly]
    private List<Toggle>? _members;

    private List<Toggle> members => _members ??= new List<Toggle>();

    public bool allowSwitchOff { get; set; }

    /// <summary>The enabled toggles of the group, in the order they joined it.</summary>
    public IReadOnlyList<Toggle> toggles => members;

    internal void Register(Toggle toggle)
    {
        if (!members.Contains(toggle))
        {
            members.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => members.Remove(toggle);

    /// <summary>Turns every other toggle off; they raise their change events when <paramref name="sendCallback"/> is on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        for (int i = 0; i < members.Count; i++)
        {
            var t = members[i];
            if (ReferenceEquals(t, toggle) || !t.isOn)
            {
                continue;
            }

            if (sendCallback)
            {
                t.isOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].isOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].isOn)
            {
                return members[i];
            }
        }

        return null;
    }

    /// <summary>Turns every toggle off (even when switching off is not allowed).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            for (int i = 0; i < members.Count; i++)
            {
                if (sendCallback)
                {
                    members[i].isOn = false;
                }
                else
                {
                    members[i].SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            allowSwitchOff = old;
        }
    }

    /// <summary>At start, a group that may not be all off turns its first toggle on if none is.</summary>
    protected internal override void Start()
    {
        if (!allowSwitchOff && members.Count > 0 && !AnyTogglesOn())
        {
            members[0].isOn = true;
        }
    }
}
