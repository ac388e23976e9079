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

/// <summary>A piece of outside work a task waits for that answers with a value, read once it is done.</summary>
public sealed class RemoteOperation<T> : IOperation
{
    public bool IsDone { get; private set; }

    public string? Failure { get; private set; }

    public bool Failed => Failure is not null;

    /// <summary>The answer; the type's default until the work has succeeded.</summary>
    public T? Result { get; private set; }

    public void Complete(T result)
    {
        Result = result;
        IsDone = true;
    }

    public void Fail(string reason)
    {
        Failure = reason;
        IsDone = true;
    }
}
