using System.Globalization;
using System.Numerics;
using Orvel.Engine.Novel.Sheets;
using Orvel.Engine.Rendering;

namespace Orvel.Engine.Novel.Settings;

/// <summary>One picture, particle or effect that a setting row names: its file, its kind and how it is placed.</summary>
public sealed class AdvGraphicInfo
{
    public const string TYPE_IMAGE = "Image";
    public const string TYPE_IMAGE_CHARACTER = "ImageCharacter";
    public const string TYPE_SKELETON = "Skeleton";
    public const string TYPE_EFFECT = "Effect";
    public const string TYPE_PARTICLE = "Particle";

    private Material? _renderMaterial;

    public AdvGraphicInfo(string key, string fileName, string fileType, Vector2 pivot, string? renderTexture, AdvSheetRow? row)
    {
        Key = key;
        FileName = fileName;
        FileType = fileType;
        Pivot = pivot;
        RenderTexture = renderTexture;
        RowData = row;
    }

    /// <summary>The setting row's key (a label, or a character id and pattern).</summary>
    public string Key { get; }

    /// <summary>The content path of the picture or template.</summary>
    public string FileName { get; }

    /// <summary>Chooses the renderer (<see cref="TYPE_IMAGE"/>, <see cref="TYPE_IMAGE_CHARACTER"/>…).</summary>
    public string FileType { get; }

    public Vector2 Pivot { get; }

    /// <summary>The material the render-texture setting chooses; absent when the setting is off.</summary>
    public string? RenderTexture { get; }

    public AdvSheetRow? RowData { get; }

    /// <summary>The render-texture setting's material when it is on, else <paramref name="current"/>.</summary>
    public Material? GetRenderMaterial(GameEngine engine, Material? current)
    {
        if (RenderTexture is null)
        {
            return current;
        }

        _renderMaterial ??= engine.Assets.Load<Material>(RenderTexture);
        return _renderMaterial ?? current;
    }

    /// <summary>Reads the graphic columns of a setting row.</summary>
    public static AdvGraphicInfo Parse(AdvSheetRow row, string key, string defaultFileType)
    {
        var file = row.ParseCell(AdvColumn.FILE_NAME);
        var type = row.ParseCellOptional(AdvColumn.FILE_TYPE, defaultFileType);
        return new AdvGraphicInfo(key, file, type, ParsePivot(row), row.ParseCellOptional(AdvColumn.RENDER_TEXTURE), row);
    }

    private static Vector2 ParsePivot(AdvSheetRow row)
    {
        var cell = row.Cell(AdvColumn.PIVOT);
        if (cell.Length == 0)
        {
            return new Vector2(0.5f, 0.5f);
        }

        var parts = cell.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            return new Vector2(x, y);
        }

        row.ReportError(AdvColumn.PIVOT, $"'{cell}' is not a pivot (two numbers, such as 0.5 0.5)");
        return new Vector2(0.5f, 0.5f);
    }

    public override string ToString() => $"{Key} ({FileType}: {FileName})";
}
