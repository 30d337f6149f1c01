using Orvel.Engine.Content;

namespace Orvel.Engine.UI;

/// <summary>An on/off switch: clicking flips it; its check graphic shows while it is on; a group keeps one on.</summary>
public sealed class Toggle : Selectable, IClickHandler, ISubmitHandler
{
    [Authored] private bool _isOn;
    [Authored] private Graphic? _checkmark;
    [Authored] private ToggleGroup? _group;

    /// <summary>Raised with the new state whenever it changes, except through <see cref="SetIsOnWithoutNotify"/>.</summary>
    public Listeners<bool> Changed { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => SetState(value, notify: true);
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (IsLive)
            {
                _group?.Register(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => SetState(value, notify: false);

    public void OnClick(PointerEvent pointer) => Flip();

    public void OnSubmit() => Flip();

    internal void SetState(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        if (!value && _group is not null && !_group.AllowSwitchOff && _group.IsOnlyOn(this))
        {
            // A group that needs one toggle on keeps this one on.
            return;
        }

        _isOn = value;
        ShowState();
        if (value)
        {
            _group?.TurnOthersOff(this, notify);
        }

        if (notify)
        {
            Changed.Raise(value);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        ShowState();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _group?.Unregister(this);
    }

    private void Flip()
    {
        if (IsInteractable)
        {
            IsOn = !_isOn;
        }
    }

    private void ShowState()
    {
        if (_checkmark is not null)
        {
            _checkmark.Enabled = _isOn;
        }
    }
}
