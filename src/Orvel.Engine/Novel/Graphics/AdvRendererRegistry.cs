using Orvel.Engine.Scene;

namespace Orvel.Engine.Novel.Graphics;

/// <summary>Which renderer draws which file type; a game registers its own over the engine's.</summary>
public sealed class AdvRendererRegistry
{
    private readonly Dictionary<string, Func<SceneObject, AdvGraphicRendererBase>> _factories = new(StringComparer.OrdinalIgnoreCase);

    public AdvRendererRegistry()
    {
        Register<AdvImageRenderer>(Settings.AdvGraphicInfo.TYPE_IMAGE);
        Register<AdvImageCharacterRenderer>(Settings.AdvGraphicInfo.TYPE_IMAGE_CHARACTER);
        Register<AdvParticleRenderer>(Settings.AdvGraphicInfo.TYPE_PARTICLE);
        Register<AdvTemplateRenderer>(Settings.AdvGraphicInfo.TYPE_EFFECT);
        Register<AdvTemplateRenderer>(Settings.AdvGraphicInfo.TYPE_SKELETON);
        Register<AdvVideoRenderer>(AdvVideoManager.FILE_TYPE);
    }

    /// <summary>Makes <typeparamref name="T"/> the renderer of a file type, replacing the one before.</summary>
    public void Register<T>(string fileType)
        where T : AdvGraphicRendererBase, new() =>
        _factories[fileType] = static holder => holder.AddComponent<T>();

    public bool Has(string fileType) => _factories.ContainsKey(fileType);

    /// <summary>Adds the renderer of a file type to an object; an unknown type draws as a plain picture.</summary>
    public AdvGraphicRendererBase Create(SceneObject holder, string fileType) =>
        (_factories.GetValueOrDefault(fileType) ?? _factories[Settings.AdvGraphicInfo.TYPE_IMAGE])(holder);
}
