using System.Runtime.InteropServices;

namespace Fivefold.Desktop;

/// <summary>
/// A first start with an empty GL shader cache: the software renderer compiles the first
/// frame's shader variants with LLVM when the menu is first drawn, about 60 ms of the start.
/// This does that compile on a worker while the window opens: an offscreen context of its own
/// draws one quad through Raylib's default shader with the state, texture and frame-buffer
/// formats of the menu's first frame, and the driver stores the variants in its disk cache,
/// where the window's own draw finds them. Nothing is drawn for the player; where the state
/// differs (another driver, another frame-buffer format) the driver compiles as before.
/// </summary>
internal static unsafe partial class ShaderWarmup
{
    /// <summary>The longest the first frame waits for a warm-up that is compiling.</summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromMilliseconds(400);

    /// <summary>Raylib's default shader, byte for byte, so the driver's cache keys match the window's.</summary>
    internal const string VertexShader =
        "#version 330                       \nin vec3 vertexPosition;            \nin vec2 vertexTexCoord;            \n" +
        "in vec4 vertexColor;               \nout vec2 fragTexCoord;             \nout vec4 fragColor;                \n" +
        "uniform mat4 mvp;                  \nvoid main()                        \n{                                  \n" +
        "    fragTexCoord = vertexTexCoord; \n    fragColor = vertexColor;       \n" +
        "    gl_Position = mvp*vec4(vertexPosition, 1.0); \n}                                  \n";

    internal const string FragmentShader =
        "#version 330       \nin vec2 fragTexCoord;              \nin vec4 fragColor;                 \n" +
        "out vec4 finalColor;               \nuniform sampler2D texture0;        \nuniform vec4 colDiffuse;           \n" +
        "void main()                        \n{                                  \n" +
        "    vec4 texelColor = texture(texture0, fragTexCoord);   \n    finalColor = texelColor*colDiffuse*fragColor;        \n" +
        "}                                  \n";

    /// <summary>Raylib's attribute bindings, in its order: they are part of the linked program's cache key.</summary>
    private static readonly string[] Attributes =
        ["vertexPosition", "vertexTexCoord", "vertexNormal", "vertexColor", "vertexTangent", "vertexTexCoord2", "vertexBoneIds", "vertexBoneWeights"];

    private static Task? running;
    private static volatile bool hardware;

    /// <summary>
    /// Starts the warm-up on a worker once the GL libraries are loaded; only on a first start
    /// (no shader cache yet) of Mesa's GL, and only with the game's own font (whose atlas the
    /// menu draws from; <paramref name="atlas"/> gives its size and mipmap levels).
    /// </summary>
    public static void Start(Task? glLoaded, Task<(int Width, int Height, int Levels)?> atlas)
    {
        if (running != null || glLoaded == null || !CacheIsEmpty(Environment.GetEnvironmentVariable))
        {
            return;
        }

        var done = new TaskCompletionSource();
        running = done.Task;

        // An exit before the first frame (the window failed to open) must not run the driver's
        // exit handlers under a compile still going on the worker.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Task.Wait(WaitLimit);
        new Thread(() =>
        {
            try
            {
                glLoaded.GetAwaiter().GetResult();
                Run(atlas);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                // No EGL, or not this one: the window compiles its shaders itself, as without the warm-up.
            }
            finally
            {
                done.SetResult();
            }
        })
        {
            IsBackground = true,
            Name = "shader warm-up",
        }.Start();
    }

    /// <summary>
    /// Call on the window's thread before the first frame is drawn: waits for a warm-up still
    /// compiling for the software renderer, whose work the window would otherwise repeat. A
    /// hardware GL compiles quickly: where either the warm-up's or the window's is one, the
    /// first frame does not wait.
    /// </summary>
    public static void Wait()
    {
        if (running is { IsCompleted: false } task && !hardware && IsSoftware(WindowRenderer()))
        {
            task.Wait(WaitLimit);
        }
    }

