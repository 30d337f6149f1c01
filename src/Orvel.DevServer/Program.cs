namespace Orvel.DevServer;

/// <summary>The local backend a game developer runs beside the client.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Orvel.DevServer <command>  (no commands are available yet)");
        _ = args;
        return 2;
    }
}
