using Fivefold.Engine;

namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>
    /// The reference of a board cell object: a flat board's cell by its place among the cell
    /// objects, a cube cell by its face and place on it. False for anything else.
    /// </summary>
    internal bool TryGetCellRef(GameObject? cell, out CellRef reference)
    {
        reference = default;
        if (cell == null)
        {
            return false;
        }

        if (shape < 2)
        {
            var i = Array.IndexOf(playfieldArr, cell);
            if (i < 0 || i >= FlatCellCount)
            {
                return false;
            }

            reference = CellRef.Flat(i);
            return true;
        }

        var face = FaceNumber(cell.Parent?.Name);
        var cells = FaceCells(face);
        var at = cells == null ? -1 : Array.IndexOf(cells, cell);
        if (at < 0 || at >= FaceCellCount)
        {
            return false;
        }

        reference = CellRef.OnFace(face, at);
        return true;
    }

    /// <summary>
    /// The cell object a reference names on this match's board, or null when the board has no
    /// such cell: a face on a flat board, an index past the board, or an object that is not a
    /// board cell (taken or free).
    /// </summary>
    internal GameObject? CellObject(CellRef reference)
    {
        GameObject? cell;
        if (shape < 2)
        {
            cell = !reference.OnCube && reference.Index < FlatCellCount ? playfieldArr[reference.Index] : null;
        }
        else
        {
            var cells = FaceCells(reference.Face);
            cell = cells != null && reference.Index < FaceCellCount ? cells[reference.Index] : null;
        }

        return cell is { Layer: layernum or invalidlayer } ? cell : null;
    }

    /// <summary>The object a drag turns: the cylinder's or the cube's pivot; none on the plane, which never turns.</summary>
    internal GameObject? BoardPivot => centerCylinder ?? centerCube;

    /// <summary>A cell chosen without the pointer (the keyboard's cursor), played for the person at this computer; null when it is not theirs now.</summary>
    internal virtual MoveOutcome? PlayChosenCell(CellRef cell) => null;

    /// <summary>Column and row of a referenced cell: on a flat board in the grid, on the cube on its face.</summary>
    internal (int X, int Y) CellColumnRow(CellRef reference)
    {
        var w = reference.OnCube ? cubeArrWidth : arrWidth;
        return w <= 0 ? (0, 0) : (reference.Index % w, reference.Index / w);
    }

    private int FlatCellCount => Math.Clamp(arrWidth * arrHeight, 0, playfieldArr.Length);

    private int FaceCellCount => Math.Clamp(CubeN * CubeN, 0, playfieldArrSide1.Length);
}
