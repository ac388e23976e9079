using Brinzo.Engine;

namespace Brinzo.Host;

/// <summary>
/// A piece of outside work a task waits for. <see cref="Failure"/> is null when it succeeded, else a short
/// reason that holds no secret. Completed on the main thread.
/// </summary>
public sealed class RemoteOperation : IOperation
{
    public bool IsDone { get; private set; }

    public string? Failure { get; private set; }

    public bool Failed => Failure is not null;

    public void Complete() => IsDone = true;

    public void Fail(string reason)
    {
        Failure = reason;
        IsDone = true;
    }

    /// <summary>An operation that has already succeeded.</summary>
    public static RemoteOperation Done()
    {
        var operation = new RemoteOperation();
        operation.Complete();
        return operation;
    }
}
