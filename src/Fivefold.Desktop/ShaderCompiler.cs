using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// Tells the GL driver that the game has compiled its shaders (glReleaseShaderCompiler). Mesa
/// then frees the GLSL compiler's built-in function library, some 6 MB that it otherwise keeps
/// for the context's life; another driver may take it as a hint or ignore it. A later compile
/// works as before, building what it needs again.
/// </summary>
internal static unsafe class ShaderCompiler
{
    public static void Release()
    {
        // The window library's GL loader holds the entry point; it is null where the context
        // offers neither GL 4.1 nor ARB_ES2_compatibility.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, "glad_glReleaseShaderCompiler", out var slot))
        {
            return;
        }

        var release = *(delegate* unmanaged<void>*)slot;
        if (release != null)
        {
            release();
        }
    }
}
