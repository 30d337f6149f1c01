using Orvel.Engine;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Client.Host;

/// <summary>
/// Loads scenes by content path. A scene named "Assets/Art/Scene/01_Login" is the file
/// "Assets/Art/Scene/01_Login.scene.json"; a path that already ends in ".scene.json" is used as it is.
/// </summary>
internal static class SceneLoader
{
    public const string SUFFIX = ".scene.json";

    /// <summary>Loads at the start of the next frame, so nothing running in this frame sees its scene vanish.</summary>
    public static void LoadLater(GameEngine engine, string path) => engine.MainThread.Post(_ => Load(engine, path), null);

    /// <summary>Replaces the active scene; an unknown or unreadable scene is logged and the current one stays.</summary>
    public static GameScene? Load(GameEngine engine, string path)
    {
        var file = path.EndsWith(SUFFIX, StringComparison.Ordinal) ? path : path + SUFFIX;
        var json = engine.Assets.LoadText(file);
        if (json is null)
        {
            engine.Log.Error($"scene '{path}' not found: the asset manager has no '{file}'");
            return null;
        }

        try
        {
            return engine.LoadScene(SceneContent.ReadScene(engine, json, file));
        }
        catch (ContentException e)
        {
            engine.Log.Error($"scene '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
