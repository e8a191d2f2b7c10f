namespace TamselApp;

internal static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (AppOptions.HelpRequested)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        return LauncherApp.Run(options);
    }
}
