/*
 * Passes arguments and console writers to ContentServerCommand, whose awaited result becomes the
 * exit code.
 */
namespace ContentServer;

internal static class Program
{
    public static Task<int> Main(string[] args) => ContentServerCommand.RunAsync(args, Console.Out, Console.Error);
}
