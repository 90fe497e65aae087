using System.Numerics;

namespace Fivefold.Desktop;

/// <summary>
/// Tiles of one colour as rows: where boxes of one size and turn stand in a line at an even
/// pitch, each side of the row goes out as one face, whose fragment shader throws away the gaps
/// (<see cref="StreamVertex.Run"/>). Mesa's software renderer pays per triangle, and a board's
/// tiles were most of the frame's: a row of fourteen sends its top and a wall as two quads
/// instead of twenty-eight. Rows run along the tiles' x (their y walls, tops and bottoms) and
/// along their y (their x walls, and the tops no row along x took); a tile with no neighbour is a
/// row of one.
/// </summary>
internal sealed class TileRuns
{
    /// <summary>How far, in parts of a tile's size, two tiles may be off their line and still share a face.</summary>
    private const float Tolerance = 1e-3f;

    private Tile[] tiles = new Tile[256];
    private long[] keys = new long[256];
    private int[] order = new int[256];
    private bool[] topDrawn = new bool[256];

    /// <summary>Faces the last <see cref="Add"/> sent.</summary>
    public int Faces { get; private set; }

    /// <summary>Adds the faces turned to <paramref name="eye"/> of the tiles under <paramref name="transforms"/> (Raylib's layout, unit boxes).</summary>
    public void Add(SceneStream stream, ReadOnlySpan<Matrix4x4> transforms, uint color, Vector4 edge, float gap, Vector3 eye)
    {
        var n = transforms.Length;
        if (n > tiles.Length)
        {
            var size = Math.Max(n, tiles.Length * 2);
            tiles = new Tile[size];
            keys = new long[size];
            order = new int[size];
            topDrawn = new bool[size];
        }

        Array.Clear(topDrawn, 0, n);

        for (var k = 0; k < n; k++)
        {
            // Raylib's layout is the transpose of System.Numerics': the axes are its columns.
            ref readonly var t = ref transforms[k];
            tiles[k] = new Tile(new Vector3(t.M14, t.M24, t.M34), new Vector3(t.M11, t.M21, t.M31), new Vector3(t.M12, t.M22, t.M32), new Vector3(t.M13, t.M23, t.M33));
        }

        Faces = 0;
        var face = new Face(stream, color, edge, gap, eye);
        AddRows(n, 0, face);
        AddRows(n, 1, face);
    }

    /// <summary>The rows along axis <paramref name="along"/> (0: x, 1: y) and the faces they share.</summary>
    private void AddRows(int n, int along, in Face face)
    {
        for (var k = 0; k < n; k++)
        {
            keys[k] = Key(tiles[k], along);
            order[k] = k;
        }

        Array.Sort(keys, order, 0, n);
        var start = 0;
        while (start < n)
        {
            var end = start;
            var pitch = 0f;
            while (end + 1 < n && keys[end + 1] >> 32 == keys[start] >> 32 && Next(tiles[order[end]], tiles[order[end + 1]], along, ref pitch))
            {
                end++;
            }

            AddRow(start, end, along, face);
            start = end + 1;
        }
    }

    /// <summary>
    /// Sorts a line's tiles together, in order along it: the high half names the line (the tiles'
    /// turn and their place across it), the low half is the place along it. Tiles that round to
    /// different lines only stay apart; <see cref="Next"/> decides what joins.
    /// </summary>
    private static long Key(in Tile t, int along)
    {
        var a = t.Axis(along);
        var across = t.Axis(1 - along);
        var x = Vector3.Normalize(t.X);
        var y = Vector3.Normalize(t.Y);
        var line = HashCode.Combine(
            HashCode.Combine(Round(x.X, 256), Round(x.Y, 256), Round(x.Z, 256), Round(y.X, 256), Round(y.Y, 256), Round(y.Z, 256)),
            Round(Vector3.Dot(t.Centre, across) / across.LengthSquared(), 16),
            Round(Vector3.Dot(t.Centre, t.Z) / t.Z.LengthSquared(), 16));
        var place = Round(Vector3.Dot(t.Centre, a) / a.LengthSquared(), 64);
        return ((long)line << 32) | (uint)(place ^ int.MinValue);
    }

    private static int Round(float value, float steps) => (int)MathF.Round(Math.Clamp(value * steps, -1e9f, 1e9f));

    /// <summary>
    /// Whether <paramref name="q"/> is the next tile after <paramref name="p"/> on their row: the same
    /// box and turn, one step further along and none across, the step the row's first one
    /// (<paramref name="pitch"/>, 0 before it) and no less than a tile's length.
    /// </summary>
    private static bool Next(in Tile p, in Tile q, int along, ref float pitch)
    {
        var size = p.X.LengthSquared() + p.Y.LengthSquared() + p.Z.LengthSquared();
        var same = Tolerance * Tolerance * size;
        if ((q.X - p.X).LengthSquared() > same || (q.Y - p.Y).LengthSquared() > same || (q.Z - p.Z).LengthSquared() > same)
        {
            return false;
        }

        var a = p.Axis(along);
        var length = a.Length();
        var step = q.Centre - p.Centre;
        var forward = Vector3.Dot(step, a) / length;
        var off = step - a * (forward / length);
        if (off.Length() > Tolerance * length || forward < length * (1 - Tolerance))
        {
            return false;
        }

        if (pitch > 0 && MathF.Abs(forward - pitch) > Tolerance * pitch)
        {
            return false;
        }

        pitch = forward;
        return true;
    }

