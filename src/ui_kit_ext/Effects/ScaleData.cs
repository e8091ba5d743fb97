using System.Numerics;
using Platform.Rendering;

/// <summary>A particle system's start values as first recorded, which every later scaling starts from.</summary>
public sealed class ScaleData
{
    public ParticleSystem? particle;
    public Transform? transform;
    public Vector3 beginScale = Vector3.One;
    public Vector3 beginLossyScale = Vector3.One;
    public float OldStartSize;
    public float OldStartSpeed;
    public float OldStartRotation;
    public float OldgravityModifier;
}
