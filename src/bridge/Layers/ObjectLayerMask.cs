/// <summary>Layer masks of the named layers; a layer the project lacks gives the empty mask.</summary>
public static class ObjectLayerMask
{
    public static readonly int Default = MaskOf(ObjectLayer.Default);
    public static readonly int UI = MaskOf(ObjectLayer.UI);
    public static readonly int Water = MaskOf(ObjectLayer.Water);

    // -1 would otherwise shift into the sign bit, a mask of layer 31.
    internal static int MaskOf(int layer) => layer < 0 ? 0 : 1 << (layer % 32);
}
