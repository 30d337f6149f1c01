namespace Orvel.Client.Startup;

/// <summary>The script table <c>sdkSystem</c> as the host sees it.</summary>
public interface ILuaSDK
{
    /// <summary>Calls the table's <c>doLogin</c> as a method; the script calls back with the outcome, when and as often as it likes.</summary>
    /// <exception cref="Orvel.Client.Lua.Binding.LuaException">The table has no function doLogin, or it raised an error.</exception>
    void doLogin(Action<bool> onLoginComplated);
}
