namespace Orvel.Engine.Assets;

/// <summary>An asynchronous load of one asset: done on a later frame, with the asset or an error.</summary>
public sealed class AssetLoadOperation : AssetOperation
{
    internal AssetLoadOperation(string path, Type type)
    {
        Path = path;
        AssetType = type;
        Begin();
    }

    public string Path { get; }

    public Type AssetType { get; }

    /// <summary>The loaded asset once done; null before, and after a failure.</summary>
    public object? Asset { get; private set; }

    internal void Complete(object? asset)
    {
        Asset = asset;
        End(asset is null ? $"no {AssetType.Name} at {Path}" : null);
    }
}
