namespace Orvel.Engine.Animation;

/// <summary>What a clip does past its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>Plays once and holds its last pose; an animator's state then ends and stops posing.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong,

    /// <summary>Holds its last pose, and an animator keeps posing it while the state's time grows.</summary>
    ClampForever,
}
