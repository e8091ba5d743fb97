/*
 * Computes a resource's GPU bytes from its dimensions, formats and vertex arrays, without asking
 * the driver. SizeOf picks the formula by resource type, and the helpers supply its factors:
 * texels, bytes per texel, bytes per vertex, indices. No state is kept, so a result holds only for
 * the resource as it is at the call.
 */
using Platform.Rendering;

namespace Platform;

/// <summary>GPU memory of render resources as the backends lay them out.</summary>
internal static class ResourceMemory
{
    // Backends store 24-bit depth with 8 bits of padding.
    private const int DepthTexelBytes = 4;

    /// <summary>
    /// A separate depth buffer adds base-level texels only; a Depth target skips it because its own
    /// format already counts them.
    /// </summary>
    public static long SizeOf(RenderResource resource) => resource switch
    {
        Texture2D texture => Texels(texture.Width, texture.Height, texture.HasMipMaps) * TexelBytes(texture.Format),
        RenderTexture target => (Texels(target.Width, target.Height, target.HasMipMaps) * TexelBytes(target.Format))
            + (target.Descriptor.DepthBufferBits > 0 && target.Format != RenderTextureFormat.Depth ? (long)target.Width * target.Height * DepthTexelBytes : 0),
        Mesh mesh => ((long)mesh.VertexCount * VertexBytes(mesh)) + (IndexCount(mesh) * (mesh.IndexFormat == IndexFormat.UInt16 ? 2 : 4)),
        _ => 0,
    };

    /// <summary>Texels of the base level and, with a mip chain, of every smaller level down to 1 x 1.</summary>
    private static long Texels(int width, int height, bool mipChain)
    {
        long total = (long)width * height;
        while (mipChain && (width > 1 || height > 1))
        {
            // Halves round down but stop at 1: 4 x 2 with mips gives 8 + 2 + 1 = 11 texels.
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += (long)width * height;
        }

        return total;
    }

    private static int TexelBytes(TextureFormat format) => format switch
    {
        TextureFormat.R8 => 1,
        TextureFormat.RHalf => 2,
        TextureFormat.RGBAHalf => 8,
        _ => 4,
    };

    private static int TexelBytes(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.R8 => 1,
        RenderTextureFormat.RHalf => 2,
        RenderTextureFormat.ARGBHalf => 8,
        RenderTextureFormat.Depth => DepthTexelBytes,
        _ => 4,
    };

    /// <summary>
    /// An optional array adds its bytes only when non-empty: normals and Uv give 12 + 12 + 8 = 32.
    /// </summary>
    private static int VertexBytes(Mesh mesh) =>
        12 + (mesh.Normals.Length > 0 ? 12 : 0) + (mesh.Tangents.Length > 0 ? 16 : 0) + (mesh.Colors.Length > 0 ? 16 : 0)
        + (mesh.Uv.Length > 0 ? 8 : 0) + (mesh.Uv2.Length > 0 ? 8 : 0);

    private static long IndexCount(Mesh mesh)
    {
        long count = 0;
        for (int submesh = 0; submesh < mesh.SubMeshCount; submesh++)
            count += mesh.GetIndexCount(submesh);
        return count;
    }
}
