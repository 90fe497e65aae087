/*
 * Checks PlayMove, the door through which moves enter a running match, together with the cell
 * references and records that carry moves. Most tests start a real match scene through
 * CoregameFixture and compare the controller's grids, cell objects and record. The longest one
 * simulates a whole match, resumes most of it from a saved record in a second host and plays the
 * rest by hand. Such comparisons use the private Snapshot record, which turns grids, pieces and
 * rings into text so that two matches can be compared by value.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Sim;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Moves;

public class MoveDoorTests
{
    /// <summary>
    /// Face 0 stands for a flat board. Index 65535 is the largest that fits in the two bytes left
    /// beside the face.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 195)]
    [InlineData(6, 63)]
    [InlineData(3, 65535)]
    public void A_cell_reference_survives_its_three_bytes(int face, int index)
    {
        var bytes = new byte[CellRef.ByteSize];
        new CellRef(face, index).Write(bytes);
        Assert.True(CellRef.TryRead(bytes, out var back));
        Assert.Equal(new CellRef(face, index), back);
    }

    /// <summary>
    /// The first case is a byte short; the other two have face bytes above 6, the last face of a
    /// cube.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 1 })]
    [InlineData(new byte[] { 7, 0, 0 })]
    [InlineData(new byte[] { 255, 1, 0 })]
    public void Bytes_that_name_no_cell_are_not_read(byte[] bytes) => Assert.False(CellRef.TryRead(bytes, out _));

    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void Every_cell_object_and_its_reference_name_each_other(BoardPreset board)
    {
        var f = CoregameFixture.Start(board, ai: 0);
        var m = f.Match;
        var cells = MatchSimulator.Cells(m).ToList();
        // The counts are 14 * 14, 24 * 12 and 6 * 8 * 8.
        Assert.Equal(board switch { BoardPreset.Plane => 196, BoardPreset.Cylinder => 288, _ => 384 }, cells.Count);
        var seen = new HashSet<CellRef>();
        foreach (var cell in cells)
        {
            Assert.True(m.TryGetCellRef(cell, out var r), cell.Name);
            Assert.Same(cell, m.CellObject(r));
            // Add returns false for a reference already seen, so two cell objects sharing one
            // reference would fail here.
            Assert.True(seen.Add(r));
        }

        // Nothing else is a cell: the pivot, a face, a reference past the board or on the other kind of board.
        Assert.False(m.TryGetCellRef(m.GameObject, out _));
        // Flat index 299 lies past both flat boards, and cells.Count is the first index past the
        // one under test.
        var outside = board == BoardPreset.Cube
            ? new[] { CellRef.Flat(0), CellRef.OnFace(1, 64), CellRef.OnFace(6, 65535) }
            : new[] { CellRef.OnFace(2, 0), CellRef.Flat(cells.Count), CellRef.Flat(299) };
        foreach (var r in outside)
        {
            Assert.Null(m.CellObject(r));
            Assert.Equal(MoveOutcome.NoSuchCell, m.PlayMove(r));
        }
    }

    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void A_taken_cell_is_refused_and_changes_nothing(BoardPreset board)
    {
        var f = CoregameFixture.Start(board, ai: 0);
        var m = f.Match;
        // Any free cell would do; the reference is taken from a scene object so that the same line
        // suits all three boards.
        var first = m.TryGetCellRef(MatchSimulator.Cells(m).ElementAt(37), out var r) ? r : throw new InvalidOperationException();
        Assert.Equal(MoveOutcome.Played, m.PlayMove(first));
        // The snapshot is taken after the accepted move, so it shows what the refused second
        // attempt changes.
        var before = Snapshot.Of(m);

        Assert.Equal(MoveOutcome.Taken, m.Check(first));
        Assert.Equal(MoveOutcome.Taken, m.PlayMove(first));
        Assert.Equal(before, Snapshot.Of(m));
        // The turn has passed once, for the accepted move, and not again for the refused one.
        Assert.Equal(MatchController.SecondSide, m.SideToMove);
        Assert.Single(m.Record.Moves);
    }

    [Fact]
    public void Between_two_players_the_door_alternates_sides_and_codes()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var m = f.Match;
        var sides = new List<int>();
        m.MovePlayed += (_, _, side) => sides.Add(side);
        foreach (var n in new[] { 0, 1, 2, 3 })
        {
            Assert.Equal(MoveOutcome.Played, m.Check(CellRef.Flat(n)));
            Assert.Equal(MoveOutcome.Played, m.PlayMove(CellRef.Flat(n)));
        }

        Assert.Equal([1, 2, 1, 2], sides);
        // The grid holds 3 for a stone of the first side and 2 for one of the second, which
        // differs from the side numbers 1 and 2 given to MovePlayed.
        Assert.Equal((3, 2, 3, 2), (f.Cell(0, 0), f.Cell(1, 0), f.Cell(2, 0), f.Cell(3, 0)));
        Assert.Equal([CellRef.Flat(0), CellRef.Flat(1), CellRef.Flat(2), CellRef.Flat(3)], m.Record.Moves);
    }

    [Fact]
    public void A_tap_and_the_door_agree_against_the_computer()
    {
        var f = CoregameFixture.Start(BoardPreset.Plane, ai: 1);
        var m = f.Match;
        // The computer has opened by itself, and its stone must finish flashing before the test
        // taps.
        f.Host.StepUntil(() => !m.isFlasing, what: "the opening's flash end");
        Assert.Single(m.Record.Moves);
        Assert.Equal(MatchController.FirstSide, m.SideToMove);
        // Grid values of 4 and above mark free cells; the index is split into column n % 14 and
        // row n / 14.
        var free = Enumerable.Range(0, 196).First(n => f.Cell(n % 14, n / 14) >= 4);

        f.TapCell(free);

        // The tap is the first side's move and the computer answered in the same frame.
        Assert.Equal(3, m.Record.Moves.Count);
        Assert.Equal(CellRef.Flat(free), m.Record.Moves[1]);
        Assert.Equal(3, f.Cell(free % 14, free / 14));
        Assert.Equal("player", m.playerstr);
    }

    [Fact]
    public void A_record_survives_its_bytes_and_garbage_is_not_a_record()
    {
        // Two frames are enough for the computer to open, so the record holds a move whose bytes
        // can be spoiled below.
        var f = CoregameFixture.Start(BoardPreset.Cube, ai: 1, frames: 2);
        var record = f.Match.Record;
        Assert.True(MatchRecord.TryParse(record.ToBytes(), out var back));
        Assert.Equal(record.Board, back!.Board);
        Assert.Equal(record.Seed, back.Seed);
        Assert.Equal(record.Moves, back.Moves);

        var bytes = record.ToBytes();
        // A record one byte short is refused, and so is one whose first byte is changed to 9.
        Assert.False(MatchRecord.TryParse(bytes.AsSpan(0, bytes.Length - 1), out _));
        Assert.False(MatchRecord.TryParse(new byte[] { 9 }.Concat(bytes.Skip(1)).ToArray(), out _));
        // The last move's cell takes the final three bytes, face first, so this gives it face 7,
        // which no board has.
        bytes[^3] = 7;
        Assert.False(MatchRecord.TryParse(bytes, out _));
    }

    /// <summary>
    /// Whole seeded matches against the computer, played again on a fresh match with another seed:
    /// all but the deciding moves through the resume of a saved match, the rest through the door as
    /// they came. The same grids, face grids, pieces, rings, result and statistics, each result
    /// counted once.
    /// </summary>
    [Theory]
    [InlineData(BoardPreset.Plane)]
    [InlineData(BoardPreset.Cylinder)]
    [InlineData(BoardPreset.Cube)]
    public void A_replayed_record_gives_the_same_match(BoardPreset board)
    {
        for (var seed = 1; seed <= 40; seed++)
        {
            Snapshot? played = null;
            MatchRecord? record = null;
            var store = new MemorySettingsStore();
            // The callback looks at the finished match while its host is still at hand, and waits
            // for the last flash so that the pieces have their resting colours.
            var outcome = MatchSimulator.Play(board, seed, store, (host, m) =>
            {
                host.StepUntil(() => !m.isFlasing, what: "the last flash's end");
                played = Snapshot.Of(m);
                record = m.Record;
            });
            Assert.Empty(outcome.Faults);

            // The saved part ends on a reply of the computer, so the person is to move when it resumes.
            var kept = record!.Moves.Count - 1;
            // The computer opens, so an odd number of moves ends on its stone. A match of 20 moves
            // keeps 19; one of 21 would keep 20, an even number, and so keeps 19 as well.
            kept -= kept % 2 == 0 ? 1 : 0;
            var saved = new MatchRecord(record.Board, record.Seed);
            foreach (var move in record.Moves.Take(kept))
            {
                saved.Add(move);
            }

            var replayStore = new MemorySettingsStore();
            // With another seed the computer's own choices need not match the first run, so
            // agreement has to come from the recorded moves.
            var host = MatchSimulator.CreateHost(board, seed + 1000, replayStore);
            // The request must be in place before the scene loads, since the match picks it up
            // while starting. It carries one empty text for each kept move.
            host.Engine.Own<ResumeRequest>().Pending = new MatchSnapshot(saved, Enumerable.Repeat("", kept).ToArray(), Quaternion.Identity, tookBack: false);
            host.Load(SceneNames.Coregame);
            host.Step();
            var replayed = host.Scene.FindAll<Singlemode>().Single();
            Assert.Equal(saved.Moves, replayed.Record.Moves);
            Assert.Null(MatchSimulator.Disagreement(replayed, 0));
            Assert.True(replayed.PersonToMove);
            // The simulated match had the model and the seeded rules agree on every move (a fault
            // otherwise); so must the moves played on from the saved part.
            var disagreements = new List<string>();
            // The handler is attached after the resume, so it judges the moves played below; the
            // resumed part was judged as a whole just above.
            replayed.MovePlayed += (m, move, side) => disagreements.Add(MatchSimulator.Disagreement(m, side) ?? "");
            foreach (var move in record.Moves.Skip(kept))
            {
                Assert.Equal(MoveOutcome.Played, replayed.PlayMove(move));
            }

            Assert.All(disagreements, d => Assert.Equal("", d));
            Assert.Null(MatchSimulator.Disagreement(replayed, 0));

            // The flash must end here as well, or the colours would differ from those in the first
            // snapshot.
            host.StepUntil(() => !replayed.isFlasing, what: "the last flash's end");
            Assert.Equal(record.Moves, replayed.Record.Moves);
            Assert.Equal(played, Snapshot.Of(replayed));
            // The keys beginning with p are compared between the two stores. A result counted
            // twice, or missed during the resume, would make the numbers differ.
            foreach (var key in SettingsKeys.All.Where(k => k.StartsWith('p')))
            {
                // The key is part of both tuples so that a failure names it.
                Assert.Equal((key, store.GetInt(key)), (key, replayStore.GetInt(key)));
            }
        }
    }

    [Fact]
    public void Two_engines_side_by_side_share_no_state()
    {
        var a = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        var b = CoregameFixture.Start(BoardPreset.Plane, ai: 0);
        a.Match.PlayMove(CellRef.Flat(5));
        b.Host.Step();
        // The same cell is still free (4) in the second engine, though the first has a stone (3)
        // there.
        Assert.Equal(4, b.Cell(5, 0));
        Assert.Equal(3, a.Cell(5, 0));

        var counters = new List<int>();
        foreach (var f in new[] { a, b, a })
        {
            f.Host.Step();
            var manager = f.Scene.CreateObject("counter").AddComponent<PGManagerScript>();
            f.Host.Step();
            manager.IncrementCounter();
            // Counter is read through the type, not the instance, yet each engine must see its
            // own: a gives 1, b gives 1, and a again gives 2.
            counters.Add(PGManagerScript.Counter);
        }

        Assert.Equal([1, 1, 2], counters);
    }

    /// <summary>What a player sees and the rules keep of a match.</summary>
    private sealed record Snapshot(string Grids, string Pieces, string Rings, bool Over, int Steps, string Turn)
    {
        /// <summary>
        /// Flattens the match into strings, since arrays and scene objects would otherwise be
        /// compared by reference. Pieces and rings are sorted by ordinal text, so the order of
        /// children in the scene does not matter.
        /// </summary>
        public static Snapshot Of(MatchController m)
        {
            var grids = string.Join("|", new[] { m.mainArr, m.leftSide, m.frontSide, m.rightSide, m.backSide, m.topSide, m.bottomSide }
                .Select(g => string.Join(",", g.Cast<int>())));
            var pieces = MatchSimulator.Cells(m)
                .SelectMany(c => c.Children.Select(p => $"{c.Name}:{p.Name}:{Colour(p)}"))
                .Order(StringComparer.Ordinal);
            // Rings by the cell they stand on: the view may have turned the board to show the run.
            var cells = MatchSimulator.Cells(m).ToList();
            // The outline object shares the name prefix but is no ring of its own, and inactive
            // rings are not visible, so both are left out.
            var rings = m.GameObject.Scene!.Roots.SelectMany(Walk)
                .Where(o => o.Name.StartsWith("winRing", StringComparison.Ordinal) && o.Name != "winRingOutline" && o.ActiveInHierarchy)
                .Select(o => cells.MinBy(c => Vector3.Distance(c.Position, o.Position))!.Name).Order(StringComparer.Ordinal);
            return new Snapshot(grids, string.Join(";", pieces), string.Join(";", rings), m.gameOverState, m.stepCounter, m.playerstr);
        }

        /// <summary>
        /// Yields the object itself and then everything below it, at any depth.
        /// </summary>
        private static IEnumerable<GameObject> Walk(GameObject o) => o.Children.SelectMany(Walk).Prepend(o);

        /// <summary>
        /// Three decimals hide tiny rounding differences between colours; a child without a
        /// renderer gives an empty text.
        /// </summary>
        private static string Colour(GameObject piece) => piece.GetComponent<MeshRenderer>()?.Material.Color.ToString("F3", null) ?? "";
    }
}
