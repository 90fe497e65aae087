using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Sim;

public enum MatchResult
{
    Win,
    Loss,
    Draw,
}

/// <summary>One simulated match: how it ended, its length, and every broken rule that was seen.</summary>
public sealed record MatchOutcome(BoardPreset Board, int Seed, MatchResult? Result, int Moves, int Pieces, int Frames, IReadOnlyList<string> Faults);

/// <summary>Totals over many matches, with the statistics the store ended up holding.</summary>
public sealed record SimulationReport(BoardPreset Board, int Matches, int Wins, int Losses, int Draws, IReadOnlyList<MatchOutcome> Faulty, int StoredWins, int StoredLosses, int StoredDraws, int TotalMoves)
{
    public bool StatisticsAddUp => StoredWins == Wins && StoredLosses == Losses && StoredDraws == Draws && Wins + Losses + Draws + Faulty.Count(f => f.Result == null) == Matches;
}

/// <summary>
/// Plays whole matches headless through the real match scene: the computer against a scripted
/// player who taps free cells, at random or (every other match) mostly where the weights are
/// highest among the cells in view, turns the board when no free cell is in view, and now and
/// then taps a cell that is already taken, which must place nothing.
/// </summary>
public static class MatchSimulator
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames after which a match that has not ended counts as a fault.</summary>
    public const int FrameLimit = 60_000;

    public static SimulationReport Run(BoardPreset board, int matches, int firstSeed = 1, int? difficulty = null)
    {
        var store = new MemorySettingsStore();
        if (difficulty is { } level)
        {
            store.SetInt(SettingsKeys.Difficulty, level);
        }

        var outcomes = new List<MatchOutcome>(matches);
        for (var k = 0; k < matches; k++)
        {
            outcomes.Add(Play(board, firstSeed + k, store));
        }

        var p = Presets.Of(board);
        var (winKey, lossKey, drawKey) = ShapeKeys(p.Shape);
        var faulty = outcomes.Where(o => o.Faults.Count > 0).ToList();
        var statFaults = new List<string>();
        var wins = outcomes.Count(o => o.Result == MatchResult.Win);
        var losses = outcomes.Count(o => o.Result == MatchResult.Loss);
        var draws = outcomes.Count(o => o.Result == MatchResult.Draw);
        if (store.GetInt(SettingsKeys.pWins) != store.GetInt(winKey) || store.GetInt(SettingsKeys.pLoses) != store.GetInt(lossKey) ||
            store.GetInt(SettingsKeys.pDraws) != store.GetInt(drawKey))
        {
            faulty.Add(new MatchOutcome(board, 0, null, 0, 0, 0, ["the overall counters differ from the board's counters"]));
        }

        return new SimulationReport(board, matches, wins, losses, draws, faulty,
            store.GetInt(winKey), store.GetInt(lossKey), store.GetInt(drawKey), outcomes.Sum(o => o.Moves));
    }

    public static (string Win, string Loss, string Draw) ShapeKeys(int shape) => shape switch
    {
        0 => (SettingsKeys.pWinsPlane, SettingsKeys.pLosesPlane, SettingsKeys.pDrawsPlane),
        1 => (SettingsKeys.pWinsCyl, SettingsKeys.pLosesCyl, SettingsKeys.pDrawsCyl),
        _ => (SettingsKeys.pWinsCube, SettingsKeys.pLosesCube, SettingsKeys.pDrawsCube),
    };

    /// <summary>A headless engine over the store, set up for a match against the computer on the board.</summary>
    public static HeadlessHost CreateHost(BoardPreset board, int seed, ISettingsStore store)
    {
        var log = new FileLog(null, echoToStderr: false);
        var services = new EngineServices(store, new SeededRandom(seed), log, new RecordingAnalytics(), new RecordingLinkOpener());
        var host = new HeadlessHost(new GameEngine(services), FrameTime);
        FivefoldGame.Register(host.Engine);
        Presets.Store(board, store, services.Analytics);
        store.SetInt(SettingsKeys.AI, 1);
        store.SetInt(SettingsKeys.AIComment, 1);
        store.SetString(SettingsKeys.AIlang, (seed % 3) switch { 0 => "EN", 1 => "HU", _ => "RU" });
        return host;
    }

    /// <summary>
    /// A match against the computer after the first moves of a player who follows the weights,
    /// with no flash running; null when the match ended before.
    /// </summary>
    public static (HeadlessHost Host, Singlemode Ctl)? MidGame(BoardPreset board, int seed, int playerMoves)
    {
        var host = CreateHost(board, seed, new MemorySettingsStore());
        host.Load(SceneNames.Coregame);
        var ctl = host.Scene.FindAll<Singlemode>().First();
        var player = new System.Random(seed);
        host.Step();
        var moves = 0;
        for (var frame = 0; frame < FrameLimit && !ctl.gameOverState; frame++)
        {
            if (ctl.isFlasing || ctl.playerstr != "player" || !ctl.isStart)
            {
                host.Step();
                continue;
            }

            if (moves == playerMoves)
            {
                return (host, ctl);
            }

            if (PickWeightedCell(ctl, host, player) is { } cell)
            {
                host.Tap(host.ScreenPointOf(cell));
                moves++;
            }
            else
            {
                Turn(host, player);
            }
        }

        return null;
    }

    /// <summary>Plays one match in the given store, which keeps the statistics between matches.</summary>
    /// <remarks><paramref name="ended"/> sees the match as it ended, before the scene is dropped.</remarks>
    public static MatchOutcome Play(BoardPreset board, int seed, ISettingsStore store, Action<HeadlessHost, Singlemode>? ended = null)
    {
        var faults = new List<string>();
        var preset = Presets.Of(board);
        var host = CreateHost(board, seed, store);

        var (winKey, lossKey, drawKey) = ShapeKeys(preset.Shape);
        var before = (W: store.GetInt(winKey), L: store.GetInt(lossKey), D: store.GetInt(drawKey));
        var player = new System.Random(unchecked(seed * 7919 + 17));

        // Every other match the player follows the weights most of the time; otherwise it taps at random.
        var weighted = seed % 2 == 0;
        var frames = 0;
        var moves = 0;
        MatchController? ctl = null;

        try
        {
            host.Load(SceneNames.Coregame);
            ctl = host.Scene.FindAll<Singlemode>().FirstOrDefault();
            if (ctl == null)
            {
                return new MatchOutcome(board, seed, null, 0, 0, 0, ["the match scene has no match controller"]);
            }

            // Every move is judged twice, by the model and by the seeded evaluation: they must agree.
            ctl.MovePlayed += (m, move, side) =>
            {
                if (Disagreement(m, side) is { } why)
                {
                    faults.Add($"move {m.Record.Moves.Count} on {move}: {why}");
                }
            };
            host.Step();
            frames++;
            var view = host.Scene.FindAll<BoardView>().FirstOrDefault();
            while (!ctl.gameOverState && frames < FrameLimit)
            {
                // A player waits for the board to stop turning to a reply before picking a cell.
                if (ctl.isFlasing || ctl.playerstr != "player" || !ctl.isStart || view is { IsSettled: false })
                {
                    host.Step();
                    frames++;
                    continue;
                }

                var countBefore = ctl.stepCounter;
                var piecesBefore = CountPieces(ctl, faults);
                var taken = player.Next(10) == 0 ? PickTakenCell(ctl, host, player) : null;
                if (taken != null)
                {
                    host.Tap(host.ScreenPointOf(taken));
                    frames += 2;
                    if (ctl.stepCounter != countBefore || CountPieces(ctl, faults) != piecesBefore)
                    {
                        faults.Add($"a tap on the taken cell {taken.Name} placed a piece (move {countBefore})");
                    }

                    continue;
                }

                var cell = weighted && player.Next(10) < 7 ? PickWeightedCell(ctl, host, player) : PickFreeCell(ctl, host, player);
                if (cell == null)
                {
                    if (!AnySelectable(ctl))
                    {
                        faults.Add($"no free cell is left but the match goes on (move {ctl.stepCounter})");
                        break;
                    }

                    Turn(host, player);
                    frames += 3;
                    continue;
                }

                host.Tap(host.ScreenPointOf(cell));
                frames += 2;
                moves++;
                if (ctl.stepCounter == countBefore)
                {
                    faults.Add($"a tap on the free cell {cell.Name} placed nothing (move {countBefore})");
                    break;
                }

                CheckBoard(ctl, faults);
                if (faults.Count > 0)
                {
                    break;
                }
            }
        }
        catch (Exception e)
        {
            faults.Add($"{e.GetType().Name}: {e.Message} at frame {frames}\n{e.StackTrace}");
        }

        if (ctl == null)
        {
            return new MatchOutcome(board, seed, null, moves, 0, frames, faults);
        }

        if (Disagreement(ctl, 0) is { } atEnd)
        {
            faults.Add($"at the end: {atEnd}");
        }

        ended?.Invoke(host, (Singlemode)ctl);
        var pieces = CountPieces(ctl, faults);
        if (pieces != ctl.stepCounter)
        {
            faults.Add($"{pieces} pieces on the board but the move count is {ctl.stepCounter}");
        }

        MatchResult? result = null;
        var delta = (W: store.GetInt(winKey) - before.W, L: store.GetInt(lossKey) - before.L, D: store.GetInt(drawKey) - before.D);
        if (!ctl.gameOverState)
        {
            faults.Add($"the match did not end within {frames} frames ({ctl.stepCounter} moves)");
        }
        else if (delta == (1, 0, 0))
        {
            result = MatchResult.Win;
        }
        else if (delta == (0, 1, 0))
        {
            result = MatchResult.Loss;
        }
        else if (delta == (0, 0, 1))
        {
            result = MatchResult.Draw;
        }
        else
        {
            faults.Add($"the match ended but the statistics moved by {delta}");
        }

        if (result != null && (result == MatchResult.Draw) != (ctl.Match?.Status == MatchStatus.Drawn))
        {
            faults.Add($"the match ended in a {result} but the model has it {ctl.Match?.Status}");
        }

        if (result == MatchResult.Draw && ctl.stepCounter != ctl.maxStep && AnySelectable(ctl))
        {
            faults.Add($"a draw after {ctl.stepCounter} moves of {ctl.maxStep} with free cells left");
        }

        return new MatchOutcome(board, seed, result, ctl.stepCounter, pieces, frames, faults);
    }

    /// <summary>
    /// Where the model's judgement differs from the seeded rules', or null. Right after a move of
    /// <paramref name="moved"/> (before the draw test) the seeded match is over exactly when the
    /// model sees that side win; between moves (<paramref name="moved"/> 0) over, won or drawn alike.
    /// </summary>
    public static string? Disagreement(MatchController m, int moved)
    {
        if (m.Match is not { } model)
        {
            return "the match has no model";
        }

        if (model.Record != m.Record)
        {
            return "the model keeps another record";
        }

        var seeded = m.gameOverState;
        var modelEnd = moved != 0 ? model.Status == MatchStatus.Won : model.IsOver;
        if (seeded != modelEnd)
        {
            return $"the seeded rules say {(seeded ? "over" : "on")}, the model {model.Status}";
        }

        if (moved != 0 && model.Status == MatchStatus.Won && model.Winner != moved)
        {
            return $"side {moved} moved but the model has side {model.Winner} winning";
        }

        return null;
    }

    /// <summary>Every cell object of the board: the flat board's cells, or the six faces of the cube.</summary>
    public static IEnumerable<GameObject> Cells(MatchController ctl)
    {
        if (ctl.shape == 2)
        {
            foreach (var face in new[] { ctl.playfieldArrSide1, ctl.playfieldArrSide2, ctl.playfieldArrSide3, ctl.playfieldArrSide4, ctl.playfieldArrSide5, ctl.playfieldArrSide6 })
            {
                for (var k = 0; k < ctl.cubePlaneArrSize && k < face.Length; k++)
                {
                    if (face[k] is { } c)
                    {
                        yield return c;
                    }
                }
            }

            yield break;
        }

        for (var k = 0; k < ctl.arrSize && k < ctl.playfieldArr.Length; k++)
        {
            if (ctl.playfieldArr[k] is { } c)
            {
                yield return c;
            }
        }
    }

    private static bool IsPiece(MatchController ctl, GameObject o) =>
        (ctl.playerGo != null && o.Name == ctl.playerGo.Name + "(Clone)") || (ctl.enemyGo != null && o.Name == ctl.enemyGo.Name + "(Clone)");

    /// <summary>Pieces standing on cells; a cell that carries two is a fault.</summary>
    public static int CountPieces(MatchController ctl, List<string> faults)
    {
        var n = 0;
        foreach (var cell in Cells(ctl))
        {
            var here = 0;
            foreach (var child in cell.Children)
            {
                if (IsPiece(ctl, child))
                {
                    here++;
                }
            }

            if (here > 1)
            {
                var fault = $"{here} pieces on the cell {cell.Name}";
                if (!faults.Contains(fault))
                {
                    faults.Add(fault);
                }
            }

            if (here > 0 && cell.Layer != MatchController.invalidlayer)
            {
                var fault = $"the cell {cell.Name} holds a piece but can still be tapped";
                if (!faults.Contains(fault))
                {
                    faults.Add(fault);
                }
            }

            n += here;
        }

        return n;
    }

    /// <summary>On flat boards the working grid must agree with the pieces on the cells.</summary>
    private static void CheckBoard(MatchController ctl, List<string> faults)
    {
        var pieces = CountPieces(ctl, faults);
        if (pieces != ctl.stepCounter)
        {
            faults.Add($"{pieces} pieces on the board but the move count is {ctl.stepCounter}");
        }

        if (ctl.shape > 1)
        {
            return;
        }

        for (var k = 0; k < ctl.arrSize; k++)
        {
            var cell = ctl.playfieldArr[k];
            if (cell == null)
            {
                continue;
            }

            var cx = k % ctl.arrWidth;
            var cy = k / ctl.arrWidth;
            var code = ctl.mainArr[cx, cy];
            var hasPiece = cell.Children.Any(c => IsPiece(ctl, c));
            if (hasPiece != (code is 2 or 3))
            {
                faults.Add($"cell ({cx}, {cy}) has code {code} but {(hasPiece ? "a" : "no")} piece");
            }

            if (ctl.shape == 1 && cx < ctl.arrShift && ctl.mainArr[cx + ctl.arrWidth, cy] is var wrap && (wrap is 2 or 3) != (code is 2 or 3))
            {
                faults.Add($"wrap column {cx + ctl.arrWidth} row {cy} holds {wrap} but its column {cx} holds {code}");
            }
        }
    }

    private static bool AnySelectable(MatchController ctl) => Cells(ctl).Any(c => c.Layer == MatchController.layernum);

    /// <summary>A random selectable cell that the hit test reaches from its own screen point.</summary>
    private static GameObject? PickFreeCell(MatchController ctl, HeadlessHost host, System.Random rnd) =>
        PickReachable(host, Cells(ctl).Where(c => c.Layer == MatchController.layernum).ToList(), rnd);

    /// <summary>
    /// One of the free cells in view that the computer's own weights rank highest: a player who
    /// blocks and builds runs, so that matches run long, fill the board and are also won.
    /// </summary>
    private static GameObject? PickWeightedCell(MatchController ctl, HeadlessHost host, System.Random rnd)
    {
        var ranked = WeightedFreeCells(ctl).OrderByDescending(c => c.Code).ToList();
        for (var first = 0; first < ranked.Count;)
        {
            var last = first;
            while (last < ranked.Count && ranked[last].Code == ranked[first].Code)
            {
                last++;
            }

            if (PickReachable(host, ranked[first..last].ConvertAll(c => c.Cell), rnd) is { } cell)
            {
                return cell;
            }

            first = last;
        }

        return null;
    }

    /// <summary>
    /// Every selectable cell with its code: from the working grid on flat boards (the higher of a
    /// cylinder column and its wrap column), from its face grid on the cube, which is canonical
    /// whenever the player is to move.
    /// </summary>
    private static IEnumerable<(GameObject Cell, int Code)> WeightedFreeCells(MatchController ctl)
    {
        if (ctl.shape == 2)
        {
            var n = ctl.cubeArrWidth;
            var faces = new[]
            {
                (ctl.playfieldArrSide1, ctl.leftSide), (ctl.playfieldArrSide2, ctl.frontSide), (ctl.playfieldArrSide3, ctl.rightSide),
                (ctl.playfieldArrSide4, ctl.backSide), (ctl.playfieldArrSide5, ctl.topSide), (ctl.playfieldArrSide6, ctl.bottomSide),
            };
            foreach (var (cells, grid) in faces)
            {
                for (var k = 0; n > 0 && k < ctl.cubePlaneArrSize && k < cells.Length; k++)
                {
                    if (cells[k] is { Layer: MatchController.layernum } cell)
                    {
                        yield return (cell, grid[k % n, k / n]);
                    }
                }
            }

            yield break;
        }

        for (var k = 0; k < ctl.arrSize; k++)
        {
            if (ctl.playfieldArr[k] is not { Layer: MatchController.layernum } cell)
            {
                continue;
            }

            var code = ctl.mainArr[k % ctl.arrWidth, k / ctl.arrWidth];
            if (ctl.shape == 1 && k % ctl.arrWidth < ctl.arrShift)
            {
                code = Math.Max(code, ctl.mainArr[k % ctl.arrWidth + ctl.arrWidth, k / ctl.arrWidth]);
            }

            yield return (cell, code);
        }
    }

    private static GameObject? PickReachable(HeadlessHost host, List<GameObject> cells, System.Random rnd)
    {
        // Random order, checked one at a time: the hit test is the costly part.
        for (var n = cells.Count; n > 0; n--)
        {
            var k = rnd.Next(n);
            var cell = cells[k];
            if (Reachable(host, cell))
            {
                return cell;
            }

            cells[k] = cells[n - 1];
        }

        return null;
    }

    private static GameObject? PickTakenCell(MatchController ctl, HeadlessHost host, System.Random rnd) =>
        PickReachable(host, Cells(ctl).Where(c => c.Layer == MatchController.invalidlayer).ToList(), rnd);

    private static bool Reachable(HeadlessHost host, GameObject cell)
    {
        var cam = host.Scene.MainCamera;
        if (cam == null)
        {
            return false;
        }

        var size = host.Engine.ScreenSize;
        var p = cam.WorldToScreenPoint(cell.Position, size);
        if (p.Z <= 0 || p.X < 1 || p.Y < 1 || p.X > size.X - 1 || p.Y > size.Y - 1)
        {
            return false;
        }

        var screen = new Vector2(p.X, p.Y);
        if (host.Engine.UiHit(new Vector2(p.X, size.Y - p.Y)) != null)
        {
            return false;
        }

        var hit = host.Scene.Raycast(cam.ScreenPointToRay(screen, size));
        return hit is { } h && h.GameObject == cell;
    }

    /// <summary>Drags from empty space so that the board turns and other cells come into view.</summary>
    private static void Turn(HeadlessHost host, System.Random rnd)
    {
        var start = new Vector2(4, 4);
        host.Press(start);
        host.MoveTo(start + new Vector2(rnd.Next(-40, 41), rnd.Next(-40, 41)));
        host.Release();
    }
}
