namespace TamselApp;

internal static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, LauncherApp.Run);

    /// <summary>
    /// Parses the command line and runs the app. A bad command line prints its errors to stderr,
    /// one line each, then the usage, and gives exit code 2; --help and --version print and give 0.
    /// </summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error, Func<AppOptions, int> run)
    {
        var command = AppOptions.CreateCommand();
        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"error: {e.Message}");
            error.WriteLine();
            command.Parse(["--help"]).Invoke(new() { Output = error });
            return 2;
        }
        // The help and version options (and the parser's directives) carry their own action.
        if (result.Action is not null)
            return result.Invoke(new() { Output = output, Error = error });
        return run(AppOptions.From(result));
    }
}
