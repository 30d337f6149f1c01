using Orvel.Engine.Content;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Message;

/// <summary>
/// The story's message window: the speaker's name and the page's text, revealed by the reveal effect on the text's
/// object, with a wait-for-input or page-break icon once the page is shown. A tap (anywhere on the window's tap
/// area) or Enter or Space while the page reveals shows it at once; on a shown page it lets the story go on. Auto
/// mode goes on by itself after a delay, skip mode at once. It keeps the backlog of pages seen, and the UI status.
/// </summary>
/// <remarks>
/// Without an authored message text it builds its own layout under its object on creation (see
/// <see cref="AdvMessageWindowLayout"/>). The configuration is that of the story engine above it, or its own when
/// none is.
/// </remarks>
public sealed partial class AdvMessageWindow : Component, IAdvMessageWindow, IClickHandler
{
    [Authored] private SceneObject? _windowRoot;
    [Authored] private TextLabel? _nameText;
    [Authored] private SceneObject? _nameRoot;
    [Authored] private TextLabel? _messageText;
    [Authored] private SceneObject? _waitIcon;
    [Authored] private SceneObject? _pageBreakIcon;
    [Authored] private int _sortingOrder = 500;
    [Authored] private string _revealer = "TextRevealer";
    private AdvConfig? _config;
    private AdvMessageText? _current;
    private bool _waiting;
    private bool _revealFailed;
    private bool _iconShown;
    private float _shownFor;

    /// <summary>The pages seen so far.</summary>
    public AdvBacklog Backlog { get; } = new();

    /// <summary>The story configuration: the engine's above this window, else one of its own.</summary>
    public AdvConfig Config
    {
        get => _config ??= EngineAbove()?.Config ?? new AdvConfig();
        set => _config = value;
    }

    /// <summary>True from a text until the reader lets the story go on.</summary>
    public bool IsWaitingInput => _waiting;

    /// <summary>The text shown last; null before the first and after a clear.</summary>
    public AdvMessageText? Current => _current;

    /// <summary>The page is shown whole: its reveal has ended (or it had none).</summary>
    public bool IsPageShown => _current is not null && (_revealFailed || Revealer is not { } r || (!r.IsRevealing && r.IsAllRevealed()));

    public TextLabel? MessageText { get => _messageText; set => _messageText = value; }

    public TextLabel? NameText { get => _nameText; set => _nameText = value; }

    public SceneObject? NameRoot { get => _nameRoot; set => _nameRoot = value; }

    public SceneObject? WindowRoot { get => _windowRoot; set => _windowRoot = value; }

    public SceneObject? WaitIcon { get => _waitIcon; set => _waitIcon = value; }

    public SceneObject? PageBreakIcon { get => _pageBreakIcon; set => _pageBreakIcon = value; }

    /// <summary>
    /// The sorting order of the canvas the window makes for its own layout, added to the story engine's: above its
    /// layers, below its choices.
    /// </summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The component name of the reveal effect the window's own layout puts on its text.</summary>
    public string RevealerName { get => _revealer; set => _revealer = value; }

    /// <summary>The reveal effect on the message text's object, if it has one.</summary>
    public ITextRevealer? Revealer => _messageText?.GetComponent<ITextRevealer>();

    public void ShowText(AdvMessageText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _current = text;
        _waiting = true;
        _iconShown = false;
        _shownFor = 0;
        SetIcons(false, false);
        if (text.IsNewPage)
        {
            // The engine has started the page's comment item before handing the page over.
            Backlog.Add(text.SpeakerName, text.PageText, EngineAbove()?.CommentManager.LastComment);
        }
        else
        {
            Backlog.UpdateLast(text.SpeakerName, text.PageText);
        }

        if (Status == AdvUiStatus.Default)
        {
            SetActive(_windowRoot, true);
        }

        ShowName(text.SpeakerName);
        ShowPage(text);
    }

    public void Clear()
    {
        _current = null;
        _waiting = false;
        _revealFailed = false;
        SetIcons(false, false);
        if (_messageText is not null)
        {
            _messageText.Text = "";
        }

        ShowName(null);
        Backlog.Clear();
        SetStatus(AdvUiStatus.Default);
        SetActive(_windowRoot, false);
    }

    protected override void OnCreated()
    {
        if (_messageText is null)
        {
            AdvMessageWindowLayout.Build(this);
        }

        // Pictures in the text fade with it, whoever laid the window out, and may name the story's textures.
        if (_messageText?.GetComponent<InlineImages>() is { } images)
        {
            images.Alphas ??= Revealer?.ImageAlphaDic;
            images.SpriteSource ??= StorySprite;
        }

        WireButtons();
        SetActive(_windowRoot, false);
        SetActive(_backlogRoot, false);
        SetIcons(false, false);
    }

    private void ShowName(string? speaker)
    {
        if (_nameText is not null)
        {
            _nameText.Text = speaker ?? "";
        }

        SetActive(_nameRoot, !string.IsNullOrEmpty(speaker));
    }

    private void ShowPage(AdvMessageText text)
    {
        _revealFailed = false;
        if (_messageText is null)
        {
            return;
        }

        _messageText.Text = text.PageText;
        if (Revealer is not { } revealer)
        {
            return;
        }

        ApplySpeed(revealer);
        try
        {
            if (text.IsNewPage)
            {
                revealer.RevealText(text.PageText, null);
            }
            else
            {
                revealer.ContinuePage(text.PageText, text.PageText.Length - text.Text.Length);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // The page stays readable as laid out; only its reveal is lost.
            Engine.Log.Error($"{this}: the page's markup cannot be revealed ({e.Message}); it is shown whole: {text.PageText}");
            _messageText.Text = text.PageText;
            _revealFailed = true;
        }
    }

    private void ApplySpeed(ITextRevealer revealer)
    {
        var speed = Config.MessageSpeed;
        if (speed > 0)
        {
            revealer.RevealSpeed = speed;
        }
    }

    private void SetIcons(bool wait, bool pageBreak)
    {
        SetActive(_waitIcon, wait);
        SetActive(_pageBreakIcon, pageBreak);
    }

    private static void SetActive(SceneObject? target, bool active)
    {
        if (target is not null && SceneObject.IsAlive(target) && target.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }

    /// <summary>The picture of a texture label of the story engine above, for an inline picture of that name.</summary>
    private Sprite? StorySprite(string name) =>
        EngineAbove()?.DataManager.Settings.TextureSetting.LabelToGraphicList(name)?.Main is { } info
            ? Engine.Rendering().Textures.LoadSprite(info.FileName)
            : null;

    internal AdvEngine? EngineAbove()
    {
        for (var node = Node; node is not null; node = node.Parent)
        {
            if (node.Owner.GetComponent<AdvEngine>() is { } engine)
            {
                return engine;
            }
        }

        return null;
    }
}
