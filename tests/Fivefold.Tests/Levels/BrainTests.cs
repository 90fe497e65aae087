/*
 * Checks the line protocol through which a game manager talks to the brain: command lines go in,
 * and the reply lines are compared. Most tests call BrainSession.Handle directly, while one starts
 * the program as a process and uses its standard streams. A session keeps state between lines, so
 * the order matters: START or RECTSTART makes the board that moves need, and BOARD gathers pieces
 * until DONE asks for a reply. Tests that make the brain choose a move limit it by positions
 * searched.
 */
using System.Diagnostics;
using Fivefold.Brain;

namespace Fivefold.Tests.Levels;

public class BrainTests
{
    // Replies bounded by positions, not by the clock: the same on any machine.
    private const long Nodes = 20_000;

    /// <summary>
    /// Also serves as a check that the reply is a move: an error such as "ERROR no board" has no
    /// comma and fails the count, and other text fails in int.Parse.
    /// </summary>
    private static (int X, int Y) Cell(string reply)
    {
        var parts = reply.Split(',');
        Assert.Equal(2, parts.Length);
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    [Fact]
    public void A_tournament_session_is_answered_line_by_line()
    {
        var b = new BrainSession(Nodes);

        Assert.Equal([BrainSession.About], b.Handle("ABOUT"));
        Assert.Equal(["OK"], b.Handle("START 20"));
        Assert.Empty(b.Handle("INFO timeout_turn 5000"));
        Assert.Empty(b.Handle("INFO rule 0"));

        var opening = Cell(Assert.Single(b.Handle("BEGIN")));
        // A 20x20 board has no single middle cell, so any of the four around the centre will do.
        Assert.True(opening.X is 9 or 10 && opening.Y is 9 or 10, $"opened at {opening}");

        var reply = Cell(Assert.Single(b.Handle("TURN 0,0")));
        Assert.NotEqual(opening, reply);
        Assert.NotEqual((0, 0), reply);

        // A position given whole: the brain (1) has four in column 3 and must complete it.
        Assert.Equal(["OK"], b.Handle("RESTART"));
        Assert.Empty(b.Handle("BOARD"));
        foreach (var line in new[] { "3,3,1", "3,4,1", "3,5,1", "3,6,1", "10,10,2", "11,11,2", "12,12,2", "9,9,2" })
        {
            // Piece lines are silent when accepted; a reply here would mean that the line was
            // refused.
            Assert.Empty(b.Handle(line));
        }

        // The four fills rows 3 to 6 of column 3, and both ends are free, so row 2 or row 7 makes
        // five.
        Assert.Contains(Cell(Assert.Single(b.Handle("DONE"))), new[] { (3, 2), (3, 7) });
        // The piece at 10,10 is neither the last one placed nor the brain's own, so a takeback is
        // not limited to the latest move.
        Assert.Equal(["OK"], b.Handle("TAKEBACK 10,10"));

        Assert.Empty(b.Handle("END"));
        Assert.False(b.Running);
        // After END even a move gets no reply, not so much as an error.
        Assert.Empty(b.Handle("TURN 1,1"));
    }

    [Fact]
    public void The_program_answers_a_manager_on_its_standard_streams()
    {
        // The brain's dll has to lie beside the test assembly, since it is started from there
        // through dotnet.
        var dll = Path.Combine(AppContext.BaseDirectory, "Fivefold.Brain.dll");
        var info = new ProcessStartInfo("dotnet", [dll, "--nodes", Nodes.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var brain = Process.Start(info)!;
        // Five lines bring four replies, because END is silent. The second TURN 7,7 repeats the
        // manager's own move, so it is refused wherever the brain has played in between. The lines
        // end in CR LF to show that the CR does not become part of a command.
        brain.StandardInput.Write("START 15\r\nTURN 7,7\r\nTURN 7,7\r\nNONSENSE\r\nEND\r\n");
        brain.StandardInput.Close();

        // The output is read only after the exit, which works because four short lines fit in the
        // pipe; a test with much more output would have to read while the brain runs.
        Assert.True(brain.WaitForExit(20_000), "the brain did not stop after END");
        var lines = brain.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(4, lines.Length);
        Assert.Equal("OK", lines[0]);
        Assert.Matches(@"^\d+,\d+$", lines[1]);
        Assert.StartsWith("ERROR the cell 7,7 is taken", lines[2]);
        Assert.StartsWith("UNKNOWN", lines[3]);
        Assert.Equal(0, brain.ExitCode);
    }

    [Fact]
    public void A_rectangular_board_and_the_other_side_s_four_are_answered()
    {
        var b = new BrainSession(Nodes);
        Assert.Equal(["OK"], b.Handle("RECTSTART 12,7"));
        Assert.Empty(b.Handle("BOARD"));
        // The other side holds 5 to 8 in row 1 and the brain's piece at 4 closes the left end,
        // leaving 9,1 as the one block. The corners 0,6 and 11,6 are on the board only if 12 is
        // taken as the width and 7 as the height.
        foreach (var line in new[] { "5,1,2", "6,1,2", "7,1,2", "8,1,2", "4,1,1", "0,6,1", "11,6,1" })
        {
            b.Handle(line);
        }

        Assert.Equal("9,1", Assert.Single(b.Handle("DONE")));
    }

    [Theory]
    [InlineData("TURN 1,1", "ERROR no board")]
    [InlineData("BEGIN", "ERROR no board")]
    [InlineData("START 4", "ERROR unsupported size 4x4")]
    [InlineData("START 31", "ERROR unsupported size 31x31")]
    [InlineData("START fifteen", "ERROR START needs the board size")]
    [InlineData("RECTSTART 10", "ERROR RECTSTART needs width,height")]
    [InlineData("SWAP2BOARD", "UNKNOWN command 'SWAP2BOARD'")]
    [InlineData("hello world", "UNKNOWN command 'HELLO'")]
    public void Bad_lines_before_a_board_get_an_error_line(string line, string reply)
    {
        // Only the start of the reply is compared, so the rest of a message may change freely. The
        // unknown command comes back in upper case.
        Assert.StartsWith(reply, Assert.Single(new BrainSession(Nodes).Handle(line)));
    }

    [Theory]
    [InlineData("TURN 15,3", "ERROR the cell 15,3 is off the 15x15 board")]
    [InlineData("TURN -1,3", "ERROR the cell -1,3 is off")]
    [InlineData("TURN 7", "ERROR '7' is not a cell x,y")]
    [InlineData("TURN a,b", "ERROR 'a,b' is not a cell x,y")]
    [InlineData("TURN 99999999999,1", "ERROR '99999999999,1' is not a cell")]
    [InlineData("TAKEBACK 0,0", "ERROR the cell 0,0 is empty")]
    [InlineData("BEGIN", "ERROR BEGIN comes only on an empty board")]
    public void Bad_moves_get_an_error_line_and_leave_the_board_as_it_was(string line, string reply)
    {
        var b = new BrainSession(Nodes);
        b.Handle("START 15");
        // The brain answers this with a piece of its own. The cases below rely on that piece being
        // at neither 0,0 nor 1,1, which must still be empty.
        b.Handle("TURN 7,7");

        Assert.StartsWith(reply, Assert.Single(b.Handle(line)));

        // The game goes on: a taken cell is refused, a free one answered.
        Assert.StartsWith("ERROR the cell 7,7 is taken", Assert.Single(b.Handle("TURN 7,7")));
        Assert.Matches(@"^\d+,\d+$", Assert.Single(b.Handle("TURN 1,1")));
    }

    [Fact]
    public void A_bad_line_inside_board_ends_it_with_an_error_and_an_overlong_line_is_refused()
    {
        var b = new BrainSession(Nodes);
        b.Handle("START 15");
        b.Handle("BOARD");

        // The side is missing from this piece line. The error also ends the BOARD input, so later
        // lines are read as commands again, as the reply to ABOUT shows.
        Assert.StartsWith("ERROR", Assert.Single(b.Handle("3,3")));
        Assert.StartsWith("ERROR", Assert.Single(b.Handle(new string('x', BrainSession.MaxLineLength + 1))));
        Assert.Equal(BrainSession.About, Assert.Single(b.Handle("ABOUT")));
        // A control character is shown as '?' in the reply, whereas a line of nothing but spaces
        // is ignored.
        Assert.Equal(["UNKNOWN command '?'"], b.Handle("\u0007\t "));
        Assert.Empty(b.Handle("   "));
    }

    /// <summary>
    /// A turn of 500 ms gives 450, but with 3050 ms left for the match the smaller share of 100
    /// applies. Even 20 ms left gives a positive budget of 5. In the last case START drops the 100
    /// ms left, and the budget returns to the 4950 of a session told nothing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 4_950)]
    [InlineData(new[] { "INFO timeout_turn 500" }, 450)]
    [InlineData(new[] { "INFO timeout_turn 0" }, 100)]
    [InlineData(new[] { "INFO timeout_turn 500", "INFO timeout_match 60000", "INFO time_left 3050" }, 100)]
    [InlineData(new[] { "INFO timeout_match 60000", "INFO time_left 20" }, 5)]
    [InlineData(new[] { "INFO time_left 100", "START 15" }, 4_950)]
    public void A_reply_gets_its_share_of_the_turn_and_the_match_and_a_new_game_forgets_the_last_ones_clock(string[] lines, double ms)
    {
        var b = new BrainSession();
        b.Handle("START 15");
        foreach (var line in lines)
        {
            Assert.DoesNotContain(b.Handle(line), r => r.StartsWith("ERROR", StringComparison.Ordinal));
        }

        // Only the budget is read and no move is searched for, so real time does not affect the
        // result; the last argument means one decimal place.
        Assert.Equal(ms, b.Budget().TotalMilliseconds, 1);
    }

    [Theory]
    [InlineData("INFO rule 0", false)]
    [InlineData("INFO rule 2", false)]
    [InlineData("INFO rule 1", false)]
    [InlineData("INFO rule 4", true)]
    public void A_rule_the_brain_does_not_play_is_refused(string line, bool refused)
    {
        var reply = new BrainSession(Nodes).Handle(line);
        Assert.Equal(refused, reply.Count == 1 && reply[0].StartsWith("ERROR rule", StringComparison.Ordinal));
        // An accepted rule must be silent, so a reply other than a rule error fails here although
        // it passes the check above.
        Assert.Equal(refused ? 1 : 0, reply.Count);
    }

    [Fact]
    public void By_a_count_of_positions_the_same_game_gets_the_same_replies()
    {
        // Each game gets a new session, so nothing kept from the first can influence the second.
        // ToArray plays the lines in order, one reply to each.
        string[] Play()
        {
            var b = new BrainSession(Nodes);
            b.Handle("START 15");
            return new[] { "BEGIN", "TURN 1,1", "TURN 13,13", "TURN 1,13", "TURN 13,1" }.Select(l => Assert.Single(b.Handle(l))).ToArray();
        }

        Assert.Equal(Play(), Play());
    }
}
