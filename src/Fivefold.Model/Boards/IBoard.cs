namespace Fivefold.Model;

/// <summary>The three kinds of board; the values are the stored "Shape".</summary>
public enum BoardKind
{
    Plane = 0,
    Cylinder = 1,
    Cube = 2,
}

/// <summary>The three presets the menu's board buttons and the command line store.</summary>
public enum BoardPreset
{
    Plane,
    Cylinder,
    Cube,
}

/// <summary>What a preset stores: its analytics event and its eight settings.</summary>
public readonly record struct PresetValues(string Event, int Height, int Width, int Shift, int CubeWidth, int CubeHeight, int Sequence, int Shape, int Steps);

/// <summary>
/// A board as a value: its cells, how a <see cref="CellRef"/> maps to a cell index (the index of
/// <see cref="Lines"/> and of <see cref="GamePosition"/>), its lines of five and each cell's
/// neighbours. Boards are immutable and shared between matches.
/// </summary>
public interface IBoard
{
    BoardKind Kind { get; }

    int CellCount { get; }

    /// <summary>The four lines through every cell, by cell index.</summary>
    BoardTopology Lines { get; }

    /// <summary>The preset of this kind of board.</summary>
    PresetValues Preset { get; }

    /// <summary>The cube's face names "side1" … "side6", by face − 1; empty on flat boards.</summary>
    IReadOnlyList<string> FaceNames { get; }

    /// <summary>The cell index of <paramref name="cell"/>, or −1 when this board has no such cell.</summary>
    int IndexOf(CellRef cell);

    /// <summary>The cell of an index in 0 … <see cref="CellCount"/> − 1.</summary>
    CellRef CellAt(int index);

    /// <summary>
    /// The cells one step away along the board's rows and columns (right, left, up, down as the
    /// board lies), over the cylinder's seam and the cube's edges; empty for a cell not on the board.
    /// </summary>
    IReadOnlyList<CellRef> Neighbours(CellRef cell);

    bool Contains(CellRef cell) => IndexOf(cell) >= 0;
}

/// <summary>The presets' values.</summary>
public static class BoardPresets
{
    public static PresetValues Of(BoardPreset preset) => preset switch
    {
        BoardPreset.Plane => new("Plane Game", 14, 14, 0, 0, 0, 5, 0, 196),
        BoardPreset.Cylinder => new("Cylinder Game", 12, 24, 4, 0, 0, 5, 1, 168),
        BoardPreset.Cube => new("Cube Game", 24, 24, 0, 8, 8, 5, 2, 384),
        _ => throw new ArgumentOutOfRangeException(nameof(preset)),
    };

    /// <summary>The match settings of a preset, against the computer (<paramref name="ai"/> 1) or between two people.</summary>
    public static MatchBoard Board(BoardPreset preset, int ai = 1)
    {
        var v = Of(preset);
        return new MatchBoard(v.Shape, v.Width, v.Height, v.Shape == 2 ? 0 : v.Shift, v.Sequence, v.Steps, v.CubeWidth, ai);
    }

    /// <summary>The match settings of a board's lines: its shape's preset at its size (the cylinder keeps the preset's wrap columns).</summary>
    public static MatchBoard Board(BoardTopology topology) => topology.Shape switch
    {
        2 => Board(BoardPreset.Cube) with { FaceSize = topology.FaceSize, Steps = topology.CellCount },
        var shape => Board(shape == 0 ? BoardPreset.Plane : BoardPreset.Cylinder) with
        {
            Width = topology.Width,
            Height = topology.Height,
            Steps = topology.CellCount,
        },
    };
}
