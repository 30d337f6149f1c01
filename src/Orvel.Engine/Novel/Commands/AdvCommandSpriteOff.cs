/*
 * Fades out the sprites picked when the command runs and keeps that list, so a waiting row follows
 * exactly those objects and not ones drawn later.
 */
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Fades one sprite (or, without a name, every sprite) out.</summary>
public sealed class AdvCommandSpriteOff : AdvCommandWaitBase
{
    private List<AdvGraphicObject> _objects = [];

    public AdvCommandSpriteOff(AdvSheetRow row)
        : base(row, waitsByDefault: false)
    {
        SpriteName = ParseCellOptional(AdvColumn.ARG1);
        FadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
    }

    public string? SpriteName { get; }

    public float FadeTime { get; }

    public override void DoCommand(AdvEngine engine)
    {
        var manager = engine.GraphicManager;
        // A name that matches no object gives an empty list: nothing fades and there is nothing to
        // wait for.
        _objects = SpriteName is null ? manager.SpriteManager.AllObjects() : manager.FindObject(SpriteName) is { } one ? [one] : [];
        foreach (var graphicObject in _objects)
        {
            graphicObject.FadeOut(FadeTime, AdvEaseType.Linear);
        }
    }

    /// <summary>
    /// Waits for removal, not for the end of the fade.
    /// </summary>
    protected override bool IsEffectRunning(AdvEngine engine) => _objects.Exists(static o => !o.IsRemoved);
}
