using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public abstract partial class MatchController
{
    // Euler turn of each face object, "side1" … "side6": left, front, right, back, top, bottom.
    private static readonly Vector3[] FaceTurns =
    {
        new(0f, 90f, 0f),
        new(0f, 0f, 0f),
        new(0f, -90f, 0f),
        new(0f, 180f, 0f),
        new(90f, 0f, 0f),
        new(-90f, 0f, 0f),
    };

    /// <summary>How many face sizes the camera stands from the cube's centre.</summary>
    private protected virtual float CubeCameraFactor => 2.1f;

    /// <summary>The six faces of 8 × 8 cells (for the preset), the cube pivot and the end-of-match anchor.</summary>
    internal void CubeGenerator()
    {
        dimension = cubeArrWidth;
        arrHeight = 3 * cubeArrWidth;
        arrWidth = 3 * cubeArrWidth;
        arrWidthPlus = 3 * cubeArrWidth;
        if (mainCamera != null)
        {
            mainCamera.GameObject.Position = new Vector3(0f, 0f, (float)-dimension * CubeCameraFactor);
        }

        var template = playGroundCube ?? Scene.CreateTemplate("playGroundCube");
        var faces = new GameObject[6];
        for (var k = 0; k < 6; k++)
        {
            // A face object is only a frame for its cells: whatever the cell template shows or
            // collides with must not appear at the cube's centre.
            var face = Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            face.Name = "side" + (k + 1);
            MakeInert(face);
            faces[k] = face;
        }

        (side1, side2, side3, side4, side5, side6) = (faces[0], faces[1], faces[2], faces[3], faces[4], faces[5]);

        centerCube = Scene.Instantiate(centerBox ?? Scene.CreateTemplate("centerBox"), Vector3.Zero, Quaternion.Identity);

        var w = cubeArrWidth / 2;
        var z = cubeArrHeight * -0.5f;
        for (var k = 0; k < 6; k++)
        {
            var face = faces[k];
            var cells = FaceCells(k + 1)!;
            playGround = "playGround_S" + (k + 1) + "_";
            var count = cubeArrWidth <= 0 ? 0 : Math.Min(cubePlaneArrSize, cells.Length);
            for (i = 0; i < count; i++)
            {
                var r = i / cubeArrWidth;
                var pos = new Vector3(i - w - r * cubeArrWidth + 0.5f, r - w + 0.5f, z);
                var cell = Scene.Instantiate(template, pos, Quaternion.Identity);
                cells[i] = cell;
                cell.Name = playGround + i;
                cell.Layer = layernum;
                cell.SetParent(face);
            }

            face.RotateEuler(FaceTurns[k]);
            face.SetParent(centerCube);
        }

        // A second copy of the pivot's look would only cover the board; the anchor just holds the rings.
        gameOverCenter = Scene.Instantiate(centerBox ?? Scene.CreateTemplate("centerBox"), Vector3.Zero, Quaternion.Identity);
        MakeInert(gameOverCenter);
        gameOverCenter.SetParent(centerCube);
    }

    /// <summary>Marks every cell of the six face grids empty.</summary>
    internal void CubeTableGenerator()
    {
        for (var k = 1; k <= 6; k++)
        {
            var grid = FaceGrid(k)!;
            var columns = Math.Min(cubeArrWidth, grid.GetLength(0));
            var rows = Math.Min(cubeArrHeight, grid.GetLength(1));
            for (var c = 0; c < columns; c++)
            {
                for (var r = 0; r < rows; r++)
                {
                    grid[c, r] = emptyField;
                }
            }
        }
    }

    /// <summary>The cell-object array of face k (1 … 6), or null.</summary>
    internal GameObject?[]? FaceCells(int k) => k switch
    {
        1 => playfieldArrSide1,
        2 => playfieldArrSide2,
        3 => playfieldArrSide3,
        4 => playfieldArrSide4,
        5 => playfieldArrSide5,
        6 => playfieldArrSide6,
        _ => null,
    };
}
