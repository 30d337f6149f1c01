/*
 * Keeps at most one registered toggle on, and at least one unless switching off is allowed.
 * Toggles register and unregister themselves; Toggle.SetState asks IsOnlyOn before switching off
 * and calls TurnOthersOff after switching on. Forced changes go back through SetState, with
 * _allowSwitchOff raised for the call and then restored.
 */
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>Makes its toggles exclusive: turning one on turns the others off; unless switching off is allowed, one stays on.</summary>
public sealed class ToggleGroup : Component
{
    [Authored] private bool _allowSwitchOff;
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var toggle in _toggles)
        {
            if (toggle.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = _allowSwitchOff;
        _allowSwitchOff = true;
        // Iterates over a copy because Changed listeners run inside SetState and may register or
        // unregister toggles.
        foreach (var toggle in _toggles.ToArray())
        {
            toggle.SetState(false, notify);
        }

        _allowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (_toggles.Contains(toggle))
        {
            return;
        }

        _toggles.Add(toggle);
        if (toggle.IsOn && _toggles.Exists(t => t != toggle && t.IsOn))
        {
            // A second toggle that arrives on gives way to the one already on.
            var allow = _allowSwitchOff;
            _allowSwitchOff = true;
            toggle.SetState(false, notify: false);
            _allowSwitchOff = allow;
        }

        EnsureOneOn();
    }

    /// <summary>
    /// The leaving toggle keeps its state; if it was the one on, the first remaining toggle may
    /// take over.
    /// </summary>
    internal void Unregister(Toggle toggle)
    {
        _toggles.Remove(toggle);
        EnsureOneOn();
    }

    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (var other in _toggles)
        {
            if (other != toggle && other.IsOn)
            {
                return false;
            }
        }

        return toggle.IsOn;
    }

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (other != keep && other.IsOn)
            {
                // The kept toggle may be on without being registered here, and then SetState would
                // refuse to turn off the last registered one.
                var allow = _allowSwitchOff;
                _allowSwitchOff = true;
                other.SetState(false, notify);
                _allowSwitchOff = allow;
            }
        }
    }

    protected override void OnFirstFrame() => EnsureOneOn();

    /// <summary>
    /// Turns on the earliest registered toggle when the rule needs one, without raising that
    /// toggle's Changed; an empty group is left alone.
    /// </summary>
    private void EnsureOneOn()
    {
        if (!_allowSwitchOff && _toggles.Count > 0 && !AnyTogglesOn())
        {
            _toggles[0].SetIsOnWithoutNotify(true);
        }
    }
}
