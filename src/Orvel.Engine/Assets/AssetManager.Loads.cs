namespace Orvel.Engine.Assets;

public abstract partial class AssetManager
{
    /// <summary>
    /// Starts loading an asset as a <typeparamref name="T"/>; the operation is done on the next frame (at once without
    /// an engine). A host task can yield it.
    /// </summary>
    public AssetLoadOperation LoadAsync<T>(string path)
        where T : class
    {
        var operation = new AssetLoadOperation(path ?? "", typeof(T));
        if (Engine is { } engine)
        {
            engine.MainThread.Post(static state => Finish<T>((LoadRequest)state!), new LoadRequest(this, operation));
        }
        else
        {
            operation.Complete(Load<T>(operation.Path));
        }

        return operation;
    }

    private static void Finish<T>(LoadRequest request)
        where T : class
    {
        object? asset = null;
        try
        {
            asset = request.Manager.Load<T>(request.Operation.Path);
        }
        finally
        {
            request.Operation.Complete(asset);
        }
    }

    private sealed record LoadRequest(AssetManager Manager, AssetLoadOperation Operation);
}
