using Engine;

namespace ThirdParty.Packages;

/// <summary>
/// An asynchronous step of the package manager. Work runs on the thread pool; the result is
/// applied on the main thread, so <see cref="State"/> and everything a caller reads change only there.
/// A routine can yield it and resumes on the frame after it ended.
/// </summary>
public abstract class PackageOperation : IOperation
{
    private protected PackageOperation(EngineContext context) => Context = context;

    internal EngineContext Context { get; }

    public OperationState State { get; private protected set; }

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private protected set; } = "";

    /// <summary>What kind of failure ended the operation; <see cref="PackageFailureKind.None"/> unless it failed.</summary>
    public PackageFailureKind FailureKind { get; private protected set; }

    public virtual bool IsDone => State is OperationState.Succeeded or OperationState.Failed;

    /// <summary>Runs once on the main thread when the operation has ended.</summary>
    public event Action<PackageOperation>? Completed;

    internal void Succeed() => Finish(OperationState.Succeeded, new(PackageFailureKind.None, ""));

    internal void Fail(PackageFailure failure) => Finish(OperationState.Failed, failure);

    private void Finish(OperationState state, PackageFailure failure)
    {
        Error = failure.Message;
        FailureKind = failure.Kind;
        State = state;
        var completed = Completed;
        Completed = null;
        completed?.Invoke(this);
    }

    /// <summary>Runs work on the thread pool and applies its result on the main thread.</summary>
    private protected void RunInBackground<T>(Func<Task<T>> work, Action<T> onSuccess)
    {
        State = OperationState.Running;
        Task.Run(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                Context.Post(() => onSuccess(result));
            }
            catch (Exception ex)
            {
                var failure = PackageHttp.Classify(ex);
                Context.Post(() => Fail(failure));
            }
        });
    }
}
