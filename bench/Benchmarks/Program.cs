/*
 * Starts one benchmark run, chosen by an exact match on the first argument. The matching branch
 * passes on the remaining arguments, where the run takes them, and its result becomes the process
 * exit code. When no branch matches, including when there are no arguments, BenchmarkDotNet gets
 * the whole command line. Matching is on the full word, so delta and delta-large can't be taken
 * for each other in either order.
 */
using BenchmarkDotNet.Running;

// "delta", "download", "second-cdn", "serve", "manifest-scaling", "manifest-flood", "automation-flood" and "window-fps" are whole runs outside BenchmarkDotNet (a download against curl, and the
// static server it uses in a process of its own); everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "server-load") return await Benchmarks.Server.ServerLoadRun.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "delta-large") return await Benchmarks.Packages.DeltaRun.RunLargeAsync(args[1..]);
if (args.Length > 0 && args[0] == "delta") return await Benchmarks.Packages.DeltaRun.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "second-cdn") return await Benchmarks.Packages.SecondCdnRun.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "download") return await Benchmarks.Packages.DownloadRun.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "next-release") return await Benchmarks.Packages.NextReleaseRun.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "pre-download") return await Benchmarks.Packages.PreDownloadRun.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "manifest-scaling") return Benchmarks.Packages.ManifestScalingRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "manifest-flood") return Benchmarks.Packages.ManifestFloodRun.Run();
if (args.Length > 1 && args[0] == "manifest-flood-one") return await Benchmarks.Packages.ManifestFloodRun.RunOneAsync(args[1]);
if (args.Length > 0 && args[0] == "automation-flood") return Benchmarks.Automation.AutomationFloodRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "window-fps") return Benchmarks.Ui.WindowFrameRateRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "window-memory") return Benchmarks.Ui.WindowMemoryRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "window-idle") return Benchmarks.Ui.WindowIdleRun.Run(args[1..]);
// The folder to serve must follow the name. With serve alone the length is 1, so this test fails
// and BenchmarkSwitcher gets the argument instead; manifest-flood-one above works the same way.
if (args.Length > 1 && args[0] == "serve") return await Benchmarks.Packages.StaticServe.RunAsync(args[1]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
