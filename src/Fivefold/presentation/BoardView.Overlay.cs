/*
 * Lays text and buttons over the match and keeps them in step with the board's turning, zoom and
 * play. BuildControls must run with an overlay present; until then the update methods find null
 * widgets and skip their work. FollowPlay picks the reply to point at, UpdateArrow places the
 * arrow and drops the target, and a tap hands the cell to TurnToShow. UpdateLabels refills a pool
 * of texts from the start on each call: Coordinates and MoveNumbers claim entries through Label,
 * and whatever is left over is blanked.
 */
using System.Globalization;
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

// The view's controls over the match screen: the straight-view button, the move count, the
// hold hint, the arrow to a hidden reply, and the coordinates and move numbers.
public sealed partial class BoardView
{
    /// <summary>
    /// Covers the whole life of the hint, with its 0.2 s fade in and 0.6 s fade out.
    /// </summary>
    internal const float HintSeconds = 2.6f;

    private static readonly Vector4 LabelColor = new(0.80f, 0.82f, 0.88f, 1f);
    private static readonly Vector4 FaceNameColor = new(0.22f, 0.20f, 0.18f, 1f);
    private static readonly Vector4 NumberOnFirst = new(0.95f, 0.95f, 0.95f, 1f);
    private static readonly Vector4 NumberOnSecond = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Counter-clockwise from the right in steps of 45°, the order in which UpdateArrow counts its
    /// octants.
    /// </summary>
    private static readonly string[] Arrows = ["→", "↗", "↑", "↖", "←", "↙", "↓", "↘"];

    private UiButton? straightView;
    private UiText? moveCount;
    private UiText? hint;
    private UiButton? arrow;
    private UiText? arrowText;
    private GameObject? labelLayer;
    private readonly List<UiText> labels = new();
    /// <summary>
    /// Entries of the pool below this index belong to the current pass; the rest are spare and hold
    /// empty text.
    /// </summary>
    private int labelsUsed;
    /// <summary>
    /// Starts at a step no match shows, so that the count is written even at step 0.
    /// </summary>
    private int shownStep = -1;
    private bool hintShown;
    /// <summary>
    /// Before the first showing the hint's age comes out infinite, which UpdateHint draws as fully
    /// clear.
    /// </summary>
    private float hintAt = float.NegativeInfinity;
    private MoveRecord? arrowTarget;
    /// <summary>
    /// Filled on demand and indexed by the number itself, so row numbers and move numbers share the
    /// strings.
    /// </summary>
    private readonly string[] numberTexts = new string[400];
    /// <summary>
    /// Bounds the width of a lettered board: column 30 or beyond would index past the end.
    /// </summary>
    private readonly string[] columnNames = new string[30];

    internal UiButton? StraightViewButton => straightView;

    internal UiText? MoveCountText => moveCount;

    internal UiText? HintText => hint;

    internal UiButton? ArrowButton => arrow;

    internal MoveRecord? ArrowTarget => arrowTarget;

    internal IEnumerable<UiText> ShownLabels => labels.Take(labelsUsed);

    private void BuildControls()
    {
        if (overlay == null)
        {
            return;
        }

        // Coordinates and numbers first, so that every control draws over them.
        labelLayer = Scene.CreateObject("viewLabels", overlay);
        labelLayer.AddComponent<UiRect>().Stretch = true;
        BuildBands();

        straightView = MenuWidgets.Button(Scene, overlay, "StraightView", Texts.Get(ViewTexts.StraightView, language),
            new(1f, 1f), new(-119f, -39f), new(210f, 50f), new Vector4(0.24f, 0.31f, 0.46f, 1f), ResetView, 24);

        moveCount = MenuWidgets.Label(Scene, overlay, "MoveCount", "", new(0.5f, 1f), new(0f, -36f), new(420f, 40f), 24, color: LabelColor);
        // Beside the board with the match's other messages, under where the comments stand.
        hint = MenuWidgets.Label(Scene, overlay, "HoldHint", Texts.Get(ViewTexts.HoldShorter, language), new(0f, 0f), new(190f, 250f), new(340f, 60f), 22,
            color: LabelColor with { W = 0f });

        arrow = MenuWidgets.Button(Scene, overlay, "ReplyArrow", "", new(0f, 0f), Vector2.Zero, new(64f, 64f), new Vector4(0.08f, 0.42f, 0.95f, 0.9f), TurnToArrowTarget, 40);
        arrowText = arrow.GameObject.GetComponent<UiText>();
        // Hidden by scale while the object stays active; UpdateArrow switches scale and Enabled
        // together, so an unseen arrow takes no taps.
        arrow.GameObject.LocalScale = Vector3.Zero;
        arrow.Enabled = false;
    }

    private void TurnToArrowTarget()
    {
        if (arrowTarget != null)
        {
            // The target stays set here; UpdateArrow clears it once the turn has brought the cell
            // into view.
            TurnToShow(arrowTarget.Cell);
        }
    }

