using System.Globalization;
using BenchmarkDotNet.Attributes;
using Orvel.Client.Context;
using Orvel.Client.Host;
using Orvel.DevServer.Content;
using Orvel.Engine;
using Orvel.Engine.Assets;
using Orvel.Engine.Assets.Bundles;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Raylib;
using LuaRuntime = Orvel.Client.Lua.Lua;

namespace Orvel.Benchmarks.Scene;

/// <summary>
/// One frame of the demo's battle scene in a 1280 × 720 window: its six units on the lit stage with the relief
/// backdrop, and Hero1's Slash on Enemy1 played again each time it ends (its moves, effects, camera cuts, screen
/// effects and damage numbers), against the same scene with no skill. The game is the real host booted as the
/// program boots it, with a game driver that only starts the skill. Needs a display: run under xvfb-run.
/// </summary>
/// <remarks>
/// The memory column counts every thread's managed bytes per frame; the cleanup prints the main thread's own bytes
/// frame by frame (how many frames allocate at all) and the Lua garbage per frame, which lives outside the managed
/// heap and is not in the column.
/// </remarks>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private const int WIDTH = 1280;
    private const int HEIGHT = 720;
    private const float STEP = 1 / 60f;

    /// <summary>Frames whose bytes are kept for the summary; later ones are measured but not kept.</summary>
    private const int KEPT = 200_000;

    /// <summary>
    /// The game driver: once the stage stands, the battle's number canvas and relief are made as the battle screen
    /// makes them and, in the skill run, Slash plays on Hero1 against Enemy1, started again the frame after it
    /// ends. It keeps the Lua heap's growth between frames (a collection only shrinks it), read by the benchmark.
    /// </summary>
    private const string DRIVER = """
        local driver = {}
        local SKILL = {SKILL}
        local TARGETED = { OrvelHitTrack = true, OrvelSignalTrack = true, OrvelBulletTrack = true }
        local ready, player, again = false, nil, false
        local grown, frames, last = 0, 0, collectgarbage('count')

        local function prepare(stage)
          Engine.UI.Instantiate('Assets/Art/Scene/Battle/TimelineCanvas')
          local relief = L2U.FindRecursive(stage, 'Relief')
          if relief then relief:GetComponent('Display3D'):GeneratePerspectiveMesh() end
          if not SKILL then return end
          local caster, target = L2U.FindRecursive(stage, 'Hero1'), L2U.FindRecursive(stage, 'Enemy1')
          player = caster:GetComponent('TimelinePlayer') or caster:AddComponent('TimelinePlayer')
          player.asset = 'Assets/Art/Timeline/Battle/Slash'
          for _, output in ipairs(L2U.ConvertPlayableBindingsToArray(player.outputs)) do
            if TARGETED[output.kind] then player:SetBinding(output.name, target) end
            if output.name == 'Screen' then player:SetBinding(output.name, L2U.FindRecursive(stage, 'Mood')) end
          end
          player.onStopped:Add(function() again = true end)
          if not player:Play() then error('Slash does not play') end
        end

        function driver.start() end

        function driver.update()
          local now = collectgarbage('count')
          if now > last then grown = grown + (now - last) end
          frames = frames + 1
          if not ready then
            local stage = Engine.SceneObject.Find('BattleStage')
            if stage then
              ready = true
              prepare(stage)
              print('[bench] battle ready')
            end
          elseif again then
            again = false
            player:Play()
          end
          last = collectgarbage('count')
        end

        -- The Lua heap's growth in kilobytes over the frames since the last call, and those frames. What the
        -- benchmark's own call compiled to get here is left out.
        function driver.garbage()
          local kilobytes, count = grown, frames
          grown, frames, last = 0, 0, collectgarbage('count')
          return kilobytes, count
        end

        return driver
        """;

    /// <summary>The boot scene that starts Lua at once (the startup screen, which would, is not in the login scene).</summary>
    private const string BOOT_SCENE =
        """{ "name": "Boot", "objects": [ { "name": "Game", "components": [ { "type": "LuaBootstrap" }, { "type": "Game" } ] } ] }""";

    private readonly long[] _frameBytes = new long[KEPT];
    private GameEngine? _engine;
    private ClientContext? _context;
    private RaylibWindow? _window;
    private string _folder = "";
    private int _frames;

    [GlobalSetup(Target = nameof(BattleWithoutSkill))]
    public void SetupIdle() => Open(withSkill: false);

    [GlobalSetup(Target = nameof(BattleWithSkill))]
    public void SetupSkill() => Open(withSkill: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        Report();
        _engine!.Shutdown();
        _context!.Dispose();
        _window!.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BattleWithoutSkill() => Frame();

    [Benchmark]
    public void BattleWithSkill() => Frame();

    private void Frame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _engine!.RunFrame(STEP);
        if (_frames < KEPT)
        {
            _frameBytes[_frames] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        _frames++;
    }

    private void Open(bool withSkill)
    {
        _folder = Directory.CreateTempSubdirectory("orvel-bench-battle-").FullName;
        var content = Path.Combine(_folder, "content");
        LooseContent.Write(RepositoryContent.Folder(), content, ContentConverters.All);
        File.Copy(Path.Combine(content, "Assets/Art/Scene/Battle/Battle.scene.json"), Path.Combine(content, "Assets/Art/Scene/01_Login.scene.json"), overwrite: true);
        File.WriteAllText(Path.Combine(content, "Assets/Art/Scene/00_Boot.scene.json"), BOOT_SCENE);
        File.WriteAllText(Path.Combine(content, "Assets/Dev/Lua/game_driver.lua"), DRIVER.Replace("{SKILL}", withSkill ? "true" : "false", StringComparison.Ordinal));

        var assets = new ContentFolderAssets(content);
        assets.SetPathAlias(Game.AssetPathAlias);
        _engine = new GameEngine(new EngineOptions
        {
            Paths = new AppPaths(Path.Combine(_folder, "data"), content),
            Assets = assets,
            Launch = new LaunchOptions { ContentFolder = content },
        });
        _engine.MainThread.BindToCurrentThread();
        EngineComposition.AddStandardModules(_engine);
        _context = ClientComposition.Compose(_engine);
        _engine.Device.SetScreenSize(WIDTH, HEIGHT);
        _engine.Time.TargetFrameRate = 0;
        _window = RaylibWindow.TryOpen(_engine, new WindowOptions { Width = WIDTH, Height = HEIGHT, Resizable = false })
            ?? throw new InvalidOperationException("no display: run the battle frame benchmark under xvfb-run");
        _engine.LoadScene(SceneContent.ReadScene(_engine, _engine.Assets.LoadText("Assets/Art/Scene/00_Boot.scene.json")!, "boot"));

        var ready = false;
        _engine.Log.MessageLogged += e => ready |= e.Text.Contains("[bench] battle ready", StringComparison.Ordinal);
        for (var i = 0; i < 3_000 && !ready; i++)
        {
            _engine.RunFrame(STEP);
        }

        if (!ready)
        {
            throw new InvalidOperationException("the battle scene did not come up in 3,000 frames");
        }

        // Past the first skill, so every effect's pool and every text's glyphs are made before anything is measured.
        for (var i = 0; i < 600; i++)
        {
            _engine.RunFrame(STEP);
        }

        Garbage();
        _frames = 0;
    }

    /// <summary>The Lua heap's growth in kilobytes since the last call, and the frames it covers.</summary>
    private (double Kilobytes, double Frames) Garbage()
    {
        var values = LuaRuntime.GetLuaEnv()!.DoString("return require('game_driver').garbage()", "bench");
        return (System.Convert.ToDouble(values[0], CultureInfo.InvariantCulture), System.Convert.ToDouble(values[1], CultureInfo.InvariantCulture));
    }

    private void Report()
    {
        var kept = _frameBytes.AsSpan(0, Math.Min(_frames, KEPT)).ToArray();
        Array.Sort(kept);
        var quiet = kept.Count(b => b == 0);
        var (kilobytes, luaFrames) = Garbage();
        Console.WriteLine($"// battle frames measured: {kept.Length}; main thread: {quiet} ({100.0 * quiet / Math.Max(1, kept.Length):F1} %) allocate nothing, "
            + $"median {(kept.Length == 0 ? 0 : kept[kept.Length / 2])} B, 99th percentile {(kept.Length == 0 ? 0 : kept[kept.Length * 99 / 100])} B, most {(kept.Length == 0 ? 0 : kept[^1])} B, "
            + $"mean {(kept.Length == 0 ? 0 : kept.Average()):F1} B; Lua garbage {1024 * kilobytes / Math.Max(1, luaFrames):F1} B per frame");
    }
}
