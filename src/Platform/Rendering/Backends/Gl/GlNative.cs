/*
 * Calls OpenGL directly through function pointers held in static fields, next to the drawing that
 * goes through rlgl. Load fills the fields: OpenLibrary finds the system library, then Resolve
 * looks up one entry point after another by name. It has to run before any wrapper is called, with
 * the window's GL context current. The wrappers hold no state beyond those pointers; they act on
 * whatever texture, framebuffer, vertex array or program the context has bound, so the order of
 * the caller's binds decides what they change.
 */
using System.Runtime.InteropServices;

namespace Platform.Rendering;

/// <summary>
/// The few GL entry points that rlgl has no equivalent for: float clear colours, depth-only
/// clears, depth functions, sized 24-bit depth storage, draw buffers of depth-only targets, 32-bit
/// index draws and float read-back. Loaded from the system GL library of the window's context.
/// </summary>
internal static unsafe class GlNative
{
    /// <summary>
    /// These are GL's own enum values, handed to the driver unchanged. The three buffer bits can be
    /// combined in one mask: colour and depth together are 0x4000 | 0x0100 = 0x4100.
    /// </summary>
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const uint Texture2D = 0x0DE1;
    public const uint DepthComponent = 0x1902;
    public const uint Rgba = 0x1908;
    public const uint Float = 0x1406;
    public const uint None = 0;
    public const uint Framebuffer = 0x8D40;
    public const uint Renderbuffer = 0x8D41;
    public const uint Depth24Stencil8 = 0x88F0;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint FramebufferSrgb = 0x8DB9;
    public const uint UnsignedByte = 0x1401;
    public const uint StencilBufferBit = 0x0400;
    public const uint DepthStencilAttachment = 0x821A;
    public const uint Blend = 0x0BE2;
    public const uint StencilTest = 0x0B90;
    public const uint PolygonOffsetFill = 0x8037;
    public const uint Multisample = 0x809D;
    public const uint DepthClamp = 0x864F;
    public const uint HalfFloat = 0x140B;
    public const uint Red = 0x1903;
    public const uint Rg = 0x8227;
    public const uint Rgb = 0x1907;
    public const uint Never = 0x0200;

    /// <summary>
    /// Doubles as the loaded flag: zero until Load has opened the library, and read by Resolve for
    /// each lookup.
    /// </summary>
    private static nint s_library;
    /// <summary>
    /// The pointers are null until Load has run. Nothing checks a signature against the driver's
    /// function, so parameter widths and order must match the GL prototype exactly; a wrong one
    /// corrupts the call instead of failing to compile.
    /// </summary>
    private static delegate* unmanaged<float, float, float, float, void> s_clearColor;
    private static delegate* unmanaged<double, void> s_clearDepth;
    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<uint, void> s_depthFunc;
    private static delegate* unmanaged<uint, void> s_drawBuffer;
    private static delegate* unmanaged<uint, void> s_readBuffer;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> s_texImage2D;
    private static delegate* unmanaged<uint, int, uint, uint, void*, void> s_getTexImage;
    /// <summary>
    /// The nint parameter is a pointer in the C prototype, but with an element buffer bound GL
    /// reads it as a byte offset into that buffer.
    /// </summary>
    private static delegate* unmanaged<uint, int, uint, nint, void> s_drawElements;
    private static delegate* unmanaged<uint, int, uint, nint, int, void> s_drawElementsInstanced;
    private static delegate* unmanaged<uint, uint, uint, uint, void> s_blendFuncSeparate;
    private static delegate* unmanaged<uint, uint, void> s_blendEquationSeparate;
    /// <summary>
    /// GL's boolean is one byte, hence byte here and for the transpose flag of s_uniformMatrix4fv.
    /// </summary>
    private static delegate* unmanaged<byte, byte, byte, byte, void> s_colorMask;
    private static delegate* unmanaged<float, float, void> s_polygonOffset;
    private static delegate* unmanaged<uint, int, uint, void> s_stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> s_stencilOp;
    private static delegate* unmanaged<uint, void> s_stencilMask;
    private static delegate* unmanaged<int, void> s_clearStencil;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blitFramebuffer;
    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> s_deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> s_renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, uint, uint, void> s_framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint, int, void> s_texParameteri;
    private static delegate* unmanaged<int, uint*, void> s_genTextures;
    private static delegate* unmanaged<uint, uint, void> s_bindTexture;
    private static delegate* unmanaged<uint, void> s_generateMipmap;
    private static delegate* unmanaged<int, uint*, void> s_genFramebuffers;
    private static delegate* unmanaged<int, uint*, void> s_deleteFramebuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindFramebuffer;
    private static delegate* unmanaged<uint, uint, uint, uint, int, void> s_framebufferTexture2D;
    private static delegate* unmanaged<uint, uint> s_checkFramebufferStatus;
    private static delegate* unmanaged<int, uint*, void> s_drawBuffers;
    private static delegate* unmanaged<uint, void> s_enable;
    private static delegate* unmanaged<uint, void> s_disable;
    private static delegate* unmanaged<int, int, float*, void> s_uniform1fv;
    private static delegate* unmanaged<int, int, float*, void> s_uniform2fv;
    private static delegate* unmanaged<int, int, float*, void> s_uniform3fv;
    private static delegate* unmanaged<int, int, float*, void> s_uniform4fv;
    private static delegate* unmanaged<int, int, byte, float*, void> s_uniformMatrix4fv;

