/*
 * Runs small UI components through whole frames on a UiHost and checks what a player or another
 * script would notice: clicks counted, tweens restarted, positions followed, sprites and materials
 * swapped, meshes copied. Each test has a host of its own with a manual clock, so waits are exact
 * in game time and do not depend on the machine's speed. Where a result is read without a frame in
 * between, the component must have acted within the call itself.
 */
using System.Numerics;
using Orvel.Client.UI;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Tween;
using Orvel.Engine.UI;

namespace Orvel.Client.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// The middle of the 800 × 600 screen, where a box without a position of its own lies, so a
    /// click here hits it.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    [Fact]
    public void A_guarded_button_ignores_a_second_click_within_the_interval_and_takes_one_after_it()
    {
        using var host = new UiHost();
        var box = host.Box("Ok", host.Canvas().Node, new Vector2(100, 100));
        var button = box.AddComponent<Button>();
        var clicks = 0;
        button.Clicked.Add(() => clicks++);
        box.AddComponent<ClickPreventer>();
        host.Frame();

        // Waits round up to whole frames of 1/64 s and a click takes two, so the second click
        // lands about 0.23 s after the first and the third about 0.67 s after it. The guard's
        // interval has to lie between the two.
        host.Click(Centre);
        host.Wait(0.2);
        host.Click(Centre);
        Assert.Equal(1, clicks);

        host.Wait(0.4);
        host.Click(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Each_showing_restarts_the_objects_tweens_and_starts_its_own_hide_timer()
    {
        using var host = new UiHost();
        var panel = host.Engine.CreateObject("Toast");
        // Hidden before the component is added, so that the first showing is the one made below.
        // The tween still runs to its end while the panel is hidden, which leaves a finished tween
        // to restart.
        panel.SetActive(false);
        var value = -1f;
        host.Engine.Tweens().Add(new Engine.Tween.Tween(panel, 1f, v => value = v));
        panel.AddComponent<TweenRestartOnShow>();
        host.Wait(2);
        Assert.Equal(1f, value);

        // No frame runs before the check, so the tween must be put back to 0 during activation.
        panel.SetActive(true);
        Assert.Equal(0f, value);
        host.Wait(2);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(0f, value);

        // Four seconds into the second showing is six after the first, so a timer left over from
        // the first would already have hidden the panel. The second timer must end between 4 and
        // 5.1 s.
        host.Wait(4);
        Assert.True(panel.ActiveSelf);
        host.Wait(1.1);
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 50f)]
    [InlineData(2, 50f)]
    public void A_follower_copies_the_host_position_at_start_and_then_as_its_mode_says(int mode, float expectedX)
    {
        using var host = new UiHost();
        var leader = host.Engine.CreateObject("Leader");
        // Placed before the follower exists, so that 10 is the position it copies at its start.
        leader.Node.Position = new Vector3(10, 0, 0);
        var follower = host.Engine.CreateObject("Follower").AddComponent<PositionSynchronizer>();
        follower.host = leader;
        follower.mode = mode;
        host.Frames(2);
        Assert.Equal(10f, follower.Node.Position.X);

        leader.Node.Position = new Vector3(50, 0, 0);
        host.Frames(2);
        Assert.Equal(expectedX, follower.Node.Position.X);
    }

    [Fact]
    public void A_sprite_window_is_clamped_to_the_texture()
    {
        using var host = new UiHost();
        var box = host.Box("Map", host.Canvas().Node, new Vector2(100, 50));
        box.GetComponent<Image>()!.Sprite = Sprite.Whole(new Texture2D(256, 256), "map");
        var clip = box.AddComponent<SpriteClip>();

        // The window is as large as the box, 100 by 50, so in a 256-wide texture x stops at 256 -
        // 100 = 156, and the negative y becomes 0.
        clip.Clip(300, -10);

        Assert.Equal((156f, 0f), (clip.offsetX, clip.offsetY));
        Assert.Equal(new Rect(156, 0, 100, 50), box.GetComponent<Image>()!.Sprite!.Rect);
    }

    [Fact]
    public void The_atlas_switcher_picks_copies_by_name_and_refuses_names_the_atlas_lacks()
    {
        using var host = new UiHost();
        var texture = new Texture2D(64, 32);
        var box = host.Box("Icon", host.Canvas().Node, new Vector2(32, 32));
        var switcher = box.AddComponent<SpriteAtlasSwitcher>();
        switcher.Atlas = new SpriteAtlas("icons", [new Sprite(texture, new Rect(0, 0, 32, 32), Vector2.One / 2, name: "sword"), new Sprite(texture, new Rect(32, 0, 32, 32), Vector2.One / 2, name: "shield")]);
        host.Frame();

        // The name read back carries the suffix of the copy, while the setter takes the plain
        // atlas name. An x of 32 shows that the second sprite's region was chosen.
        switcher.SpriteName = "shield";
        Assert.Equal("shield(Clone)", switcher.SpriteName);
        Assert.Equal(32f, box.GetComponent<Image>()!.Sprite!.Rect.X);
        Assert.Throws<KeyNotFoundException>(() => switcher.SpriteName = "bow");
    }

    [Fact]
    public void The_default_blur_kernel_is_normalised_peaks_in_the_centre_and_reaches_the_material()
    {
        using var host = new UiHost();
        var box = host.Box("Back", host.Canvas().Node, new Vector2(32, 32));
        var blur = box.AddComponent<UIImageGaussianBlur>();

        var weights = blur.GaussianWeights;
        // The 7 by 7 kernel fills the first 49 entries, with its centre at 3 * 7 + 3 = 24. A sum
        // of 1 keeps the overall brightness, and entries past the kernel must be zero.
        Assert.Equal(1f, weights.Take(49).Sum(), 4);
        Assert.Equal(weights.Take(49).Max(), weights[24]);
        Assert.All(weights.Skip(49), w => Assert.Equal(0f, w));
        var material = box.GetComponent<Image>()!.Material!;
        Assert.Equal(UIImageGaussianBlur.SHADER_NAME, material.ShaderName);
        Assert.Equal(new Vector4(7, 3, 1, 0), material.Vectors[UIImageGaussianBlur.PARAMETERS]);
        Assert.Equal(weights, material.FloatArrays[UIImageGaussianBlur.WEIGHTS]);

        // A size that is not accepted is reported as a warning in the log instead of an exception.
        blur.KernelSize = 10;
        blur.UpdateMaterial();
        Assert.Contains(host.Logged, e => e.Level == LogLevel.Warning && e.Text.Contains("kernel size 10", StringComparison.Ordinal));

        blur.Enabled = false;
        Assert.Null(box.GetComponent<Image>()!.Material);
    }

    [Fact]
    public void The_mesh_snapshot_copies_each_rebuilt_mesh_and_leaves_the_element_unchanged()
    {
        using var host = new UiHost();
        var box = host.Box("Probe", host.Canvas().Node, new Vector2(40, 20));
        var proxy = box.AddComponent<MeshDebuggerProxyUI>();
        var snapshots = 0;
        proxy.callback = () => snapshots++;
        host.Frame();

        var image = box.GetComponent<Image>()!;
        Assert.Equal("Probe (Snapshot)", proxy.mesh!.Name);
        Assert.Equal(image.Mesh.VertexCount, proxy.mesh.VertexCount);
        Assert.Equal(image.Mesh.Vertices.Select(v => v.Position), proxy.mesh.Vertices);
        // Counted after the first frame, so the test does not depend on how many rebuilds that one
        // took; a single colour change must then add exactly one.
        var before = snapshots;
        image.Color = Color.Red;
        host.Frame();
        Assert.Equal(before + 1, snapshots);
        Assert.Equal(Color.Red, proxy.mesh.Colors[0]);
    }
}
