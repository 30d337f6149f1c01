using Orvel.Engine.Content;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.UI;

/// <summary>One choice of a drop-down: its text and an optional picture.</summary>
[AuthoredData]
public sealed class DropdownOption
{
    public string Text = "";
    public Sprite? Image;

    public DropdownOption()
    {
    }

    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }
}
