/*
 * Checks that AsTask mirrors an AsyncOperation, whether the task is taken before or after Complete
 * is called.
 */
using Platform;
using VelmoraApp;

namespace launcher.Tests.Utilities;

public sealed class AsyncOperationAsTaskTests
{
    [Fact]
    public void Task_completes_with_the_operation_and_only_then()
    {
        var operation = new AsyncOperation();
        var task = operation.AsTask();
        Assert.False(task.IsCompleted);

        // Completing twice must not throw, even though the first call has already finished the
        // task.
        operation.Complete();
        operation.Complete();

        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Task_of_a_finished_operation_is_complete_at_once()
    {
        var operation = new AsyncOperation();
        operation.Complete();
        Assert.True(operation.AsTask().IsCompletedSuccessfully);
    }
}
