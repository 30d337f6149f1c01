/*
 * Loads a scene by path and puts it into the engine from a callback posted to the engine's main
 * thread. The caller gets an operation already in Processing, which PlaceScene ends with success
 * or an error text.
 */
using Orvel.Engine.Content;

namespace Orvel.Engine.Assets;

public abstract partial class AssetManager
{
    public AssetOperation LoadSceneAsync(string path)
    {
        if (Engine is not { } engine)
        {
            return AssetOperation.Completed("the asset manager is not attached to an engine");
        }

        var operation = new AssetOperation();
        operation.Begin();
        engine.MainThread.Post(_ => PlaceScene(engine, path, operation), null);
        return operation;
    }

    private void PlaceScene(GameEngine engine, string path, AssetOperation operation)
    {
        // The engine can shut down between the post and this callback, so the operation is ended
        // here.
        if (engine.IsShutDown)
        {
            operation.End("the engine has shut down");
            return;
        }

        var document = Load<SceneDocument>(path);
        if (document is null)
        {
            var error = $"scene {path} is not in the content or cannot be read";
            Log.Error(error);
            operation.End(error);
            return;
        }

        engine.LoadScene(document);
        operation.End(null);
    }
}
