namespace Orvel.Engine.Novel;

/// <summary>How the story reads: message speed and the reading modes that the message window's buttons switch.</summary>
public sealed class AdvConfig
{
    public const float DEFAULT_MESSAGE_SPEED = 30;

    private float _messageSpeed = DEFAULT_MESSAGE_SPEED;

    /// <summary>
    /// Characters per second of the text reveal; the message window applies it when a text starts. A speed that is
    /// not above zero (or not a number) is ignored, since a reveal at it would never end.
    /// </summary>
    public float MessageSpeed
    {
        get => _messageSpeed;
        set
        {
            if (float.IsFinite(value) && value > 0)
            {
                _messageSpeed = value;
            }
        }
    }

    /// <summary>Seconds a shown page stays in auto mode before the story goes on.</summary>
    public float AutoPageDelay { get; set; } = 1.5f;

    public bool IsAutoMode { get; set; }

    /// <summary>Pages go on at once and waits end at once.</summary>
    public bool IsSkipMode { get; set; }
}
