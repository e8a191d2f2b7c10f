namespace TestSupport;

/// <summary>
/// The tests that change state the whole process shares (a loaded code module, the package
/// manager's trusted key, the launcher's configuration, a static journal of a test fixture):
/// they run one at a time, after the others, which run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide state";
}
