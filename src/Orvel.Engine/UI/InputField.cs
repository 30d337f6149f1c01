/*
 * Turns each frame's typed characters and key presses into edits of one string while the field has
 * focus. Focus starts editing; OnFrame then builds the next text in a scratch buffer and passes it
 * to SetText, which also serves the public setters. Show draws the label and placeholder from the
 * text, focus flag and blink clock. EndEdit closes editing and raises Submitted.
 */
using System.Text;
using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.UI;

/// <summary>
/// An editable line of text: clicking focuses it, typed characters are added, Backspace removes, Enter submits
/// and Escape leaves. Its label shows the text (with a caret while focused) and its placeholder shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IClickHandler
{
    private const float BLINK = 0.5f;

    [Authored] private string _text = "";
    [Authored] private TextLabel? _textComponent;
    [Authored] private Graphic? _placeholder;
    [Authored] private int _characterLimit;
    [Authored] private InputContentType _contentType;
    private readonly StringBuilder _edit = new();
    private bool _focused;
    private float _blink;

    /// <summary>Raised with the new text on every change, except through <see cref="SetTextWithoutNotify"/>.</summary>
    public Listeners<string> Changed { get; } = new();

    /// <summary>Raised with the text when editing ends (Enter, Escape or losing the selection).</summary>
    public Listeners<string> Submitted { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public TextLabel? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Show();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set => _characterLimit = Math.Max(0, value); }

    public InputContentType ContentType { get => _contentType; set => _contentType = value; }

    public bool IsFocused => _focused;

    public void SetTextWithoutNotify(string text) => SetText(text, notify: false);

    public void OnClick(PointerEvent pointer)
    {
        if (IsInteractable)
        {
            Focus();
        }
    }

    public void Focus()
    {
        _focused = true;
        _blink = 0;
        Engine.UI().Events.SetSelected(SceneObject);
        Show();
    }

    public override void OnDeselected()
    {
        base.OnDeselected();
        EndEdit();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Show();
    }

    protected override void OnFrame()
    {
        if (!_focused)
        {
            return;
        }

        var device = Engine.Device;
        var changed = false;
        // Restarting from _text each frame picks up text set from elsewhere since the last one.
        _edit.Clear().Append(_text);
        foreach (var c in device.TypedText)
        {
            // Both the limit and Accepts look at _edit as it grows, so each character is judged
            // after those typed before it in the same frame.
            if (!char.IsControl(c) && Accepts(c) && (_characterLimit == 0 || _edit.Length < _characterLimit))
            {
                _edit.Append(c);
                changed = true;
            }
        }

        // Runs after typing, so a character typed in the same frame is the one removed.
        if (device.WasKeyPressed(Key.Backspace) && _edit.Length > 0)
        {
            _edit.Length--;
            changed = true;
        }

        if (changed)
        {
            SetText(_edit.ToString(), notify: true);
        }

        // Checked after SetText, so Submitted carries this frame's typing.
        if (device.WasKeyPressed(Key.Enter) || device.WasKeyPressed(Key.Escape))
        {
            EndEdit();
            return;
        }

        var visible = (_blink % (2 * BLINK)) < BLINK;
        _blink += Engine.Time.UnscaledDeltaTime;
        // Redraws only when the caret flips: going from 0.45 to 0.55 seconds crosses BLINK and
        // hides it, and passing 1.0 shows it again.
        if (visible != ((_blink % (2 * BLINK)) < BLINK))
        {
            Show();
        }
    }

    /// <summary>
    /// Filters typing only; SetText does not call it. For DecimalNumber, "-1.5" passes, but a
    /// second '.' or a later '-' is dropped.
    /// </summary>
    private bool Accepts(char c) => _contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _edit.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && _edit.Length == 0) || (c == '.' && !_edit.ToString().Contains('.')),
        _ => true,
    };

    private void EndEdit()
    {
        if (!_focused)
        {
            return;
        }

        // Cleared before Submitted is raised, so a listener that deselects the field returns early
        // above instead of submitting twice.
        _focused = false;
        Show();
        Submitted.Raise(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Cuts before comparing: with a limit of 3, setting "abcd" over "abc" changes nothing and
        // raises nothing.
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }

        if (value == _text)
        {
            return;
        }

        _text = value;
        // The label is updated before listeners run, so they see it match the new text.
        Show();
        if (notify)
        {
            Changed.Raise(value);
        }
    }

    private void Show()
    {
        var shown = _contentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        if (_textComponent is not null)
        {
            // Keeps markup typed by the user from being read as formatting.
            _textComponent.RichText = false;
            _textComponent.Text = _focused && (_blink % (2 * BLINK)) < BLINK ? shown + "|" : shown;
        }

        if (_placeholder is not null)
        {
            _placeholder.Enabled = _text.Length == 0 && !_focused;
        }
    }
}
