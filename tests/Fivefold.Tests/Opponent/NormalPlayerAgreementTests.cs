using Fivefold.Engine;
using Fivefold.Sim;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Opponent;

/// <summary>
/// The normal level played on plain grids chooses what the match scene's seeded opponent
/// chooses, with the same random draws, and leaves the same weights on every cell.
/// </summary>
public class NormalPlayerAgreementTests
{
    /// <summary>
    /// Many seeded matches a board, in step: the scene's computer answers through its seat, the
    /// headless player chooses from its own grids and random source, and the first side plays
    /// the same cell in both (a one-move threat player on even seeds, random cells on odd ones,
    /// so that runs, fives over the seam and the edges, and full boards all come up).
    /// </summary>
    /// <remarks>The small flat boards fill up and reach draws; the small cube's lines bend over edges at every turn.</remarks>
    [Theory]
    [InlineData(BoardPreset.Plane, 0, 60)]
    [InlineData(BoardPreset.Cylinder, 0, 60)]
    [InlineData(BoardPreset.Cube, 0, 60)]
    [InlineData(BoardPreset.Plane, 6, 30)]
    [InlineData(BoardPreset.Cylinder, 10, 30)]
    [InlineData(BoardPreset.Cube, 4, 30)]
    public void The_headless_normal_level_plays_the_scenes_moves_and_weights(BoardPreset board, int small, int matches)
    {
        var ends = new HashSet<string>();
        for (var seed = 1; seed <= matches; seed++)
        {
            // The comments draw from the same source: on in each language, and off now and then.
            var language = (Language)(seed % 3);
            var commenting = seed % 4 != 0;
            var f = CoregameFixture.Start(board, ai: 1, seed: seed, configure: s =>
            {
                s.SetString(SettingsKeys.AIlang, Languages.Code(language));
                s.SetInt(SettingsKeys.AIComment, commenting ? 1 : 0);
                if (small > 0)
                {
                    Shrink(s, board, small);
                }
            });
            var ctl = f.Match;
            var model = ctl.Match!;
            var (strong, fair, weak) = Commentary.For(language);
            var normal = new NormalPlayer(model.Settings, seed)
            {
                Comments = commenting ? (weak.Length, fair.Length, strong.Length) : null,
            };
            var rnd = new Random(seed * 31 + 7);
            var threat = new ThreatPlayer();
            var played = 0;
            while (!ctl.gameOverState)
            {
                // The scene's computer may have opened already, in the first frame.
                var mover = played % 2 == 0 ? model.Opener : GamePosition.Other(model.Opener);
                var position = model.Snapshot();
                int cell;
                if (mover == GamePosition.Second)
                {
                    var headless = normal.Choose();
                    if (model.MoveCount == played)
                    {
                        Assert.Equal(MoveOutcome.Played, ctl.TakeTurn());
                    }

                    cell = model.Board.IndexOf(model.Record.Moves[played]);
                    Assert.True(cell == headless, $"seed {seed}, move {played}: the scene took {cell}, the headless level {headless}");
                }
                else
                {
                    cell = seed % 2 == 0
                        ? threat.Choose(position, rnd.Next())
                        : Enumerable.Range(0, position.Topology.CellCount).Where(position.IsFree).ElementAt(rnd.Next(position.Topology.CellCount - position.Pieces));
                    Assert.Equal(MoveOutcome.Played, ctl.PlayMove(model.Board.CellAt(cell)));
                }

                normal.Play(cell, mover);
                played++;
                for (var c = 0; c < position.Topology.CellCount; c++)
                {
                    if (SceneCode(ctl, normal.Topology, c) != normal.CodeOf(c))
                    {
                        Assert.Fail($"seed {seed}, after move {played}: cell {c} weighs {SceneCode(ctl, normal.Topology, c)} in the scene, {normal.CodeOf(c)} headless");
                    }
                }
            }

            ends.Add($"{model.Status}{model.Winner}");
        }

        Assert.Contains("Won1", ends);
        Assert.Contains("Won2", ends);
        if (small > 0 && board != BoardPreset.Cube)
        {
            Assert.True(ends.Contains("Drawn0"), string.Join(" ", ends));
        }
    }

