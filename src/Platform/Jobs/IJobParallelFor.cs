namespace Platform;

/// <summary>A job run once per index, in batches, on the job system's workers; indices may run in any order and at once.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
