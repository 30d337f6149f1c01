using Orvel.Client.Story.Graphics;
using Orvel.Engine.Novel.Graphics;
using Orvel.Tests.Shared;

namespace Orvel.Client.Tests.Story;

/// <summary>
/// A story run whose character Aya has patterns to change between: "smile" (the same size and pivot as the plain one),
/// "wide" and "tall" (another width, another height) and "low" (the same picture on another pivot) and "lowPlain" (the plain picture on that pivot), "soft" (the plain picture through a
/// render-texture material); and the silhouette material in content.
/// </summary>
internal static class CharacterRig
{
    public static StoryRig Create(bool withLua = false)
    {
        var rig = withLua ? StoryRig.WithLua("") : StoryRig.WithoutLua();
        rig.Host.Write("Assets/Story/Character.tsv", """
            CharacterId	Pattern	DisplayName	FileName	Pivot	RenderTexture
            Aya		Aya	Assets/Art/aya.png
            Aya	soft		Assets/Art/aya.png		Assets/Dev/Material/Soft.mat
            Aya	smile		Assets/Art/aya_smile.png
            Aya	wide		Assets/Art/aya_wide.png
            Aya	tall		Assets/Art/aya_tall.png
            Aya	low		Assets/Art/aya_smile.png	0.5 0
            Aya	lowPlain		Assets/Art/aya.png	0.5 0
            """ + "\n");
        rig.Host.Write("Assets/Dev/Material/AVGSilhouette.mat.json", """{"shader": "Sprites/Silhouette", "ints": {"_UseSilhouette": 0}}""");
        rig.Host.Write("Assets/Dev/Material/Soft.mat.json", """{"name": "soft", "shader": "Unlit/Texture"}""");
        Picture(rig, "aya_smile", 16, 8);
        Picture(rig, "aya_wide", 20, 8);
        Picture(rig, "aya_tall", 16, 10);
        return rig;
    }

    public static AdvGraphicObject Aya(this StoryRig rig) => rig.Engine.GraphicManager.CharacterManager.FindObject("Aya")!;

    public static AdvGraphicObjectRawImageCharacter AyaRenderer(this StoryRig rig) => Assert.IsType<AdvGraphicObjectRawImageCharacter>(rig.Aya().Renderer);

    private static void Picture(StoryRig rig, string name, int width, int height)
    {
        var file = Path.Combine(rig.Host.ContentRoot, $"Assets/Art/{name}.png");
        File.WriteAllBytes(file, TestPng.Solid(width, height, 200, 40, 40));
    }
}
