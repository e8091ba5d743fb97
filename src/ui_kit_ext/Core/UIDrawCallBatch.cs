/// <summary>How a widget's vertices are batched: shared draw calls, or one of its own that follows its transform.</summary>
public enum UIDrawCallBatch
{
    Static = 0,
    Single = 1,
    Dynamic = 2,
}
