namespace Tools.Tests.Fixtures;

/// <summary>A PostgreSQL cluster for one test class (see <see cref="TestSupport.PostgresCluster"/>); tests skip where it cannot run.</summary>
public sealed class PostgresServer : IDisposable
{
    private readonly TestSupport.PostgresCluster _cluster = new();

    /// <summary>A connection string to a new, empty database; skips the calling test when the cluster cannot run here.</summary>
    public string CreateDatabase()
    {
        var problem = _cluster.Problem;
        TestSupport.Needs.That(problem is null, problem!);
        return _cluster.CreateDatabase();
    }

    public void Dispose() => _cluster.Dispose();
}
