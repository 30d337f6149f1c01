using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Text;

namespace Orvel.Engine.UI;

/// <summary>
/// Text with markup, laid out in its rectangle from its font's glyph measures: one quad per drawn character in
/// text order, then decorations. Subclasses may change the string that is laid out and post-process the mesh.
/// </summary>
public class TextLabel : Graphic
{
    [Authored] private string _text = "";
    [Authored] private float _fontSize = 14;
    [Authored] private TextAlignment _alignment = TextAlignment.UpperLeft;
    [Authored] private bool _wrap = true;
    [Authored] private bool _truncate;
    [Authored] private bool _richText = true;
    [Authored] private float _lineSpacing = 1;
    [Authored] private TextStyleFlags _style;
    private readonly Action<Font> _onAtlasRebuilt;
    private Font? _font;
    private Font? _subscribed;

    public TextLabel() => _onAtlasRebuilt = _ => OnAtlasRebuilt();

    /// <summary>The text as set; setting the same text again changes nothing.</summary>
    public virtual string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value != _text)
            {
                _text = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The font; null uses the UI's default font.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            _font = value;
            SetVerticesDirty();
        }
    }

    public Font ActiveFont => _font ?? Engine.UI().DefaultFont;

    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }

    public TextAlignment Alignment { get => _alignment; set => Set(ref _alignment, value); }

    public bool Wrap { get => _wrap; set => Set(ref _wrap, value); }

    /// <summary>Lines that reach below the rectangle are dropped; otherwise they overflow it.</summary>
    public bool Truncate { get => _truncate; set => Set(ref _truncate, value); }

    public bool RichText { get => _richText; set => Set(ref _richText, value); }

    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    public TextStyleFlags Style { get => _style; set => Set(ref _style, value); }

    /// <summary>The layout of the last mesh build: lines, and the character behind each quad.</summary>
    public TextLayout Layout { get; } = new();

    public override Texture? MainTexture => ActiveFont.Atlas;

    /// <summary>The size the text needs: its widest line unwrapped, and its height wrapped at the current width.</summary>
    public (float Width, float Height) PreferredSize
    {
        get
        {
            var measure = new TextLayout();
            var settings = Settings;
            measure.Build(LaidOutText, settings with { Wrap = false }, ActiveFont, null);
            var width = measure.PreferredWidth;
            measure.Build(LaidOutText, settings, ActiveFont, null);
            return (width, measure.PreferredHeight);
        }
    }

    /// <summary>While true, a font atlas rebuild does not mark this text dirty (a subclass filling its mesh sets it).</summary>
    protected bool SuspendAtlasCallbacks { get; set; }

    /// <summary>The string that is laid out and drawn; by default <see cref="Text"/>.</summary>
    protected virtual string LaidOutText => Text;

    private TextSettings Settings => new()
    {
        Box = RectNode.Rect,
        FontSize = _fontSize,
        Color = Color,
        Alignment = _alignment,
        Wrap = _wrap,
        Truncate = _truncate,
        RichText = _richText,
        LineSpacing = _lineSpacing,
        Style = _style,
    };

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var font = ActiveFont;
        Subscribe(font);
        Layout.Build(LaidOutText, Settings, font, mesh);
    }

    protected override void OnDisabled() => Subscribe(null);

    protected override void OnDestroyed() => Subscribe(null);

    private void Subscribe(Font? font)
    {
        if (_subscribed == font)
        {
            return;
        }

        if (_subscribed is not null)
        {
            _subscribed.AtlasRebuilt -= _onAtlasRebuilt;
        }

        _subscribed = font;
        if (font is not null)
        {
            font.AtlasRebuilt += _onAtlasRebuilt;
        }
    }

    private void OnAtlasRebuilt()
    {
        if (!SuspendAtlasCallbacks)
        {
            SetVerticesDirty();
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
