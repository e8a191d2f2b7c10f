return AssetBuild.Cli.Run(args);

namespace AssetBuild
{
    internal static class Cli
    {
        public static int Run(string[] args)
        {
            Console.Error.WriteLine("asset build: not built yet");
            return 2;
        }
    }
}