    /// <summary>
    /// The row <c>order[start..end]</c> along <paramref name="along"/>: its walls, and its tops and
    /// bottoms where no row along x has drawn them already (a cylinder's tiles stand in a line
    /// only along its axis).
    /// </summary>
    private void AddRow(int start, int end, int along, in Face face)
    {
        AddSpan(start, end, along, 1 - along, face);
        if (along == 0)
        {
            if (end > start)
            {
                for (var i = start; i <= end; i++)
                {
                    topDrawn[order[i]] = true;
                }

                AddSpan(start, end, along, 2, face);
            }

            return;
        }

        for (var i = start; i <= end; i++)
        {
            if (topDrawn[order[i]])
            {
                continue;
            }

            var j = i;
            while (j < end && !topDrawn[order[j + 1]])
            {
                j++;
            }

            AddSpan(i, j, along, 2, face);
            i = j;
        }
    }

    /// <summary>Both faces across axis <paramref name="normal"/> of the tiles <c>order[start..end]</c>, one step apart along <paramref name="along"/>.</summary>
    private void AddSpan(int start, int end, int along, int normal, in Face face)
    {
        ref readonly var first = ref tiles[order[start]];
        ref readonly var last = ref tiles[order[end]];
        var count = end - start + 1;
        var a = first.Axis(along);

        // Along the row the local coordinate counts pitches from the first tile's centre.
        var width = 1f;
        if (count > 1)
        {
            var pitch = Vector3.Dot(last.Centre - first.Centre, a) / a.Length() / (count - 1);
            width = a.Length() / pitch;
        }

        var run = count == 1 ? 0 : along == 0 ? width : -width;
        var low = first.Centre - 0.5f * a;
        var high = last.Centre + 0.5f * a;
        var lowU = count == 1 ? -0.5f : -0.5f * width;
        var highU = count == 1 ? 0.5f : count - 1 + 0.5f * width;
        var side = 3 - along - normal;
        for (var sign = -1; sign <= 1; sign += 2)
        {
            AddFace(face, first, along, normal, side, sign, low, high, lowU, highU, run);
        }
    }

    private void AddFace(in Face face, in Tile first, int along, int normal, int side, int sign, Vector3 low, Vector3 high, float lowU, float highU, float run)
    {
        var outward = sign * first.Axis(normal);
        var offset = 0.5f * outward;

        // What back-face culling would keep: the eye on the front side of the face's plane.
        if (Vector3.Dot(outward, face.Eye - (first.Centre + offset)) <= 0)
        {
            return;
        }

        var across = first.Axis(side);
        var v = face.Stream.Add(4, 6, out var idx, out var at);
        Corner(ref v[0], face, low + offset - 0.5f * across, outward, along, lowU, side, -0.5f, normal, 0.5f * sign, run);
        Corner(ref v[1], face, high + offset - 0.5f * across, outward, along, highU, side, -0.5f, normal, 0.5f * sign, run);
        Corner(ref v[2], face, high + offset + 0.5f * across, outward, along, highU, side, 0.5f, normal, 0.5f * sign, run);
        Corner(ref v[3], face, low + offset + 0.5f * across, outward, along, lowU, side, 0.5f, normal, 0.5f * sign, run);

        // Counter-clockwise seen from outside, as Raylib's front faces are.
        var ccw = Vector3.Dot(Vector3.Cross(v[1].Position - v[0].Position, v[3].Position - v[0].Position), outward) > 0;
        ReadOnlySpan<ushort> turn = ccw ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        for (var i = 0; i < 6; i++)
        {
            idx[i] = (ushort)(at + turn[i]);
        }

        Faces++;
    }

    private static void Corner(ref StreamVertex v, in Face face, Vector3 position, Vector3 normal, int alongAxis, float along, int sideAxis, float side, int normalAxis, float out0, float run)
    {
        Span<float> local = [0, 0, 0];
        local[alongAxis] = along;
        local[sideAxis] = side;
        local[normalAxis] = out0;
        v.Position = position;
        v.Normal = normal;
        v.Local = new Vector3(local[0], local[1], local[2]);
        v.Color = face.Color;
        v.Edge = face.Edge;
        v.Gap = face.Gap;
        v.Run = run;
    }

    /// <summary>One tile in world space: its centre and its three axes, each as long as the box along it.</summary>
    private readonly record struct Tile(Vector3 Centre, Vector3 X, Vector3 Y, Vector3 Z)
    {
        public Vector3 Axis(int i) => i switch
        {
            0 => X,
            1 => Y,
            _ => Z,
        };
    }

    /// <summary>What every face of one batch shares.</summary>
    private readonly record struct Face(SceneStream Stream, uint Color, Vector4 Edge, float Gap, Vector3 Eye);
}
