using System.Numerics;
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Sheets;
using Orvel.Engine.Tween;

namespace Orvel.Engine.Novel.Commands;

/// <summary>
/// The engine's tween command base: a command builds its tween description while it is parsed
/// (<see cref="InitTweenData"/>, called through <see cref="ParseTween"/> at the end of the command's constructor)
/// and, when run, tweens the graphic object <see cref="TargetName"/>, waiting for the tween by default.
/// </summary>
public abstract class AdvCommandTween : AdvCommandWaitBase
{
    private Tween.Tween? _tween;
    private AdvTweenValues _values;

    protected AdvCommandTween(AdvSheetRow row)
        : base(row, waitsByDefault: true)
    {
    }

    /// <summary>The tween, or null when the row could not describe one.</summary>
    public AdvTweenData? TweenData { get; private set; }

    /// <summary>The graphic object the tween moves.</summary>
    protected abstract string TargetName { get; }

    /// <summary>Builds the tween description from the row; null (after reporting why) when there is none.</summary>
    protected abstract AdvTweenData? InitTweenData();

    protected void ParseTween()
    {
        TweenData = InitTweenData();
        if (TweenData is not null && !TweenData.TryParse(out _values, out var error))
        {
            ReportError(error!);
            TweenData = null;
        }
    }

    public override void DoCommand(AdvEngine engine)
    {
        if (TweenData is not { } data)
        {
            return;
        }

        if (engine.GraphicManager.FindObject(TargetName) is not { } target)
        {
            engine.Engine.Log.Error(ToErrorString($"there is no graphic object '{TargetName}' to move"));
            return;
        }

        var node = target.Node;
        var from = node.LocalPosition;
        var to = AdvTweenData.Target(from, _values, new Vector2(target.Layer.Data.X, target.Layer.Data.Y));
        var tweens = engine.Engine.Tweens();
        tweens.Kill(node);
        _tween = tweens.Add(new Tween.Tween(node, _values.Duration, t => node.LocalPosition = Vector3.Lerp(from, to, t))
        {
            Delay = _values.Delay,
            Ease = Ease(data.EaseType),
            Loops = data.LoopType.Equals("loop", StringComparison.OrdinalIgnoreCase) ? 0 : 1,
        });
    }

    /// <summary>A tween that repeats for ever is never waited for.</summary>
    protected override bool IsEffectRunning(AdvEngine engine) => _tween is { IsComplete: false, Loops: > 0 } tween && engine.Engine.Tweens().Tweens.Contains(tween);

    private static Func<float, float>? Ease(string easeType) =>
        Enum.TryParse<AdvEaseType>(easeType, ignoreCase: true, out var ease) && ease != AdvEaseType.Linear ? t => AdvEasing.Evaluate(ease, t) : null;
}
