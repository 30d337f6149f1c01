using Orvel.Engine.Rendering;

namespace Orvel.Client.Story.Graphics;

public sealed partial class AdvGraphicObjectRawImageCharacter
{
    public const string SILHOUETTE_MATERIAL = "Assets/Dev/Material/AVGSilhouette.mat";
    public const string SILHOUETTE_KEYWORD = "_SILHOUETTE";
    public const string USE_SILHOUETTE = "_UseSilhouette";

    /// <summary>This character's silhouette material, loaded on first use; absent when the asset is not a material.</summary>
    public Material? silhouetteMaterial { get; private set; }

    /// <summary>Draws the character as a silhouette. Each call counts: one "关闭" takes back one "剪影".</summary>
    public void useSilhouette()
    {
        silhouetteMaterial ??= Engine.Assets.Load<Material>(SILHOUETTE_MATERIAL);
        Material = silhouetteMaterial;
        Material?.EnableKeyword(SILHOUETTE_KEYWORD);
        Material?.SetInt(USE_SILHOUETTE, 1);
        _openEffect.Add(SilhouetteId);
    }

    /// <summary>Takes back one silhouette and draws the character with the default material; without one, nothing changes.</summary>
    public void closeSilhouette()
    {
        if (!_openEffect.Remove(SilhouetteId))
        {
            return;
        }

        Material?.DisableKeyword(SILHOUETTE_KEYWORD);
        Material?.SetInt(USE_SILHOUETTE, 0);
        Material = null;
    }
}
