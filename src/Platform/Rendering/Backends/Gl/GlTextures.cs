/*
 * Creates GL storage for a texture on first use and keeps its ids in _textures until Release.
 * Every lookup goes through Get, which uploads or allocates again when the texture's Version has
 * moved on. Asking for a framebuffer to draw into marks multisampled targets in _unresolved, and
 * SampleId, DepthId and SourceFramebuffer call Resolve to copy marked ones into their textures
 * first. Framebuffers are cached by the ids attached to them, so Release drops the affected ones
 * before it deletes those ids. Internal work may bind other framebuffers, and _bound is what gets
 * bound again afterwards.
 */
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// GPU textures of 2D textures, cube maps and render targets, and the framebuffers that bind
/// targets. A multisampled target draws into multisampled renderbuffers and is resolved into its
/// textures when it is next sampled, read or copied. Main thread, with the GL context current.
/// </summary>
internal sealed unsafe class GlTextures : IDisposable
{
    public const int MaxColorTargets = 4;

    // Renderbuffer names share framebuffer keys with texture names; this bit keeps them apart.
    private const uint RenderbufferBit = 0x8000_0000;
    /// <summary>
    /// Holds the GL ids of each texture; a missing key means nothing has been created or it was
    /// released.
    /// </summary>
    private readonly Dictionary<Texture, Entry> _textures = [];
    private readonly Dictionary<FramebufferKey, uint> _framebuffers = [];
    /// <summary>
    /// Multisampled targets whose renderbuffers may be newer than their textures.
    /// </summary>
    private readonly HashSet<RenderTexture> _unresolved = [];
    /// <summary>
    /// The framebuffer last given to Bind. Internal code calls GlNative.BindFramebuffer directly,
    /// so that this value survives and can be restored.
    /// </summary>
    private uint _bound;

    /// <summary>The texture id to sample: the colour texture, or the depth texture of a depth-only target.</summary>
    public uint SampleId(Texture texture)
    {
        // Get has to come first, as it may create the texture, and Resolve leaves these ids
        // unchanged.
        var entry = Get(texture);
        Resolve(texture);
        return entry.Color != 0 ? entry.Color : entry.Depth;
    }

    public uint DepthId(RenderTexture texture)
    {
        var entry = Get(texture);
        Resolve(texture);
        return entry.Depth;
    }

    public uint Bound => _bound;

    /// <summary>Binds a framebuffer (0: the window) for drawing; resolves put it back.</summary>
    public void Bind(uint framebuffer)
    {
        _bound = framebuffer;
        GlNative.BindFramebuffer(framebuffer);
    }

    /// <summary>
    /// Tells only that an entry exists; it creates nothing and does not compare versions.
    /// </summary>
    public bool IsCreated(RenderTexture texture) => _textures.ContainsKey(texture);

    public void Create(RenderTexture texture) => Get(texture);

    /// <summary>The framebuffer of up to four colour targets (drawn at a mip level) and the target whose depth buffer goes with them.</summary>
    public uint Framebuffer(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth, int mipLevel)
    {
        if (colors.Length > MaxColorTargets)
            throw new ArgumentException($"At most {MaxColorTargets} colour targets can be bound at once.", nameof(colors));
        // An id of 0 stands for no attachment in that slot.
        Span<uint> ids = stackalloc uint[MaxColorTargets];
        for (int i = 0; i < colors.Length; i++)
            ids[i] = DrawnColor(colors[i]);
        uint depthId = 0;
        if (depth is not null)
        {
            var entry = Get(depth);
            // A multisampled target is drawn through its renderbuffer, tagged with RenderbufferBit
            // so that Attach can tell it from a texture. The mark is set here, when the
            // framebuffer is requested, not when a draw happens.
            depthId = entry.MsaaDepth != 0 ? entry.MsaaDepth | RenderbufferBit : entry.Depth;
            if (entry.MsaaDepth != 0)
                _unresolved.Add(depth);
        }

        return Framebuffer(ids, depthId, mipLevel, colors.Length > 0 ? colors[0].Name : depth?.Name);
    }

    /// <summary>A framebuffer that reads a mip level of any texture's colour, or a depth-only target's depth.</summary>
    public uint SourceFramebuffer(Texture texture, int mipLevel)
    {
        var entry = Get(texture);
        Resolve(texture);
        Span<uint> ids = stackalloc uint[MaxColorTargets];
        ids[0] = entry.Color;
        // A depth-only target has no colour id, so its depth is attached at level 0 and mipLevel
        // is ignored.
        return entry.Color != 0 ? Framebuffer(ids, 0, mipLevel, texture.Name) : Framebuffer(ids, entry.Depth, 0, texture.Name);
    }

