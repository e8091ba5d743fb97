/*
 * Turns the visible renderers of a culling result into a flat list of draws. Build pairs each
 * submesh with its material, filters it, asks FindPass for a pass per requested tag, and finally
 * sorts with Compare.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>The draws that a renderer draw asks for: one per renderer, submesh and matching pass, sorted as the settings say.</summary>
internal static class RendererList
{
    public static List<Item> Build(CullingResults culling, DrawingSettings drawing, FilteringSettings filtering)
    {
        var items = new List<Item>();
        var cameraPosition = culling.Camera.Owner.Transform.Position;
        foreach (var renderer in culling.VisibleRenderers)
        {
            if (!renderer || renderer.Mesh is not { } mesh || !mesh)
                continue;
            var materials = renderer.MaterialSpan;
            // Below zero means not yet measured. The distance is worked out at the first accepted
            // draw and reused for the renderer's other submeshes; without bounds it stays -1 and
            // sorts as nearest.
            float distance = -1;
            // Stops at the shorter of the two, so surplus materials or submeshes draw nothing.
            for (int submesh = 0; submesh < materials.Length && submesh < mesh.SubMeshCount; submesh++)
            {
                var material = materials[submesh];
                if (material is null || !material || !filtering.Accepts(renderer, material))
                    continue;
                foreach (var tag in drawing.ShaderTags)
                {
                    int pass = FindPass(material.Shader, tag.Name);
                    if (pass < 0)
                        continue;
                    if (distance < 0 && renderer.WorldBounds is { } bounds)
                        distance = Vector3.DistanceSquared(cameraPosition, bounds.Center);
                    // The list's count before adding serves as the item's sequence number, which
                    // Compare uses to break ties.
                    items.Add(new Item(renderer, mesh, submesh, material, pass, distance, items.Count));
                }
            }
        }

        if (drawing.Sorting != SortingCriteria.None)
            items.Sort((a, b) => Compare(a, b, drawing.Sorting));
        return items;
    }

    internal static int FindPass(Shader shader, string lightMode)
    {
        var passes = shader.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            if (passes[i].LightMode == lightMode)
                return i;
        }

        // The shader has no pass with this tag, and Build skips it.
        return -1;
    }

    /// <summary>
    /// Each criterion decides only when the earlier ones tie, and BackToFront wins over
    /// QuantizedFrontToBack. List.Sort is not stable, so Order settles full ties. Squared distances
    /// 4 and 9 sort as 9, 4 back to front.
    /// </summary>
    private static int Compare(in Item a, in Item b, SortingCriteria sorting)
    {
        int order = 0;
        if ((sorting & SortingCriteria.SortingLayer) != 0)
            order = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        if (order == 0 && (sorting & SortingCriteria.RenderQueue) != 0)
            order = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        if (order == 0 && (sorting & SortingCriteria.BackToFront) != 0)
            order = b.Distance.CompareTo(a.Distance);
        else if (order == 0 && (sorting & SortingCriteria.QuantizedFrontToBack) != 0)
            order = a.Distance.CompareTo(b.Distance);
        return order != 0 ? order : a.Order.CompareTo(b.Order);
    }

    internal readonly record struct Item(Renderer Renderer, Mesh Mesh, int Submesh, Material Material, int Pass, float Distance, int Order);
}
