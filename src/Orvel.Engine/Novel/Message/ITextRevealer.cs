using Orvel.Engine.UI;

namespace Orvel.Engine.Novel.Message;

/// <summary>
/// A reveal effect on a message window's text display, found as a component on the display's own object. The
/// window puts each page's full text into the display, then hands it here; the effect rewrites the display as it
/// reveals and reports when the whole page counts as shown.
/// </summary>
public interface ITextRevealer
{
    /// <summary>True while a reveal animation runs.</summary>
    bool IsRevealing { get; }

    /// <summary>Alpha (0 to 255) of each inline picture of the page, by picture name.</summary>
    IReadOnlyDictionary<string, float> ImageAlphaDic { get; }

    /// <summary>Full reveal speed in characters per second; the window sets it from the message speed.</summary>
    float RevealSpeed { get; set; }

    /// <summary>Starts revealing a page; <paramref name="textComponent"/> replaces the display when given.</summary>
    void RevealText(string textString, TextLabel? textComponent);

    /// <summary>
    /// Reveals a page that grew: the first <paramref name="shownLength"/> characters of the raw text were shown
    /// already and stay opaque; the reveal goes on from there.
    /// </summary>
    void ContinuePage(string pageText, int shownLength);

    /// <summary>Cuts a running reveal short: the whole page shown at once.</summary>
    void ShowEverythingWithoutAnimation();

    bool IsAllRevealed();
}
