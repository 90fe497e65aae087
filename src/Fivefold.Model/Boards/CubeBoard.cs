namespace Fivefold.Model;

/// <summary>
/// The cube's six faces of n × n cells: a cell is its face (1 … 6) and its index on that face,
/// column + n × row; its cell index is (face − 1) × n² + that index. Adjacency over the edges is
/// the cross of <see cref="CubeCross"/>.
/// </summary>
public sealed class CubeBoard : IBoard
{
    private static readonly string[] Faces = ["side1", "side2", "side3", "side4", "side5", "side6"];

    private readonly CellRef[][] neighbours;

    public CubeBoard(int faceSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(faceSize, 1);
        FaceSize = faceSize;
        Lines = BoardTopology.Cube(faceSize);
        neighbours = new CellRef[CellCount][];
        for (var c = 0; c < CellCount; c++)
        {
            // The rows and columns of the cube are the first two axes of its lines, walked over the edges.
            var list = new List<CellRef>(4);
            foreach (var (axis, offset) in (ReadOnlySpan<(int, int)>)[(0, 1), (0, -1), (1, 1), (1, -1)])
            {
                var n = Lines.At(c, axis, offset);
                if (n >= 0)
                {
                    list.Add(CellAt(n));
                }
            }

            neighbours[c] = [.. list];
        }
    }

    public BoardKind Kind => BoardKind.Cube;

    public int FaceSize { get; }

    public int CellCount => 6 * FaceSize * FaceSize;

    public BoardTopology Lines { get; }

    public PresetValues Preset => BoardPresets.Of(BoardPreset.Cube);

    public IReadOnlyList<string> FaceNames => Faces;

    /// <summary>1 … 6 for "side1" … "side6", otherwise 0.</summary>
    public static int FaceNumber(string? faceName) => Array.IndexOf(Faces, faceName) + 1;

    public int IndexOf(CellRef cell) =>
        cell.Face is >= 1 and <= 6 && cell.Index < FaceSize * FaceSize ? (cell.Face - 1) * FaceSize * FaceSize + cell.Index : -1;

    public CellRef CellAt(int index) => CellRef.OnFace(index / (FaceSize * FaceSize) + 1, index % (FaceSize * FaceSize));

    public IReadOnlyList<CellRef> Neighbours(CellRef cell) => IndexOf(cell) is var i and >= 0 ? neighbours[i] : [];

    /// <summary>The face cell [a, b] that cross cell (X, Y) around face <paramref name="centre"/> shows; see <see cref="CubeCross.Cell"/>.</summary>
    public bool CrossCell(int centre, int X, int Y, out int face, out int a, out int b) =>
        CubeCross.Cell(FaceSize, centre, X, Y, out face, out a, out b);

    /// <summary>Where face cell [a, b] lies in the cross around face <paramref name="centre"/>; see <see cref="CubeCross.Position"/>.</summary>
    public bool CrossPosition(int centre, int face, int a, int b, out int X, out int Y) =>
        CubeCross.Position(FaceSize, centre, face, a, b, out X, out Y);
}
