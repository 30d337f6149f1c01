namespace Orvel.Engine.Video;

/// <summary>The engine's video decoder: the system's ffmpeg program when it is on the path, none otherwise.</summary>
public sealed class VideoSystem
{
    private Func<IVideoDecoder?>? _find;
    private IVideoDecoder? _decoder;

    /// <remarks>The decoder is looked for when first asked for, so engines that never play a video never search the path.</remarks>
    internal VideoSystem(Func<IVideoDecoder?> find) => _find = find;

    /// <summary>Null when no decoder is available: videos then end at once.</summary>
    public IVideoDecoder? Decoder
    {
        get
        {
            if (_find is not null)
            {
                _decoder = _find();
                _find = null;
            }

            return _decoder;
        }

        set
        {
            _find = null;
            _decoder = value;
        }
    }

    internal bool WarnedMissing { get; set; }
}
