using System.Runtime.CompilerServices;

namespace Orvane.Packages;

public enum OperationStatus
{
    None = 0,
    Processing = 1,
    Succeeded = 2,
    Failed = 3,
}

/// <summary>
/// An asynchronous operation of the package manager: a status, an error text when it failed, and
/// awaitable. Awaiting it from the main thread resumes on the main thread. Status and error are set
/// before the awaiters run.
/// </summary>
public abstract class PackageOperation
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected PackageOperation(OperationStatus initial = OperationStatus.Processing) => Status = initial;

    public OperationStatus Status { get; private set; }
    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";
    /// <summary>What kind of failure <see cref="Error"/> is; <see cref="PackageFailure.Other"/> while there is none.</summary>
    public PackageFailure ErrorKind { get; private set; }
    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;
    /// <summary>Completes when the operation ends, successfully or not; it never faults.</summary>
    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    protected void MarkProcessing()
    {
        if (Status == OperationStatus.None) Status = OperationStatus.Processing;
    }

    protected void Succeed()
    {
        if (IsDone) return;
        Status = OperationStatus.Succeeded;
        _done.TrySetResult();
    }

    protected void Fail(string error, PackageFailure kind = PackageFailure.Other)
    {
        if (IsDone) return;
        Error = string.IsNullOrEmpty(error) ? "unknown error" : HttpAnswers.OneLine(error);
        ErrorKind = kind;
        Status = OperationStatus.Failed;
        _done.TrySetResult();
    }

    /// <summary>Runs <paramref name="work"/> and ends the operation with its outcome.</summary>
    protected async void Run(Func<Task> work)
    {
        try
        {
            await work().ConfigureAwait(false);
            Succeed();
        }
        catch (PackageException e) { Fail(e.Message, e.Kind); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"{e.GetType().Name}: {e.Message}", PackageFailure.LocalStorage); }
        catch (Exception e) { Fail($"{e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>The operation of a package initialisation.</summary>
public sealed class InitializationOperation : PackageOperation
{
    internal InitializationOperation(Func<Task> work) => Run(work);
}

/// <summary>The answer of a version request: <see cref="PackageVersion"/> once it succeeded.</summary>
public sealed class VersionRequestOperation : PackageOperation
{
    public string PackageVersion { get; private set; } = "";

    internal VersionRequestOperation(Func<Task<string>> work) => Run(async () => PackageVersion = await work().ConfigureAwait(false));
}

/// <summary>A manifest request: once it succeeded the package knows which files are current.</summary>
public sealed class ManifestRequestOperation : PackageOperation
{
    internal ManifestRequestOperation(Func<Task> work) => Run(work);
}