    internal void ShowHoldHint()
    {
        if (hintShown)
        {
            return;
        }

        hintShown = true;
        // Dated slightly back, as in TurnTo, so the hint already has some alpha in the frame that
        // starts it.
        hintAt = Time.Time - LeadSeconds;
    }

    private void UpdateHint()
    {
        if (hint == null)
        {
            return;
        }

        // Fades in and out, light enough to read past.
        var t = Time.Time - hintAt;
        // The smaller of the two ramps wins, capped at 1: at 0.1 s and again at 2.3 s the factor
        // is 0.5 and alpha 0.425, and between 0.2 s and 2.0 s it holds at 0.85.
        var a = t < 0 || t > HintSeconds ? 0f : MathF.Min(1f, MathF.Min(t / 0.2f, (HintSeconds - t) / 0.6f)) * 0.85f;
        hint.Color = LabelColor with { W = a };
    }

    private void UpdateArrow()
    {
        if (arrow == null || cam == null)
        {
            return;
        }

        // However the cell came into view, the target is forgotten for good, so turning away again
        // does not bring the arrow back.
        if (arrowTarget != null && (InView(arrowTarget.Cell) || match!.gameOverState))
        {
            arrowTarget = null;
        }

        // An open prompt only hides the arrow; the target survives and shows again afterwards.
        var show = arrowTarget != null && !PromptOpen;
        arrow.Enabled = show;
        arrow.GameObject.LocalScale = show ? Vector3.One : Vector3.Zero;
        if (!show)
        {
            return;
        }

        // Which way the piece lies from the middle of the view: its face's direction across the screen.
        var camGo = cam.GameObject;
        var right = camGo.Right;
        var up = camGo.Up;
        var centre = pivot?.Position ?? Vector3.Zero;
        // Half the board's breadth, which brings the cell's offset to about the length of the
        // outward normal; the floor of 1 keeps the division sound.
        var reach = MathF.Max(1f, board is CubeBoard cube ? cube.FaceSize / 2f : match!.cylRadius);
        var w = match!.Outward(arrowTarget!.Cell) + (arrowTarget.Cell.Position - centre) / reach;
        var dir = new Vector2(Vector3.Dot(w, right), Vector3.Dot(w, up));
        // A piece straight behind the board has almost no sideways direction, and normalizing that
        // would give noise or NaN, so the arrow points right.
        if (dir.LengthSquared() < 0.01f)
        {
            dir = Vector2.UnitX;
        }

        dir = Vector2.Normalize(dir);
        var scale = Canvas.ScaleFor(Engine.ScreenSize);
        var canvas = Engine.ScreenSize / scale;
        var half = canvas / 2 - new Vector2(60f, 60f);
        // The distance along dir to the nearer side of a rectangle inset by 60 units. On a 1280 ×
        // 720 canvas half is (580, 300); dir (0.8, 0.6) gives min(725, 500) = 500, so the arrow
        // lands at (1040, 60), y counting downwards.
        var k = MathF.Min(half.X / MathF.Max(1e-3f, MathF.Abs(dir.X)), half.Y / MathF.Max(1e-3f, MathF.Abs(dir.Y)));
        var rect = arrow.GameObject.GetComponent<UiRect>()!;
        rect.Position = new Vector2(canvas.X / 2 + dir.X * k, canvas.Y / 2 - dir.Y * k);
        var octant = (int)MathF.Round(MathF.Atan2(dir.Y, dir.X) / (MathF.PI / 4));
        if (arrowText != null)
        {
            // Atan2 yields octants −4 to 4, and the double modulo folds the negative ones:
            // straight down is −2, which becomes 6, "↓".
            arrowText.Text = Arrows[((octant % 8) + 8) % 8];
        }
    }

    private void UpdateLabels()
    {
        if (moveCount != null && match!.stepCounter != shownStep)
        {
            shownStep = match.stepCounter;
            var cells = board?.CellCount ?? 0;
            // The limit is named only where it can end the match before the board is full: 100 on
            // 225 cells shows, 0 or 225 does not.
            moveCount.Text = match.maxStep > 0 && match.maxStep < cells
                ? string.Format(CultureInfo.InvariantCulture, Texts.Get(ViewTexts.MoveOf, language), shownStep, match.maxStep)
                : string.Format(CultureInfo.InvariantCulture, Texts.Get(ViewTexts.Move, language), shownStep);
        }

        labelsUsed = 0;
        if (showCoordinates && cam != null && labelLayer != null)
        {
            Coordinates();
            MoveNumbers();
        }

        // With coordinates switched off nothing was claimed, so this clears the whole pool.
        for (var i = labelsUsed; i < labels.Count; i++)
        {
            if (labels[i].Text.Length != 0)
            {
                labels[i].Text = "";
            }
        }
    }

