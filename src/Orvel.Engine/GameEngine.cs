using Orvel.Engine.Assets;
using Orvel.Engine.Content;
using Orvel.Engine.Core;
using Orvel.Engine.Scene;
using Orvel.Engine.Tasks;

namespace Orvel.Engine;

/// <summary>
/// One running engine: its clocks, log, storage, device state, scenes, components, host tasks and frame loop.
/// </summary>
/// <remarks>Everything here belongs to the main thread, except <see cref="Log"/> and posting to <see cref="MainThread"/>.</remarks>
public sealed partial class GameEngine
{
    private readonly List<IFrameSystem>[] _systems;
    private IAssetManager _assets;

    public GameEngine(EngineOptions options)
    {
        Log = options.Log ?? new Log();
        Paths = options.Paths;
        Time = options.RealTime is null ? new Clock() : new Clock(options.RealTime);
        MainThread = new MainThreadContext(Log);
        Preferences = new PlayerPreferences(Paths.PersistentData, Log);
        Device = new DeviceState();
        Application = new ApplicationState();
        Scenes = new SceneManager(this);
        Tasks = new HostTaskRunner(Time, Log);
        TimedCalls = new TimedCalls(Time, Log);
        Registry = new ComponentRegistry();
        Layers = new LayerNames();
        _assets = options.Assets ?? new ContentFolderAssets(Paths.Builtin);
        _assets.Attach(this);
        Launch = options.Launch;
        _systems = new List<IFrameSystem>[Enum.GetValues<FrameStep>().Length];
        for (var i = 0; i < _systems.Length; i++)
        {
            _systems[i] = [];
        }
    }

    public Log Log { get; }

    public AppPaths Paths { get; }

    public Clock Time { get; }

    public MainThreadContext MainThread { get; }

    public PlayerPreferences Preferences { get; }

    public DeviceState Device { get; }

    public ApplicationState Application { get; }

    public SceneManager Scenes { get; }

    public HostTaskRunner Tasks { get; }

    public TimedCalls TimedCalls { get; }

    /// <summary>The component types content can name.</summary>
    public ComponentRegistry Registry { get; }

    public LayerNames Layers { get; }

    /// <summary>The asset manager; the host may swap in another once it knows where content comes from.</summary>
    public IAssetManager Assets
    {
        get => _assets;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Attach(this);
            _assets = value;
        }
    }

    public LaunchOptions Launch { get; }

    /// <summary>True once <see cref="Shutdown"/> has run.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>The engine's modules, registered once each by the program or the test host.</summary>
    public EngineModules Modules { get; } = new();

    /// <summary>Adds a system that runs at its step of every frame, after those added before it.</summary>
    public void AddSystem(IFrameSystem system) => _systems[(int)system.Step].Add(system);

    public void RemoveSystem(IFrameSystem system) => _systems[(int)system.Step].Remove(system);

    /// <summary>Creates an empty active object at the root of the active scene.</summary>
    public SceneObject CreateObject(string name, Node? parent = null)
    {
        var created = Scenes.Create(name);
        if (parent is not null)
        {
            created.Node.SetParent(parent, keepWorldPlacement: false);
        }

        return created;
    }
}
