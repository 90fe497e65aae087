using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// Raylib's filled rounded rectangle with only as many segments per corner as its radius in
/// pixels needs. Mesa's software renderer pays per triangle: a board's map is hundreds of dots a
/// few pixels wide, which Raylib draws with 42 triangles each at 8 segments, and the corner
/// of a dot that small looks the same with a third of them.
/// </summary>
internal static class RoundedRect
{
    /// <summary>How far a corner's chord may come inside the true arc, in pixels.</summary>
    internal const float Tolerance = 0.15f;

    /// <summary>Segments a corner of this radius needs so no chord sags more than <see cref="Tolerance"/>, at most <paramref name="most"/>.</summary>
    internal static int Segments(float radius, int most)
    {
        for (var n = 1; n < most; n++)
        {
            if (radius * (1 - MathF.Cos(MathF.PI / (4 * n))) <= Tolerance)
            {
                return n;
            }
        }

        return most;
    }

    /// <summary>As <c>Raylib.DrawRectangleRounded</c>, with at most <paramref name="segments"/> segments per corner.</summary>
    public static void Fill(Rectangle rec, float roundness, int segments, Color color)
    {
        if (roundness <= 0 || rec.Width < 1 || rec.Height < 1)
        {
            Raylib.DrawRectangleRec(rec, color);
            return;
        }

        var radius = MathF.Min(rec.Width, rec.Height) * MathF.Min(roundness, 1f) / 2;
        var n = Segments(radius, segments);

        // One fan around the outline, counter-clockwise on the screen as Raylib's front faces are:
        // the top-left corner from its top to its left, then bottom-left, bottom-right, top-right.
        var points = 4 * (n + 1);
        Rlgl.CheckRenderBatchLimit(3 * (points - 2));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var (x0, y0) = Corner(rec, radius, n, 0);
        var (px, py) = Corner(rec, radius, n, 1);
        for (var i = 2; i < points; i++)
        {
            var (x, y) = Corner(rec, radius, n, i);
            Rlgl.Vertex2f(x0, y0);
            Rlgl.Vertex2f(px, py);
            Rlgl.Vertex2f(x, y);
            (px, py) = (x, y);
        }

        Rlgl.End();
    }

    /// <summary>The outline's point <paramref name="i"/>: corner i / (n + 1), its step i % (n + 1) of n.</summary>
    private static (float X, float Y) Corner(Rectangle rec, float r, int n, int i)
    {
        var corner = i / (n + 1);
        var step = i % (n + 1);
        var cx = corner is 0 or 1 ? rec.X + r : rec.X + rec.Width - r;
        var cy = corner is 0 or 3 ? rec.Y + r : rec.Y + rec.Height - r;

        // Screen y grows downwards: up is 270°, left 180°, down 90°, right 0°.
        var angle = (270f - 90f * corner - 90f * step / n) * (MathF.PI / 180f);
        return (cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
    }
}