    private static void Shrink(MemorySettingsStore s, BoardPreset board, int size)
    {
        if (board == BoardPreset.Cube)
        {
            s.SetInt(SettingsKeys.CubeWidth, size);
            s.SetInt(SettingsKeys.CubeHeight, size);
            s.SetInt(SettingsKeys.Steps, 6 * size * size);
            return;
        }

        var rows = board == BoardPreset.Plane ? size : 4;
        s.SetInt(SettingsKeys.Width, size);
        s.SetInt(SettingsKeys.Height, rows);
        s.SetInt(SettingsKeys.Steps, size * rows);
    }

    /// <summary>
    /// The simulator's matches on grids, tapped into the scene as its simulator sets a match up
    /// (comments on, in the seed's language): the scene's computer answers each tap with the
    /// same cell, and the match ends where the grids' match ended, with the same result.
    /// </summary>
    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void The_simulators_matches_on_grids_are_the_scenes_matches(BoardPreset board)
    {
        for (var seed = 1; seed <= 40; seed++)
        {
            var cells = new List<int>();
            var (result, moves) = HeadlessSimulator.Play(board, seed, cells);
            var store = new MemorySettingsStore();
            var host = MatchSimulator.CreateHost(board, seed, store);
            host.Load(SceneNames.Coregame);
            var ctl = host.Scene.FindAll<Singlemode>().First();
            host.Step();
            var model = ctl.Match!;
            for (var k = 0; k < cells.Count; k++)
            {
                if (model.MoveCount == k)
                {
                    var outcome = k % 2 == 0 ? ctl.TakeTurn() : ctl.PlayMove(model.Board.CellAt(cells[k]));
                    Assert.Equal(MoveOutcome.Played, outcome);
                }

                Assert.True(model.Board.IndexOf(model.Record.Moves[k]) == cells[k], $"seed {seed}, move {k}: the scene played {model.Record.Moves[k]}, the grids {cells[k]}");
            }

            Assert.True(ctl.gameOverState, $"seed {seed}: the grids' match ended after {moves} moves, the scene's goes on");
            var counted = result switch { MatchResult.Win => SettingsKeys.pWins, MatchResult.Loss => SettingsKeys.pLoses, _ => SettingsKeys.pDraws };
            Assert.Equal(1, store.GetInt(counted));
        }
    }

    /// <summary>
    /// Followed from positions alone (as the tools hand it one), the player takes each side's new
    /// piece in the order played and chooses as when it is told every move; so does the normal
    /// entry of the list of levels, seeded by its first reply's seed.
    /// </summary>
    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void Following_positions_chooses_as_being_told_the_moves(BoardPreset board)
    {
        for (var seed = 1; seed <= 10; seed++)
        {
            var told = NormalPlayer.For(board, seed);
            var following = NormalPlayer.For(board, seed);
            var level = ComputerLevels.All[ComputerLevels.Normal].Create();
            var position = new GamePosition(told.Topology) { ToMove = GamePosition.Second };
            var threat = new ThreatPlayer();
            while (position.Pieces < position.Topology.CellCount)
            {
                var mover = position.ToMove;
                var cell = mover == GamePosition.Second ? told.Choose() : threat.Choose(position.Clone(), seed + position.Pieces);
                if (mover == GamePosition.Second)
                {
                    Assert.Equal(cell, following.Choose(position.Clone()));
                    Assert.Equal(cell, level.Choose(position.Clone(), position.Pieces == 0 ? seed : -1));
                }

                told.Play(cell, mover);
                position.Play(cell);
                if (position.MakesFive(cell))
                {
                    break;
                }
            }
        }
    }

    /// <summary>The weight the scene's opponent reads on a model cell: its working grid, or the face grid on the cube.</summary>
    private static int SceneCode(Singlemode ctl, BoardTopology t, int c)
    {
        if (t.Shape == 2)
        {
            var n = t.FaceSize;
            var i = c % (n * n);
            return ctl.FaceGrid(c / (n * n) + 1)![i % n, i / n];
        }

        var (x, y) = (c % t.Width, c / t.Width);
        var code = ctl.mainArr[x, y];
        return t.Shape == 1 && x < ctl.arrShift ? Math.Max(code, ctl.mainArr[x + ctl.arrWidth, y]) : code;
    }
}
