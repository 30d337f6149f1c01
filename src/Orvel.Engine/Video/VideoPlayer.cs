using Orvel.Engine.Content;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Engine.Video;

/// <summary>
/// Plays a video file into a render texture at the video's frame rate, looping or not; <see cref="Finished"/> is
/// raised when a video that does not loop reaches its end (at once when it cannot be decoded).
/// </summary>
public sealed class VideoPlayer : Component
{
    [Authored] private string _url = "";
    [Authored] private bool _isLooping;
    [Authored] private bool _playOnEnable;
    [Authored] private RawImage? _targetImage;
    private IVideoStream? _stream;
    private RenderTexture? _madeTarget;
    private byte[] _frame = [];
    private double _time;
    private long _shownFrames;
    private string? _announcedUrl;

    /// <summary>The video file's path.</summary>
    public string Url { get => _url; set => _url = value ?? ""; }

    public bool IsLooping { get => _isLooping; set => _isLooping = value; }

    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }

    /// <summary>
    /// Where frames go; made at the video's size on play when not set. One the player made is released when it is
    /// destroyed, so a scene that goes takes its video picture with it.
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>A raw image that shows the frames: it is given the render texture when playing starts.</summary>
    public RawImage? TargetImage { get => _targetImage; set => _targetImage = value; }

    public bool IsPlaying => _stream is not null;

    /// <summary>Seconds played since the last start or loop.</summary>
    public double Time => _time;

    /// <summary>Raised when the video ends without looping, or cannot be played.</summary>
    public event Action<VideoPlayer>? Finished;

    public void Play()
    {
        Stop();
        var videos = Engine.Video();
        if (videos.Decoder is null)
        {
            if (!videos.WarnedMissing)
            {
                videos.WarnedMissing = true;
                Engine.Log.Warning("no video decoder (ffmpeg not found on the path): videos end at once");
            }

            Finished?.Invoke(this);
            return;
        }

        _stream = videos.Decoder.Open(_url, out var error);
        if (_stream is null)
        {
            Engine.Log.Warning($"{this}: cannot play '{_url}': {error}");
            Finished?.Invoke(this);
            return;
        }

        _frame = new byte[_stream.Width * _stream.Height * 4];
        if (TargetTexture is null || !TargetTexture.IsCreated || TargetTexture.Width != _stream.Width || TargetTexture.Height != _stream.Height)
        {
            ReleaseMadeTarget();
            TargetTexture = _madeTarget = new RenderTexture(_stream.Width, _stream.Height) { Name = _url };
        }

        if (_targetImage is not null)
        {
            _targetImage.Texture = TargetTexture;
        }

        _time = 0;
        _shownFrames = 0;
    }

    public void Stop()
    {
        _stream?.Dispose();
        _stream = null;
    }

    protected override void OnEnabled()
    {
        if (_playOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        ReleaseMadeTarget();
    }

    private void ReleaseMadeTarget()
    {
        _madeTarget?.Release();
        if (TargetTexture == _madeTarget)
        {
            TargetTexture = null;
        }

        _madeTarget = null;
    }

    protected override void OnFrame()
    {
        if (_stream is null)
        {
            return;
        }

        _time += Engine.Time.UnscaledDeltaTime;
        var due = (long)(_time * _stream.FrameRate) + 1;
        var got = false;
        var ended = false;
        while (_shownFrames < due && _stream.TryReadFrame(_frame, out ended))
        {
            _shownFrames++;
            got = true;
        }

        if (got && TargetTexture is { IsCreated: true } target)
        {
            target.WritePixels(_frame);
            AnnounceFirstFrame(_stream);
        }

        if (!got && ended)
        {
            if (_isLooping)
            {
                Play();
            }
            else
            {
                Stop();
                Finished?.Invoke(this);
            }
        }
    }

    /// <summary>One line when a video's picture first shows, so a person or a tool reading the log knows it plays; loops and replays of the same file stay quiet.</summary>
    private void AnnounceFirstFrame(IVideoStream stream)
    {
        if (_announcedUrl != _url)
        {
            _announcedUrl = _url;
            Engine.Log.Info($"{this}: playing '{_url}' ({stream.Width}x{stream.Height})");
        }
    }
}
