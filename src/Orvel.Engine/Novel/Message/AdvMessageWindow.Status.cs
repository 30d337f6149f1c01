using Orvel.Engine.Content;
using Orvel.Engine.Novel.Comment;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Message;

public sealed partial class AdvMessageWindow
{
    [Authored] private SceneObject? _backlogRoot;
    [Authored] private ListView? _backlogList;
    [Authored] private Button? _backlogButton;
    [Authored] private Button? _backlogCloseButton;
    [Authored] private Button? _commentButton;
    private bool _reportedNoCommentView;
    [Authored] private Toggle? _autoToggle;
    [Authored] private Toggle? _skipToggle;
    [Authored] private Scrollbar? _speedBar;

    /// <summary>Slowest and fastest message speed the speed bar sets, in characters per second.</summary>
    public const float MIN_SPEED = 5;
    public const float MAX_SPEED = 120;

    /// <summary>The name of a backlog row's child that marks a page with comments.</summary>
    public const string BACKLOG_COMMENT_MARKER = "Comment";

    public AdvUiStatus Status { get; private set; } = AdvUiStatus.Default;

    /// <summary>The status before the current one; closing the backlog goes back to it.</summary>
    public AdvUiStatus LastStatus { get; private set; } = AdvUiStatus.Default;

    public SceneObject? BacklogRoot { get => _backlogRoot; set => _backlogRoot = value; }

    public ListView? BacklogList { get => _backlogList; set => _backlogList = value; }

    public Button? BacklogButton { get => _backlogButton; set => _backlogButton = value; }

    public Button? BacklogCloseButton { get => _backlogCloseButton; set => _backlogCloseButton = value; }

    /// <summary>Opens the comment screen.</summary>
    public Button? CommentButton { get => _commentButton; set => _commentButton = value; }

    /// <summary>The comment screen below the story engine's object, if it has one.</summary>
    public AdvCommentListView? CommentView => EngineAbove()?.SceneObject.GetComponentInChildren<AdvCommentListView>(includeInactive: true);

    public Toggle? AutoToggle { get => _autoToggle; set => _autoToggle = value; }

    public Toggle? SkipToggle { get => _skipToggle; set => _skipToggle = value; }

    public Scrollbar? SpeedBar { get => _speedBar; set => _speedBar = value; }

    /// <summary>
    /// Shows what a status shows: the message window (default), the backlog screen in its place, or the comment
    /// screen (opened on entering the status, closed on leaving it). Taps do not advance the story outside the
    /// default status.
    /// </summary>
    public void SetStatus(AdvUiStatus status)
    {
        if (status == Status)
        {
            return;
        }

        LastStatus = Status;
        Status = status;
        SetActive(_windowRoot, status == AdvUiStatus.Default && _current is not null);
        SetActive(_backlogRoot, status == AdvUiStatus.Backlog);
        if (LastStatus == AdvUiStatus.Comment)
        {
            CommentView?.Close();
        }

        if (status == AdvUiStatus.Backlog)
        {
            FillBacklog();
        }
        else if (status == AdvUiStatus.Comment)
        {
            if (CommentView is { } view)
            {
                view.Open();
            }
            else if (!_reportedNoCommentView)
            {
                // Scripts may show comments of their own in this status; Escape still leads back.
                _reportedNoCommentView = true;
                Engine.Log.Warning($"{this}: no comment screen (AdvCommentListView) below the story engine; the comment status shows nothing of its own");
            }
        }
    }

    /// <summary>Opens the comment screen at the entry of a comment id.</summary>
    public void OpenComment(int commentId)
    {
        SetStatus(AdvUiStatus.Comment);
        CommentView?.SetIndex(commentId);
    }

    public void OpenBacklog() => SetStatus(AdvUiStatus.Backlog);

    /// <summary>Leaves the backlog for the status it was opened from.</summary>
    public void CloseBacklog()
    {
        if (Status == AdvUiStatus.Backlog)
        {
            SetStatus(LastStatus == AdvUiStatus.Backlog ? AdvUiStatus.Default : LastStatus);
        }
    }

