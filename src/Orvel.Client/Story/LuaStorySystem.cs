using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Story;

/// <summary>
/// The global <c>storySystem</c> of an environment seen as <see cref="StorySystemInterface"/>. The global is read
/// at each call, so a script that replaces the table is heard at once.
/// </summary>
internal sealed class LuaStorySystem(LuaEnv env) : StorySystemInterface
{
    public const string GLOBAL_NAME = "storySystem";

    public void onStartStory() => Call("onStartStory", static (function, table) => function.Invoke(table));

    public void onStopStory(bool isSkip) => Call("onStopStory", (function, table) => function.Invoke(table, isSkip));

    private void Call(string name, Action<LuaFunction, LuaTable> invoke)
    {
        var global = env.GetGlobal(GLOBAL_NAME);
        if (global is not LuaTable table)
        {
            (global as IDisposable)?.Dispose();
            throw new LuaException("no such function " + name);
        }

        using (table)
        {
            LuaFunction? function;
            try
            {
                function = table.Get<LuaFunction>(name);
            }
            catch (InvalidCastException)
            {
                function = null;
            }

            if (function is null)
            {
                throw new LuaException("no such function " + name);
            }

            using (function)
            {
                invoke(function, table);
            }
        }
    }
}
