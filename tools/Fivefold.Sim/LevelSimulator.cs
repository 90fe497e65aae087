using System.Diagnostics;
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Sim;

/// <summary>Who plays a side in a level match.</summary>
public enum Contender
{
    /// <summary>The in-game computer at the gentle level.</summary>
    Gentle,
    /// <summary>The in-game computer at the normal level; as the first side, a player who taps the cell the normal level would take.</summary>
    Normal,
    Strong,
    /// <summary>The in-game computer at the master level (counting positions, as headless runs do).</summary>
    Master,
    /// <summary>The one-move threat player.</summary>
    Threat,
    /// <summary>A beginner: it takes a five and stops one, otherwise it builds its own lines only.</summary>
    Builder,
}

public sealed record LevelReport(string Board, Contender Tested, Contender Opponent, bool TestedFirst, int Matches, int Wins, int Losses, int Draws, IReadOnlyList<string> Faults);

/// <summary>
/// Matches of the computer's levels through the real match scene: the computer (the second
/// side, which opens) plays at a stored level, and the first side's moves are chosen by another
/// player and tapped on the board as a person would, the board turned to show the cell.
/// </summary>
public static class LevelSimulator
{
    /// <summary>
    /// One match in the scene: <paramref name="computer"/> is the in-game level (Gentle, Normal or
    /// Strong), <paramref name="first"/> the player who taps. The result is the first side's.
    /// </summary>
    public static (MatchResult? Result, int Moves, List<string> Faults) PlayInScene(BoardPreset board, Contender computer, Contender first, int seed)
    {
        var faults = new List<string>();
        var store = new MemorySettingsStore();
        var host = MatchSimulator.CreateHost(board, seed, store);
        store.SetInt(SettingsKeys.Difficulty, computer switch
        {
            Contender.Gentle => ComputerLevels.Gentle,
            Contender.Strong => ComputerLevels.Strong,
            Contender.Master => ComputerLevels.Master,
            _ => ComputerLevels.Normal,
        });
        host.Load(SceneNames.Coregame);
        var ctl = host.Scene.FindAll<Singlemode>().First();
        ctl.replyInFrame = true;
        ctl.strongChoice = Unguarded().Choose;
        var strong = Unguarded();
        var threat = new ThreatPlayer();
        var rnd = new System.Random(seed * 31 + 7);
        host.Step();
        var view = host.Scene.FindAll<BoardView>().FirstOrDefault();
        var frames = 0;
        while (!ctl.gameOverState && frames < MatchSimulator.FrameLimit)
        {
            // Like a person, the player waits for a board turning to a reply to settle before tapping.
            if (ctl.isFlasing || ctl.playerstr != "player" || !ctl.isStart || ctl.IsThinking || view is { IsSettled: false })
            {
                host.Step();
                frames++;
                continue;
            }

            var position = ctl.Snapshot(GamePosition.First);
            var cell = first switch
            {
                Contender.Strong => strong.Choose(position, rnd.Next()),
                Contender.Threat => threat.Choose(position, rnd.Next()),
                Contender.Gentle => ComputerLevels.All[ComputerLevels.Gentle].Create().Choose(position, rnd.Next()),
                Contender.Builder => Builder(position, rnd.Next()),
                _ => NormalChoice(ctl, position),
            };
            if (cell < 0)
            {
                faults.Add($"no free cell for the first side but the match goes on (move {ctl.stepCounter})");
                break;
            }

            var before = ctl.stepCounter;
            if (!TapCell(host, ctl, position.ToCellRef(cell)))
            {
                faults.Add($"the cell {position.ToCellRef(cell)} could not be brought into view");
                break;
            }

            frames += 2;
            if (ctl.stepCounter == before)
            {
                faults.Add($"a tap on the free cell {position.ToCellRef(cell)} placed nothing (move {before})");
                break;
            }
        }

        MatchResult? result = null;
        if (!ctl.gameOverState)
        {
            faults.Add($"the match did not end within {frames} frames");
        }
        else if (store.GetInt(SettingsKeys.pWins) == 1)
        {
            result = MatchResult.Win;
        }
        else if (store.GetInt(SettingsKeys.pLoses) == 1)
        {
            result = MatchResult.Loss;
        }
        else if (store.GetInt(SettingsKeys.pDraws) == 1)
        {
            result = MatchResult.Draw;
        }
        else
        {
            faults.Add("the match ended but no result was counted");
        }

        var level = SettingsKeys.LevelResult(result switch { MatchResult.Win => "pWins", MatchResult.Loss => "pLoses", _ => "pDraws" }, ctl.shape, ctl.Level);
        if (result != null && store.GetInt(level) != 1)
        {
            faults.Add($"the result was not counted under {level}");
        }

        return (result, ctl.stepCounter, faults);
    }

    /// <summary>A five if it has one, else a stop of the other side's five, else its own best-building cell.</summary>
    public static int Builder(GamePosition position, int seed)
    {
        if (position.Pieces == 0)
        {
            return StrongPlayer.Opening(position.Topology, seed);
        }

        var side = position.ToMove;
        var other = GamePosition.Other(side);
        var rnd = new System.Random(seed);
        int best = -1, bestKey = int.MinValue;
        for (var c = 0; c < position.Topology.CellCount; c++)
        {
            if (!position.IsFree(c) || position.Near(c) == 0)
            {
                continue;
            }

            var key = (position.ThreatOf(c, side) & Threat.Five) != 0 ? int.MaxValue
                : (position.ThreatOf(c, other) & Threat.Five) != 0 ? int.MaxValue - 1
                : position.ScoreOf(c, side) * 4 + rnd.Next(4);
            if (key > bestKey)
            {
                (best, bestKey) = (c, key);
            }
        }

        return best;
    }

