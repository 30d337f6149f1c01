/*
 * Reads a video path, loop flag and fade from the row, then has the video manager play it; the
 * same manager later answers whether playback is still running.
 */
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Plays a background video (Arg1, a content path; Arg2 loop), fading it in over Arg6 seconds.</summary>
public sealed class AdvCommandBgMovie : AdvCommandWaitBase
{
    public AdvCommandBgMovie(AdvSheetRow row)
        : base(row, waitsByDefault: false)
    {
        Path = ParseCell(AdvColumn.ARG1);
        Loop = row.ParseCellOptional(AdvColumn.ARG2, false);
        FadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
        // Needs Loop to be set already. The row is only reported, not changed: IsEffectRunning
        // answers false for a looping video whatever the wait type.
        if (Loop && Waits)
        {
            ReportError(AdvColumn.WAIT_TYPE, "a looping video never ends, so the scenario does not wait for it");
        }
    }

    public string Path { get; }

    public bool Loop { get; }

    public float FadeTime { get; }

    public override void DoCommand(AdvEngine engine)
    {
        if (Path.Length > 0)
        {
            engine.GraphicManager.VideoManager.PlayBgVideo(this, Path, Loop, FadeTime);
        }
    }

    protected override bool IsEffectRunning(AdvEngine engine) => !Loop && engine.GraphicManager.VideoManager.IsPlaying;
}
