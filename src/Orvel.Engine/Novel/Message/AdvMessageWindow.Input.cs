using Orvel.Engine.Core;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Message;

public sealed partial class AdvMessageWindow
{
    private bool _tapped;

    /// <summary>A tap on the window's tap area: handled on the window's next frame.</summary>
    public void OnClick(PointerEvent pointer) => _tapped = true;

    /// <summary>What a tap or a key does: shows a revealing page at once, or lets a shown page go on.</summary>
    public void Advance()
    {
        if (_current is null || !_waiting || Status != AdvUiStatus.Default)
        {
            return;
        }

        if (!IsPageShown)
        {
            Revealer?.ShowEverythingWithoutAnimation();
            ShowIcon();
            return;
        }

        GoOn();
    }

    protected override void OnFrame()
    {
        var tapped = _tapped || WasKeyPressed();
        _tapped = false;
        if (_current is null || !_waiting)
        {
            return;
        }

        if (Revealer is { } revealer)
        {
            ApplySpeed(revealer);
        }

        if (Status != AdvUiStatus.Default)
        {
            return;
        }

        var config = Config;
        if (config.IsSkipMode)
        {
            Revealer?.ShowEverythingWithoutAnimation();
            GoOn();
            return;
        }

        if (tapped)
        {
            Advance();
            return;
        }

        if (!IsPageShown)
        {
            return;
        }

        ShowIcon();
        if (_current.PageCtrl == AdvPageCtrl.NoWait)
        {
            GoOn();
            return;
        }

        if (config.IsAutoMode)
        {
            _shownFor += Engine.Time.UnscaledDeltaTime;
            if (_shownFor >= config.AutoPageDelay)
            {
                GoOn();
            }
        }
    }

    /// <summary>The page is shown whole: its icon appears, and the reveal is made to agree.</summary>
    private void ShowIcon()
    {
        if (_iconShown || _current is null)
        {
            return;
        }

        _iconShown = true;
        _shownFor = 0;
        Revealer?.ShowEverythingWithoutAnimation();
        SetIcons(_current.PageCtrl == AdvPageCtrl.InputBr, _current.PageCtrl == AdvPageCtrl.PageBreak);
    }

    private void GoOn()
    {
        _waiting = false;
        SetIcons(false, false);
    }

    /// <summary>Enter or Space, unless a selected element (a field, a button of the game's) takes them.</summary>
    private bool WasKeyPressed()
    {
        var device = Engine.Device;
        return (device.WasKeyPressed(Key.Enter) || device.WasKeyPressed(Key.Space)) && Engine.UI().Events.Selected is null;
    }
}
