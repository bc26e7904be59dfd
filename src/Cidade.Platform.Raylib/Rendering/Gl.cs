using System.Runtime.InteropServices;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>The few GL entry points rlgl does not wrap, called on the context raylib made current.</summary>
internal static partial class Gl
{
    private static bool unavailable;

    /// <summary>glFlush; a no-op where the GL library cannot be found by this name.</summary>
    public static void Flush()
    {
        if (unavailable) return;
        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>
    /// glDrawBuffer/glReadBuffer(GL_NONE) on the bound framebuffer, which then has a depth
    /// attachment only (a GL 3.3 context counts such a target incomplete otherwise).
    /// </summary>
    public static void NoColorBuffer()
    {
        if (unavailable) return;
        try
        {
            glDrawBuffer(0);
            glReadBuffer(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>
    /// Makes the depth texture <paramref name="texture"/> answer lookups through a shadow sampler
    /// with a comparison (lit where the reference is nearer or equal) filtered between its four
    /// nearest texels, so a shadow's edge fades across a texel instead of stepping. False where the
    /// GL library cannot be found by this name.
    /// </summary>
    public static bool CompareDepthFiltered(uint texture)
    {
        if (unavailable) return false;
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, TextureCompareFunc, Lequal);
            glTexParameteri(Texture2D, TextureMinFilter, Linear);
            glTexParameteri(Texture2D, TextureMagFilter, Linear);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    /// <summary>
    /// Depth test that always passes (the fragment's depth is written whatever lies there).
    /// False where the GL library cannot be found by this name.
    /// </summary>
    public static bool DepthAlways() => DepthFunc(Always);

    /// <summary>Back to the depth test raylib sets up and every pass expects (nearer or equal passes).</summary>
    public static bool DepthLessOrEqual() => DepthFunc(Lequal);

    private static bool DepthFunc(int func)
    {
        if (unavailable) return false;
        try
        {
            glDepthFunc(func);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    private const int Always = 0x0207;

    [LibraryImport("libGL.so.1")]
    private static partial void glDepthFunc(int func);

    private const int Texture2D = 0x0DE1, TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, Linear = 0x2601,
        TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();

    [LibraryImport("libGL.so.1")]
    private static partial void glDrawBuffer(uint mode);

    [LibraryImport("libGL.so.1")]
    private static partial void glReadBuffer(uint mode);
}
