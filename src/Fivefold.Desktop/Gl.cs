using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>GL calls that Raylib does not wrap, through the entry points its GL loader found.</summary>
internal static unsafe class Gl
{
    private const int Texture2D = 0x0DE1;
    private const int TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    /// <summary>
    /// Tells the driver that the game has compiled its shaders for now (glReleaseShaderCompiler).
    /// Mesa then frees the GLSL compiler's built-in function library, some 6 MB that it otherwise
    /// keeps for the context's life; another driver may take it as a hint or ignore it. A later
    /// compile works as before, building what it needs again.
    /// </summary>
    public static void ReleaseShaderCompiler()
    {
        // Null where the context offers neither GL 4.1 nor ARB_ES2_compatibility.
        var release = (delegate* unmanaged<void>)Entry("glReleaseShaderCompiler");
        if (release != null)
        {
            release();
        }
    }

    /// <summary>
    /// Makes a one-channel texture read as white with that channel as its alpha, as a gray and
    /// alpha texture of white does, with half the memory. False when the GL offers no way to.
    /// </summary>
    public static bool ReadAsWhiteAlpha(uint texture)
    {
        var bind = (delegate* unmanaged<int, uint, void>)Entry("glBindTexture");
        var parameters = (delegate* unmanaged<int, int, int*, void>)Entry("glTexParameteriv");
        if (bind == null || parameters == null)
        {
            return false;
        }

        var swizzle = stackalloc int[] { One, One, One, Red };
        bind(Texture2D, texture);
        parameters(Texture2D, TextureSwizzleRgba, swizzle);
        bind(Texture2D, 0);
        return true;
    }

    /// <summary>The GL function the window library's loader (glad) found for the current context, or null.</summary>
    private static IntPtr Entry(string name) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) &&
        NativeLibrary.TryGetExport(library, "glad_" + name, out var slot)
            ? *(IntPtr*)slot
            : IntPtr.Zero;
}
