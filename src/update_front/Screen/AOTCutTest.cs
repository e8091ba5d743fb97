using Platform;

/// <summary>Logs once when started; kept so ahead-of-time compilation keeps the component machinery.</summary>
public class AOTCutTest : Component
{
    protected override void Start() => Log.Info("AOTCutTest Start");
}
