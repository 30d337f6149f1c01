using Orvel.Client.Tests.Lua;
using Orvel.Engine.Content;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.TestSupport;

namespace Orvel.Client.Tests.Host;

/// <summary>The demo enemy is written as a variant of the hero; a part added to the hero must not reach it in the hero's colours.</summary>
/// <remarks>The rig carries the client's components (a Dissolve beside each renderer), so it loads in a client run.</remarks>
public sealed class DemoCharacterTests : IDisposable
{
    private const string CHARACTERS = "Assets/Art/Character/Demo/";

    private readonly TestHost _test = new(contentRoot: RepositoryFolder.Content());

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_enemy_draws_the_heros_rig_in_its_own_materials_with_horns_instead_of_crest_and_shield()
    {
        var hero = DrawnParts("DemoHero");
        var enemy = DrawnParts("DemoEnemy");

        string[] heroOnly = ["Rig/Body/Head/Crest", "Rig/Body/ArmL/Shield", "Rig/Body/ArmL/Shield/Boss"];
        string[] enemyOnly = ["Rig/Body/Head/HornL", "Rig/Body/Head/HornR"];
        Assert.Equal(hero.Keys.Except(heroOnly).Concat(enemyOnly).Order(), enemy.Keys.Order());
        Assert.All(hero, part => Assert.Matches("^(Hero|Shadow)", part.Value));
        Assert.All(enemy, part => Assert.Matches("^(Enemy|Shadow)", part.Value));
    }

    /// <summary>
    /// Each renderer drawn in a fresh copy of a character, by its path, with the file its material came from,
    /// told by its colour (a renderer gets its own copy of a material file, and every file has its own colour).
    /// </summary>
    private Dictionary<string, string> DrawnParts(string character)
    {
        var materialFiles = Directory.GetFiles(Path.Combine(RepositoryFolder.Content(), CHARACTERS, "Materials"), "*.mat.json")
            .Select(Path.GetFileName)
            .ToDictionary(file => _test.Engine.Assets.Load<Material>(CHARACTERS + "Materials/" + file)!.Color, file => file!);
        var root = _test.Engine.Instantiate(_test.Engine.Assets.Load<Template>(CHARACTERS + character)!);
        return root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.SceneObject.ActiveInHierarchy)
            .ToDictionary(r => PathFrom(root, r.SceneObject), r => r.SharedMaterial is { } m && materialFiles.TryGetValue(m.Color, out var file) ? file : "another material");
    }

    private static string PathFrom(SceneObject root, SceneObject part)
    {
        var names = new List<string>();
        for (var node = part.Node; node != root.Node; node = node.Parent!)
        {
            names.Insert(0, node.Owner.Name);
        }

        return string.Join('/', names);
    }
}
