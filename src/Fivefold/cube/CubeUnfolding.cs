namespace Fivefold;

/// <summary>
/// Lays the face in play and its four neighbours out as a cross in the working grid, and
/// folds the cross back into the six face grids.
/// </summary>
public abstract partial class MatchController
{
    internal const int WestBlock = CubeCross.WestBlock;
    internal const int EastBlock = CubeCross.EastBlock;
    internal const int SouthBlock = CubeCross.SouthBlock;
    internal const int NorthBlock = CubeCross.NorthBlock;

    /// <summary>The cube's face size, or 0 when the settings cannot form a cross in the working grid.</summary>
    private int CubeN
    {
        get
        {
            var n = cubeArrWidth;
            return n >= 1 && n <= playfieldArrSide1.Length && n * n <= playfieldArrSide1.Length &&
                   3 * n <= mainArr.GetLength(0) && 3 * n <= mainArr.GetLength(1)
                ? n
                : 0;
        }
    }

    /// <summary>1 … 6 for "side1" … "side6", otherwise 0.</summary>
    internal static int FaceNumber(string? faceName) => faceName switch
    {
        "side1" => 1,
        "side2" => 2,
        "side3" => 3,
        "side4" => 4,
        "side5" => 5,
        "side6" => 6,
        _ => 0,
    };

    /// <summary>The face grid of face k (1 … 6), or null.</summary>
    internal int[,]? FaceGrid(int k) => k switch
    {
        1 => leftSide,
        2 => frontSide,
        3 => rightSide,
        4 => backSide,
        5 => topSide,
        6 => bottomSide,
        _ => null,
    };

    private void SetFaceGrid(int k, int[,] grid)
    {
        switch (k)
        {
            case 1: leftSide = grid; break;
            case 2: frontSide = grid; break;
            case 3: rightSide = grid; break;
            case 4: backSide = grid; break;
            case 5: topSide = grid; break;
            case 6: bottomSide = grid; break;
        }
    }

    /// <summary>Bottom-left working-grid cell of a side block.</summary>
    private static (int X, int Y) BlockOrigin(int block, int n) => block switch
    {
        WestBlock => (0, n),
        EastBlock => (2 * n, n),
        SouthBlock => (n, 0),
        _ => (n, 2 * n),
    };

    /// <summary>Builds the cross around <c>cubePlaneParent</c> in <c>mainArr</c>; the face grids must be canonical.</summary>
    internal void CubeLogic()
    {
        var n = CubeN;
        if (n == 0)
        {
            return;
        }

        var p = FaceNumber(cubePlaneParent);
        if (p != 0)
        {
            CopyIntoBlock(FaceGrid(p)!, n, n, n);
            for (var b = 0; b < 4; b++)
            {
                var (k, turn) = CubeCross.Neighbour(p, b);
                var grid = turn switch
                {
                    FaceTurn.Clockwise => MatrixRotateCW(FaceGrid(k)!),
                    FaceTurn.CounterClockwise => MatrixRotateCCW(FaceGrid(k)!),
                    FaceTurn.Half => MatrixRotateCW(MatrixRotateCW(FaceGrid(k)!)),
                    _ => FaceGrid(k)!,
                };
                SetFaceGrid(k, grid);
                var (ox, oy) = BlockOrigin(b, n);
                CopyIntoBlock(grid, ox, oy, n);
            }
        }

        FillNull();
    }

    /// <summary>Writes the cross around <c>cubePlaneParent</c> back and leaves every face grid canonical.</summary>
    internal void ReverseCubeLogic()
    {
        var n = CubeN;
        var p = FaceNumber(cubePlaneParent);
        if (n == 0 || p == 0)
        {
            return;
        }

        var centre = WritableFaceGrid(p, n);
        CopyFromBlock(centre, n, n, n);
        SetFaceGrid(p, centre);
        for (var b = 0; b < 4; b++)
        {
            var (k, turn) = CubeCross.Neighbour(p, b);
            var grid = WritableFaceGrid(k, n);
            var (ox, oy) = BlockOrigin(b, n);
            CopyFromBlock(grid, ox, oy, n);
            SetFaceGrid(k, turn switch
            {
                FaceTurn.Clockwise => MatrixRotateCCW(grid),
                FaceTurn.CounterClockwise => MatrixRotateCW(grid),
                FaceTurn.Half => MatrixRotateCW(MatrixRotateCW(grid)),
                _ => grid,
            });
        }
    }

    /// <summary>Writes 0 (no cell) into the four corner blocks of the cross.</summary>
    internal void FillNull()
    {
        var n = CubeN;
        foreach (var bx in new[] { 0, 2 * n })
        {
            foreach (var by in new[] { 0, 2 * n })
            {
                for (var a = 0; a < n; a++)
                {
                    for (var b = 0; b < n; b++)
                    {
                        mainArr[bx + a, by + b] = 0;
                    }
                }
            }
        }
    }

    /// <summary>A new grid turned a quarter clockwise: R[i, j] = S[N − 1 − j, i].</summary>
    internal int[,] MatrixRotateCW(int[,] rotateArr)
    {
        var n = RotationSize(rotateArr);
        var r = new int[n, n];
        for (var a = 0; a < n; a++)
        {
            for (var b = 0; b < n; b++)
            {
                r[a, b] = rotateArr[n - 1 - b, a];
            }
        }

        return r;
    }

    /// <summary>A new grid turned a quarter counter-clockwise: R[i, j] = S[j, N − 1 − i].</summary>
    internal int[,] MatrixRotateCCW(int[,] rotateArr)
    {
        var n = RotationSize(rotateArr);
        var r = new int[n, n];
        for (var a = 0; a < n; a++)
        {
            for (var b = 0; b < n; b++)
            {
                r[a, b] = rotateArr[b, n - 1 - a];
            }
        }

        return r;
    }

    // The face size, bounded by the grid handed in so that a turn never reads outside it.
    private int RotationSize(int[,] grid) =>
        Math.Max(0, Math.Min(cubeArrWidth, Math.Min(grid.GetLength(0), grid.GetLength(1))));

    // The grid of face k if it can hold n × n cells, else a new one: every cell is overwritten anyway.
    private int[,] WritableFaceGrid(int k, int n)
    {
        var grid = FaceGrid(k)!;
        return grid.GetLength(0) >= n && grid.GetLength(1) >= n ? grid : new int[n, n];
    }

    private void CopyIntoBlock(int[,] grid, int ox, int oy, int n)
    {
        var cols = Math.Min(n, grid.GetLength(0));
        var rows = Math.Min(n, grid.GetLength(1));
        for (var a = 0; a < cols; a++)
        {
            for (var b = 0; b < rows; b++)
            {
                mainArr[ox + a, oy + b] = grid[a, b];
            }
        }
    }

    private void CopyFromBlock(int[,] grid, int ox, int oy, int n)
    {
        for (var a = 0; a < n; a++)
        {
            for (var b = 0; b < n; b++)
            {
                grid[a, b] = mainArr[ox + a, oy + b];
            }
        }
    }
}
