using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

/// <summary>Keeps the spaces of its text non-breaking, so lines wrap only where the text has no spaces to join.</summary>
public sealed class NonBreakingSpaceText : Component
{
    public const char NO_BREAK_SPACE = '\u00A0';

    protected override void OnEnabled() => Replace();

    // After the frame's updates, so a text set by scripts this frame is laid out already joined.
    protected override void OnAfterFrame() => Replace();

    private void Replace()
    {
        if (GetComponent<TextLabel>() is { } label && label.Text.Contains(' ', StringComparison.Ordinal))
        {
            label.Text = Join(label.Text, label.RichText);
        }
    }

    /// <summary>The text with its spaces made non-breaking; with markup on, spaces inside tags stay as they are.</summary>
    public static string Join(string text, bool richText)
    {
        if (!richText)
        {
            return text.Replace(' ', NO_BREAK_SPACE);
        }

        var chars = text.ToCharArray();
        var inTag = false;
        for (var i = 0; i < chars.Length; i++)
        {
            switch (chars[i])
            {
                case '<':
                    inTag = true;
                    break;
                case '>':
                    inTag = false;
                    break;
                case ' ' when !inTag:
                    chars[i] = NO_BREAK_SPACE;
                    break;
            }
        }

        return new string(chars);
    }
}
