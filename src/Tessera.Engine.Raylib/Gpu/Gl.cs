/*
 * Holds the OpenGL constants and native function pointers that managed code calls straight
 * through, with no wrapper or error check around each call. Load picks one lookup strategy through
 * Resolver, then passes each name through Resolve, which throws on a missing entry point, and sets
 * Loaded once the whole table is filled. The pointers are static state shared by all callers and
 * are null until then, so Load has to come before any GL call, with the window's context current.
 * The small helpers at the end turn pointer-style GL calls into plain values and strings, and they
 * rely on the same filled table.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Tessera.Engine.Raylib.Gpu;

/// <summary>
/// The OpenGL 3.3 calls the renderers make directly (raylib's own mesh path has 16-bit indices and
/// no per-uniform reflection). Entry points come from the loader raylib already ran, so they belong
/// to the window's context; <see cref="Load"/> runs once after the window opens.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// These are bit flags, so one Clear call can take both: 0x100 | 0x4000 = 0x4100.
    /// </summary>
    public const uint DEPTH_BUFFER_BIT = 0x100, COLOR_BUFFER_BIT = 0x4000;
    public const uint TRIANGLES = 0x0004;
    /// <summary>
    /// FLOAT, INT and BOOL, like the vector, matrix and sampler values below, are also the type
    /// codes GetActiveUniform reports; UNSIGNED_INT is the index type for 32-bit indices in
    /// DrawElements.
    /// </summary>
    public const uint UNSIGNED_BYTE = 0x1401, UNSIGNED_INT = 0x1405, FLOAT = 0x1406, INT = 0x1404, BOOL = 0x8B56;
    public const uint FLOAT_VEC2 = 0x8B50, FLOAT_VEC3 = 0x8B51, FLOAT_VEC4 = 0x8B52, FLOAT_MAT4 = 0x8B5C, SAMPLER_2D = 0x8B5E;
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8;
    public const uint VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30;
    /// <summary>
    /// The two status queries give 0 on failure. INFO_LOG_LENGTH counts the terminating zero byte,
    /// so a log of 10 characters reports 11.
    /// </summary>
    public const uint COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84, ACTIVE_UNIFORMS = 0x8B86;
    /// <summary>
    /// Texture unit n is TEXTURE0 + n for ActiveTexture, so unit 3 is 0x84C3, but a sampler uniform
    /// is set to the bare number 3.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0, RGBA = 0x1908, RGBA8 = 0x8058;
    public const uint TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    /// <summary>
    /// Typed int, unlike their neighbours, because TexParameteri takes its value as a signed int.
    /// </summary>
    public const int NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703, REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F;
    public const uint MAX_TEXTURE_SIZE = 0x0D33, TEXTURE_MAX_LEVEL = 0x813D;
    /// <summary>
    /// Binding to FRAMEBUFFER replaces both the read and the draw binding; the two separate targets
    /// let a blit read from one framebuffer and write to another.
    /// </summary>
    public const uint FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00;
    public const uint RENDERBUFFER = 0x8D41, DEPTH_COMPONENT24 = 0x81A6, FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const uint DEPTH_TEST = 0x0B71, BLEND = 0x0BE2, CULL_FACE = 0x0B44, SCISSOR_TEST = 0x0C11;
    /// <summary>
    /// LEQUAL lets a fragment at exactly the stored depth through, where LESS rejects it; this
    /// matters when the same geometry is drawn twice.
    /// </summary>
    public const uint CW = 0x0900, CCW = 0x0901, BACK = 0x0405, LEQUAL = 0x0203, LESS = 0x0201;
    public const uint SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, ONE = 1;
    /// <summary>
    /// Rows in client memory are padded to this many bytes, 4 by default: a row of 5 single-byte
    /// pixels takes 8 bytes, while RGBA byte rows are multiples of 4 already.
    /// </summary>
    public const uint PACK_ALIGNMENT = 0x0D05, UNPACK_ALIGNMENT = 0x0CF5;
    public const uint FRAMEBUFFER_BINDING = 0x8CA6, VIEWPORT = 0x0BA2;
    /// <summary>
    /// The two anisotropy values come from an extension rather than core OpenGL 3.3, so whether
    /// they are accepted depends on the driver.
    /// </summary>
    public const uint MAX_SAMPLES = 0x8D57, TEXTURE_MAX_ANISOTROPY = 0x84FE, MAX_TEXTURE_MAX_ANISOTROPY = 0x84FF;
    /// <summary>
    /// Texels stored in this format are converted from sRGB to linear when sampled; alpha is left
    /// as it is.
    /// </summary>
    public const uint SRGB8_ALPHA8 = 0x8C43;
    /// <summary>
    /// Clip plane n is enabled as CLIP_DISTANCE0 + n. Blending with ZERO for the source and
    /// SRC_COLOR for the destination multiplies what is already drawn by the new colour.
    /// </summary>
    public const uint CLIP_DISTANCE0 = 0x3000, EQUAL = 0x0202, ZERO = 0, SRC_COLOR = 0x0300;

    /// <summary>
    /// Each signature below must match the C prototype exactly, as neither the compiler nor Load
    /// can check it: a wrong parameter type corrupts the call. GLboolean is a byte, GLsizeiptr a
    /// nint, and unmanaged without a named convention means the platform's default one.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    /// <summary>
    /// The last argument is a byte offset into the buffer bound to ARRAY_BUFFER at the time of the
    /// call, not a memory address, so that buffer must be bound first.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    /// <summary>
    /// Gives the constant value a vertex attribute has while its array is disabled, for meshes that
    /// lack that attribute.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// The nint is a byte offset into the bound element buffer: starting at index 6 with
    /// UNSIGNED_INT indices means 24.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, nint, void> DrawElements;
    public static delegate* unmanaged<uint, int, int, void> DrawArrays;
    public static delegate* unmanaged<uint, uint> CreateShader;
    /// <summary>
    /// A null length array tells GL that each source string ends with a zero byte; otherwise the
    /// lengths are counted in bytes, not characters.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    public static delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform;
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The byte is the transpose flag. A System.Numerics matrix goes in with 0, because its rows,
    /// written for row vectors, lie in memory just as GLSL expects its columns.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    /// <summary>
    /// The internal format is a signed int while the pixel format is a uint, so a constant such as
    /// RGBA8 needs converting for the former. A null data pointer allocates the storage without
    /// filling it.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, void> GenerateMipmap;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<uint, uint, float, void> TexParameterf;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    /// <summary>
    /// With SCISSOR_TEST enabled, the rectangle limits Clear as well as drawing. Its origin is the
    /// lower left corner.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    /// <summary>
    /// Both rectangles, source then destination, are given as two corners rather than a corner and
    /// a size. Resolving a multisampled source needs both to have the same size.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> BlitFramebuffer;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<uint, void> Clear;
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    /// <summary>
    /// A mask of 0 also stops Clear from touching the depth buffer, so depth writes must be back on
    /// before clearing; ColorMask affects colour clears likewise.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<uint, void> DepthFunc;
    public static delegate* unmanaged<uint, void> FrontFace;
    public static delegate* unmanaged<uint, void> CullFace;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    /// <summary>
    /// Rows arrive from the bottom up, so an image stored from the top down needs them flipped.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    /// <summary>
    /// Returns one recorded error and resets it, so the code may stem from any call since the last
    /// check.
    /// </summary>
    public static delegate* unmanaged<uint> GetError;
    public static delegate* unmanaged<void> Finish;

    public static bool Loaded { get; private set; }

    public static void Load()
    {
        // Makes repeated calls cheap, and keeps the pointers of the first load for the rest of the
        // process.
        if (Loaded) return;
        // The strategy is chosen once and serves every name below, so entry points do not come
        // from a mix of strategies.
        var resolve = Resolver();
        // The cast must repeat the field's type. Adding a GL call takes both a field above and a
        // line here; a field without its line stays null and crashes when called.
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glDeleteVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)Resolve(resolve, "glBindVertexArray");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glDeleteBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)Resolve(resolve, "glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Resolve(resolve, "glBufferData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, nint, void>)Resolve(resolve, "glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Resolve(resolve, "glEnableVertexAttribArray");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Resolve(resolve, "glVertexAttrib4f");
        DrawElements = (delegate* unmanaged<uint, int, uint, nint, void>)Resolve(resolve, "glDrawElements");
        DrawArrays = (delegate* unmanaged<uint, int, int, void>)Resolve(resolve, "glDrawArrays");
        CreateShader = (delegate* unmanaged<uint, uint>)Resolve(resolve, "glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Resolve(resolve, "glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)Resolve(resolve, "glCompileShader");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Resolve(resolve, "glGetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Resolve(resolve, "glGetShaderInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)Resolve(resolve, "glDeleteShader");
        CreateProgram = (delegate* unmanaged<uint>)Resolve(resolve, "glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)Resolve(resolve, "glAttachShader");
        LinkProgram = (delegate* unmanaged<uint, void>)Resolve(resolve, "glLinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Resolve(resolve, "glGetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Resolve(resolve, "glGetProgramInfoLog");
        DeleteProgram = (delegate* unmanaged<uint, void>)Resolve(resolve, "glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)Resolve(resolve, "glUseProgram");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Resolve(resolve, "glGetActiveUniform");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Resolve(resolve, "glGetUniformLocation");
        Uniform1i = (delegate* unmanaged<int, int, void>)Resolve(resolve, "glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)Resolve(resolve, "glUniform1f");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)Resolve(resolve, "glUniform2f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)Resolve(resolve, "glUniform3f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Resolve(resolve, "glUniform4f");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Resolve(resolve, "glUniformMatrix4fv");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glDeleteTextures");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Resolve(resolve, "glBindTexture");
        ActiveTexture = (delegate* unmanaged<uint, void>)Resolve(resolve, "glActiveTexture");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Resolve(resolve, "glTexImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Resolve(resolve, "glTexParameteri");
        GenerateMipmap = (delegate* unmanaged<uint, void>)Resolve(resolve, "glGenerateMipmap");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glDeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Resolve(resolve, "glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Resolve(resolve, "glFramebufferTexture2D");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Resolve(resolve, "glCheckFramebufferStatus");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Resolve(resolve, "glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Resolve(resolve, "glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Resolve(resolve, "glRenderbufferStorageMultisample");
        TexParameterf = (delegate* unmanaged<uint, uint, float, void>)Resolve(resolve, "glTexParameterf");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Resolve(resolve, "glFramebufferRenderbuffer");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Resolve(resolve, "glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Resolve(resolve, "glScissor");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Resolve(resolve, "glBlitFramebuffer");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Resolve(resolve, "glClearColor");
        Clear = (delegate* unmanaged<uint, void>)Resolve(resolve, "glClear");
        Enable = (delegate* unmanaged<uint, void>)Resolve(resolve, "glEnable");
        Disable = (delegate* unmanaged<uint, void>)Resolve(resolve, "glDisable");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)Resolve(resolve, "glBlendFuncSeparate");
        DepthMask = (delegate* unmanaged<byte, void>)Resolve(resolve, "glDepthMask");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Resolve(resolve, "glColorMask");
        DepthFunc = (delegate* unmanaged<uint, void>)Resolve(resolve, "glDepthFunc");
        FrontFace = (delegate* unmanaged<uint, void>)Resolve(resolve, "glFrontFace");
        CullFace = (delegate* unmanaged<uint, void>)Resolve(resolve, "glCullFace");
        PixelStorei = (delegate* unmanaged<uint, int, void>)Resolve(resolve, "glPixelStorei");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Resolve(resolve, "glReadPixels");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Resolve(resolve, "glGetIntegerv");
        GetError = (delegate* unmanaged<uint>)Resolve(resolve, "glGetError");
        Finish = (delegate* unmanaged<void>)Resolve(resolve, "glFinish");
        // Set last, so if a missing entry point throws part way, Loaded stays false and a later
        // call resolves the whole table again.
        Loaded = true;
    }

    private static nint Resolve(Func<string, nint> resolve, string name)
    {
        // Turns a zero address into an exception naming the function, at load time, instead of a
        // call through a null pointer in the middle of a frame.
        var address = resolve(name);
        return address != 0 ? address : throw new InvalidOperationException($"OpenGL entry point {name} is missing");
    }

    /// <summary>
    /// raylib's loader keeps every entry point in an exported variable "glad_glX"; where the library
    /// does not export them, the system GL library answers.
    /// </summary>
    private static Func<string, nint> Resolver()
    {
        // The binding's assembly guides the search, so the library is found beside it or in its
        // native package folders.
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        // One known name decides for all. The export is the address of a variable, so it is
        // dereferenced to get the function: "glDrawElements" reads the slot "glad_glDrawElements".
        // The slot is read at lookup, so it must already be filled; an absent or empty one gives 0
        // and Resolve throws.
        if (NativeLibrary.TryGetExport(raylib, "glad_glDrawElements", out _))
            return name => NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) ? *(nint*)slot : 0;

        if (OperatingSystem.IsWindows())
        {
            var gl = NativeLibrary.Load("opengl32.dll");
            // wglGetProcAddress answers only while a context is current on the calling thread.
            var wglGet = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "wglGetProcAddress");
            return name =>
            {
                var p = CallWithName(wglGet, name);
                // Besides 0, some drivers return 1, 2, 3 or -1 for failure. OpenGL 1.1 functions
                // such as glClear fail here too, because opengl32.dll exports them directly, so
                // the export table is tried next.
                return p is 0 or 1 or 2 or 3 or -1 ? (NativeLibrary.TryGetExport(gl, name, out var e) ? e : 0) : p;
            };
        }
        var lib = NativeLibrary.Load(OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1");
        // Where GLX is present its lookup is used, since the library need not export newer
        // functions by name.
        if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var glx))
            return name => CallWithName((delegate* unmanaged<byte*, nint>)glx, name);
        // Without GLX, as with the macOS framework, functions are taken from the plain exports,
        // and an unknown name gives 0.
        return name => NativeLibrary.TryGetExport(lib, name, out var e) ? e : 0;
    }

    private static nint CallWithName(delegate* unmanaged<byte*, nint> fn, string name)
    {
        // C# strings carry no terminator in their encoded bytes, so the zero byte that ends a C
        // string is added by hand.
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        // Pinning keeps the garbage collector from moving the array during the native call; the
        // pointer is not valid after it returns.
        fixed (byte* p = bytes) return fn(p);
    }

    /// <summary>
    /// Takes any of the Gen functions that share this signature, for example GenOne(GenBuffers).
    /// The argument is read when the call is made, so Load must have run.
    /// </summary>
    public static uint GenOne(delegate* unmanaged<int, uint*, void> gen)
    {
        uint id;
        // A local lives on the stack, so its address can be passed without pinning.
        gen(1, &id);
        return id;
    }

    public static void DeleteOne(delegate* unmanaged<int, uint*, void> delete, uint id)
    {
        // Zero means no object, so a handle that was not created can be released, even before
        // Load, without calling the null pointer. The id is a copy: the caller must clear its own.
        if (id != 0) delete(1, &id);
    }

    /// <summary>
    /// Only for state that is a single integer, such as MAX_TEXTURE_SIZE. VIEWPORT writes four, so
    /// it needs GetIntegerv with room for four ints.
    /// </summary>
    public static int GetInteger(uint pname)
    {
        int v;
        GetIntegerv(pname, &v);
        return v;
    }

    /// <summary>
    /// The program must be linked. The result is -1 when the name is not an active uniform, for
    /// instance because the shader does not use it, and the Uniform calls silently ignore location
    /// -1.
    /// </summary>
    public static int UniformLocation(uint program, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetUniformLocation(program, p);
    }
}
