/*
 * Runs asynchronous work that yields no result: Start reports success once the work completes,
 * Failed builds an already ended operation.
 */
using Engine;

namespace ThirdParty.Packages;

/// <summary>An operation that only succeeds or fails.</summary>
public sealed class PackageStepOperation : PackageOperation
{
    internal PackageStepOperation(EngineContext context) : base(context) { }

    internal void Start(Func<Task> work, Action? onSuccess = null) => RunInBackground(async () => { await work().ConfigureAwait(false); return true; }, _ =>
    {
        // Runs before Succeed, so Completed handlers already see its effects.
        onSuccess?.Invoke();
        Succeed();
    });

    internal static PackageStepOperation Failed(EngineContext context, PackageFailureKind kind, string error)
    {
        var op = new PackageStepOperation(context);
        // Ends before anyone can subscribe, so callers must read State.
        op.Fail(new(kind, error));
        return op;
    }
}
