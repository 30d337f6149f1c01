using System.Collections;
using Orvel.Engine.Content;
using Orvel.Engine.Novel.Message;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Comment;

/// <summary>
/// The comment screen: lists the comments collected so far (the first comment of each page that had one), newest
/// selected, and shows the selected one's term, description and picture. The message window opens it when its
/// status becomes <see cref="AdvUiStatus.Comment"/> and closes it when the status leaves; Back returns the window
/// to the status it had before.
/// </summary>
/// <remarks>
/// Authored without a list view it builds a plain layout of its own on creation (see
/// <see cref="AdvCommentListViewLayout"/>). Main thread only.
/// </remarks>
public sealed class AdvCommentListView : Component
{
    [Authored] private AdvEngine? _engine;
    [Authored] private SceneObject? _screenRoot;
    [Authored] private ListView? _listView;
    [Authored] private ScrollArea? _scrollRect;
    [Authored] private ToggleGroup? _ToggleGroup;
    [Authored] private TextLabel? _nameText;
    [Authored] private TextLabel? _descriptionText;
    [Authored] private SceneObject? _descriptionImageInfo;
    [Authored] private Image? _descriptionImage;
    [Authored] private Button? _backButton;
    [Authored] private int _sortingOrder = 600;
    private readonly List<AdvCommentRow> _commentlist = [];
    private IReadOnlyList<AdvCommentItem> _shown = [];
    private int _chooseIndex = -1;
    private bool _isOpen;

    /// <summary>The story engine whose comments are listed: the one set, else the first above this object.</summary>
    public AdvEngine? AdvEngine
    {
        get => _engine is { IsDestroyed: false } engine ? engine : _engine = SceneObject.GetComponentInParent<AdvEngine>();
        set => _engine = value;
    }

    /// <summary>The object shown while the screen is open; this component's own object when not set.</summary>
    public SceneObject ScreenRoot { get => _screenRoot ?? SceneObject; set => _screenRoot = value; }

    public ListView? ListView { get => _listView; set => _listView = value; }

    /// <summary>The list's scroll area; the one on the list view's object when not set.</summary>
    public ScrollArea? ScrollRect
    {
        get => _scrollRect ??= _listView?.ScrollArea ?? _listView?.GetComponent<ScrollArea>();
        set => _scrollRect = value;
    }

    public ToggleGroup? ToggleGroup { get => _ToggleGroup; set => _ToggleGroup = value; }

    public TextLabel? NameText { get => _nameText; set => _nameText = value; }

    public TextLabel? DescriptionText { get => _descriptionText; set => _descriptionText = value; }

    public SceneObject? DescriptionImageInfo { get => _descriptionImageInfo; set => _descriptionImageInfo = value; }

    public Image? DescriptionImage { get => _descriptionImage; set => _descriptionImage = value; }

    public Button? BackButton { get => _backButton; set => _backButton = value; }

    /// <summary>The sorting order of the canvas the screen's own layout makes, added to the story engine's (above the message window's).</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    public bool IsOpen => _isOpen;

    /// <summary>The rows of the current list, by index.</summary>
    public IReadOnlyList<AdvCommentRow> Commentlist => _commentlist;

    /// <summary>The selected entry's index in the list; −1 for none. Setting it selects and describes that entry.</summary>
    public int Chooseindex
    {
        get => _chooseIndex;
        set
        {
            _chooseIndex = value;
            if (value >= 0 && value < _shown.Count)
            {
                ChangeDescriptionByIndex(value);
                ChangeItemIndex(value);
            }
        }
    }

    /// <summary>Shows the screen and lists the comments collected so far.</summary>
    public void Open()
    {
        _isOpen = true;
        SetActive(ScreenRoot, true);
        InitCommentList();
    }

    /// <summary>Lets the rows go and hides the screen.</summary>
    public void Close()
    {
        _isOpen = false;
        StopTasks();
        _listView?.Clear();
        _commentlist.Clear();
        _shown = [];
        _chooseIndex = -1;
        SetActive(ScreenRoot, false);
    }

    /// <summary>Selects the first entry whose comment has this id and scrolls to it; an id not listed selects nothing.</summary>
    public void SetIndex(int commentId)
    {
        for (var i = 0; i < _shown.Count; i++)
        {
            if (_shown[i].FirstCommentData?.ID == commentId)
            {
                _chooseIndex = i;
                ChangeDescriptionByIndex(i);
                ChangeItemIndex(i);
                _listView?.ScrollTo(i);
                return;
            }
        }

        _chooseIndex = -1;
    }

    public void OnBackButtonClicked() => Back();

