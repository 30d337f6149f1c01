using System.Security.Cryptography;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.DevServer.Tests;

/// <summary>A small content folder built into a temporary output folder, with a cache folder for a client.</summary>
public sealed class BuiltContent : IDisposable
{
    public const string LUA = "Assets/Dev/Lua/game_driver.lua";
    public const string BIG = "Assets/Art/Video/op.bin";

    public BuiltContent()
    {
        Root = Directory.CreateTempSubdirectory("orvel-devserver-").FullName;
        Write(LUA, "return {}"u8.ToArray());
        Write("Assets/Dev/Lua/util/defs.lua", "DEFS = true"u8.ToArray());
        Write(BIG, RandomNumberGenerator.GetBytes(2_000_000));
        Write("Assets/Settings/AVG/CommentData.json", "{\"dataList\": []}"u8.ToArray());
        Version = Build();
    }

    public string Root { get; }

    public string Content => Path.Join(Root, "content");

    public string Output => Path.Join(Root, "out");

    public string Cache => Path.Join(Root, "cache");

    public string Version { get; private set; }

    public string Build() => Version = BundleBuilder.Build(Content, Output).Version;

    public void Write(string path, byte[] bytes)
    {
        var file = Path.Join(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public byte[] Read(string path) => File.ReadAllBytes(Path.Join(Content, path));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A server still closing may hold a file; the system cleans its temp folder.
        }
    }
}
