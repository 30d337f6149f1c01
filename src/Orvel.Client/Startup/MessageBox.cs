using System.Numerics;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;
using Orvel.Engine.Tasks;
using Orvel.Engine.UI;

namespace Orvel.Client.Startup;

/// <summary>
/// The startup flow's two-button dialog. A host task can wait on a shown box (it waits while <see cref="Visible"/>).
/// Closed boxes are kept and reused, within the client run; boxes survive scene loads.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class MessageBox : IWaitCondition
{
    public const string TEMPLATE = "Assets/Dev/Buildin/Prefab/MessageBox.prefab";

    private SceneObject? _dialog;
    private TextLabel? _title;
    private TextLabel? _content;
    private TextLabel? _textOk;
    private TextLabel? _textNo;
    private RectNode? _panel;
    private Vector2 _panelSize;
    private Vector2 _panelPosition;
    private float _titleBand;

    private MessageBox()
    {
    }

    /// <summary>Which button closed the box last: true for OK.</summary>
    public bool ok { get; private set; }

    public bool Visible { get; private set; }

    public Action<bool>? completed { get; set; }

    /// <summary>The dialog instance, or null when the template could not be loaded (the error is logged).</summary>
    public SceneObject? Dialog => _dialog;

    /// <summary>The boxes currently shown, oldest first.</summary>
    public static IReadOnlyList<MessageBox> Shown => ShownBoxes;

    bool IWaitCondition.KeepWaiting => Visible;

    private static List<MessageBox> ShownBoxes => ClientContext.Current.State<Boxes>().Shown;

    private static List<MessageBox> HiddenBoxes => ClientContext.Current.State<Boxes>().Hidden;

    /// <summary>Shows a box (reusing a closed one when there is one) and returns it.</summary>
    /// <remarks>A reused box keeps a callback it still holds and gets this one as well. A null text shows as empty.</remarks>
    public static MessageBox Show(string? title, string? content, Action<bool>? completed = null, string? ok = "Ok", string? no = "Cancel")
    {
        if (HiddenBoxes.Count > 0)
        {
            var reused = HiddenBoxes[0];
            reused.completed += completed;
            reused.SetTexts(title, content, ok, no);
            reused._dialog?.SetActive(true);
            HiddenBoxes.RemoveAt(0);
            return reused;
        }

        var box = new MessageBox { Visible = true, completed = completed };
        box.CreateDialog();
        box.SetTexts(title, content, ok, no);
        return box;
    }

    public void SetContent(string? value) => SetText(_content, value);

    /// <summary>Hides every shown box without calling a callback; they become reusable.</summary>
    public static void CloseAll()
    {
        foreach (var box in ShownBoxes.ToArray())
        {
            box.Close();
        }
    }

    /// <summary>Destroys every box, hidden ones first, and forgets them all.</summary>
    public static void Dispose()
    {
        foreach (var box in HiddenBoxes.Concat(ShownBoxes).ToArray())
        {
            box.DestroyDialog();
        }

        HiddenBoxes.Clear();
        ShownBoxes.Clear();
    }

    /// <summary>What a press of one of the buttons does: close, then call the callback once with the choice.</summary>
    public void Press(bool okButton)
    {
        if (!Visible)
        {
            return;
        }

        ok = okButton;
        Close();
        if (completed is { } callback)
        {
            completed = null;
            callback(okButton);
        }
    }

    private void SetTexts(string? title, string? content, string? okText, string? noText)
    {
        SetText(_title, title);
        SetText(_content, content);
        SetText(_textOk, okText);
        SetText(_textNo, noText);
        FitTitleBand(!string.IsNullOrEmpty(title));
        ShownBoxes.Add(this);
        Visible = true;
    }

    /// <summary>
    /// Without a title the panel ends at the top of the content, so no empty band stays above the text; with one it
    /// has the template's size.
    /// </summary>
    private void FitTitleBand(bool hasTitle)
    {
        if (_panel is null)
        {
            return;
        }

        _title?.SceneObject.SetActive(hasTitle);
        var band = hasTitle ? 0 : _titleBand;
        _panel.SizeDelta = _panelSize - new Vector2(0, band);
        _panel.AnchoredPosition = _panelPosition - new Vector2(0, band / 2);
    }

    /// <summary>Takes the panel's measures from the template: the title band runs from the panel's top to the content's.</summary>
    private void MeasurePanel()
    {
        _panel = _dialog!.Node.Find("Panel")?.Owner.GetComponent<RectNode>();
        var content = _dialog.Node.Find("Content")?.Owner.GetComponent<RectNode>();
        if (_panel is null || content is null)
        {
            _panel = null;
            return;
        }

        _panelSize = _panel.SizeDelta;
        _panelPosition = _panel.AnchoredPosition;
        var panelTop = _panelPosition.Y + (_panelSize.Y / 2);
        var contentTop = content.AnchoredPosition.Y + (content.SizeDelta.Y / 2);
        _titleBand = Math.Clamp(panelTop - contentTop, 0, _panelSize.Y);
    }

    private static void SetText(TextLabel? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? "";
        }
    }

    private void Close()
    {
        Visible = false;
        _dialog?.SetActive(false);
        HiddenBoxes.Add(this);
        ShownBoxes.Remove(this);
    }

    private void CreateDialog()
    {
        var engine = ClientContext.Current.Engine;
        if (engine.Assets.Load<Template>(TEMPLATE) is not { } template)
        {
            engine.Log.Error($"the dialog template {TEMPLATE} is missing; the box has no dialog");
            return;
        }

        _dialog = engine.Instantiate(template);
        _dialog.KeepAcrossSceneLoads();
        _title = Label("Title");
        _content = Label("Content/Text");
        _textOk = Label("Buttons/Ok/Text");
        _textNo = Label("Buttons/No/Text");
        Connect("Buttons/Ok", true);
        Connect("Buttons/No", false);
        MeasurePanel();
    }

    private TextLabel? Label(string path)
    {
        var label = _dialog!.Node.Find(path)?.Owner.GetComponent<TextLabel>();
        if (label is null)
        {
            ClientContext.CurrentLog.Error($"the dialog template has no text at {path}");
        }

        return label;
    }

    private void Connect(string path, bool okButton)
    {
        if (_dialog!.Node.Find(path)?.Owner.GetComponent<Button>() is { } button)
        {
            button.Clicked.Add(() => Press(okButton));
        }
        else
        {
            ClientContext.CurrentLog.Error($"the dialog template has no button at {path}");
        }
    }

    private void DestroyDialog()
    {
        _title = _content = _textOk = _textNo = null;
        _panel = null;
        if (_dialog is { IsDestroyed: false } dialog)
        {
            dialog.Destroy();
        }

        _dialog = null;
    }

    /// <summary>The run's boxes.</summary>
    private sealed class Boxes
    {
        public readonly List<MessageBox> Shown = [];
        public readonly List<MessageBox> Hidden = [];
    }
}
