using System.Numerics;
using Fivefold.Engine;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// One frame of the game in the window, in the order the host runs it: input and the engine
/// step, then the scene collected and, when it would look different from the last frame drawn,
/// the scene and the controls drawn, then the buffer swap. The frame bench times this
/// same sequence, so the two cannot drift apart.
/// </summary>
internal sealed class GameFrame(GameEngine engine, SceneRenderer scene, UiRenderer ui, InputReader input)
{
    /// <summary>A stall (a dragged window, a breakpoint) must not arrive as one huge time step.</summary>
    public const float MaxFrameTime = 0.1f;

    public SceneRenderer Scene => scene;

    public InputReader Input => input;

    /// <summary>Reads the input and runs the engine's frame over the time since the last one; returns the time step used.</summary>
    public float Step(double frameTime)
    {
        var height = Raylib.GetScreenHeight();
        engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), height);
        input.Sample();
        var dt = (float)Math.Clamp(frameTime, 0, MaxFrameTime);
        engine.Step(dt, input.Frame(height));
        return dt;
    }

    /// <summary>As <see cref="Step(double)"/>, timed by Raylib's last frame.</summary>
    public float Step() => Step(Raylib.GetFrameTime());

    /// <summary>Gathers what the scene holds now; nothing is drawn yet.</summary>
    public void Collect() => scene.Collect(engine.Scene);

    /// <summary>The digest of the collected frame with the host's own overlays; equal digests look alike.</summary>
    public ulong Signature(ulong hostState) => FrameSignature.Of(engine, scene, input.MouseTopLeft, hostState);

    /// <summary>Starts the drawing and draws the collected scene and the controls.</summary>
    public void Render()
    {
        Raylib.BeginDrawing();

        // Bands of the window's own colour around the board need no drawing when the scene stays inside them.
        var bands = ui.Bands(engine, scene.Background, out var area);
        scene.Draw(area);
        ui.Draw(engine, input.MouseTopLeft, bands);
    }

    public void Swap()
    {
        input.EndFrame();

        // An extra poll between the draw calls and the buffer swap halves the time in which a
        // click can start and end unseen.
        input.PollNow();
        Raylib.EndDrawing();
        input.Polled();
    }

    /// <summary>Ends a frame that drew nothing, as it would look like the last one drawn.</summary>
    public void Skip() => input.EndFrame();

    /// <summary>Saves the frame drawn so far as a PNG; call before <see cref="Swap"/>.</summary>
    public static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }
}
