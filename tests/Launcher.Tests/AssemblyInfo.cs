// Most tests set the launcher's configuration (LauncherConfig) or the app's build overrides,
// which are process-wide by contract, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
