using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>
    /// Creates the plane's pivot, one cell object per index (row by row from the bottom-left,
    /// one unit apart) and the end-of-match anchor behind the camera.
    /// </summary>
    internal void PlaneGenerator()
    {
        arrWidthPlus = arrWidth;
        centerCube = Scene.Instantiate(centerPlane!, Vector3.Zero, Quaternion.Identity);
        PlanePivotCreated(centerCube);
        centerCube.Name = "centerCube";
        for (i = 0; i < arrSize; i++)
        {
            var name = playGround + i;
            x = i % arrWidth;
            y = i / arrWidth;
            var cell = Scene.Instantiate(playgroundprefab!, new Vector3(x, y, 0f), Quaternion.Identity);
            playfieldArr[i] = cell;
            cell.Name = name;
            cell.Layer = layernum;
            cell.SetParent(centerCube, worldPositionStays: true);
        }

        gameOverCenter = Scene.Instantiate(playgroundprefab!, new Vector3(0f, 0f, -50f), Quaternion.Identity);
    }

    /// <summary>Runs right after the plane's pivot is made, before it is named (the networked match spawns it there).</summary>
    private protected virtual void PlanePivotCreated(GameObject pivot)
    {
    }

    /// <summary>Marks every cell of the flat board empty; the rest of the working grid stays 0.</summary>
    internal void TableGenerator()
    {
        for (var col = 0; col < arrWidth; col++)
        {
            for (var row = 0; row < arrHeight; row++)
            {
                mainArr[col, row] = emptyField;
            }
        }
    }
}
