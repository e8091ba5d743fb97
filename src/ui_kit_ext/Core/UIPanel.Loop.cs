/// <summary>When the once-a-frame panel loop updates a panel: every frame, only every few frames, or never.</summary>
public partial class UIPanel
{
    public enum UpdateMode
    {
        Normal = 0,
        Step = 1,
    }

    /// <summary>Step length of <see cref="UpdateMode.Step"/>, read from the first panel of the frame.</summary>
    public int nextFrame = 3;

    /// <summary>Called after <see cref="onGeometryUpdated"/>.</summary>
    public OnGeometryUpdated? onGeometryUpdatedFinished;

    /// <summary><see cref="UpdateMode.Normal"/>, <see cref="UpdateMode.Step"/>; any other value keeps the loop off the panel.</summary>
    public UpdateMode updateMode = UpdateMode.Normal;

    /// <summary>Whether <paramref name="frame"/> is a step frame for a step length (0: only frame 0).</summary>
    public static bool IsStepFrame(int frame, int stepLength) => (stepLength == 0 ? frame : frame % stepLength) == 0;

    private bool TakesPart(bool stepFrame) => updateMode == UpdateMode.Normal || (updateMode == UpdateMode.Step && stepFrame);
}
