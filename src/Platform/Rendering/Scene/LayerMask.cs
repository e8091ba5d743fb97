namespace Platform.Rendering;

/// <summary>Names of the built-in layers and masks made from them.</summary>
public static class LayerMask
{
    private static readonly string[] Names = ["Default", "TransparentFX", "Ignore Raycast", string.Empty, "Water", "UI"];

    public const int Everything = -1;

    /// <summary>The layer of that name, or -1 when none has it.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : string.Empty;

    /// <summary>The mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }

        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
