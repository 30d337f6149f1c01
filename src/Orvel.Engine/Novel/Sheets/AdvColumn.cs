/*
 * Names the sheet columns in one place, so that setting tables ask a row for a cell by constant.
 * AdvSheet turns a name into an index through its header, giving -1 for a missing column and the
 * first position for a repeated one.
 */
namespace Orvel.Engine.Novel.Sheets;

/// <summary>The header names the engine reads; headers are matched without regard to case.</summary>
public static class AdvColumn
{
    public const string COMMAND = "Command";
    public const string ARG1 = "Arg1";
    public const string ARG2 = "Arg2";
    public const string ARG3 = "Arg3";
    public const string ARG4 = "Arg4";
    public const string ARG5 = "Arg5";
    public const string ARG6 = "Arg6";
    public const string TEXT = "Text";
    public const string SPEAKER = "Speaker";
    public const string PAGE_CTRL = "PageCtrl";
    public const string TRANSFORM_TYPE = "TransformType";
    public const string EFFECT_TYPE = "EffectType";
    public const string WAIT_TYPE = "WaitType";
    public const string COMMENT_ID = "CommentId";

    /// <summary>
    /// Keys texture, particle and effect rows; a row with an empty label is dropped.
    /// </summary>
    public const string LABEL = "Label";
    public const string FILE_NAME = "FileName";
    public const string FILE_TYPE = "FileType";
    public const string PIVOT = "Pivot";
    public const string RENDER_TEXTURE = "RenderTexture";
    public const string CHARACTER_ID = "CharacterId";
    public const string PATTERN = "Pattern";
    public const string DISPLAY_NAME = "DisplayName";
    /// <summary>
    /// AdvLayerSetting's built-in sheet spells out LayerName, Type and Order as plain text, so
    /// renaming one here means changing it there too.
    /// </summary>
    public const string LAYER_NAME = "LayerName";
    public const string TYPE = "Type";
    public const string X = "X";
    public const string Y = "Y";
    public const string ORDER = "Order";
    public const string DEFAULT = "Default";
    public const string OFFSET_X = "OffsetX";
    public const string OFFSET_Y = "OffsetY";
}
