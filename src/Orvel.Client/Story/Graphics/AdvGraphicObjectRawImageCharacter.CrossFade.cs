using System.Numerics;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;

namespace Orvel.Client.Story.Graphics;

public sealed partial class AdvGraphicObjectRawImageCharacter
{
    private const string NO_CROSS_FADE = "CrossFadeComponent is not found";

    /// <summary>The running cross-fade; absent when none runs.</summary>
    public AdvCrossFadeRawImage? crossFade { get; private set; }

    /// <summary>Keeps the old picture's file in use exactly as long as <see cref="crossFade"/> runs.</summary>
    public AdvAssetFileReference? crossFadeReference { get; private set; }

    public bool IsCrossFading => crossFade is not null;

    /// <summary>
    /// True when the new picture can cross-fade over the shown one in place: both exist, the pivots agree and the
    /// textures have the same width and height.
    /// </summary>
    public bool EnableCrossFade(AdvGraphicInfo graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return LoadTexture(graphic) is { } next
            && RawImage.Texture is { } current
            && Vector2.DistanceSquared(RawImage.RectNode.Pivot, graphic.Pivot) < 1e-10f
            && current.Width == next.Width
            && current.Height == next.Height;
    }

    /// <summary>Starts the running cross-fade again over <paramref name="fadeTime"/>; <paramref name="onComplete"/> runs at its end.</summary>
    public void RestartCrossFade(float fadeTime, Action? onComplete)
    {
        if (crossFade is not { } running)
        {
            Engine.Log.Error($"{this}: {NO_CROSS_FADE}");
            return;
        }

        running.Restart(fadeTime, () =>
        {
            ReleaseCrossFadeReference();
            onComplete?.Invoke();
        });
    }

    /// <summary>Ends the running cross-fade on the next frame.</summary>
    public void SkipCrossFade()
    {
        if (crossFade is not { } running)
        {
            Engine.Log.Error($"{this}: {NO_CROSS_FADE}");
            return;
        }

        running.Timer.SkipToEnd();
    }

    private bool TryCreateCrossFadeImage(AdvGraphicInfo graphic, float fadeTime)
    {
        if (ParentObject.PrevResource is null || !EnableCrossFade(graphic))
        {
            return false;
        }

        return StartCrossFadeImage(fadeTime);
    }

    /// <returns>False when the old picture could not be kept: the new one then fades in instead.</returns>
    private bool StartCrossFadeImage(float time)
    {
        var previous = ParentObject.PrevResource!;
        ReleaseCrossFadeReference();
        crossFadeReference = SceneObject.AddComponent<AdvAssetFileReference>();
        crossFadeReference.Init(previous);
        if (crossFadeReference.Texture is not { } oldTexture)
        {
            ReleaseCrossFadeReference();
            return false;
        }

        crossFade = SceneObject.AddComponent<AdvCrossFadeRawImage>();
        crossFade.Timer.Unscaled = ParentObject.AdvEngine.UseUnscaledTime;
        crossFade.CrossFade(oldTexture, time, ReleaseCrossFadeReference);
        return true;
    }

    private void ReleaseCrossFadeReference()
    {
        if (crossFadeReference is { } reference)
        {
            crossFadeReference = null;
            reference.Destroy();
        }

        if (crossFade is { } running)
        {
            crossFade = null;
            running.Destroy();
        }
    }
}