    protected override void OnAfterFrame()
    {
        // The buttons show the configuration as it is, whoever changed it.
        var config = Config;
        _autoToggle?.SetIsOnWithoutNotify(config.IsAutoMode);
        _skipToggle?.SetIsOnWithoutNotify(config.IsSkipMode);
        _speedBar?.SetValueWithoutNotify(SpeedToBar(config.MessageSpeed));
        if (Status == AdvUiStatus.Backlog && Engine.Device.WasKeyPressed(Core.Key.Escape))
        {
            CloseBacklog();
        }
        else if (Status == AdvUiStatus.Comment && Engine.Device.WasKeyPressed(Core.Key.Escape))
        {
            if (CommentView is { } view)
            {
                view.Back();
            }
            else
            {
                SetStatus(LastStatus == AdvUiStatus.Comment ? AdvUiStatus.Default : LastStatus);
            }
        }
    }

    private void WireButtons()
    {
        _backlogButton?.Clicked.Add(() => Deselected(OpenBacklog));
        _backlogCloseButton?.Clicked.Add(() => Deselected(CloseBacklog));
        _commentButton?.Clicked.Add(() => Deselected(() => SetStatus(AdvUiStatus.Comment)));
        _autoToggle?.Changed.Add(on => Deselected(() => Config.IsAutoMode = on));
        _skipToggle?.Changed.Add(on => Deselected(() => Config.IsSkipMode = on));
        _speedBar?.Changed.Add(value => Config.MessageSpeed = MIN_SPEED + ((MAX_SPEED - MIN_SPEED) * Math.Clamp(value, 0, 1)));
    }

    /// <summary>
    /// A clicked button stays selected and would take Enter and Space too; the window's buttons let go of the
    /// selection, so those keys keep turning pages.
    /// </summary>
    private void Deselected(Action action)
    {
        action();
        Engine.UI().Events.SetSelected(null);
    }

    private static float SpeedToBar(float speed) => Math.Clamp((speed - MIN_SPEED) / (MAX_SPEED - MIN_SPEED), 0, 1);

    /// <summary>
    /// One row per page, speaker over text, scrolled to the latest. A row's child named "Comment" (a button) shows on a
    /// page whose comments the comment log lists, and opens the comment screen at the page's first comment.
    /// </summary>
    private void FillBacklog()
    {
        if (_backlogList is null || _backlogList.Template is null || _backlogList.Content is null)
        {
            return;
        }

        var pages = Backlog.Pages;
        var listed = EngineAbove()?.CommentManager.CommentViewDataList ?? [];
        _backlogList.Build(pages.Count, (row, index) =>
        {
            var marker = row.Node.FindChild(BACKLOG_COMMENT_MARKER);
            ShowCommentMarker(marker?.Owner, Backlog.CommentsOf(index) is { } item && listed.Contains(item) ? item.FirstCommentData : null);
            var labels = row.GetComponentsInChildren<TextLabel>(includeInactive: true).FindAll(l => marker is null || !l.Node.IsChildOf(marker));
            if (labels.Count >= 2)
            {
                labels[0].Text = pages[index].Speaker ?? "";
                labels[1].Text = pages[index].Text;
            }
            else if (labels.Count == 1)
            {
                labels[0].Text = pages[index].Speaker is { Length: > 0 } speaker ? speaker + ": " + pages[index].Text : pages[index].Text;
            }
        });
        _backlogList.ScrollTo(pages.Count - 1);
    }

    private void ShowCommentMarker(SceneObject? marker, AdvCommentData? comment)
    {
        if (marker is null)
        {
            return;
        }

        SetActive(marker, comment is not null);
        if (comment is not null && marker.GetComponent<Button>() is { } button)
        {
            var id = comment.ID;
            button.Clicked.Add(() => Deselected(() => OpenComment(id)));
        }
    }
}
