/*
 * Keeps the getting-started page and its example files working: one test compares the page with
 * the files, the others run the scripts in a Lua host and check the result from C#. The files are
 * read from the repository at run time, so an edit to an example is tested as it stands.
 */
using Orvel.Client.UI;
using Orvel.Engine.Media;
using Orvel.Engine.UI;
using Orvel.Database;

namespace Orvel.Client.Tests.Lua.Examples;

public sealed class GettingStartedExampleTests
{
    [Fact]
    public void The_page_shows_every_example_file_as_it_is()
    {
        var page = File.ReadAllText(Path.Combine(ExampleFiles.Root, "docs", "getting-started.md"));

        foreach (var file in Directory.GetFiles(ExampleFiles.Folder))
        {
            // TrimEnd drops the file's final newline, so the page need not repeat it; everything
            // else, line endings included, has to match exactly.
            Assert.True(page.Contains(File.ReadAllText(file).TrimEnd(), StringComparison.Ordinal), $"docs/getting-started.md lacks the text of {Path.GetFileName(file)}");
        }
    }

    [Fact]
    public void The_screen_example_builds_the_screen_and_its_button_updates_the_label()
    {
        using var host = TestHost.WithLua();
        MediaModule.Install(host.Engine);
        // The host has its own content root, so the picture and the template are put there before
        // the script runs.
        var picture = Path.Combine(host.ContentRoot, "Assets", "Art", "Demo", "Emblem.png");
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        File.Copy(Path.Combine(ExampleFiles.Root, "content", "Assets", "Art", "Demo", "Emblem.png"), picture);
        host.Write("Assets/Examples/HelloScreen.template.json", ExampleFiles.Read("HelloScreen.template.json"));

        var screen = (Orvel.Engine.Scene.SceneObject)TestHost.Run(ExampleFiles.Read("screen.lua"))[0]!;
        var label = screen.Node.Find("Label")!.Owner.GetComponent<TextLabel>()!;
        Assert.Equal("Press the button", label.Text);
        Assert.NotNull(screen.Node.Find("Picture")!.Owner.GetComponent<Image>()!.Sprite);

        var button = ClickEventTriggerListener.Get(screen.Node.Find("Button")!);
        // Calls the handler directly, without simulated input; the second call shows that the
        // count carries over between presses.
        button.onClick!(0, 0);
        button.onClick!(0, 0);

        Assert.Equal("Pressed 2 times", label.Text);
    }

    [Fact]
    public void The_store_example_creates_inserts_selects_updates_deletes_and_recognises_a_closed_database()
    {
        using var host = TestHost.WithLua();

        var results = TestHost.Run(ExampleFiles.Read("store.lua"));

        Assert.Equal(["Ayla", 150L, 1L, true], results);
        // Opens the script's database file afresh from C#, so the checks see what reached the
        // disk: the table remains but its rows are gone.
        using var db = new SQLiteDatabase(Path.Combine(host.Engine.Paths.PersistentData, "save.db"));
        Assert.True(db.Open(""));
        Assert.True(db.IsTableExist("scores"));
        Assert.Empty(db.SelectAll("scores"));
    }
}
