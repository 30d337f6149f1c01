using System.Text;
using System.Text.RegularExpressions;
using Orvel.Engine.Content;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>
/// A text with links, written <c>&lt;a link=TARGET&gt;shown text&lt;/a&gt;</c>, that report clicks with their target,
/// and inline images, written <c>&lt;quad name=FILE size=S width=W /&gt;</c>, shown from files of the persistent
/// data folder in the slots the layout leaves for them.
/// </summary>
/// <remarks>
/// Links and images are found by their place among the laid-out glyph quads: one quad of four vertices per drawn
/// character or image slot, none for whitespace, line feeds and tags.
/// </remarks>
public sealed partial class LinkSpriteText : TextLabel, IClickHandler, IPressHandler
{
    public static readonly Regex ImageRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", RegexOptions.Singleline | RegexOptions.Compiled);

    public static readonly Regex LinkRegex = new(@"<a link=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);

    private static readonly Regex ColorOpen = new("<color.*?>", RegexOptions.Singleline | RegexOptions.Compiled);
    /// <summary>Whitespace draws no quad, so it leaves the count; only the blank inside a link's opening tag stays,
    /// for the link pattern to find it.</summary>
    private static readonly Regex LooseWhitespace = new(@"(?<!<a)\s", RegexOptions.Singleline | RegexOptions.Compiled);

    public string customLinkColor = "blue";

    [NotAuthored]
    public LinkClickEvent onLinkClick = new();

    [NotAuthored]
    public LinkClickEvent onLinkDown = new();

    [NotAuthored]
    public LoadImageDelegate? loadImageDelegate;

    private readonly List<LinkInfo> _mLinkInfos = [];
    private string originText = "";
    private string? _outputText;
    private string? _vertexText;
    private bool _mTextDirty = true;

    /// <summary>Reading gives the string laid out and drawn (links replaced by their coloured shown text).</summary>
    public override string Text
    {
        get => _outputText ?? "";
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(Text))
                {
                    return;
                }

                originText = "";
            }
            else if (value == originText)
            {
                return;
            }
            else
            {
                originText = value;
            }

            _mTextDirty = true;
            SetVerticesDirty();
        }
    }

    /// <summary>The text as set, with its link and image markup.</summary>
    public string OriginText => originText;

    /// <summary>The text reduced to one character per glyph quad, links to their shown text, images to '&amp;' (the
    /// count that places the links; images are placed from the layout's slots).</summary>
    public string? VertexText => _vertexText;

    public IReadOnlyList<LinkInfo> Links => _mLinkInfos;

    protected override string LaidOutText => _outputText ?? "";

    /// <summary>The colour used from the next rebuild of the drawn text on.</summary>
    public void SetLinkColor(string c)
    {
        customLinkColor = c;
        _mTextDirty = false;
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        _mTextDirty = true;
        UpdateQuadImage();
    }

    public void OnClick(PointerEvent pointer)
    {
        if (HitLink(pointer) is { } link)
        {
            onLinkClick.Invoke(link.Name);
        }
    }

    public void OnPress(PointerEvent pointer)
    {
        if (HitLink(pointer) is { } link)
        {
            onLinkDown.Invoke(link.Name);
        }
    }

    /// <summary>Builds the drawn text and the links' vertex ranges from the text as set.</summary>
    private string GetOutputText(string? outputText)
    {
        _mLinkInfos.Clear();
        if (string.IsNullOrEmpty(outputText))
        {
            return "";
        }

        var vertex = ColorOpen.Replace(outputText, "");
        vertex = vertex.Replace("</color>", "", StringComparison.Ordinal);
        vertex = ImageRegex.Replace(vertex, "&");
        vertex = vertex.Replace("\n", "", StringComparison.Ordinal);
        vertex = LooseWhitespace.Replace(vertex, "");

        // Each link's start is counted in the text in which the links before it are already reduced to their shown text.
        var reduced = new StringBuilder(vertex.Length);
        var last = 0;
        foreach (Match match in LinkRegex.Matches(vertex))
        {
            reduced.Append(vertex, last, match.Index - last);
            var start = reduced.Length;
            var shown = match.Groups[2].Value;
            reduced.Append(shown);
            last = match.Index + match.Length;
            _mLinkInfos.Add(new LinkInfo
            {
                StartIndex = 4 * start,
                EndIndex = (4 * start) + (4 * shown.Length) - 1,
                Name = match.Groups[1].Value,
            });
        }

        reduced.Append(vertex, last, vertex.Length - last);
        _vertexText = reduced.ToString();

        var output = LinkRegex.Replace(outputText, m => $"<color={customLinkColor}>{m.Groups[2].Value}</color>");
        _mTextDirty = false;
        return output;
    }

    private LinkInfo? HitLink(PointerEvent pointer)
    {
        if (!RectNode.ScreenPointToLocalPoint(pointer.Position, pointer.PressCamera, out var local))
        {
            return null;
        }

        foreach (var link in _mLinkInfos)
        {
            foreach (var box in link.Boxes)
            {
                if (local.X >= box.X && local.X <= box.XMax && local.Y >= box.Y && local.Y <= box.YMax)
                {
                    return link;
                }
            }
        }

        return null;
    }
}
