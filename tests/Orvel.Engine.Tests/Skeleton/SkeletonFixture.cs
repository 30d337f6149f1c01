using Orvel.Engine.Assets;
using Orvel.Engine.Skeleton;
using Orvel.TestSupport;
using Orvel.Tests.Shared;

namespace Orvel.Engine.Tests.Skeleton;

/// <summary>
/// A headless engine whose content folder holds a 100 × 50 picture and the test arm: a root, a body at the origin,
/// an arm 10 units to its right and a hand 10 further along the arm, with a region on the arm and a mesh shared by
/// the body and the arm.
/// </summary>
internal sealed class SkeletonFixture : IDisposable
{
    public const string PICTURE = "Assets/Test/Arm.png";

    /// <summary>Animations: "wave" turns the arm 0 → 90° over 1 s (linear) and switches its picture at 0.5 s; "hop" steps the body up 5 at 1 s; "grow" stretches the body 2 × wide; "ease" turns the body along Béziers; "fade" tints the arm and swaps the draw order at 1 s.</summary>
    public const string ARM = """
        {
          "picture": "Assets/Test/Arm.png",
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root" },
            { "name": "arm", "parent": "body", "at": [10, 0], "length": 10 },
            { "name": "hand", "parent": "arm", "at": [10, 0] }
          ],
          "slots": [
            { "name": "arm", "bone": "arm", "shows": "sleeve" },
            { "name": "skin", "bone": "body", "shows": "web", "tint": "#FF0000FF" }
          ],
          "skin": [
            { "slot": "arm", "name": "sleeve", "kind": "region", "region": [0, 0, 20, 10], "offset": [5, 0] },
            { "slot": "arm", "name": "glove", "kind": "region", "region": [20, 0, 20, 10], "size": [4, 2], "turn": 90 },
            { "slot": "skin", "name": "web", "kind": "mesh",
              "vertices": [
                { "uv": [0, 50], "weights": [ { "bone": "body", "at": [0, 0], "weight": 1 } ] },
                { "uv": [100, 50], "weights": [ { "bone": "arm", "at": [10, 0], "weight": 1 } ] },
                { "uv": [100, 0], "weights": [ { "bone": "body", "at": [20, 4], "weight": 0.5 }, { "bone": "arm", "at": [10, 4], "weight": 0.5 } ] }
              ],
              "triangles": [0, 2, 1] }
          ],
          "animations": [
            { "name": "wave", "length": 1,
              "bones": [ { "bone": "arm", "turn": [ { "at": 0, "value": 0 }, { "at": 1, "value": 90 } ] } ],
              "slots": [ { "slot": "arm", "shows": [ { "at": 0.5, "value": "glove" } ] } ] },
            { "name": "hop", "length": 2,
              "bones": [ { "bone": "body", "move": [ { "at": 0, "value": [0, 0], "ease": "step" }, { "at": 1, "value": [0, 5] } ] } ] },
            { "name": "grow", "length": 1,
              "bones": [ { "bone": "body", "stretch": [ { "at": 0, "value": [2, 1] } ] } ] },
            { "name": "ease", "length": 2,
              "bones": [ { "bone": "body", "turn": [
                { "at": 0, "value": 0, "ease": [0.3333333, 0.3333333, 0.6666667, 0.6666667] },
                { "at": 1, "value": 90, "ease": [0.42, 0, 1, 1] },
                { "at": 2, "value": 180 } ] } ] },
            { "name": "fade", "length": 2,
              "slots": [ { "slot": "arm", "tint": [ { "at": 0, "value": "#FFFFFFFF" }, { "at": 2, "value": [0, 0, 0, 0] } ], "shows": [ { "at": 1, "value": null } ] } ],
              "order": [ { "at": 1, "value": ["skin", "arm"] } ] }
          ]
        }
        """;

    private readonly ContentFolderAssets _assets;

    public SkeletonFixture()
    {
        Host = new EngineTestHost();
        _assets = (ContentFolderAssets)Engine.Assets;
        WriteBytes(PICTURE, TestPng.Solid(100, 50, 255, 255, 255));
        Write("Assets/Test/Arm.skel.json", ARM);
    }

    public EngineTestHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public SkeletonData Arm => Engine.Assets.Load<SkeletonData>("Assets/Test/Arm") ?? throw new InvalidOperationException(string.Join("\n", Host.Log.Lines));

    public void Write(string path, string text) => WriteBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string path, byte[] bytes)
    {
        var file = Path.Combine(Host.Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        _assets.Rescan();
    }

    /// <summary>A player of the arm on a new scene object, live from the next frame on.</summary>
    public SkeletonAnimation Player(string animation = "", bool loop = true)
    {
        var player = Engine.CreateObject("Arm").AddComponent<SkeletonAnimation>();
        player.Loop = loop;
        player.AnimationName = animation;
        player.Skeleton = Arm;
        return player;
    }

    public void Dispose() => Host.Dispose();
}
