using Platform;

/// <summary>A particle effect shown inside a UI panel; the agent finds the nearest one above an object.</summary>
public class UIEffect : Component
{
}
