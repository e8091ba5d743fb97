/// <summary>Profiling samples of the passes that drive the post-processing material.</summary>
public enum CustomPostProcess
{
    CustomDistortion,
    RadiaBlur,
    ShenShi,
    WaterWave,
}
