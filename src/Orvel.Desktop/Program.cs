/*
 * Parses the arguments and makes the result of DesktopProgram.Run the process exit code; a wrong
 * command line prints its reason and the usage to standard error, while requested help goes to
 * standard output.
 */
namespace Orvel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.USAGE);
            return DesktopProgram.EXIT_USAGE;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(DesktopOptions.USAGE);
            return DesktopProgram.EXIT_CLEAN;
        }

        return DesktopProgram.Run(options);
    }
}
