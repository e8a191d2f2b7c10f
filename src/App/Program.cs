namespace TamselApp;

internal static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("launcher app: not wired yet");
        return 2;
    }
}