    /// <summary>
    /// Returns the cached framebuffer for exactly these ids and this level, or builds one. The span
    /// needs at least four ids because the key reads four.
    /// </summary>
    private uint Framebuffer(ReadOnlySpan<uint> ids, uint depthId, int mipLevel, string? name)
    {
        var key = new FramebufferKey(ids[0], ids[1], ids[2], ids[3], depthId, mipLevel);
        if (_framebuffers.TryGetValue(key, out uint existing))
            return existing;
        uint framebuffer = GlNative.CreateFramebuffer();
        GlNative.BindFramebuffer(framebuffer);
        int count = 0;
        // Non-zero ids take consecutive attachments: ids 5, 7, 0, 0 put 5 on attachment 0 and 7 on
        // attachment 1, and count ends at 2. A depth-only framebuffer ends at 0, so no colour is
        // drawn.
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] != 0)
                Attach(GlNative.ColorAttachment0 + (uint)count++, ids[i], mipLevel);
        }

        if (depthId != 0)
            Attach(GlNative.DepthStencilAttachment, depthId, 0);
        GlNative.DrawColorAttachments(count);
        // An incomplete framebuffer is still cached and returned, so the error is logged once per
        // key and not on every request.
        if (!GlNative.IsFramebufferComplete())
            Log.Error($"Render target {name} is incomplete on this GPU.");
        _framebuffers[key] = framebuffer;
        // Building it changed the GL binding, so the caller's framebuffer is bound again.
        GlNative.BindFramebuffer(_bound);
        return framebuffer;
    }

    private static void Attach(uint attachment, uint id, int mipLevel)
    {
        // The tag bit is stripped before GL sees the name. A renderbuffer has a single level, so
        // mipLevel applies to textures only.
        if ((id & RenderbufferBit) != 0)
            GlNative.AttachRenderbuffer(attachment, id & ~RenderbufferBit);
        else
            GlNative.AttachTexture(attachment, id, mipLevel);
    }

    /// <summary>
    /// Gives the id that draws go to: the texture itself, or for a multisampled target its tagged
    /// renderbuffer, which also marks the target for Resolve. A target without colour gives 0.
    /// </summary>
    private uint DrawnColor(RenderTexture texture)
    {
        var entry = Get(texture);
        if (entry.MsaaColor == 0)
            return entry.Color;
        _unresolved.Add(texture);
        return entry.MsaaColor | RenderbufferBit;
    }

    /// <summary>Brings what was drawn into a multisampled target's renderbuffers into its textures.</summary>
    private void Resolve(Texture texture)
    {
        // Remove both tests and clears the mark, so a second call before the next draw request
        // copies nothing.
        if (texture is not RenderTexture target || !_unresolved.Remove(target))
            return;
        // The entry is there because targets are marked only after Get, and Release removes entry
        // and mark together.
        var entry = _textures[target];
        Span<uint> ids = stackalloc uint[MaxColorTargets];
        if (entry.MsaaColor != 0)
        {
            // With renderbuffer 3 and texture 5, the source key holds 0x80000003 in slot 0 and the
            // destination key holds 5; without the tag, equal names of the two kinds would share a
            // framebuffer.
            ids[0] = entry.MsaaColor | RenderbufferBit;
            uint from = Framebuffer(ids, 0, 0, target.Name);
            ids[0] = entry.Color;
            GlNative.CopyFramebuffer(from, Framebuffer(ids, 0, 0, target.Name), target.Width, target.Height, depth: false);
        }

        if (entry.MsaaDepth != 0)
        {
            // Slot 0 may still hold the colour id from the step above, which would attach colour
            // to the depth framebuffers.
            ids.Clear();
            uint from = Framebuffer(ids, entry.MsaaDepth | RenderbufferBit, 0, target.Name);
            GlNative.CopyFramebuffer(from, Framebuffer(ids, entry.Depth, 0, target.Name), target.Width, target.Height, depth: true);
        }

        GlNative.BindFramebuffer(_bound);
    }

    /// <summary>Rebuilds the mip levels of a target whose descriptor asks for them.</summary>
    public void GenerateMips(RenderTexture texture, bool automaticOnly)
    {
        // TryGetValue is used instead of Get, so a target that was never created stays that way.
        // With automaticOnly, targets that leave mip generation to the caller are skipped.
        if (!texture.Descriptor.UseMipMap || (automaticOnly && !texture.Descriptor.AutoGenerateMips) || !_textures.TryGetValue(texture, out var entry) || entry.Color == 0)
            return;
        GlNative.BindTexture(entry.Color);
        GlNative.GenerateMipmap();
        GlNative.BindTexture(0);
    }

    /// <summary>
    /// ARGB32 is the one format treated as sRGB; the descriptor's flag has no effect on the others.
    /// </summary>
    public bool IsSrgb(RenderTexture texture) => texture.Descriptor.SRGB && texture.Format == RenderTextureFormat.ARGB32;

    /// <summary>Deletes the texture's GPU side and every framebuffer that uses it; other textures attached to those framebuffers stay.</summary>
    public void Release(Texture texture)
    {
        if (!_textures.Remove(texture, out var entry))
            return;
        // Framebuffers go before the textures: GL may hand a deleted name out again, and an old
        // key would then match an unrelated new texture.
        ForgetFramebuffers(entry);
        // A mark left behind would make a later Resolve copy newly made renderbuffers that nothing
        // was drawn into.
        if (texture is RenderTexture target)
            _unresolved.Remove(target);
        if (entry.Color != 0)
            Rlgl.UnloadTexture(entry.Color);
        if (entry.Depth != 0)
            Rlgl.UnloadTexture(entry.Depth);
        if (entry.MsaaColor != 0)
            GlNative.DeleteRenderbuffer(entry.MsaaColor);
        if (entry.MsaaDepth != 0)
            GlNative.DeleteRenderbuffer(entry.MsaaDepth);
    }

    public void Dispose()
    {
        // Walks a copy of the keys because Release removes from the dictionary.
        foreach (var texture in _textures.Keys.ToList())
            Release(texture);
    }

    /// <summary>The sized GL format of a colour target, and the format and type its storage is described with.</summary>
    private static (uint Internal, uint Format, uint Type) GlFormatOf(RenderTextureFormat format, bool srgb) => format switch
    {
        RenderTextureFormat.R8 => (0x8229, GlNative.Red, GlNative.UnsignedByte),
        RenderTextureFormat.ARGBHalf => (0x881A, GlNative.Rgba, GlNative.HalfFloat),
        RenderTextureFormat.RHalf => (0x822D, GlNative.Red, GlNative.HalfFloat),
        RenderTextureFormat.RGHalf => (0x822F, GlNative.Rg, GlNative.HalfFloat),
        RenderTextureFormat.RFloat => (0x822E, GlNative.Red, GlNative.Float),
        RenderTextureFormat.RGFloat => (0x8230, GlNative.Rg, GlNative.Float),
        RenderTextureFormat.ARGBFloat => (0x8814, GlNative.Rgba, GlNative.Float),
        RenderTextureFormat.RGB111110Float => (0x8C3A, GlNative.Rgb, GlNative.Float),
        _ => (srgb ? 0x8C43u : 0x8058u, GlNative.Rgba, GlNative.UnsignedByte),
    };

    /// <summary>
    /// Has to agree with the bytes Encode writes: one per pixel for R8, two for RHalf, eight for
    /// RGBAHalf and four for the rest.
    /// </summary>
    private static PixelFormat PixelFormatOf(TextureFormat format) => format switch
    {
        TextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        TextureFormat.RGBAHalf => PixelFormat.UncompressedR16G16B16A16,
        TextureFormat.RHalf => PixelFormat.UncompressedR16,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// Packs the float pixels into the layout PixelFormatOf names. A 2x1 texture gives 2 bytes as
    /// R8, 4 as RHalf, 16 as RGBAHalf and 8 otherwise.
    /// </summary>
    private static byte[] Encode(Texture2D texture)
    {
        var pixels = texture.PixelSpan;
        switch (texture.Format)
        {
            case TextureFormat.R8:
            {
                var bytes = new byte[pixels.Length];
                for (int i = 0; i < pixels.Length; i++)
                    bytes[i] = ToByte(pixels[i].R);
                return bytes;
            }

            case TextureFormat.RGBAHalf or TextureFormat.RHalf:
            {
                int channels = texture.Format == TextureFormat.RHalf ? 1 : 4;
                // Halves are not clamped, so values outside 0 to 1 survive, unlike in the 8-bit
                // layouts.
                var halves = new Half[pixels.Length * channels];
                for (int i = 0; i < pixels.Length; i++)
                {
                    halves[i * channels] = (Half)pixels[i].R;
                    if (channels == 1)
                        continue;
                    halves[(i * 4) + 1] = (Half)pixels[i].G;
                    halves[(i * 4) + 2] = (Half)pixels[i].B;
                    halves[(i * 4) + 3] = (Half)pixels[i].A;
                }

                return System.Runtime.InteropServices.MemoryMarshal.AsBytes(halves.AsSpan()).ToArray();
            }

            default:
            {
                var bytes = new byte[pixels.Length * 4];
                EncodeRgba8(pixels, bytes);
                return bytes;
            }
        }
    }

    /// <summary>
    /// Writes four bytes per pixel in R, G, B, A order; the destination must hold at least
    /// pixels.Length * 4 bytes.
    /// </summary>
    private static void EncodeRgba8(ReadOnlySpan<Color> pixels, Span<byte> bytes)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = ToByte(pixels[i].R);
            bytes[(i * 4) + 1] = ToByte(pixels[i].G);
            bytes[(i * 4) + 2] = ToByte(pixels[i].B);
            bytes[(i * 4) + 3] = ToByte(pixels[i].A);
        }
    }

    /// <summary>
    /// Clamping first keeps the cast in range: 2.0 becomes 255 and -1 becomes 0. Rounding picks the
    /// nearest step, so 0.5 gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private static void ApplySampling(uint id, Texture texture)
    {
        // In GL a minifying filter that reads mips needs the levels to exist, so the mip variants
        // are chosen only for textures that have them.
        bool mips = texture.HasMipMaps;
        int min = texture.FilterMode switch
        {
            FilterMode.Point => mips ? Rlgl.TEXTURE_FILTER_MIP_NEAREST : Rlgl.TEXTURE_FILTER_NEAREST,
            FilterMode.Bilinear => mips ? Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR,
            _ => mips ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR,
        };
        // Magnification reads only the base level, so it has no mip variants.
        int mag = texture.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = texture.WrapMode switch
        {
            TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        if (texture.AnisoLevel > 1)
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, texture.AnisoLevel);
    }

    /// <summary>
    /// Returns the current entry, or brings it up to date when it is missing or its version
    /// differs. For a missing texture, entry is all zeros, which the Upload and Allocate methods
    /// read as nothing to delete or reuse.
    /// </summary>
    private Entry Get(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
            return entry;
        entry = texture switch
        {
            Texture2D t2 => Upload(t2, entry),
            RenderTexture rt => Allocate(rt, entry),
            Cubemap cube => Upload(cube, entry),
            _ => throw new NotSupportedException($"{texture.GetType().Name} cannot be drawn with."),
        };
        _textures[texture] = entry;
        return entry;
    }

    /// <summary>
    /// Replaces the whole cube map whenever its version changes, so its id changes too.
    /// </summary>
    private static Entry Upload(Cubemap cube, Entry previous)
    {
        if (previous.Color != 0)
            Rlgl.UnloadTexture(previous.Color);
        // The six faces lie one after another in CubemapFace order, which must match GL's face
        // order. A width of 16 gives 1024 bytes per face and 6144 in all.
        int faceBytes = cube.Width * cube.Width * 4;
        var bytes = new byte[faceBytes * 6];
        for (int face = 0; face < 6; face++)
            EncodeRgba8(cube.FaceSpan((CubemapFace)face), bytes.AsSpan(face * faceBytes, faceBytes));
        uint id;
        fixed (byte* data = bytes)
            id = Rlgl.LoadTextureCubemap(data, cube.Width, PixelFormat.UncompressedR8G8B8A8, 1);
        // Only one level is loaded, so the filters never use mips.
        int filter = cube.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.CubemapParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.CubemapParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        return new Entry(id, 0, cube.Version);
    }

    /// <summary>
    /// Deletes the previous texture and loads a new one, so the id differs after each version
    /// change.
    /// </summary>
    private static Entry Upload(Texture2D texture, Entry previous)
    {
        if (previous.Color != 0)
            Rlgl.UnloadTexture(previous.Color);
        var format = PixelFormatOf(texture.Format);
        uint id;
        fixed (byte* data = Encode(texture))
            id = Rlgl.LoadTexture(data, texture.Width, texture.Height, format, 1);
        if (texture.HasMipMaps)
        {
            // The call needs somewhere to write the level count; the value is not used.
            int mips = 0;
            Rlgl.GenTextureMipmaps(id, texture.Width, texture.Height, format, &mips);
        }

        // Sampling is set last, so that loading and mip generation cannot override it.
        ApplySampling(id, texture);
        return new Entry(id, 0, texture.Version);
    }

    /// <summary>
    /// Creates only the parts whose id is still 0 and otherwise refreshes sampling. A version
    /// change therefore keeps ids and contents, and a new size, format or sample count takes effect
    /// only after Release.
    /// </summary>
    private Entry Allocate(RenderTexture texture, Entry previous)
    {
        var descriptor = texture.Descriptor;
        uint color = previous.Color, depth = previous.Depth;
        if (color == 0 && descriptor.HasColor)
        {
            var (internalFormat, format, type) = GlFormatOf(texture.Format, IsSrgb(texture));
            color = GlNative.CreateTexture();
            // Each level halves the size but stays at least 1: a 256x64 target has 2x1 at level 7.
            // Null data reserves storage without filling it.
            for (int level = 0; level < descriptor.MipCount; level++)
                GlNative.TexImage(level, internalFormat, Math.Max(1, texture.Width >> level), Math.Max(1, texture.Height >> level), format, type, null);
            GlNative.BindTexture(0);
        }
        if (depth == 0 && descriptor.HasDepth)
        {
            // The storage is then specified again with stencil, because framebuffers attach this
            // texture as depth and stencil together.
            depth = Rlgl.LoadTextureDepth(texture.Width, texture.Height, false);
            Rlgl.EnableTexture(depth);
            GlNative.DepthStencilStorage(texture.Width, texture.Height);
            Rlgl.DisableTexture();
        }

        if (color != 0)
            ApplySampling(color, texture);
        if (depth != 0)
        {
            ApplySampling(depth, texture);
            // Makes sampling return the result of a depth comparison instead of the stored depth.
            if (descriptor.ShadowSamplingMode == ShadowSamplingMode.CompareDepths)
            {
                GlNative.BindTexture(depth);
                GlNative.CompareDepths();
                GlNative.BindTexture(0);
            }
        }

        uint msaaColor = previous.MsaaColor, msaaDepth = previous.MsaaDepth;
        // Values of 0 or 1 mean no multisampling and 16 is lowered to 8. Renderbuffers are made
        // only beside a texture, which Resolve needs as its destination.
        int samples = Math.Clamp(descriptor.MsaaSamples, 1, 8);
        if (samples > 1 && msaaColor == 0 && color != 0)
            msaaColor = GlNative.CreateMultisampleRenderbuffer(samples, GlFormatOf(texture.Format, IsSrgb(texture)).Internal, texture.Width, texture.Height);
        if (samples > 1 && msaaDepth == 0 && depth != 0)
            msaaDepth = GlNative.CreateMultisampleRenderbuffer(samples, GlNative.Depth24Stencil8, texture.Width, texture.Height);
        return new Entry(color, depth, texture.Version, msaaColor, msaaDepth);
    }

    private void ForgetFramebuffers(Entry entry)
    {
        // Keys store renderbuffers with the tag bit, so it is added before comparing. An absent
        // one must stay 0, as Uses ignores 0.
        uint msaaColor = entry.MsaaColor == 0 ? 0 : entry.MsaaColor | RenderbufferBit;
        uint msaaDepth = entry.MsaaDepth == 0 ? 0 : entry.MsaaDepth | RenderbufferBit;
        // The matches are copied to a list before the loop removes them from the dictionary being
        // searched.
        foreach (var key in _framebuffers.Keys.Where(k => k.Uses(entry.Color) || k.Uses(entry.Depth) || k.Uses(msaaColor) || k.Uses(msaaDepth)).ToList())
        {
            GlNative.DeleteFramebuffer(_framebuffers[key]);
            _framebuffers.Remove(key);
        }
    }

    /// <summary>The sampled textures and, for a multisampled target, the renderbuffers drawn into.</summary>
    private readonly record struct Entry(uint Color, uint Depth, int Version, uint MsaaColor = 0, uint MsaaDepth = 0);

    private readonly record struct FramebufferKey(uint Color0, uint Color1, uint Color2, uint Color3, uint Depth, int MipLevel)
    {
        /// <summary>
        /// Empty slots are 0, so without the first test an absent id would match nearly any
        /// framebuffer.
        /// </summary>
        public bool Uses(uint id) => id != 0 && (Color0 == id || Color1 == id || Color2 == id || Color3 == id || Depth == id);
    }
}
