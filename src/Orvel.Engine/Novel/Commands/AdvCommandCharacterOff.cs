/*
 * Collects the character objects to remove when the row runs, starts their fade with the row's
 * transform type, and keeps the list so that IsEffectRunning can follow them until the last is
 * removed.
 */
using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>Fades one character (or, without an id, every character) out, sliding by the row's transform type.</summary>
public sealed class AdvCommandCharacterOff : AdvCommandWaitBase
{
    private List<AdvGraphicObject> _objects = [];

    public AdvCommandCharacterOff(AdvSheetRow row)
        : base(row, waitsByDefault: false)
    {
        CharacterId = ParseCellOptional(AdvColumn.ARG1);
        FadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
        TransformType = row.ParseCellOptional(AdvColumn.TRANSFORM_TYPE, AdvTransformType.None);
    }

    public string? CharacterId { get; }

    public float FadeTime { get; }

    public AdvTransformType TransformType { get; }

    public override void DoCommand(AdvEngine engine)
    {
        var group = engine.GraphicManager.CharacterManager;
        // No id takes the whole group. An id that is not on screen gives an empty list, so nothing
        // fades, nothing is logged and IsEffectRunning is false.
        _objects = CharacterId is null ? group.AllObjects() : group.FindObject(CharacterId) is { } one ? [one] : [];
        foreach (var graphicObject in _objects)
        {
            graphicObject.SetCommandArg(this);
            graphicObject.FadeOut(FadeTime, AdvEaseType.Linear, TransformType);
        }
    }

    /// <summary>
    /// One object not yet removed is enough to keep the effect running.
    /// </summary>
    protected override bool IsEffectRunning(AdvEngine engine) => _objects.Exists(static o => !o.IsRemoved);
}
