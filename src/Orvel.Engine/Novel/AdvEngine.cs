using System.Numerics;
using System.Text.Json;
using Orvel.Engine.Content;
using Orvel.Engine.Novel.Comment;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Novel;

/// <summary>
/// The story engine of one scene: loads its book (setting and scenario sheets), plays scenarios from their labels,
/// draws their pictures on its own layered canvas and hands their texts to the message window below it.
/// </summary>
/// <remarks>Main thread only. Its parts are made on first use, so other components may reach them from their own creation.</remarks>
public sealed class AdvEngine : Component
{
    public const string ROOT_CANVAS_NAME = "AdvLayers";

    [Authored] private string _book = "";
    [Authored] private Vector2 _referenceResolution = new(1280, 720);
    [Authored] private int _sortingOrder;
    [Authored] private string _startLabel = "";
    [Authored] private string _selectionButton = "";

    private AdvDataManager? _dataManager;
    private AdvScenarioPlayer? _scenarioPlayer;
    private AdvGraphicManager? _graphicManager;
    private AdvSelectionManager? _selectionManager;
    private AdvCommentManager? _commentManager;
    private IAdvMessageWindow? _messageWindow;
    private bool _reportedNoWindow;

    /// <summary>The content path of the book loaded when the engine is created; empty loads nothing.</summary>
    public string Book { get => _book; set => _book = value ?? ""; }

    /// <summary>A label played on the engine's first frame (a scene that plays a chapter without scripts); empty plays nothing.</summary>
    public string StartLabel { get => _startLabel; set => _startLabel = value ?? ""; }

    /// <summary>The template each choice's button is made from (a <see cref="Button"/> with a text label below it); empty: the plain built-in button.</summary>
    public string SelectionButton { get => _selectionButton; set => _selectionButton = value ?? ""; }

    /// <summary>The base sorting order of the layer canvases; the selection canvas draws 1000 above it.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    public AdvSystem Novel => Engine.Novel();

    public AdvDataManager DataManager => _dataManager ??= new AdvDataManager(this, Novel);

    public AdvScenarioPlayer ScenarioPlayer => _scenarioPlayer ??= new AdvScenarioPlayer(this);

    public AdvGraphicManager GraphicManager => _graphicManager ??= new AdvGraphicManager(this, MakeRoot());

    public AdvSelectionManager SelectionManager => _selectionManager ??= new AdvSelectionManager(this);

    /// <summary>The comment log: the component on the engine's object, added when none is authored.</summary>
    public AdvCommentManager CommentManager =>
        _commentManager is { IsDestroyed: false } manager ? manager : _commentManager = GetComponent<AdvCommentManager>() ?? SceneObject.AddComponent<AdvCommentManager>();

    public AdvConfig Config { get; } = new();

    public AdvPage Page { get; } = new();

    /// <summary>Fade timers, cross-fades and waits run on unscaled time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The window text rows go to; found below the engine's object when not set.</summary>
    public IAdvMessageWindow? MessageWindow { get => _messageWindow; set => _messageWindow = value; }

    public bool IsEndOrPauseScenario => ScenarioPlayer.IsEndScenario || ScenarioPlayer.IsPausedScenario;

    public void JumpScenario(string label) => ScenarioPlayer.JumpScenario(label);

    /// <summary>Ends the scenario and empties the scene: pictures, video, choices, the page, the comment log and the message window.</summary>
    public void Clear()
    {
        ScenarioPlayer.EndScenario();
        GraphicManager.Clear();
        SelectionManager.Clear();
        Page.Clear();
        CommentManager.Clear();
        FindMessageWindow()?.Clear();
    }

    /// <summary>The message window: the one set, else the first component below this object that is one (a hidden window included).</summary>
    public IAdvMessageWindow? FindMessageWindow()
    {
        if (_messageWindow is Component { IsDestroyed: true })
        {
            _messageWindow = null;
        }

        if (_messageWindow is null)
        {
            foreach (var component in SceneObject.GetComponentsInChildren<Component>(includeInactive: true))
            {
                if (component is IAdvMessageWindow window)
                {
                    _messageWindow = window;
                    break;
                }
            }
        }

        if (_messageWindow is null && !_reportedNoWindow)
        {
            _reportedNoWindow = true;
            Engine.Log.Info($"{this}: no message window below the story engine; texts go on at once");
        }

        return _messageWindow;
    }

    protected override void OnCreated()
    {
        if (_book.Length > 0)
        {
            DataManager.LoadBook(_book);
        }

        InitComments();
    }

    protected override void OnFirstFrame()
    {
        if (_startLabel.Length > 0)
        {
            JumpScenario(_startLabel);
        }
    }

    protected override void OnFrame() => ScenarioPlayer.Update();

    /// <remarks>A bad comment table costs the comments only: the story plays without them.</remarks>
    private void InitComments()
    {
        try
        {
            CommentManager.init();
        }
        catch (JsonException e)
        {
            Engine.Log.Error($"{this}: the comment table {AdvCommentManager.TABLE_PATH} cannot be read ({e.Message}); the story plays without comments");
        }
    }

    private SceneObject MakeRoot()
    {
        var root = Engine.CreateObject(ROOT_CANVAS_NAME, Node);
        root.Layer = SceneObject.Layer;
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = _referenceResolution;
        canvas.SortingOrder = _sortingOrder;

        // Sized now rather than at the next layout, so a background drawn in this very frame is fitted to the screen.
        canvas.PlaceRoot();
        return root;
    }
}
