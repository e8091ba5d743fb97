using System.Numerics;

/// <summary>One inline icon: its sprite name and its local position.</summary>
public class IconData
{
    public string? eName;
    public Vector3 pos;
}
