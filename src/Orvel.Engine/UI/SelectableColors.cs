using Orvel.Engine.Content;
using Orvel.Engine.Core;

namespace Orvel.Engine.UI;

/// <summary>The tints a selectable gives its graphic in each state.</summary>
[AuthoredData]
public sealed class SelectableColors
{
    public Color Normal = Color.White;
    public Color Highlighted = new(0.96f, 0.96f, 0.96f);
    public Color Pressed = new(0.78f, 0.78f, 0.78f);
    public Color Selected = new(0.96f, 0.96f, 0.96f);
    public Color Disabled = new(0.78f, 0.78f, 0.78f, 0.5f);
}
