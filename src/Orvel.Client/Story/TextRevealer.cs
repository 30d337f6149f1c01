using Orvel.Engine.Content;
using Orvel.Engine.Novel.Message;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.Story;

/// <summary>
/// Shows a story text character by character on the text display it sits with: a soft band of a few characters
/// fades in behind a moving reveal position that speeds up at the start and slows down near the end. Every frame
/// it writes the whole marked-up text again, the revealed part opaque, the band partly transparent and the rest
/// fully transparent, so the layout never moves during the reveal.
/// </summary>
/// <remarks>
/// Progress is counted in visible characters (a tag counts for nothing, an inline item for one), by the animation
/// and by the completion test alike: a page with markup therefore completes when its last character is revealed.
/// For text without markup this is the same as counting the raw text.
/// </remarks>
public sealed partial class TextRevealer : Component, ITextRevealer
{
    public const float defaultKeyChar = -999;

    /// <summary>Width of the fade band, in characters.</summary>
    public int numCharactersFade = 3;

    /// <summary>Full reveal speed, in characters per second.</summary>
    public float charsPerSecond = 30;

    /// <summary>Length of the speed ramp at the start, and the time window of the slow-down at the end.</summary>
    public float smoothSeconds = 0.5f;

    /// <summary>Raised when the whole text counts as revealed.</summary>
    public readonly Listeners allRevealed = new();

    /// <summary>Names of the tags that stand for one inline item and have no closing tag.</summary>
    public List<string> specialTagList = ["emoji", "dash", "space"];

    [Authored] private TextLabel? _text;
    private string? _originalString;
    private int _nRevealedCharacters;
    private bool _isRevealing;
    private float _currentKeyChar = defaultKeyChar;
    private List<CharData> _charDataList = [];

    /// <summary>Index of the last character at least partly visible in the string built last; 0 after a restart.</summary>
    public int CurrentTextLength { get; private set; }

    /// <summary>Alpha (0 to 255) of each inline item, by its tag's value.</summary>
    public Dictionary<string, float> ImageAlphaDic { get; } = [];

    public bool IsRevealing => _isRevealing;

    /// <summary>The text display the strings go to.</summary>
    public TextLabel? Text => _text;

    /// <summary>The raw text given last, markup included.</summary>
    public string? OriginalString => _originalString;

    /// <summary>How far completed reveals have got, in visible characters.</summary>
    public int RevealedCharacters => _nRevealedCharacters;

    /// <summary>The reveal position of the last animation frame; <see cref="defaultKeyChar"/> for none.</summary>
    public float CurrentKeyChar => _currentKeyChar;

    /// <summary>The visible characters of the text given last, in text order.</summary>
    public IReadOnlyList<CharData> CharDataList => _charDataList;

    IReadOnlyDictionary<string, float> ITextRevealer.ImageAlphaDic => ImageAlphaDic;

    float ITextRevealer.RevealSpeed
    {
        get => charsPerSecond;
        set => charsPerSecond = value;
    }

    /// <summary>Everything a reveal counts towards: the visible characters.</summary>
    private int RevealLength => _charDataList.Count;

    /// <summary>Starts revealing a new text.</summary>
    /// <exception cref="FormatException">A size tag's value is not a decimal integer; nothing else changed.</exception>
    public void RevealText(string textString, TextLabel? textComponent)
    {
        Prepare(textString ?? "", textComponent);
        RevealNextParagraphAsync();
    }

    /// <summary>Reveals a grown page from where its shown part ends; that part stays opaque.</summary>
    /// <exception cref="FormatException">A size tag's value is not a decimal integer; nothing else changed.</exception>
    public void ContinuePage(string pageText, int shownLength)
    {
        pageText ??= "";
        Prepare(pageText, null);
        _nRevealedCharacters = _charDataList.Count(c => c.Source < shownLength);
        if (IsAllRevealed())
        {
            var last = _charDataList.Count - 1;
            Show(BuildPartiallyRevealedString(pageText, last, 0, last, 0));
            return;
        }

        RevealNextParagraphAsync();
    }

    /// <summary>Goes on revealing; with <paramref name="clearTextData"/>, restarts with the text but keeps the characters parsed last.</summary>
    public void ContinueRevealText(string text, bool clearTextData)
    {
        if (clearTextData)
        {
            RestartWithText(text);
        }

        RevealNextParagraphAsync();
    }

    /// <summary>Stops the animation and shows the start state: the first character at alpha 1, the rest hidden.</summary>
    public void RestartWithText(string strText)
    {
        StopTasks();
        _isRevealing = false;
        _nRevealedCharacters = 0;
        _currentKeyChar = defaultKeyChar;
        _originalString = strText ?? "";
        Show(BuildPartiallyRevealedString(_originalString, -1, 0, 0, 1));
    }

    /// <summary>Starts the reveal animation, or, on an inactive object, arms it to start when the component is enabled.</summary>
    public void RevealNextParagraphAsync()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartTask(RevealNextParagraph());
        }
        else
        {
            _currentKeyChar = _nRevealedCharacters - numCharactersFade;
        }
    }

    /// <summary>Cuts a running reveal short: every picture opaque, the raw text shown as it is.</summary>
    public void ShowEverythingWithoutAnimation()
    {
        if (!_isRevealing)
        {
            return;
        }

        StopTasks();
        foreach (var key in ImageAlphaDic.Keys.ToArray())
        {
            ImageAlphaDic[key] = 255;
        }

        _currentKeyChar = defaultKeyChar;
        Show(_originalString ?? "");
        _isRevealing = false;
        _nRevealedCharacters = RevealLength;
        allRevealed.Raise();
    }

    /// <summary>Shows the rest of the paragraph at once and completes it.</summary>
    public void ShowNextParagraphWithoutAnimation()
    {
        if (_nRevealedCharacters >= RevealLength)
        {
            return;
        }

        StopTasks();
        _currentKeyChar = defaultKeyChar;
        var end = GetNextParagraphEnd(_nRevealedCharacters);
        Show(BuildPartiallyRevealedString(_originalString ?? "", end, _nRevealedCharacters, end, 0));
        Complete(end);
    }

    public bool IsAllRevealed() => _nRevealedCharacters >= RevealLength;

    /// <summary>The last character of the text: the whole rest is one paragraph.</summary>
    public int GetNextParagraphEnd(int startingFrom) => _charDataList.Count - 1;

    protected override void OnEnabled()
    {
        if (_currentKeyChar != defaultKeyChar)
        {
            RevealNextParagraphAsync();
        }
    }

    protected override void OnDisabled()
    {
        // A disabled component's animation stops here; the reveal position stays for the resume.
        StopTasks();
        _isRevealing = false;
    }

    private void Prepare(string textString, TextLabel? textComponent)
    {
        _text ??= GetComponent<TextLabel>();
        if (textComponent is not null)
        {
            _text = textComponent;
        }

        CurrentTextLength = 0;
        ImageAlphaDic.Clear();
        _charDataList = TextParser.Parse(textString, this, specialTagList, Engine.Log);
        RestartWithText(textString);
    }

    private void Show(string built)
    {
        if (_text is not null)
        {
            _text.Text = built;
        }
    }
}