    /// <summary>Closes the screen and returns the message window to the status it had before the screen opened.</summary>
    public void Back()
    {
        Close();
        if (AdvEngine?.FindMessageWindow() is AdvMessageWindow { Status: AdvUiStatus.Comment } window)
        {
            window.SetStatus(window.LastStatus == AdvUiStatus.Comment ? AdvUiStatus.Default : window.LastStatus);
        }
    }

    /// <summary>Shows the term, description and picture of entry <paramref name="index"/>.</summary>
    public void ChangeDescriptionByIndex(int index)
    {
        if (index < 0 || index >= _shown.Count || _shown[index].FirstCommentData is not { } data)
        {
            return;
        }

        if (_nameText is not null)
        {
            _nameText.Text = data.Word;
        }

        if (_descriptionText is not null)
        {
            _descriptionText.Text = data.Text;
        }

        if (data.ImagePath.Length == 0)
        {
            SetActive(_descriptionImageInfo, false);
            return;
        }

        SetActive(_descriptionImageInfo, true);
        if (_descriptionImage is not null)
        {
            _descriptionImage.Sprite = LoadPicture(data);
        }
    }

    /// <summary>Switches on the toggle of row <paramref name="index"/>.</summary>
    public void ChangeItemIndex(int index)
    {
        if (index >= 0 && index < _commentlist.Count && _commentlist[index].Toggle is { } toggle)
        {
            toggle.IsOn = true;
        }
    }

    protected override void OnCreated()
    {
        if (_listView is null)
        {
            AdvCommentListViewLayout.Build(this);
        }

        _backButton?.Clicked.Add(OnBackButtonClicked);
        if (!_isOpen && ScreenRoot != SceneObject)
        {
            SetActive(ScreenRoot, false);
        }
    }

    private void InitCommentList()
    {
        _shown = AdvEngine is { } engine ? [.. engine.CommentManager.CommentViewDataList] : [];
        var count = _shown.Count;
        _commentlist.Clear();
        _chooseIndex = -1;
        if (_listView is not { Template: not null, Content: not null })
        {
            Engine.Log.Warning($"{this}: no list view with a row template and a content rectangle; the comments cannot be listed");
            return;
        }

        LayOutNow();
        _listView.Build(count, CallbackCreateItem);
        if (count > 0)
        {
            _chooseIndex = count - 1;
            ChangeDescriptionByIndex(count - 1);
            ChangeItemIndex(count - 1);
            _listView.ScrollTo(count - 1);
        }

        StopTasks();
        StartTask(EnableScrollingOnceLaidOut());
    }

    private void CallbackCreateItem(SceneObject row, int index)
    {
        if (row.GetComponent<AdvCommentRow>() is not { } comment)
        {
            Engine.Log.Warning($"{this}: row template {row.Name} has no AdvCommentRow; entry {index} shows nothing");
            return;
        }

        _commentlist.Add(comment);
        comment.Init(_shown[index].FirstCommentData, index, this);
    }

    /// <summary>
    /// The scroll bar shows only once the list has been laid out: a list that fits keeps its bar hidden and cannot
    /// be dragged. A scroll area without a bar stays as it is.
    /// </summary>
    /// <remarks>
    /// Tasks resume before the frame's layout, so the check waits for the frame after the next one: by then a layout
    /// has run after the build, whether the screen opened within a frame or between two.
    /// </remarks>
    private IEnumerator EnableScrollingOnceLaidOut()
    {
        var built = Engine.Time.FrameCount;
        while (Engine.Time.FrameCount < built + 2)
        {
            yield return null;
        }

        if (ScrollRect is { VerticalScrollbar: { } bar } area)
        {
            area.Enabled = bar.SceneObject.ActiveInHierarchy;
        }
    }

    /// <summary>
    /// Sizes the screen's canvas now: a screen shown for the first time has not been laid out yet, and scrolling to
    /// the selected entry measures the list against its viewport.
    /// </summary>
    private void LayOutNow()
    {
        Canvas? root = null;
        for (var node = _listView?.Node ?? Node; node is not null; node = node.Parent)
        {
            if (node.Owner.GetComponent<Canvas>() is { } canvas)
            {
                root = canvas;
            }
        }

        if (root is not null)
        {
            root.PlaceRoot();
            root.SceneObject.GetComponent<RectNode>()?.ApplyLayout();
        }
    }

    private Sprite? LoadPicture(AdvCommentData data)
    {
        var path = AdvCommentManager.IMAGE_FOLDER + data.ImagePath;
        var sprite = Engine.Assets.Load<Sprite>(path);
        if (sprite is null)
        {
            Engine.Log.Warning($"{this}: comment {data.ID} names the picture {path}, which the content lacks");
        }

        return sprite;
    }

    private static void SetActive(SceneObject? target, bool active)
    {
        if (target is not null && SceneObject.IsAlive(target) && target.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }
}
