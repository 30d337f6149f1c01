using System.Security.Cryptography;
using System.Text;

namespace Orvel.Engine.Tests.Assets;

/// <summary>A temporary content folder, its build output and a cache folder, removed at the end.</summary>
public sealed class ContentFixture : IDisposable
{
    public const string LUA = "Assets/Dev/Lua/util/defs.lua";
    public const string BIG = "Assets/Art/Video/op.bin";
    public const string TEMPLATE = "Assets/Art/UI/Popup.template.json";
    public const string TABLE = "Assets/Settings/items.json";
    public const string BUILTIN = "Assets/Dev/Buildin/Text/settings.json";

    public ContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("orvel-assets-").FullName;
        Write(LUA, "return { answer = 42 }");
        Write("Assets/Dev/Lua/util/cs_entry.lua", "return {}");
        Write(BIG, RandomNumberGenerator.GetBytes(1_500_000));
        Write(TEMPLATE, "{\"root\": {\"name\": \"Popup\", \"children\": [{\"name\": \"Title\"}]}}");
        Write(TABLE, "{\"sword\": {\"attack\": 7}}");
        Write(BUILTIN, "{\"entranceURL\": \"http://127.0.0.1:1/\"}");
        var builtin = Path.Join(Builtin, BUILTIN);
        Directory.CreateDirectory(Path.GetDirectoryName(builtin)!);
        File.Copy(Path.Join(Content, BUILTIN), builtin);
    }

    public string Root { get; }

    public string Content => Path.Join(Root, "content");

    public string Output => Path.Join(Root, "out");

    public string Cache => Path.Join(Root, "cache");

    /// <summary>The program's built-in folder: only the built-in files.</summary>
    public string Builtin => Path.Join(Root, "builtin");

    public void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public void Write(string path, byte[] bytes)
    {
        var file = Path.Join(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public byte[] Read(string path) => File.ReadAllBytes(Path.Join(Content, path));

    /// <summary>Every file of the build output with its last write time, to see what a build touched.</summary>
    public Dictionary<string, DateTime> OutputFiles() =>
        Directory.EnumerateFiles(Output, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Output, f), File.GetLastWriteTimeUtc);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A server may still hold a file; the temp folder is cleaned by the system.
        }
    }
}
