using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Fades the background video out over Arg6 seconds and stops it.</summary>
public sealed class AdvCommandBgMovieOff : AdvCommand
{
    public AdvCommandBgMovieOff(AdvSheetRow row)
        : base(row)
    {
        FadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
    }

    public float FadeTime { get; }

    public override void DoCommand(AdvEngine engine) => engine.GraphicManager.VideoManager.StopBgVideo(FadeTime);
}
