/*
 * Answers cell, index and neighbour lookups for the two flat boards, which differ only in kind,
 * line topology and whether columns wrap. Each subclass passes its topology to the base
 * constructor, which works out every cell's neighbours once. Later lookups go through IndexOf, so
 * a cell off the board gets an empty list.
 */
namespace Fivefold.Model;

/// <summary>The plane and the cylinder: cell = column + width × row, row 0 at the bottom.</summary>
public abstract class FlatBoard : IBoard
{
    private readonly CellRef[][] neighbours;

    /// <summary>
    /// Reads Wraps before a subclass constructor body runs, so an override must not depend on state
    /// set there.
    /// </summary>
    private protected FlatBoard(int width, int height, BoardTopology lines)
    {
        Width = width;
        Height = height;
        Lines = lines;
        neighbours = new CellRef[width * height][];
        for (var c = 0; c < neighbours.Length; c++)
        {
            var (cx, cy) = (c % width, c / width);
            var list = new List<CellRef>(4);
            foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1)])
            {
                // C# remainders keep the sign, hence the added width: on 12 columns, a left step
                // from column 0 gives −1, then 11.
                var nx = Wraps ? ((cx + dx) % width + width) % width : cx + dx;
                var ny = cy + dy;
                // On a one-column cylinder a sideways step lands on the cell itself, which is left
                // out.
                if (nx >= 0 && nx < width && ny >= 0 && ny < height && nx + width * ny != c)
                {
                    list.Add(CellRef.Flat(nx + width * ny));
                }
            }

            neighbours[c] = [.. list];
        }
    }

    public abstract BoardKind Kind { get; }

    /// <summary>Whether the left and right edges join.</summary>
    private protected abstract bool Wraps { get; }

    public int Width { get; }

    public int Height { get; }

    public int CellCount => Width * Height;

    public BoardTopology Lines { get; }

    public PresetValues Preset => BoardPresets.Of(Kind == BoardKind.Plane ? BoardPreset.Plane : BoardPreset.Cylinder);

    public IReadOnlyList<string> FaceNames => [];

    /// <summary>
    /// CellRef refuses negative indexes, so only the upper bound is tested.
    /// </summary>
    public int IndexOf(CellRef cell) => cell.Face == 0 && cell.Index < CellCount ? cell.Index : -1;

    public CellRef CellAt(int index) => CellRef.Flat(index);

    public IReadOnlyList<CellRef> Neighbours(CellRef cell) => IndexOf(cell) is var i and >= 0 ? neighbours[i] : [];

    /// <summary>Column and row of a cell of this board.</summary>
    public (int Column, int Row) ColumnRow(CellRef cell) => (cell.Index % Width, cell.Index / Width);
}

public sealed class PlaneBoard(int width, int height) : FlatBoard(width, height, BoardTopology.Plane(width, height))
{
    public override BoardKind Kind => BoardKind.Plane;

    private protected override bool Wraps => false;
}

/// <summary>A cylinder whose left and right edges join.</summary>
public sealed class CylinderBoard(int width, int height) : FlatBoard(width, height, BoardTopology.Cylinder(width, height))
{
    public override BoardKind Kind => BoardKind.Cylinder;

    /// <summary>
    /// Neighbours wrap at any width, while BoardTopology wraps lines only from 9 columns up.
    /// </summary>
    private protected override bool Wraps => true;
}
