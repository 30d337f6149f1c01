namespace Orvel.Engine.Rendering;

/// <summary>What a camera does to its pixels before drawing its view.</summary>
public enum CameraClear
{
    /// <summary>Fill with the background colour.</summary>
    SolidColor,

    /// <summary>Keep the colours of cameras drawn before; only depth starts afresh.</summary>
    DepthOnly,

    /// <summary>Clear nothing.</summary>
    Nothing,
}
