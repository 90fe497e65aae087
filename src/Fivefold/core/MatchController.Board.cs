namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>
    /// Whether the configured sizes fit the working grid, the cell arrays and the face grids,
    /// which are allocated once with fixed sizes. Stored settings are not trusted: a board that
    /// does not fit would index past them in the builders, the scans and the computer's search.
    /// </summary>
    internal bool BoardFits(out string problem)
    {
        var gridCols = mainArr.GetLength(0);
        var gridRows = mainArr.GetLength(1);
        problem = "";
        switch (shape)
        {
            case 0:
            case 1:
                var cols = (long)arrWidth + (shape == 1 ? arrShift : 0);
                if (arrWidth < 0 || arrHeight < 0 || (shape == 1 && arrShift < 0))
                {
                    problem = "negative size";
                }
                else if (cols > gridCols || arrHeight > gridRows)
                {
                    problem = $"{cols} × {arrHeight} exceeds the {gridCols} × {gridRows} working grid";
                }
                else if ((long)arrWidth * arrHeight > playfieldArr.Length)
                {
                    problem = $"{(long)arrWidth * arrHeight} cells exceed the {playfieldArr.Length} cell objects";
                }

                break;
            case 2:
                var faceSide = leftSide.GetLength(0);
                if (cubeArrWidth < 0 || cubeArrHeight < 0)
                {
                    problem = "negative face size";
                }
                else if (cubeArrWidth > faceSide || cubeArrHeight > faceSide)
                {
                    problem = $"face {cubeArrWidth} × {cubeArrHeight} exceeds the {faceSide} × {faceSide} face grids";
                }
                else if (cubeArrWidth != cubeArrHeight)
                {
                    // Faces are turned onto each other when the cube unfolds; only square faces fold.
                    problem = $"face {cubeArrWidth} × {cubeArrHeight} is not square";
                }

                break;
            default:
                problem = $"unknown board shape {shape}";
                break;
        }

        return problem.Length == 0;
    }

    /// <summary>Builds the board of <see cref="shape"/> and makes its pivot the drag target.</summary>
    private protected void BuildBoard()
    {
        switch (shape)
        {
            case 0:
                BuildPlane();
                TableGenerator();
                break;
            case 1:
                CylinderGenerator();
                CylinderTableGenerator();
                // The created pivot, not its template: a drag before the first press must turn the board.
                gameObjectTodrag = centerCylinder;
                break;
            case 2:
                CubeGenerator();
                CubeTableGenerator();
                gameObjectTodrag = centerCube;
                break;
        }
    }

    /// <summary>The plane's cells; the networked match builds them through its command.</summary>
    private protected virtual void BuildPlane() => PlaneGenerator();

    /// <summary>The board and the opponent as the settings store them (the presets write them).</summary>
    private protected void ReadBoardSettings()
    {
        arrHeight = Settings.GetInt(SettingsKeys.Height);
        arrWidth = Settings.GetInt(SettingsKeys.Width);
        arrShift = Settings.GetInt(SettingsKeys.Shift);
        amoeba = Settings.GetInt(SettingsKeys.Sequence);
        ai = Settings.GetInt(SettingsKeys.AI);
        shape = Settings.GetInt(SettingsKeys.Shape);
        maxStep = Settings.GetInt(SettingsKeys.Steps);
        cubeArrWidth = Settings.GetInt(SettingsKeys.CubeWidth);
        cubeArrHeight = Settings.GetInt(SettingsKeys.CubeHeight);
    }
}
