/*
 * Draws a small clickable map of the whole board in the window's corner and keeps it in step with
 * the game. BuildMap lays out buttons and cell images once, in the cube's or the cylinder's form.
 * After that UpdateMap carries new entries of the move log into mapCodes, finds which face or
 * column is in front, recolours the cells when mapDirty asks for it and moves the marks of the
 * newest pieces. mapCodes is keyed by board cell, so it stays valid while the cylinder's columns
 * slide. ResetMap must run whenever the log no longer merely grows, since UpdateMap only reads
 * forward.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

// The corner map: the cube unfolded as a cross of its six faces, or the cylinder unrolled with
// the column in front in the middle, so the columns beyond both visible edges, the seam's
// neighbours included, are always beside it. Every piece shows; a click turns the board there.
public sealed partial class BoardView
{
    /// <summary>
    /// The cell sizes are spacings in canvas units; the images are drawn a unit or two smaller,
    /// which leaves a line between neighbours.
    /// </summary>
    private const float MapCell = 8f, MapGap = 4f, MapPad = 8f, CylMapCell = 9f;

    private static readonly Vector4 MapBack = new(0.07f, 0.08f, 0.11f, 0.85f);
    private static readonly Vector4 MapFirst = new(0.10f, 0.10f, 0.13f, 1f);
    private static readonly Vector4 MapSecond = new(0.06f, 0.45f, 1f, 1f);
    private static readonly Vector4 MapShown = new(0.90f, 0.88f, 0.82f, 1f);
    private static readonly Vector4 MapHidden = new(0.52f, 0.52f, 0.52f, 1f);
    /// <summary>
    /// Indexed by face number minus 1, with row 0 at the top: faces 1 to 4 fill the middle row, 5
    /// sits above face 2 and 6 below it.
    /// </summary>
    private static readonly (int Col, int Row)[] FaceSlots = [(0, 1), (1, 1), (2, 1), (3, 1), (1, 0), (1, 2)];

    private GameObject? map;
    private UiImage? frontOutline;
    private readonly List<UiButton> mapFaces = new();
    /// <summary>
    /// On the cube by face and cell index, on the cylinder by map column and row, so there a cell
    /// image shows a different board column whenever the front changes.
    /// </summary>
    private UiImage[,]? mapCells;
    private UiImage? mapSeam;
    private UiImage? mapLastFirst, mapLastSecond, mapLastFirstPiece, mapLastSecondPiece;
    /// <summary>
    /// 0, 1 or 2 by face and cell index. The cylinder has the single face 0; the cube leaves row 0
    /// unused so that faces 1 to 6 index directly.
    /// </summary>
    private byte[,]? mapCodes;
    private int mapMovesSeen;
    /// <summary>
    /// -1 until the first update, so that update always finds a changed front and places the
    /// outline, or the columns and the seam.
    /// </summary>
    private int mapFront = -1;
    private bool mapDirty = true;

    /// <summary>The cube face (1 … 6) or cylinder column that the map shows in front.</summary>
    internal int MapFront => mapFront;

    internal GameObject? MapRoot => map;

    /// <summary>What the map shows at a cell: 0 nothing, 1 a first-side piece, 2 a second-side piece.</summary>
    internal int MapCode(int face, int index) => mapCodes == null ? 0 : mapCodes[face, index];

    internal UiImage? MapCellImage(int face, int index) => mapCells?[face, index];

    internal UiButton? MapFaceButton(int k) => k >= 0 && k < mapFaces.Count ? mapFaces[k] : null;

    private void BuildMap()
    {
        // With no map built, map stays null and UpdateMap returns at once.
        if (overlay == null || Unturned)
        {
            return;
        }

        if (board is CubeBoard)
        {
            BuildCubeMap();
        }
        else
        {
            BuildCylinderMap();
        }
    }

    private GameObject MapRootOf(Vector2 inner)
    {
        var size = inner + new Vector2(2 * MapPad);
        var root = MenuWidgets.Box(Scene, overlay!, "BoardMap", new(1f, 1f), new(-size.X / 2 - 14f, -size.Y / 2 - 14f), size);
        var back = root.AddComponent<UiImage>();
        back.Color = MapBack;
        back.Roundness = 0.08f;
        back.RaycastTarget = true;

        // The straight-view button stands over the map, at the same edge.
        if (straightView?.GameObject.GetComponent<UiRect>() is { } button)
        {
            // Offsets grow downwards, so this lifts the button by the map's height: a map 100 high
            // puts it at -14 - 100 - 35 = -149.
            button.Position = new Vector2(-119f, -14f - size.Y - 10f - 25f);
        }

        return root;
    }

    /// <summary>
    /// The centre is measured from the parent's top left corner, with y growing downwards.
    /// </summary>
    private UiImage MapImage(GameObject parent, string name, Vector2 centre, Vector2 size, Vector4 color, float roundness = 0f)
    {
        var go = MenuWidgets.Box(Scene, parent, name, Vector2.Zero, centre, size);
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.Roundness = roundness;
        return img;
    }

    private void BuildCubeMap()
    {
        var n = match!.cubeArrWidth;
        var face = n * MapCell;
        map = MapRootOf(new Vector2(4 * face + 3 * MapGap, 3 * face + 2 * MapGap));
        // Made before the faces so that they cover its middle; being 6 units larger, it shows as a
        // rim 3 wide, inside the gap of 4.
        frontOutline = MapImage(map, "MapFront", SlotCentre(1), new Vector2(face + 6, face + 6), EdgeColor, 0.1f);
        mapCells = new UiImage[7, n * n];
        mapCodes = new byte[7, n * n];
        for (var k = 1; k <= 6; k++)
        {
            // The click handler needs its own copy: the loop variable is shared by all the
            // handlers and would be 7 by the time one runs.
            var f = k;
            var b = MenuWidgets.Button(Scene, map, "MapFace" + k, "", Vector2.Zero, SlotCentre(k), new Vector2(face, face), FaceHues[k - 1], () => TurnToFace(f), 12);
            mapFaces.Add(b);
            for (var i = 0; i < n * n; i++)
            {
                // Cell row 0 lies at the bottom of the face while y grows downwards, hence the
                // subtraction. With n = 4 a face is 32 wide, and index 6 is column 2, row 1,
                // centred at (20, 32 - 12 = 20).
                var (c, r) = (i % n, i / n);
                mapCells[k, i] = MapImage(b.GameObject, "MapCell", new Vector2((c + 0.5f) * MapCell, face - (r + 0.5f) * MapCell),
                    new Vector2(MapCell - 1, MapCell - 1), Vector4.Zero, 1f);
            }
        }

        // Made last, so the marks lie over the cells.
        BuildMapMarks();
    }

    /// <summary>
    /// In the map root's coordinates. With n = 4, face 2 in slot (1, 1) is centred at 8 + 36 + 16 =
    /// 60 both ways, and face 5 above it at (60, 24).
    /// </summary>
    private Vector2 SlotCentre(int face)
    {
        var size = match!.cubeArrWidth * MapCell;
        var (col, row) = FaceSlots[face - 1];
        return new Vector2(MapPad + col * (size + MapGap) + size / 2, MapPad + row * (size + MapGap) + size / 2);
    }

    private void BuildCylinderMap()
    {
        var (w, h) = (match!.arrWidth, match.arrHeight);
        map = MapRootOf(new Vector2(w * CylMapCell, h * CylMapCell));
        mapCells = new UiImage[w, h];
        mapCodes = new byte[1, w * h];
        for (var j = 0; j < w; j++)
        {
            // Copied for the handler, which asks MapColumnShows only when clicked, because the
            // board column shown here changes as the board turns.
            var column = j;
            var b = MenuWidgets.Button(Scene, map, "MapColumn" + j, "", Vector2.Zero,
                new Vector2(MapPad + (j + 0.5f) * CylMapCell, MapPad + h * CylMapCell / 2), new Vector2(CylMapCell - 1, h * CylMapCell), MapHidden,
                () => TurnToColumn(MapColumnShows(column)), 12);
            mapFaces.Add(b);
            for (var r = 0; r < h; r++)
            {
                mapCells[j, r] = MapImage(b.GameObject, "MapCell", new Vector2(CylMapCell / 2 - 0.5f, (h - r - 0.5f) * CylMapCell),
                    new Vector2(CylMapCell - 2, CylMapCell - 2), Vector4.Zero, 1f);
            }
        }

        // Between the last column and the first: where the board's edges join.
        mapSeam = MapImage(map, "MapSeam", Vector2.Zero, new Vector2(2, h * CylMapCell + 6), EdgeColor);
        BuildMapMarks();
    }

    /// <summary>The newest piece of each side: its dot again, over a bright square.</summary>
    private void BuildMapMarks()
    {
        var cell = board is CubeBoard ? MapCell : CylMapCell;
        mapLastFirst = MapImage(map!, "MapLastFirst", Vector2.Zero, new Vector2(cell + 2, cell + 2), FirstDotColor, 0.3f);
        mapLastFirstPiece = MapImage(map!, "MapLastFirstPiece", Vector2.Zero, new Vector2(cell - 3, cell - 3), MapFirst, 1f);
        mapLastSecond = MapImage(map!, "MapLastSecond", Vector2.Zero, new Vector2(cell + 2, cell + 2), SecondDotColor, 0.3f);
        mapLastSecondPiece = MapImage(map!, "MapLastSecondPiece", Vector2.Zero, new Vector2(cell - 3, cell - 3), MapSecond, 1f);
    }

    /// <summary>The board column that map column j shows: the column in front sits in the middle.</summary>
    internal int MapColumnShows(int j)
    {
        var w = match!.arrWidth;
        // The remainder is taken twice because C# keeps the sign of a negative one. With 8 columns
        // and column 1 in front, j = 0 gives 1 - 4 = -3 and so column 5, while j = 4, the middle,
        // gives column 1.
        return (((mapFront < 0 ? 0 : mapFront) - w / 2 + j) % w + w) % w;
    }

    /// <summary>The map forgets its pieces; the next update reads them all from the log again.</summary>
    private void ResetMap()
    {
        if (mapCodes != null)
        {
            Array.Clear(mapCodes);
        }

        mapMovesSeen = 0;
        // Needed even when the log is now empty: no move would then ask for a repaint, and the old
        // dots would stay.
        mapDirty = true;
    }

    private void UpdateMap()
    {
        if (map == null || mapCodes == null || mapCells == null)
        {
            return;
        }

        var list = moves.Moves;
        // Only entries added since the last update are read, so a quiet frame costs nothing here.
        for (; mapMovesSeen < list.Count; mapMovesSeen++)
        {
            var move = list[mapMovesSeen];
            var code = (byte)(move.FirstSide ? 1 : 2);
            // A move whose index lies beyond the map's cells is counted as read but not drawn.
            if (move.At.Index < mapCodes.GetLength(1))
            {
                mapCodes[move.At.Face, move.At.Index] = code;
            }

            mapDirty = true;
        }

        if (board is CubeBoard)
        {
            UpdateCubeMap();
        }
        else
        {
            UpdateCylinderMap();
        }

        mapDirty = false;
    }

    private void UpdateCubeMap()
    {
        var best = 1;
        var bestFacing = float.NegativeInfinity;
        for (var k = 1; k <= 6; k++)
        {
            var cells = match!.FaceCells(k)!;
            // A cell by the middle stands for the whole face: with n = 4 it is index 8 - 2 = 6,
            // column 2 of row 1. A missing cell can't win, and on a tie the lower face number
            // stays.
            var mid = cells[cells.Length / 2 - match.cubeArrWidth / 2];
            var f = mid == null ? float.NegativeInfinity : Facing(mid);
            if (f > bestFacing)
            {
                (best, bestFacing) = (k, f);
            }
        }

        // Faces keep their slots, so a new front only moves the outline and needs no repaint.
        if (best != mapFront)
        {
            mapFront = best;
            frontOutline!.GameObject.GetComponent<UiRect>()!.Position = SlotCentre(best);
        }

        if (mapDirty)
        {
            for (var k = 1; k <= 6; k++)
            {
                for (var i = 0; i < mapCodes!.GetLength(1); i++)
                {
                    mapCells![k, i].Color = CodeColor(mapCodes[k, i]);
                }
            }
        }

        // Placed on each update, outside the repaint, so switching the marks on or off takes
        // effect without a new move.
        PlaceMapMark(mapLastFirst, mapLastFirstPiece, moves.LastFirst);
        PlaceMapMark(mapLastSecond, mapLastSecondPiece, moves.LastSecond);
    }

    /// <summary>
    /// The marks are children of the map root, not of a face, so the cell's place within the face
    /// is added to the face's top left corner. With n = 4, index 6 of face 2 is at 44 + 20 = 64
    /// both ways.
    /// </summary>
    private Vector2 CubeMapPoint(CellRef at)
    {
        var n = match!.cubeArrWidth;
        var size = n * MapCell;
        var slot = SlotCentre(at.Face);
        var (c, r) = (at.Index % n, at.Index / n);
        return slot - new Vector2(size / 2) + new Vector2((c + 0.5f) * MapCell, size - (r + 0.5f) * MapCell);
    }

    private void UpdateCylinderMap()
    {
        var (w, h) = (match!.arrWidth, match.arrHeight);
        var best = 0;
        var bestFacing = float.NegativeInfinity;
        for (var x = 0; x < w; x++)
        {
            // The cell in row 0 stands for its whole column.
            var f = match.playfieldArr[x] is { } cell ? Facing(cell) : float.NegativeInfinity;
            if (f > bestFacing)
            {
                (best, bestFacing) = (x, f);
            }
        }

        if (best != mapFront)
        {
            mapFront = best;
            // Every map column now shows another board column, so all of them must be repainted.
            mapDirty = true;
        }

        if (mapDirty)
        {
            for (var j = 0; j < w; j++)
            {
                var x = MapColumnShows(j);
                var shown = match.playfieldArr[x] is { } cell && Facing(cell) >= ReadableFacing;
                mapFaces[j].Color = shown ? MapShown : MapHidden;
                for (var r = 0; r < h; r++)
                {
                    // j is the place on the map and x the board column shown there; codes are
                    // stored by board column, row after row.
                    mapCells![j, r].Color = CodeColor(mapCodes![0, x + w * r]);
                }

                if (x == 0)
                {
                    // The seam lies on the left of column 0 (after the last column).
                    mapSeam!.GameObject.GetComponent<UiRect>()!.Position = new Vector2(MapPad + j * CylMapCell - 0.5f, MapPad + h * CylMapCell / 2);
                }
            }
        }

        PlaceMapMark(mapLastFirst, mapLastFirstPiece, moves.LastFirst);
        PlaceMapMark(mapLastSecond, mapLastSecondPiece, moves.LastSecond);
    }

    /// <summary>
    /// The inverse of MapColumnShows, so mapFront must be up to date first. With 8 columns and
    /// column 1 in front, column 5 gives 5 + 3 = 8, which wraps to map column 0.
    /// </summary>
    private Vector2 CylinderMapPoint(CellRef at)
    {
        var w = match!.arrWidth;
        var (x, r) = (at.Index % w, at.Index / w);
        var j = ((x - ((mapFront < 0 ? 0 : mapFront) - w / 2)) % w + w) % w;
        return new Vector2(MapPad + (j + 0.5f) * CylMapCell, MapPad + (match.arrHeight - r - 0.5f) * CylMapCell);
    }

    private void PlaceMapMark(UiImage? mark, UiImage? piece, MoveRecord? move)
    {
        if (mark == null || piece == null)
        {
            return;
        }

        // Both images hide together when marking is off or that side has not moved yet.
        var shown = markLastMoves && move != null;
        mark.Enabled = shown;
        piece.Enabled = shown;
        if (shown)
        {
            var at = board is CubeBoard ? CubeMapPoint(move!.At) : CylinderMapPoint(move!.At);
            mark.GameObject.GetComponent<UiRect>()!.Position = at;
            piece.GameObject.GetComponent<UiRect>()!.Position = at;
        }
    }

    /// <summary>
    /// An empty cell is fully transparent, so the colour of the face or column button shows
    /// through.
    /// </summary>
    private static Vector4 CodeColor(byte code) => code switch
    {
        1 => MapFirst,
        2 => MapSecond,
        _ => Vector4.Zero,
    };
}
