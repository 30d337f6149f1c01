/*
 * Starts a fade on the whole background group and remembers its objects, so the effect counts as
 * running until they are removed.
 */
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Fades every background out.</summary>
public sealed class AdvCommandBgOff : AdvCommandWaitBase
{
    private List<AdvGraphicObject> _objects = [];

    public AdvCommandBgOff(AdvSheetRow row)
        : base(row, waitsByDefault: false)
    {
        FadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
    }

    public float FadeTime { get; }

    public override void DoCommand(AdvEngine engine)
    {
        var group = engine.GraphicManager.BgManager;
        _objects = group.AllObjects();
        group.FadeOutAll(FadeTime);
    }

    /// <summary>
    /// Tests removal, not fading; with no backgrounds the list is empty and this is false at once.
    /// </summary>
    protected override bool IsEffectRunning(AdvEngine engine) => _objects.Exists(static o => !o.IsRemoved);
}
