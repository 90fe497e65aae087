using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>Cells around a vertical cylinder, the pivot they hang on, and the end-of-match anchor.</summary>
    internal void CylinderGenerator()
    {
        dimension = 10;
        if (mainCamera != null)
        {
            mainCamera.GameObject.Position = new Vector3(0f, arrHeight / 2, -2 * dimension);
        }

        var template = playgroundCyl ?? Scene.CreateTemplate("playgroundCyl");
        var count = Math.Min(arrSize, playfieldArr.Length);
        for (i = 0; i < count; i++)
        {
            var name = playGround + i;
            var column = i % arrWidth;
            y = i / arrWidth;
            var cell = Scene.Instantiate(template, new Vector3(0f, y, cylRadius), Quaternion.Identity);
            playfieldArr[i] = cell;
            cell.Name = name;
            cell.Layer = layernum;

            // The divisor first, in single precision, so every column turns by the same step.
            var theta = -360f / arrWidth * column;
            var turn = Scene.CreateObject("cylinderTurn");
            cell.SetParent(turn);
            turn.RotateEuler(new Vector3(0f, theta, 0f));
            cell.SetParent(null);
            Scene.Destroy(turn);
        }

        centerCylinder = Scene.Instantiate(centerCyl ?? Scene.CreateTemplate("centerCyl"), new Vector3(0f, 5.5f, 0f), Quaternion.Identity);

        // The anchor is a copy of the plane's cell: inside the cylinder it must neither show nor take hits.
        gameOverCenter = Scene.Instantiate(playgroundprefab ?? Scene.CreateTemplate("anchor"), new Vector3(0f, 5.5f, 0f), Quaternion.Identity);
        MakeInert(gameOverCenter);
        gameOverCenter.SetParent(centerCylinder);

        for (i = 0; i < count; i++)
        {
            playfieldArr[i]!.SetParent(centerCylinder);
        }
    }

    /// <summary>Marks the cylinder's cells, wrap columns included, empty.</summary>
    internal void CylinderTableGenerator()
    {
        arrWidthPlus = arrWidth + arrShift;
        var columns = Math.Min(arrWidthPlus, mainArr.GetLength(0));
        var rows = Math.Min(arrHeight, mainArr.GetLength(1));
        for (var cx = 0; cx < columns; cx++)
        {
            for (var cy = 0; cy < rows; cy++)
            {
                mainArr[cx, cy] = emptyField;
            }
        }
    }

    /// <summary>
    /// After the first evaluation of a piece at (<c>x</c>, <c>y</c>) on the cylinder: a piece in one of the
    /// first <c>arrShift</c> columns is written again into its wrap column and evaluated there, so that a
    /// run across the seam is one straight line of the working grid. Leaves <c>x</c> on the wrap column.
    /// </summary>
    internal void CylinderWrapCopy()
    {
        if (shape != 1 || x < 0 || x >= arrShift || x + arrWidth >= mainArr.GetLength(0) || y < 0 || y >= mainArr.GetLength(1))
        {
            return;
        }

        x += arrWidth;
        cubeOffsetX = x;
        cubeOffsetY = y;
        mainArr[x, y] = playernum;
        evaulate();
    }

    /// <summary>
    /// Hides every renderer and switches off every collider of a freshly made helper object
    /// (face objects, end-of-match anchors), so that it is never drawn or hit.
    /// </summary>
    private static void MakeInert(GameObject go)
    {
        go.Walk(o =>
        {
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case MeshRenderer r:
                        r.Visible = false;
                        break;
                    case BoxCollider b:
                        b.Enabled = false;
                        break;
                }
            }
        });
    }
}
