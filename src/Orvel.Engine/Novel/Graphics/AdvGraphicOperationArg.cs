using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Settings;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>A draw request: which graphic a command draws and how long its fade takes.</summary>
public sealed class AdvGraphicOperationArg(AdvCommand? command, AdvGraphicInfo graphic, float fadeTime)
{
    public AdvCommand? Command { get; } = command;

    public AdvGraphicInfo Graphic { get; } = graphic;

    public float FadeTime { get; } = fadeTime;
}
