using Orvel.Engine;

namespace Orvel.Client.Context;

/// <summary>The client's half of composing a run: what the program and every test host do the same way.</summary>
public static class ClientComposition
{
    /// <summary>
    /// Registers the client's components with the engine (content may then name them) and its story commands, makes the run's context over
    /// the engine and makes it live on the calling flow.
    /// </summary>
    /// <returns>The live context; disposing it ends the run.</returns>
    public static ClientContext Compose(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Registry.RegisterAssembly(typeof(ClientComposition).Assembly);
        Story.StoryComposition.Install(engine);
        var context = new ClientContext(engine);
        context.MakeCurrent();
        return context;
    }
}