    private void Coordinates()
    {
        var m = match!;
        if (board is CubeBoard cube)
        {
            for (var face = 1; face <= 6; face++)
            {
                var cells = m.FaceCells(face)!;
                var w = cube.FaceSize;
                // Opposite corners of the face, whose midpoint is the face's middle for odd and
                // even widths alike.
                if (cells[0] is not { } first || cells[w * w - 1] is not { } last)
                {
                    continue;
                }

                // Faintly across the middle of each face turned to the viewer, like a watermark.
                var facing = (Facing(first) + Facing(last)) / 2;
                if (facing > 0.35f)
                {
                    Label((first.Position + last.Position) / 2 + m.Outward(first) * 0.1f, Texts.Get(ViewTexts.Faces[face - 1], language), 0.9f,
                        FaceNameColor with { W = 0.55f * facing });
                }
            }

            return;
        }

        for (var x = 0; x < m.arrWidth; x++)
        {
            // Letters come from row 0 of the array, and on the cylinder those turned away are left
            // out.
            if (m.playfieldArr[x] is not { } cell || (board is CylinderBoard && Facing(cell) < 0.35f))
            {
                continue;
            }

            // Holds the up direction despite its name; subtracting it sets the letter below the
            // cell, following the cylinder's tilt.
            var down = board is CylinderBoard && pivot != null ? pivot.Up : Vector3.UnitY;
            Label(cell.Position - down * 0.85f, columnNames[x] ??= ColumnName(x), 0.5f, LabelColor);
        }

        // Row numbers stand to the left along the world's X axis, which matches the board only
        // while it cannot turn.
        if (Unturned)
        {
            for (var y = 0; y < m.arrHeight; y++)
            {
                if (m.playfieldArr[y * m.arrWidth] is { } cell)
                {
                    Label(cell.Position - Vector3.UnitX * 0.9f, numberTexts[y + 1] ??= (y + 1).ToString(CultureInfo.InvariantCulture), 0.5f, LabelColor);
                }
            }
        }
    }

    /// <summary>
    /// Letters run on as in a spreadsheet: 25 is Z, 26 is AA, 29 is AD; two letters last up to 701,
    /// ZZ.
    /// </summary>
    internal static string ColumnName(int x) =>
        x < 26 ? ((char)('A' + x)).ToString() : ((char)('A' + x / 26 - 1)).ToString() + (char)('A' + x % 26);

    private void MoveNumbers()
    {
        foreach (var move in moves.Moves)
        {
            if (move.Piece.IsDestroyed || Facing(move.Cell) < 0.3f)
            {
                continue;
            }

            var last = markLastMoves && (ReferenceEquals(move, moves.LastFirst) || ReferenceEquals(move, moves.LastSecond));
            // The second side's ordinary numbers are already white like its dot, so its newest
            // move takes yellow to stand out.
            var color = last ? (move.FirstSide ? FirstDotColor : new Vector4(1f, 0.95f, 0.35f, 1f)) : move.FirstSide ? NumberOnFirst : NumberOnSecond;
            var text = move.Number < numberTexts.Length
                ? numberTexts[move.Number] ??= move.Number.ToString(CultureInfo.InvariantCulture)
                : move.Number.ToString(CultureInfo.InvariantCulture);
            // Three digits are set smaller to keep their width near that of two.
            Label(move.Piece.Position + match!.Outward(move.Cell) * 0.4f, text, move.Number >= 100 ? 0.34f : 0.42f, color);
        }
    }

    /// <summary>Puts the next pooled label at a world point, sized in board units.</summary>
    private void Label(Vector3 world, string text, float heightInCells, Vector4 color)
    {
        var size = Engine.ScreenSize;
        var p = cam!.WorldToScreenPoint(world, size);
        // A point level with or behind the camera has no place on screen; leaving before an entry
        // is claimed keeps the pool without gaps.
        if (p.Z <= 0)
        {
            return;
        }

        // Pixels per board unit at that depth.
        var pixelsPerUnit = size.Y / (2f * p.Z * MathF.Tan(MathUtil.DegToRad(cam.FieldOfView) / 2f));
        var scale = Canvas.ScaleFor(size);
        if (scale <= 0)
        {
            return;
        }

        var font = MathF.Round(Math.Clamp(heightInCells * pixelsPerUnit / scale, 9f, 60f));
        // The pool grows by one only when every entry is in use, and later passes reuse the
        // objects.
        if (labelsUsed == labels.Count)
        {
            var go = Scene.CreateObject("viewLabel" + labels.Count, labelLayer);
            var rect = go.AddComponent<UiRect>();
            rect.Anchor = Vector2.Zero;
            rect.Size = new Vector2(160f, 48f);
            var t = go.AddComponent<UiText>();
            t.Wrap = false;
            labels.Add(t);
        }

        var label = labels[labelsUsed++];
        label.Text = text;
        label.FontSize = font;
        label.Color = color;
        // Screen points count y from the bottom and the canvas from the top, hence the flip;
        // dividing by scale turns pixels into canvas units.
        label.GameObject.GetComponent<UiRect>()!.Position = new Vector2(p.X / scale, (size.Y - p.Y) / scale);
    }
}
