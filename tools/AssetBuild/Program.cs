// Hands the arguments to Cli.Run and returns its exit code.
return AssetBuild.Cli.Run(args);
