using Platform;

namespace VelmoraApp;

/// <summary>An engine operation as an awaitable task that completes with it.</summary>
public static class AsyncOperationAsTask
{
    public static Task AsTask(this AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var completion = new TaskCompletionSource();
        operation.Completed += _ => completion.TrySetResult();
        return completion.Task;
    }
}
