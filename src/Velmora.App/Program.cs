/*
 * Turns the command line into an exit code: the parser answers informational requests itself,
 * unusable arguments give UsageError, and anything else starts the game.
 */
namespace Velmora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (CommandLine.IsInformational(args)) return CommandLine.BuildRoot().Parse(args).Invoke();
        (LaunchOptions? options, string? error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return CommandLine.UsageError;
        }
        return GameLauncher.Run(options);
    }
}
