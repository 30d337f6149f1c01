namespace Orvel.Client.Story;

/// <summary>The script table <c>storySystem</c> as the host sees it; each operation calls the table's function as a method.</summary>
public interface StorySystemInterface
{
    /// <exception cref="Orvel.Client.Lua.Binding.LuaException">The table has no function onStartStory, or it raised an error.</exception>
    void onStartStory();

    /// <exception cref="Orvel.Client.Lua.Binding.LuaException">The table has no function onStopStory, or it raised an error.</exception>
    void onStopStory(bool isSkip);
}
