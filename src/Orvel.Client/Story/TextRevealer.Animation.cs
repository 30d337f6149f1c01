using System.Collections;

namespace Orvel.Client.Story;

public sealed partial class TextRevealer
{
    /// <summary>The reveal animation: one pass per frame, the first at once, until the paragraph end is reached.</summary>
    private IEnumerator RevealNextParagraph()
    {
        if (IsAllRevealed() || _isRevealing)
        {
            yield break;
        }

        var end = GetNextParagraphEnd(_nRevealedCharacters);
        if (end < 0)
        {
            yield break;
        }

        _isRevealing = true;
        var key = _currentKeyChar != defaultKeyChar ? _currentKeyChar : _nRevealedCharacters - numCharactersFade;
        var elapsed = 0f;
        while (key < end)
        {
            var delta = Engine.Time.DeltaTime;
            elapsed += delta;
            var distance = end - key;
            var speed = NextSpeed(elapsed, distance);
            var step = speed * delta;
            key = MathF.Abs(distance) <= step ? end : key + (step * (distance >= 0 ? 1 : -1));
            Show(BuildPartiallyRevealedString(_originalString ?? "", key, _nRevealedCharacters, end, numCharactersFade));
            _currentKeyChar = key;
            yield return null;
        }

        Complete(end);
    }

    /// <summary>
    /// A ramp up over the first smoothing window; then full speed, falling linearly towards a tenth of it once the
    /// rest would take less than the window. Past the ramp the speed is always worked out afresh: keeping the ramp's
    /// last value would leave the reveal below full speed whenever no frame lands exactly on the window's end.
    /// </summary>
    private float NextSpeed(float elapsed, float distance)
    {
        if (elapsed <= smoothSeconds)
        {
            return charsPerSecond * Math.Clamp(elapsed / smoothSeconds, 0f, 1f);
        }

        var left = distance / charsPerSecond;
        var t = Math.Clamp(1 - (left / smoothSeconds), 0f, 1f);
        return charsPerSecond + (((0.1f * charsPerSecond) - charsPerSecond) * t);
    }

    /// <summary>The paragraph is done: progress moves past it and past the line feeds after it.</summary>
    private void Complete(int end)
    {
        _nRevealedCharacters = end + 1;
        while (_nRevealedCharacters < _charDataList.Count && _charDataList[_nRevealedCharacters].str == "\n")
        {
            _nRevealedCharacters++;
        }

        if (IsAllRevealed())
        {
            allRevealed.Raise();
        }

        _isRevealing = false;
    }
}
