using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Core;

/// <summary>
/// Turns the state of the toggle on the same object into one of two events: <see cref="on"/> for on,
/// <see cref="off"/> for off, once when the component is created and/or on every change, as set.
/// </summary>
public sealed class ToggleListener : Behaviour
{
    private readonly UiEvent _on = new();
    private readonly UiEvent _off = new();
    private bool _initOnAwake;
    private bool _listenOnToggleValueChanged;

    [RuntimeOnly]
    private Toggle? _toggle;

    [RuntimeOnly]
    private Action<bool>? _listener;

    /// <summary>Raised for the on state.</summary>
    public UiEvent on => _on;

    /// <summary>Raised for the off state.</summary>
    public UiEvent off => _off;

    /// <summary>Raise the event of the toggle's state when the component is created.</summary>
    public bool initOnAwake
    {
        get => _initOnAwake;
        set => _initOnAwake = value;
    }

    /// <summary>Raise the event of every new value of the toggle, for the component's lifetime.</summary>
    public bool listenOnToggleValueChanged
    {
        get => _listenOnToggleValueChanged;
        set => _listenOnToggleValueChanged = value;
    }

    /// <summary>Raises <see cref="on"/> for true and <see cref="off"/> for false.</summary>
    public void UpdateByToggleState(bool isOn)
    {
        if (isOn)
        {
            _on.Invoke();
        }
        else
        {
            _off.Invoke();
        }
    }

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null)
        {
            world.loggerFactory.CreateLogger(nameof(ToggleListener)).LogWarning("ToggleListener on '{Name}' has no toggle on its object; it does nothing", name);
            return;
        }

        if (_initOnAwake)
        {
            UpdateByToggleState(_toggle.isOn);
        }

        if (_listenOnToggleValueChanged)
        {
            _listener = UpdateByToggleState;
            _toggle.onValueChanged.AddListener(_listener);
        }
    }

    protected override void OnDestroy()
    {
        if (_listener is not null && _toggle is not null)
        {
            _toggle.onValueChanged.RemoveListener(_listener);
        }

        _listener = null;
    }
}