    /// <summary>
    /// The cell the normal level would take for the first side: a free cell of the highest code
    /// (the weights both sides' moves leave), the first in cell order.
    /// </summary>
    private static int NormalChoice(Singlemode ctl, GamePosition position)
    {
        var best = -1;
        var bestCode = int.MinValue;
        var t = position.Topology;
        for (var c = 0; c < t.CellCount; c++)
        {
            if (!position.IsFree(c))
            {
                continue;
            }

            var code = CodeOf(ctl, t, c);
            if (code > bestCode)
            {
                (best, bestCode) = (c, code);
            }
        }

        return best;
    }

    private static int CodeOf(Singlemode ctl, BoardTopology t, int c)
    {
        if (t.Shape == 2)
        {
            var n = t.FaceSize;
            var grid = ctl.FaceGrid(c / (n * n) + 1)!;
            var i = c % (n * n);
            return grid[i % n, i / n];
        }

        var (x, y) = (c % t.Width, c / t.Width);
        var code = ctl.mainArr[x, y];
        return t.Shape == 1 && x < ctl.arrShift ? Math.Max(code, ctl.mainArr[x + ctl.arrWidth, y]) : code;
    }

    /// <summary>Turns the board so that the cell faces the camera, then taps it.</summary>
    public static bool TapCell(HeadlessHost host, MatchController ctl, CellRef reference)
    {
        var cell = ctl.CellObject(reference);
        if (cell == null)
        {
            return false;
        }

        if (ctl.shape >= 1 && ctl.gameObjectTodrag is { } pivot && ctl.mainCamera is { } cam)
        {
            // Turn the board's pivot so that the cell's outward direction points at the camera.
            var towards = Vector3.Normalize(cam.GameObject.Position - cell.Position);
            var outward = Vector3.Normalize(ctl.Outward(cell));
            var axis = Vector3.Cross(outward, towards);
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(outward, towards), -1f, 1f));
            if (axis.LengthSquared() > 1e-8f)
            {
                pivot.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle) * pivot.Rotation);
            }
            else if (angle > 1f)
            {
                pivot.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * pivot.Rotation);
            }
        }

        host.Tap(host.ScreenPointOf(cell));
        return true;
    }

    /// <summary>
    /// A match between two of the computer's players on a bare board, without the scene: the
    /// first side opens. Times the tested side's replies.
    /// </summary>
    public static Arena.Outcome PlayBare(BoardTopology topology, Contender first, Contender second, int seed, int timedSide) =>
        Arena.Play(topology, Bare(first, topology, seed), Bare(second, topology, seed), seed, timedSide);

    private static Arena.Player Bare(Contender c, BoardTopology topology, int seed)
    {
        switch (c)
        {
            case Contender.Strong:
                var s = new StrongPlayer();
                return (p, seed) => s.Choose(p, seed);
            case Contender.Threat:
                var t = new ThreatPlayer();
                return (p, seed) => t.Choose(p, seed);
            case Contender.Gentle:
                var g = ComputerLevels.All[ComputerLevels.Gentle].Create();
                return g.Choose;
            case Contender.Builder:
                return Builder;
            case Contender.Normal:
                // The weighted opponent keeps the match's weights and draws from the match's source.
                var normal = new NormalPlayer(BoardPresets.Board(topology), seed);
                return (p, _) => normal.Choose(p);
            default:
                throw new ArgumentOutOfRangeException(nameof(c), "the master level plays only in the scene");
        }
    }

    /// <summary>
    /// The strong level without its time guard: bounded by its position counts alone, it plays the
    /// same moves however loaded the machine is, which seeded matches that check a result need.
    /// </summary>
    public static StrongPlayer Unguarded() => new() { TimeGuard = TimeSpan.MaxValue };

    /// <summary>The lines of a preset's board, the model's own.</summary>
    public static BoardTopology TopologyOf(BoardPreset board) => Boards.Of(board).Lines;

    /// <summary>Median, 99th percentile and worst of a list of milliseconds.</summary>
    public static (double Median, double P99, double Worst) Spread(List<double> ms)
    {
        if (ms.Count == 0)
        {
            return (0, 0, 0);
        }

        ms.Sort();
        return (ms[ms.Count / 2], ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(ms.Count * 0.99) - 1)], ms[^1]);
    }

    /// <summary>Bytes allocated on this thread by one strong reply, averaged over the replies of a few seeded matches.</summary>
    public static double BytesPerReply(BoardTopology topology, int matches)
    {
        long bytes = 0, replies = 0;
        for (var seed = 0; seed < matches; seed++)
        {
            var strong = new StrongPlayer();
            var threat = new ThreatPlayer();
            Arena.Player timed = (p, s) =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var cell = strong.Choose(p, s);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                replies++;
                return cell;
            };
            Arena.Play(topology, timed, (p, s) => threat.Choose(p, s), seed);
        }

        return replies == 0 ? 0 : bytes / (double)replies;
    }

    public static Stopwatch Clock() => Stopwatch.StartNew();
}
