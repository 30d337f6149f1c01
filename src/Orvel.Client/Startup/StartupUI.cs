using Orvel.Client.Context;
using Orvel.Engine.Audio;
using Orvel.Engine.Scene;
using Orvel.Engine.Tween;
using Orvel.Engine.UI;
using Orvel.Engine.Video;

namespace Orvel.Client.Startup;

/// <summary>
/// The login scene's screen: it plays the opening video (a tap shows the skip hint, a second tap within its lifetime
/// skips), shows the status text, the progress bar and the state container, and owns the startup state machine,
/// which the scene starts by calling <see cref="StartFSM"/> or <see cref="Startup"/>.
/// </summary>
/// <remarks>At most one screen is live in a client run; the static operations do nothing while none is, so the states can run without one.</remarks>
public sealed class StartupUI : Component
{
    /// <summary>The opening video, under the built-in files folder.</summary>
    public const string OPENING_VIDEO = "Assets/Dev/Buildin/Video/OP.mp4";

    public const float HINT_SECONDS = 3f;

    public const string NEXT_UI = "next_ui";

    public RawImage? imgRTTaraget;
    public VideoPlayer? videoPlayer;
    public TextLabel? hintText;

    /// <summary>A dark band behind the hint, shown with it, so it reads over a bright video.</summary>
    public Image? hintBackdrop;
    public AudioSource? audioSource;
    public float audioDelayTime;
    public SceneObject? stateContainer;
    public Image? imgProgress;
    public TextLabel? txtState;

    private LoginFSM? _fsm;
    private ClickRelay? _click;
    private bool _videoStopped;
    private float _lastShowHintTime = -1;

    public bool VideoStopped => _videoStopped;

    /// <summary>The live client run's screen, or null.</summary>
    private static StartupUI? Live
    {
        get => ClientContext.TryCurrent?.State<Screen>().Live;
        set => ClientContext.Current.State<Screen>().Live = value;
    }

    /// <summary>The live screen's state machine, or null while no screen is live.</summary>
    public static LoginFSM? FSM => Live?._fsm;

    public static void SetMessage(string? message)
    {
        if (Live?.txtState is { } text)
        {
            text.Text = message ?? "";
        }
    }

    /// <summary>Sets the bar's fill to current ÷ max (nothing filled when max is not above 0).</summary>
    public static void SetProgress(float current, float max)
    {
        if (Live?.imgProgress is { } bar)
        {
            bar.FillAmount = max > 0 ? current / max : 0;
        }
    }

    public static void SetProgressVisible(bool visible) => Live?.imgProgress?.SceneObject.SetActive(visible);

    public static void SetStateContainerVisible(bool visible) => Live?.stateContainer?.SetActive(visible);

    /// <summary>Plays a file of the built-in files folder on the video player.</summary>
    public static void PlayVideo(string videoPath, bool isLoop)
    {
        if (Live?.videoPlayer is not { } player)
        {
            return;
        }

        player.Url = Live.Engine.Paths.BuiltinFile(videoPath);
        player.IsLooping = isLoop;
        player.Play();
    }

    /// <summary>Shows the hint on a first tap; a tap while it is up skips the video. False hides it.</summary>
    public void ShowOrHideHint(bool isShow)
    {
        if (!isShow)
        {
            _lastShowHintTime = -1;
            if (hintText is not null)
            {
                hintText.Text = "";
            }

            hintBackdrop?.SceneObject.SetActive(false);
            return;
        }

        if (!string.IsNullOrEmpty(hintText?.Text))
        {
            EndVideo(skipped: true);
            return;
        }

        _lastShowHintTime = (float)Engine.Time.UnscaledTime;
        if (hintText is not null)
        {
            hintText.Text = LoginI18N.GetText("SkipOPVideo") ?? "";
            FitHintBackdrop(hintText);
        }
    }

    /// <summary>Ends the video (skipped or finished) and brings the login content in with the "next_ui" tweens and the sound.</summary>
    public void TransferToLoginScene() => EndVideo(skipped: false);

    /// <summary>The log line that tells a run (and a screenshot trigger) the opening video has gone.</summary>
    public static string VideoEndedLine(bool skipped) => skipped ? "opening video ended (skipped)" : "opening video ended";

    private void EndVideo(bool skipped)
    {
        if (_videoStopped)
        {
            return;
        }

        _videoStopped = true;
        Engine.Log.Info(VideoEndedLine(skipped));
        if (_click is not null)
        {
            _click.clicked = null;
        }

        ReleaseVideo();
        // Without its texture the video image would cover the login content with a blank rectangle.
        imgRTTaraget?.SceneObject.SetActive(false);
        ShowOrHideHint(false);
        Engine.Tweens().Play(NEXT_UI);
        audioSource?.PlayDelayed(audioDelayTime);
    }

    private void FitHintBackdrop(TextLabel hint)
    {
        if (hintBackdrop is null || hint.Text.Length == 0)
        {
            return;
        }

        const float PADDING = 40;
        var rect = hintBackdrop.RectNode;
        rect.SizeDelta = new System.Numerics.Vector2(hint.PreferredSize.Width + PADDING, rect.SizeDelta.Y);
        hintBackdrop.SceneObject.SetActive(true);
    }

    public static void StartFSM() => Live?._fsm?.TransitionTo(StartupStateType.Entrance);

    public static void Startup() => StartFSM();

    protected override void OnCreated()
    {
        Live = this;
        stateContainer?.SetActive(false);
        imgProgress?.SceneObject.SetActive(false);
        _fsm = new LoginFSM();
    }

    protected override void OnFirstFrame()
    {
        if (imgRTTaraget is not null)
        {
            _click = imgRTTaraget.SceneObject.AddComponent<ClickRelay>();
            _click.clicked = () => ShowOrHideHint(true);
        }

        if (videoPlayer is not null)
        {
            videoPlayer.Finished += _ => TransferToLoginScene();
        }

        PlayVideo(OPENING_VIDEO, false);
    }

    protected override void OnFrame()
    {
        if (!_videoStopped && _lastShowHintTime > 0 && Engine.Time.UnscaledTime - _lastShowHintTime > HINT_SECONDS)
        {
            ShowOrHideHint(false);
        }
    }

    protected override void OnDestroyed()
    {
        ReleaseVideo();
        if (Live == this)
        {
            Live = null;
        }
    }

    private void ReleaseVideo()
    {
        if (videoPlayer is not { IsDestroyed: false } player)
        {
            return;
        }

        player.Stop();
        if (player.TargetTexture is { } target)
        {
            target.Release();
            player.TargetTexture = null;
        }
    }

    /// <summary>The run's live screen.</summary>
    private sealed class Screen
    {
        public StartupUI? Live;
    }
}
