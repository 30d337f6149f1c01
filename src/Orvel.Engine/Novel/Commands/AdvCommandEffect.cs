using Orvel.Engine.Novel.Graphics;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Novel.Commands;

/// <summary>
/// Shows an effect of the effect sheet as a named object. It carries the post-processing layer of a camera
/// (Arg5 names the camera's object) so the effect's renderer can switch the camera's screen effects on while it plays.
/// </summary>
public sealed class AdvCommandEffect : AdvCommandWaitBase
{
    private AdvGraphicObject? _object;

    public AdvCommandEffect(AdvSheetRow row, AdvSettingDataManager settings)
        : base(row, waitsByDefault: false)
    {
        Label = ParseCell(AdvColumn.ARG1);
        if (Label.Length > 0 && !settings.EffectSetting.Contains(Label))
        {
            ReportError(AdvColumn.ARG1, Label + " is not contained in effect setting");
        }
        else if (Label.Length > 0)
        {
            Graphic = settings.EffectSetting.LabelToGraphic(Label);
        }

        AddLoadGraphic(Graphic);
        ObjectName = ParseCellOptional(AdvColumn.ARG2, Label);
        AnimationName = ParseCellOptional(AdvColumn.ARG3);
        LayerName = AdvCommandLayers.LayerOf(this, settings, AdvColumn.ARG4, AdvLayerType.Sprite);
        CameraName = ParseCellOptional(AdvColumn.ARG5);
        FadeTime = ParseCellOptional(AdvColumn.ARG6, 0.2f);
    }

    public string Label { get; }

    public AdvGraphicInfo? Graphic { get; }

    public string ObjectName { get; }

    public string? AnimationName { get; }

    public string LayerName { get; }

    public string? CameraName { get; }

    public float FadeTime { get; }

    /// <summary>The post-processing layer of the camera named in Arg5, found when the command runs.</summary>
    public PostProcessingLayer? PostProcessLayer { get; private set; }

    public override void DoCommand(AdvEngine engine)
    {
        if (Graphic is null)
        {
            return;
        }

        PostProcessLayer = null;
        if (CameraName is not null)
        {
            PostProcessLayer = engine.Engine.Find(CameraName)?.GetComponent<PostProcessingLayer>();
            if (PostProcessLayer is null)
            {
                engine.Engine.Log.Error(ToErrorString($"{CameraName} has no post-processing layer"));
            }
        }

        _object = engine.GraphicManager.DrawObject(LayerName, ObjectName, new AdvGraphicOperationArg(this, Graphic, FadeTime));
        if (_object is not null)
        {
            _object.SetCommandPosition(this);
            _object.SetCommandArg(this);
        }
    }

    protected override bool IsEffectRunning(AdvEngine engine) => _object is { IsFading: true, IsRemoved: false };
}
