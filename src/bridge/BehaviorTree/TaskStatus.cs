/*
 * Results tasks return; Inactive is the default, so new arrays hold no result.
 */
namespace BehaviorTree;

public enum TaskStatus
{
    Inactive,
    Failure,
    Success,
    Running,
}