    /// <summary>
    /// Later calls return at once, so it may be called again cheaply. The context must be current
    /// because on Windows the driver hands out its functions only for a current context.
    /// </summary>
    public static void Load()
    {
        if (s_library != 0)
            return;
        // Has to come before the lookups below, as Resolve searches this handle.
        s_library = OpenLibrary();
        s_clearColor = (delegate* unmanaged<float, float, float, float, void>)Resolve("glClearColor");
        s_clearDepth = (delegate* unmanaged<double, void>)Resolve("glClearDepth");
        s_clear = (delegate* unmanaged<uint, void>)Resolve("glClear");
        s_depthFunc = (delegate* unmanaged<uint, void>)Resolve("glDepthFunc");
        s_drawBuffer = (delegate* unmanaged<uint, void>)Resolve("glDrawBuffer");
        s_readBuffer = (delegate* unmanaged<uint, void>)Resolve("glReadBuffer");
        s_texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Resolve("glTexImage2D");
        s_getTexImage = (delegate* unmanaged<uint, int, uint, uint, void*, void>)Resolve("glGetTexImage");
        s_drawElements = (delegate* unmanaged<uint, int, uint, nint, void>)Resolve("glDrawElements");
        s_drawElementsInstanced = (delegate* unmanaged<uint, int, uint, nint, int, void>)Resolve("glDrawElementsInstanced");
        s_blendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)Resolve("glBlendFuncSeparate");
        s_blendEquationSeparate = (delegate* unmanaged<uint, uint, void>)Resolve("glBlendEquationSeparate");
        s_colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Resolve("glColorMask");
        s_polygonOffset = (delegate* unmanaged<float, float, void>)Resolve("glPolygonOffset");
        s_stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Resolve("glStencilFunc");
        s_stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Resolve("glStencilOp");
        s_stencilMask = (delegate* unmanaged<uint, void>)Resolve("glStencilMask");
        s_clearStencil = (delegate* unmanaged<int, void>)Resolve("glClearStencil");
        s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Resolve("glBlitFramebuffer");
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glGenRenderbuffers");
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glDeleteRenderbuffers");
        s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Resolve("glBindRenderbuffer");
        s_renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Resolve("glRenderbufferStorageMultisample");
        s_framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Resolve("glFramebufferRenderbuffer");
        s_texParameteri = (delegate* unmanaged<uint, uint, int, void>)Resolve("glTexParameteri");
        s_genTextures = (delegate* unmanaged<int, uint*, void>)Resolve("glGenTextures");
        s_bindTexture = (delegate* unmanaged<uint, uint, void>)Resolve("glBindTexture");
        s_generateMipmap = (delegate* unmanaged<uint, void>)Resolve("glGenerateMipmap");
        s_genFramebuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glGenFramebuffers");
        s_deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glDeleteFramebuffers");
        s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Resolve("glBindFramebuffer");
        s_framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Resolve("glFramebufferTexture2D");
        s_checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Resolve("glCheckFramebufferStatus");
        s_drawBuffers = (delegate* unmanaged<int, uint*, void>)Resolve("glDrawBuffers");
        s_enable = (delegate* unmanaged<uint, void>)Resolve("glEnable");
        s_disable = (delegate* unmanaged<uint, void>)Resolve("glDisable");
        s_uniform1fv = (delegate* unmanaged<int, int, float*, void>)Resolve("glUniform1fv");
        s_uniform2fv = (delegate* unmanaged<int, int, float*, void>)Resolve("glUniform2fv");
        s_uniform3fv = (delegate* unmanaged<int, int, float*, void>)Resolve("glUniform3fv");
        s_uniform4fv = (delegate* unmanaged<int, int, float*, void>)Resolve("glUniform4fv");
        s_uniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Resolve("glUniformMatrix4fv");
    }

    public static void ClearColor(float r, float g, float b, float a) => s_clearColor(r, g, b, a);

    public static void ClearDepth(double depth) => s_clearDepth(depth);

    /// <summary>
    /// GL applies the current write masks to a clear: a channel switched off by ColorMask, or
    /// stencil bits switched off by StencilMask, keep their old values even when their buffer is in
    /// the mask.
    /// </summary>
    public static void Clear(uint mask) => s_clear(mask);

    public static void DepthFunc(uint function) => s_depthFunc(function);

    /// <summary>
    /// The choice is stored in the bound framebuffer, not in the context, so it has to be made once
    /// for each framebuffer and lasts across binds. ReadBuffer works the same way.
    /// </summary>
    public static void DrawBuffer(uint buffer) => s_drawBuffer(buffer);

    public static void ReadBuffer(uint buffer) => s_readBuffer(buffer);

    /// <summary>Gives the bound 2D texture 24-bit depth and 8-bit stencil storage.</summary>
    public static void DepthStencilStorage(int width, int height) =>
        s_texImage2D(Texture2D, 0, (int)Depth24Stencil8, width, height, 0, 0x84F9, 0x84FA, null);

    public static void BlendFuncSeparate(uint source, uint destination, uint sourceAlpha, uint destinationAlpha) => s_blendFuncSeparate(source, destination, sourceAlpha, destinationAlpha);

    public static void BlendEquationSeparate(uint color, uint alpha) => s_blendEquationSeparate(color, alpha);

    /// <summary>
    /// Each flag becomes exactly 1 or 0 in a byte, the form the unmanaged signature takes.
    /// </summary>
    public static void ColorMask(bool red, bool green, bool blue, bool alpha) => s_colorMask(red ? (byte)1 : (byte)0, green ? (byte)1 : (byte)0, blue ? (byte)1 : (byte)0, alpha ? (byte)1 : (byte)0);

    public static void PolygonOffset(float factor, float units) => s_polygonOffset(factor, units);

    /// <summary>
    /// GL ANDs the mask with both the reference and the stored value before comparing them. With
    /// mask 0x0F, a reference of 0x12 and a stored 0x32 both count as 2. It does not limit writes;
    /// StencilMask does that.
    /// </summary>
    public static void StencilFunc(uint function, int reference, uint mask) => s_stencilFunc(function, reference, mask);

    public static void StencilOp(uint fail, uint depthFail, uint pass) => s_stencilOp(fail, depthFail, pass);

    public static void StencilMask(uint mask) => s_stencilMask(mask);

    public static void ClearStencil(int value) => s_clearStencil(value);

    /// <summary>Reads a level of the bound 2D texture as floats.</summary>
    public static void GetTexImage(uint format, Span<float> destination, int level = 0)
    {
        // GL writes straight into the pinned span and is not told its length, so the caller must
        // size it for the whole level: 4 by 4 texels of Rgba need 4 * 4 * 4 = 64 floats.
        fixed (float* pointer = destination)
            s_getTexImage(Texture2D, level, format, Float, pointer);
    }

    /// <summary>A new texture name, bound to the 2D target.</summary>
    public static uint CreateTexture()
    {
        // Generating only reserves a name; the first bind makes it a 2D texture. It stays bound on
        // return, so TexImage or CompareDepths can follow directly, and the texture bound before
        // is no longer bound.
        uint id;
        s_genTextures(1, &id);
        s_bindTexture(Texture2D, id);
        return id;
    }

    public static void BindTexture(uint id) => s_bindTexture(Texture2D, id);

    /// <summary>A multisampled renderbuffer of a sized format.</summary>
    public static uint CreateMultisampleRenderbuffer(int samples, uint internalFormat, int width, int height)
    {
        // Storage goes to the bound renderbuffer, so the new one is bound just for that call.
        // Afterwards the binding is 0, not what it was before.
        uint id;
        s_genRenderbuffers(1, &id);
        s_bindRenderbuffer(Renderbuffer, id);
        s_renderbufferStorageMultisample(Renderbuffer, samples, internalFormat, width, height);
        s_bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    /// <summary>
    /// The parameter is a local copy, so its address can be passed as an array of one without
    /// pinning. GL ignores a name of 0.
    /// </summary>
    public static void DeleteRenderbuffer(uint id) => s_deleteRenderbuffers(1, &id);

    /// <summary>
    /// Changes the framebuffer bound at the time, so BindFramebuffer comes first. A renderbuffer of
    /// 0 detaches what was there.
    /// </summary>
    public static void AttachRenderbuffer(uint attachment, uint renderbuffer) => s_framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);

    /// <summary>Gives a level of the bound 2D texture storage of a sized format, with optional data.</summary>
    public static void TexImage(int level, uint internalFormat, int width, int height, uint format, uint type, void* data) =>
        s_texImage2D(Texture2D, level, (int)internalFormat, width, height, 0, format, type, data);

    /// <summary>Makes samplers of the bound 2D depth texture compare a reference with it (less-or-equal passes), filtered.</summary>
    public static void CompareDepths()
    {
        // All four settings are stored in the bound texture object, so they stay with it when
        // another is bound and need no repeat before each use.
        s_texParameteri(Texture2D, 0x884C, 0x884E);
        s_texParameteri(Texture2D, 0x884D, 0x0203);
        s_texParameteri(Texture2D, 0x2801, 0x2601);
        s_texParameteri(Texture2D, 0x2800, 0x2601);
    }

    /// <summary>
    /// Builds the smaller levels from the base level as it is now, so it must follow the upload or
    /// drawing of that level and be repeated when the level changes.
    /// </summary>
    public static void GenerateMipmap() => s_generateMipmap(Texture2D);

    /// <summary>
    /// Unlike CreateTexture, this leaves the binding alone: call BindFramebuffer before attaching
    /// anything to the new name.
    /// </summary>
    public static uint CreateFramebuffer()
    {
        uint id;
        s_genFramebuffers(1, &id);
        return id;
    }

    /// <summary>Deletes the framebuffer alone; the textures attached to it stay.</summary>
    public static void DeleteFramebuffer(uint id) => s_deleteFramebuffers(1, &id);

    /// <summary>
    /// Sets the target for drawing and for reading at once; 0 selects the window's own framebuffer.
    /// </summary>
    public static void BindFramebuffer(uint id) => s_bindFramebuffer(Framebuffer, id);

    /// <summary>Copies a rectangle of the same size from one framebuffer to another, colour or depth; write masks do not apply to it.</summary>
    public static void CopyFramebuffer(uint source, uint destination, int width, int height, bool depth)
    {
        // The source is bound for reading and the destination for drawing, and both stay so on
        // return. A caller that goes on drawing elsewhere must call BindFramebuffer again.
        s_bindFramebuffer(0x8CA8, source);
        s_bindFramebuffer(0x8CA9, destination);
        // Equal rectangles mean no scaling, which GL also requires when the copy resolves a
        // multisampled source. A depth copy takes the stencil along (0x0100 | 0x0400 = 0x0500),
        // and GL then wants the same depth-stencil format on both sides.
        s_blitFramebuffer(0, 0, width, height, 0, 0, width, height, depth ? DepthBufferBit | StencilBufferBit : ColorBufferBit, 0x2600);
    }

    /// <summary>
    /// Drawing then goes into that one mip level, whose size halves with each step: level 2 of a
    /// 256-wide texture is 64 wide. The viewport is not adjusted here.
    /// </summary>
    public static void AttachTexture(uint attachment, uint texture, int level) => s_framebufferTexture2D(Framebuffer, attachment, Texture2D, texture, level);

    /// <summary>
    /// Answers for the framebuffer bound now, so ask after the last attachment has been made.
    /// </summary>
    public static bool IsFramebufferComplete() => s_checkFramebufferStatus(Framebuffer) == FramebufferComplete;

    /// <summary>Draws fragment outputs 0..count-1 into colour attachments 0..count-1 (0: no colour).</summary>
    public static void DrawColorAttachments(int count)
    {
        // A depth-only target has no colour image, and a draw or read buffer that names a missing
        // one can make the framebuffer incomplete, so both are set to none.
        if (count == 0)
        {
            DrawBuffer(None);
            ReadBuffer(None);
            return;
        }

        // Attachment enums are consecutive, so a count of 3 gives 0x8CE0, 0x8CE1 and 0x8CE2. The
        // count must not exceed the driver's limit of draw buffers.
        uint* buffers = stackalloc uint[count];
        for (int i = 0; i < count; i++)
            buffers[i] = ColorAttachment0 + (uint)i;
        s_drawBuffers(count, buffers);
        // Undoes the none left by an earlier count of 0 on this framebuffer, and makes attachment
        // 0 the one a colour copy or read-back takes.
        ReadBuffer(ColorAttachment0);
    }

    /// <summary>
    /// Capabilities belong to the context, not to the bound framebuffer, so a change lasts until it
    /// is switched back.
    /// </summary>
    public static void SetCapability(uint capability, bool on)
    {
        if (on)
            s_enable(capability);
        else
            s_disable(capability);
    }

    /// <summary>
    /// The offset counts indices and is turned into bytes here: a submesh starting at index 300
    /// begins at byte 1200. GlMeshes.Draw binds the vertex array first, which brings the element
    /// buffer with it.
    /// </summary>
    public static void DrawElements32(int offset, int count) => s_drawElements(Triangles, count, UnsignedInt, offset * sizeof(uint));

    public static void DrawElementsInstanced32(int offset, int count, int instances) =>
        s_drawElementsInstanced(Triangles, count, UnsignedInt, offset * sizeof(uint), instances);

    /// <summary>Sets <paramref name="count"/> consecutive elements of a float-vector array uniform of 1 to 4 components.</summary>
    public static void UniformFloats(int location, int components, ReadOnlySpan<float> values, int count)
    {
        // Values go to the program in use. The count is in elements, not floats: 3 elements of 4
        // components read 12 floats from the span, which must hold at least that many. GL silently
        // ignores a location of -1.
        fixed (float* pointer = values)
        {
            switch (components)
            {
                case 1: s_uniform1fv(location, count, pointer); break;
                case 2: s_uniform2fv(location, count, pointer); break;
                case 3: s_uniform3fv(location, count, pointer); break;
                // Anything other than 1, 2 or 3 is taken as 4 components.
                default: s_uniform4fv(location, count, pointer); break;
            }
        }
    }

    /// <summary>Sets consecutive mat4 elements from row-major matrices (GL transposes them).</summary>
    public static void UniformMatrices(int location, ReadOnlySpan<Matrix4> matrices)
    {
        // The 1 asks GL to transpose, so each matrix is passed as its 16 packed floats without a
        // copy. Instance matrices in GlMeshes go through vertex attributes, which have no such
        // flag, and are therefore reordered on the CPU. An empty span sends a count of 0, which
        // sets nothing.
        fixed (Matrix4* pointer = matrices)
            s_uniformMatrix4fv(location, matrices.Length, 1, (float*)pointer);
    }

    private static nint OpenLibrary()
    {
        // Elsewhere than on Windows and macOS the versioned name is tried first, since the plain
        // libGL.so often comes only with development packages.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        // The first name that loads wins; TryLoad reports a failure as false, so the loop can go
        // on to the next.
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out nint handle))
                return handle;
        }

        throw new DllNotFoundException($"No GL library found ({string.Join(", ", names)}).");
    }

    /// <summary>
    /// Looks in the library's own exports first, then asks the Windows driver. There glClear is
    /// found by the first step, while glGenFramebuffers, newer than GL 1.1, needs the second.
    /// </summary>
    private static nint Resolve(string name)
    {
        if (NativeLibrary.TryGetExport(s_library, name, out nint address))
            return address;

        // Windows exports only GL 1.1 itself; the driver gives the rest.
        if (OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(s_library, "wglGetProcAddress", out nint getProc))
        {
            // The lookup function expects a zero-terminated ANSI string, so the name is copied to
            // unmanaged memory and freed in the finally block once the call is over.
            nint named = Marshal.StringToHGlobalAnsi(name);
            try
            {
                address = ((delegate* unmanaged<nint, nint>)getProc)(named);
            }
            finally
            {
                Marshal.FreeHGlobal(named);
            }

            // Zero means that the driver does not offer the function, which leads to the exception
            // below.
            if (address != 0)
                return address;
        }

        // Throwing here makes a missing function show up during Load, under its name, rather than
        // as a call through a null pointer at some later draw.
        throw new EntryPointNotFoundException($"GL function {name} is missing.");
    }
}
