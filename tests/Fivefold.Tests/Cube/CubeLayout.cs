using System.Numerics;

namespace Fivefold.Tests.Cube;

/// <summary>The cube's layout written out independently of the game code, for the tests to compare against.</summary>
internal static class CubeLayout
{
    public const int N = 8;

    /// <summary>Face and face cell that block cell (i, j) of a block shows in the cross around <paramref name="centre"/>.</summary>
    public static (int Face, int A, int B) Expected(int centre, int bx, int by, int i, int j)
    {
        const int m = N - 1;
        return (centre, bx, by) switch
        {
            (_, 1, 1) => (centre, i, j),
            (1, 0, 1) => (4, i, j),
            (1, 2, 1) => (2, i, j),
            (1, 1, 0) => (6, m - j, i),
            (1, 1, 2) => (5, j, m - i),
            (2, 0, 1) => (1, i, j),
            (2, 2, 1) => (3, i, j),
            (2, 1, 0) => (6, i, j),
            (2, 1, 2) => (5, i, j),
            (3, 0, 1) => (2, i, j),
            (3, 2, 1) => (4, i, j),
            (3, 1, 0) => (6, j, m - i),
            (3, 1, 2) => (5, m - j, i),
            (4, 0, 1) => (3, i, j),
            (4, 2, 1) => (1, i, j),
            (4, 1, 0) => (6, m - i, m - j),
            (4, 1, 2) => (5, m - i, m - j),
            (5, 0, 1) => (1, m - j, i),
            (5, 2, 1) => (3, j, m - i),
            (5, 1, 0) => (2, i, j),
            (5, 1, 2) => (4, m - i, m - j),
            (6, 0, 1) => (1, j, m - i),
            (6, 2, 1) => (3, m - j, i),
            (6, 1, 0) => (4, m - i, m - j),
            (6, 1, 2) => (2, i, j),
            _ => (0, 0, 0),
        };
    }

    public static (int Face, int A, int B) Expected(int centre, int X, int Y) => Expected(centre, X / N, Y / N, X % N, Y % N);

    public static bool IsCorner(int X, int Y) => X / N != 1 && Y / N != 1;

    public static IEnumerable<(int X, int Y)> CrossCells()
    {
        for (var X = 0; X < 3 * N; X++)
        {
            for (var Y = 0; Y < 3 * N; Y++)
            {
                if (!IsCorner(X, Y))
                {
                    yield return (X, Y);
                }
            }
        }
    }

    public static int Opposite(int face) => face switch { 1 => 3, 3 => 1, 2 => 4, 4 => 2, 5 => 6, _ => 5 };

    /// <summary>World position of face cell (c, r) before any drag, the cube pivot at the origin.</summary>
    public static Vector3 World(int face, int c, int r)
    {
        var (x, y, h) = (c - 3.5f, r - 3.5f, N / 2f);
        return face switch
        {
            1 => new Vector3(-h, y, -x),
            2 => new Vector3(x, y, -h),
            3 => new Vector3(h, y, x),
            4 => new Vector3(-x, y, h),
            5 => new Vector3(x, h, y),
            _ => new Vector3(x, -h, -y),
        };
    }

    public static int[,] Grid(Singlemode m, int face) => face switch
    {
        1 => m.leftSide,
        2 => m.frontSide,
        3 => m.rightSide,
        4 => m.backSide,
        5 => m.topSide,
        _ => m.bottomSide,
    };

    /// <summary>Gives every face cell a code of its own (all 100 or more, so free cells for the rules).</summary>
    public static void FillDistinct(Singlemode m)
    {
        for (var f = 1; f <= 6; f++)
        {
            var g = Grid(m, f);
            for (var a = 0; a < N; a++)
            {
                for (var b = 0; b < N; b++)
                {
                    g[a, b] = Code(f, a, b);
                }
            }
        }
    }

    public static int Code(int face, int a, int b) => face * 1000 + a * 10 + b;

    public static int[][,] Snapshot(Singlemode m) =>
        Enumerable.Range(1, 6).Select(f => (int[,])Grid(m, f).Clone()).ToArray();
}