    /// <summary>Mesa's software renderers, by the renderer's name; an unknown name counts as one.</summary>
    internal static bool IsSoftware(string? renderer) =>
        renderer == null || renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal);

    /// <summary>The current context's renderer, or null when the GL library cannot say.</summary>
    private static string? WindowRenderer()
    {
        try
        {
            return Marshal.PtrToStringUTF8((nint)glGetString(0x1F01));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial byte* glGetString(uint name);

    /// <summary>
    /// No shader cache of Mesa's yet: its folder (in any of the layouts Mesa versions use) is
    /// not there, or the cache is turned off (then nothing is warmed, as nothing would keep it).
    /// </summary>
    internal static bool CacheIsEmpty(Func<string, string?> env, Func<string, bool>? exists = null)
    {
        exists ??= Directory.Exists;
        static bool Set(string? value) => value != null && (value == "1" || new[] { "true", "y", "yes" }.Contains(value, StringComparer.OrdinalIgnoreCase));
        if (Set(env("MESA_SHADER_CACHE_DISABLE")))
        {
            return false;
        }

        // Where Mesa puts it: the folder named by its own variable, else the user's cache folder.
        var root = env("MESA_SHADER_CACHE_DIR") is { Length: > 0 } own ? own
            : env("MESA_GLSL_CACHE_DIR") is { Length: > 0 } old ? old
            : env("XDG_CACHE_HOME") is { Length: > 0 } xdg ? xdg
            : env("HOME") is { Length: > 0 } home ? Path.Combine(home, ".cache")
            : null;
        return root != null && !new[] { "mesa_shader_cache", "mesa_shader_cache_sf", "mesa_shader_cache_db" }.Any(d => exists(Path.Combine(root, d)));
    }

    private static void Run(Task<(int Width, int Height, int Levels)?> atlas)
    {
        var display = Egl.GetPlatformDisplay(Egl.PlatformSurfaceless);
        if (display == 0 || Egl.eglInitialize(display, out _, out _) == 0)
        {
            return;
        }

        try
        {
            if (Egl.eglBindAPI(Egl.OpenGlApi) == 0)
            {
                return;
            }

            // The window's context: OpenGL 3.3, core profile, as Raylib asks for it.
            int* attributes = stackalloc int[] { 0x3098, 3, 0x30FB, 3, 0x30FD, 1, 0x3038 };
            var context = Egl.eglCreateContext(display, 0, 0, attributes);
            if (context == 0)
            {
                return;
            }

            try
            {
                if (Egl.eglMakeCurrent(display, 0, 0, context) == 0)
                {
                    return;
                }

                var gl = new Gl();
                hardware = !IsSoftware(Marshal.PtrToStringUTF8((nint)gl.GetString(0x1F01)));
                if (!hardware)
                {
                    Draw(gl, atlas);
                }

                Egl.eglMakeCurrent(display, 0, 0, 0);
            }
            finally
            {
                Egl.eglDestroyContext(display, context);
            }
        }
        finally
        {
            // Ending the display ends its driver screen, which first writes out what it compiled.
            Egl.eglTerminate(display);
            Egl.eglReleaseThread();
        }
    }

    /// <summary>One textured quad, as Raylib draws the menu's text and shapes; nothing without the game's font.</summary>
    private static void Draw(Gl gl, Task<(int Width, int Height, int Levels)?> shape)
    {
        const int Side = 16;
        var program = gl.CreateProgram();
        var vs = Compile(gl, 0x8B31, VertexShader);
        var fs = Compile(gl, 0x8B30, FragmentShader);
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        for (var i = 0; i < Attributes.Length; i++)
        {
            var name = Utf8(Attributes[i]);
            fixed (byte* n = name)
            {
                gl.BindAttribLocation(program, (uint)i, n);
            }
        }

        gl.LinkProgram(program);

        // Raylib's initial state: blending on, depth test off, back faces culled, seamless cube maps.
        gl.DepthFunc(0x0203);
        gl.Disable(0x0B71);
        gl.BlendFunc(0x0302, 0x0303);
        gl.Enable(0x0BE2);
        gl.CullFace(0x0405);
        gl.FrontFace(0x0901);
        gl.Enable(0x0B44);
        gl.Enable(0x884F);

        // The window's frame buffer: 8-bit BGRA colour with a 24-bit depth and 8-bit stencil buffer.
        uint target, depth, framebuffer;
        gl.GenTextures(1, &target);
        gl.BindTexture(0x0DE1, target);
        gl.TexImage2D(0x0DE1, 0, 0x1908, Side, Side, 0, 0x80E1, 0x1401, null);
        gl.GenRenderbuffers(1, &depth);
        gl.BindRenderbuffer(0x8D41, depth);
        gl.RenderbufferStorage(0x8D41, 0x88F0, Side, Side);
        gl.GenFramebuffers(1, &framebuffer);
        gl.BindFramebuffer(0x8D40, framebuffer);
        gl.FramebufferTexture2D(0x8D40, 0x8CE0, 0x0DE1, target, 0);
        gl.FramebufferRenderbuffer(0x8D40, 0x821A, 0x8D41, depth);
        gl.Viewport(0, 0, Side, Side);

        // Compiled while the font's worker still makes the atlas; its size is needed from here on.
        if (shape.GetAwaiter().GetResult() is not { } made)
        {
            return;
        }

        var (atlasWidth, atlasHeight, levels) = made;

        // The font atlas as FontAtlas uploads it: one channel read as white with that alpha, with mipmaps, filtered trilinearly.
        uint atlas;
        gl.GenTextures(1, &atlas);
        gl.BindTexture(0x0DE1, atlas);
        int* swizzle = stackalloc int[] { 1, 1, 1, 0x1903 };
        for (int level = 0, w = atlasWidth, h = atlasHeight; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            gl.TexImage2D(0x0DE1, level, 0x8229, w, h, 0, 0x1903, 0x1401, null);
            gl.TexParameteriv(0x0DE1, 0x8E46, swizzle);
        }

        gl.TexParameteri(0x0DE1, 0x2802, 0x2901);
        gl.TexParameteri(0x0DE1, 0x2803, 0x2901);
        gl.TexParameteri(0x0DE1, 0x2800, 0x2600);
        gl.TexParameteri(0x0DE1, 0x2801, 0x2600);
        if (levels > 1)
        {
            gl.TexParameteri(0x0DE1, 0x2800, 0x2601);
            gl.TexParameteri(0x0DE1, 0x2801, 0x2703);
            gl.TexParameteri(0x0DE1, 0x813C, 0);
            gl.TexParameteri(0x0DE1, 0x813D, levels - 1);
        }

        // Raylib's render batch: positions, texture coordinates and colours in buffers of their own, indexed.
        uint vao;
        gl.GenVertexArrays(1, &vao);
        gl.BindVertexArray(vao);
        float* positions = stackalloc float[] { 0, 0, 0, 0, Side, 0, Side, Side, 0, Side, 0, 0 };
        float* coords = stackalloc float[] { 0, 0, 0, 1, 1, 1, 1, 0 };
        uint* colours = stackalloc uint[] { uint.MaxValue, uint.MaxValue, uint.MaxValue, uint.MaxValue };
        uint* indices = stackalloc uint[] { 0, 1, 2, 0, 2, 3 };
        uint* buffers = stackalloc uint[4];
        gl.GenBuffers(4, buffers);
        gl.BindBuffer(0x8892, buffers[0]);
        gl.BufferData(0x8892, 12 * sizeof(float), positions, 0x88E8);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, 0x1406, 0, 0, null);
        gl.BindBuffer(0x8892, buffers[1]);
        gl.BufferData(0x8892, 8 * sizeof(float), coords, 0x88E8);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 2, 0x1406, 0, 0, null);
        gl.BindBuffer(0x8892, buffers[2]);
        gl.BufferData(0x8892, 4 * sizeof(uint), colours, 0x88E8);
        gl.EnableVertexAttribArray(3);
        gl.VertexAttribPointer(3, 4, 0x1401, 1, 0, null);
        gl.BindBuffer(0x8893, buffers[3]);
        gl.BufferData(0x8893, 6 * sizeof(uint), indices, 0x88E4);

        gl.UseProgram(program);
        float* mvp = stackalloc float[] { 2f / Side, 0, 0, 0, 0, -2f / Side, 0, 0, 0, 0, -1, 0, -1, 1, 0, 1 };
        gl.UniformMatrix4fv(Location(gl, program, "mvp"), 1, 0, mvp);
        gl.Uniform4f(Location(gl, program, "colDiffuse"), 1, 1, 1, 1);
        gl.Uniform1i(Location(gl, program, "texture0"), 0);
        gl.ActiveTexture(0x84C0);
        gl.BindTexture(0x0DE1, atlas);
        gl.DrawElements(0x0004, 6, 0x1405, null);
        gl.Finish();
    }

    private static uint Compile(Gl gl, uint kind, string source)
    {
        var shader = gl.CreateShader(kind);
        var text = Utf8(source);
        fixed (byte* t = text)
        {
            var p = t;
            gl.ShaderSource(shader, 1, &p, null);
        }

        gl.CompileShader(shader);
        return shader;
    }

    private static int Location(Gl gl, uint program, string name)
    {
        fixed (byte* n = Utf8(name))
        {
            return gl.GetUniformLocation(program, n);
        }
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private static partial class Egl
    {
        public const int PlatformSurfaceless = 0x31DD;
        public const int OpenGlApi = 0x30A2;

        public static nint GetPlatformDisplay(int platform)
        {
            var get = (delegate* unmanaged<int, nint, nint*, nint>)Proc("eglGetPlatformDisplayEXT");
            return get == null ? 0 : get(platform, 0, null);
        }

        public static nint Proc(string name)
        {
            fixed (byte* n = Utf8(name))
            {
                return eglGetProcAddress(n);
            }
        }

        [LibraryImport("libEGL.so.1")]
        private static partial nint eglGetProcAddress(byte* name);

        [LibraryImport("libEGL.so.1")]
        public static partial uint eglInitialize(nint display, out int major, out int minor);

        [LibraryImport("libEGL.so.1")]
        public static partial uint eglBindAPI(int api);

        [LibraryImport("libEGL.so.1")]
        public static partial nint eglCreateContext(nint display, nint config, nint share, int* attributes);

        [LibraryImport("libEGL.so.1")]
        public static partial uint eglMakeCurrent(nint display, nint draw, nint read, nint context);

        [LibraryImport("libEGL.so.1")]
        public static partial uint eglDestroyContext(nint display, nint context);

        [LibraryImport("libEGL.so.1")]
        public static partial uint eglTerminate(nint display);

        [LibraryImport("libEGL.so.1")]
        public static partial uint eglReleaseThread();
    }

    /// <summary>The GL entry points the warm-up calls, from the current EGL context.</summary>
    private sealed class Gl
    {
        public readonly delegate* unmanaged<uint, byte*> GetString = (delegate* unmanaged<uint, byte*>)Need("glGetString");
        public readonly delegate* unmanaged<uint, uint> CreateShader = (delegate* unmanaged<uint, uint>)Need("glCreateShader");
        public readonly delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Need("glShaderSource");
        public readonly delegate* unmanaged<uint, void> CompileShader = (delegate* unmanaged<uint, void>)Need("glCompileShader");
        public readonly delegate* unmanaged<uint> CreateProgram = (delegate* unmanaged<uint>)Need("glCreateProgram");
        public readonly delegate* unmanaged<uint, uint, void> AttachShader = (delegate* unmanaged<uint, uint, void>)Need("glAttachShader");
        public readonly delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Need("glBindAttribLocation");
        public readonly delegate* unmanaged<uint, void> LinkProgram = (delegate* unmanaged<uint, void>)Need("glLinkProgram");
        public readonly delegate* unmanaged<uint, void> UseProgram = (delegate* unmanaged<uint, void>)Need("glUseProgram");
        public readonly delegate* unmanaged<uint, byte*, int> GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Need("glGetUniformLocation");
        public readonly delegate* unmanaged<int, int, void> Uniform1i = (delegate* unmanaged<int, int, void>)Need("glUniform1i");
        public readonly delegate* unmanaged<int, float, float, float, float, void> Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Need("glUniform4f");
        public readonly delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Need("glUniformMatrix4fv");
        public readonly delegate* unmanaged<uint, void> Enable = (delegate* unmanaged<uint, void>)Need("glEnable");
        public readonly delegate* unmanaged<uint, void> Disable = (delegate* unmanaged<uint, void>)Need("glDisable");
        public readonly delegate* unmanaged<uint, void> DepthFunc = (delegate* unmanaged<uint, void>)Need("glDepthFunc");
        public readonly delegate* unmanaged<uint, uint, void> BlendFunc = (delegate* unmanaged<uint, uint, void>)Need("glBlendFunc");
        public readonly delegate* unmanaged<uint, void> CullFace = (delegate* unmanaged<uint, void>)Need("glCullFace");
        public readonly delegate* unmanaged<uint, void> FrontFace = (delegate* unmanaged<uint, void>)Need("glFrontFace");
        public readonly delegate* unmanaged<int, uint*, void> GenTextures = (delegate* unmanaged<int, uint*, void>)Need("glGenTextures");
        public readonly delegate* unmanaged<uint, uint, void> BindTexture = (delegate* unmanaged<uint, uint, void>)Need("glBindTexture");
        public readonly delegate* unmanaged<uint, void> ActiveTexture = (delegate* unmanaged<uint, void>)Need("glActiveTexture");
        public readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Need("glTexImage2D");
        public readonly delegate* unmanaged<uint, uint, int, void> TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Need("glTexParameteri");
        public readonly delegate* unmanaged<uint, uint, int*, void> TexParameteriv = (delegate* unmanaged<uint, uint, int*, void>)Need("glTexParameteriv");
        public readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Need("glGenRenderbuffers");
        public readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Need("glBindRenderbuffer");
        public readonly delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Need("glRenderbufferStorage");
        public readonly delegate* unmanaged<int, uint*, void> GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Need("glGenFramebuffers");
        public readonly delegate* unmanaged<uint, uint, void> BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Need("glBindFramebuffer");
        public readonly delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Need("glFramebufferTexture2D");
        public readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Need("glFramebufferRenderbuffer");
        public readonly delegate* unmanaged<int, int, int, int, void> Viewport = (delegate* unmanaged<int, int, int, int, void>)Need("glViewport");
        public readonly delegate* unmanaged<int, uint*, void> GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Need("glGenVertexArrays");
        public readonly delegate* unmanaged<uint, void> BindVertexArray = (delegate* unmanaged<uint, void>)Need("glBindVertexArray");
        public readonly delegate* unmanaged<int, uint*, void> GenBuffers = (delegate* unmanaged<int, uint*, void>)Need("glGenBuffers");
        public readonly delegate* unmanaged<uint, uint, void> BindBuffer = (delegate* unmanaged<uint, uint, void>)Need("glBindBuffer");
        public readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Need("glBufferData");
        public readonly delegate* unmanaged<uint, void> EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Need("glEnableVertexAttribArray");
        public readonly delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Need("glVertexAttribPointer");
        public readonly delegate* unmanaged<uint, int, uint, void*, void> DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Need("glDrawElements");
        public readonly delegate* unmanaged<void> Finish = (delegate* unmanaged<void>)Need("glFinish");

        private static nint Need(string name) => Egl.Proc(name) is not 0 and var p ? p : throw new InvalidOperationException($"no {name}");
    }
}
