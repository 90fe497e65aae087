/*
 * Checks the two questions that can lie over a match: whether to leave it, and whether to rate the
 * game. Tests on OpponentFixture call the controller directly and queue its random draws; those on
 * CoregameFixture play or click through the host. A rating request starts in RateMeShow, which
 * draws and sets ratingDue, and the panel turns active only after the host has been stepped
 * through a delay. It ends in RateMeButton or CloseRateMe, and IsRated is stored only if the store
 * link opened.
 */
using System.Numerics;
using System.Reflection;
using Fivefold.Engine;

namespace Fivefold.Tests.Opponent;

public class PromptTests
{
    [Fact]
    public void The_exit_confirmation_opens_writes_the_ad_counter_back_and_closes()
    {
        var f = OpponentFixture.Plane(3, 3);
        f.Ctl.isDisplayedAD = 3;

        f.Ctl.AreYouSure();

        Assert.True(f.Ctl.exitState);
        Assert.True(f.Ctl.exit!.Enabled);
        Assert.Equal(Vector3.One, f.Ctl.exit.GameObject.LocalScale);
        // Read before noPress, so it is the opening of the question that writes the counter.
        Assert.Equal(3, f.Store.GetInt(SettingsKeys.DisplayedAD));

        f.Ctl.noPress();

        Assert.False(f.Ctl.exitState);
        Assert.False(f.Ctl.exit.Enabled);
        Assert.Equal(Vector3.Zero, f.Ctl.exit.GameObject.LocalScale);
    }

    [Fact]
    public void Yes_loads_the_menu_and_records_nothing()
    {
        var f = OpponentFixture.Plane(3, 3);
        f.Ctl.stepCounter = 5;

        f.Ctl.yesPress();
        f.Host.Step();

        Assert.Equal(SceneNames.Main, f.Host.Scene.Name);
        // Covers keys by their first letter: a new result key is checked here only if it begins
        // with a lower-case p.
        Assert.All(SettingsKeys.All.Where(k => k.StartsWith('p')), k => Assert.False(f.Store.HasKey(k)));
    }

    /// <summary>
    /// The draw runs from 0 to 9 and the odds themselves still count as within: odds of 7 open on
    /// eight draws of ten, odds of 2 on three.
    /// </summary>
    [Theory]
    [InlineData(7, 7, true)]
    [InlineData(7, 8, false)]
    [InlineData(2, 0, true)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    public void The_rating_request_opens_when_the_draw_is_within_the_odds(int odds, int draw, bool opens)
    {
        var f = OpponentFixture.Plane(3, 3);
        f.Ctl.sfxVolume = 0.3f;
        f.Random.Queue(draw);

        f.Ctl.RateMeShow(odds);

        Assert.Equal([(0, 10)], f.Random.Asked);
        // The decision is made at once and kept in ratingDue; only the panel waits.
        Assert.Equal(opens, f.Ctl.ratingDue);

        // Not the moment the five is made: a while later, once the win has been seen.
        Assert.False(f.Ctl.rate_Me!.ActiveSelf);
        if (opens)
        {
            f.Host.StepUntil(() => f.Ctl.rate_Me.ActiveSelf, what: "the rating request");
        }

        Assert.Equal(opens, f.Ctl.rateMeTrigger!.IsSet("ShowPanel"));
        var sound = f.Ctl.rate_Me.GetComponent<Engine.AudioSource>()!;
        Assert.Equal(opens ? (1, 0.3f) : (0, 0f), (sound.PlayCount, sound.LastPlayedVolume));
    }

    [Fact]
    public void Rating_stores_the_flag_opens_the_store_page_and_the_request_never_returns()
    {
        var f = OpponentFixture.Plane(3, 3);
        // A draw of 0 is within any odds used here, so the request is certain to be due.
        f.Random.Queue(0);
        f.Ctl.RateMeShow(7);

        f.Ctl.RateMeButton();

        // Taken from the assembly's metadata, so the expected link follows the package id of the
        // build.
        var id = typeof(Singlemode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PackageId").Value;
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(["market://details?id=" + id], f.Links.Opened);
        Assert.Equal(["RatingPress"], f.Analytics.Events);
        Assert.Equal(1, f.Store.GetInt(SettingsKeys.IsRated));
        Assert.True(f.Ctl.isRated);
        Assert.False(f.Ctl.rate_Me!.ActiveSelf);
        Assert.True(f.Ctl.rateMeTrigger!.IsSet("HidePanel"));

        f.Random.Queue(0);
        f.Ctl.RateMeShow(9);
        Assert.False(f.Ctl.rate_Me.ActiveSelf);
    }

    [Fact]
    public void Rate_now_that_opens_nothing_is_no_rating_and_the_panel_says_so()
    {
        var f = Support.CoregameFixture.Start(BoardPreset.Plane, ai: 1, configure: s => s.SetString(SettingsKeys.AIlang, "HU"));
        var m = f.Match;
        f.Host.Links!.Accept = false;
        // Opened by hand, so neither a win nor a draw is needed to reach the button.
        m.rate_Me!.SetActive(true);
        f.Host.Step();

        f.Host.Click("RateMeButton");

        Assert.Contains(f.Host.Log!.Lines, l => l.StartsWith("ERROR") && l.Contains("market://details?id="));
        Assert.False(f.Settings.HasKey(SettingsKeys.IsRated));
        Assert.False(m.isRated);
        Assert.True(m.rate_Me.ActiveSelf);
        Assert.Equal(Texts.Get(MenuTexts.StoreUnavailable, Language.Hungarian), m.rate_Me.FindChild("RateMeText")!.GetComponent<Engine.UiText>()!.Text);
        // With the button gone a failed link can't be tried again from this panel; closing it is
        // what remains.
        Assert.False(m.rate_Me.FindChild("RateMeButton")!.GetComponent<Engine.UiRect>()!.IsShown);

        // Dismissed with Escape, as the question lying open, without asking to leave; it may come again after a later match.
        f.Host.HoldKey("escape");
        // The key stays down for several steps: the press that closes the request must not go on
        // to open the exit question in a later frame.
        f.Host.Step(3);
        Assert.False(m.rate_Me.ActiveSelf);
        Assert.False(m.exitState);
        Assert.False(m.exit!.Rect!.IsShown);
        f.Host.ReleaseKey("escape");
        // The press is counted even though no link opened, and Escape is counted as closing the
        // request.
        Assert.Equal(["Plane Game", "RatingPress", "RatingExitPress"], f.Host.Analytics!.Events);
    }

    [Fact]
    public void Closing_the_request_leaves_the_flag_unwritten_so_it_may_open_again()
    {
        var f = OpponentFixture.Plane(3, 3);
        // One draw for each of the two RateMeShow calls; both fall within the odds.
        f.Random.Queue(0, 0);
        f.Ctl.RateMeShow(2);

        f.Ctl.CloseRateMe();

        Assert.Equal(["RatingExitPress"], f.Analytics.Events);
        Assert.False(f.Ctl.rate_Me!.ActiveSelf);
        Assert.False(f.Ctl.rateMeTrigger!.IsSet("ShowPanel"));
        Assert.False(f.Store.HasKey(SettingsKeys.IsRated));
        Assert.Empty(f.Links.Opened);

        f.Ctl.RateMeShow(2);
        f.Host.StepUntil(() => f.Ctl.rate_Me.ActiveSelf, what: "the rating request");
    }

    /// <summary>Two players on the plane, the first side's five on the bottom row; the seed's draw asks for a rating.</summary>
    private static Support.CoregameFixture WonPlane(Action<RecordingLinkOpener>? links = null)
    {
        var f = Support.CoregameFixture.Start(BoardPreset.Plane, ai: 0, seed: 1);
        // Must come before the moves: whether a request is due is already settled when the winning
        // move has been played, so a later change to the links would not be seen.
        links?.Invoke(f.Host.Links!);
        // Sides alternate: 0 to 4 go to the first side and 28 to 31 to the second, two rows up on
        // a grid 14 wide. The ninth move wins before the second side can make five.
        foreach (var cell in new[] { 0, 28, 1, 29, 2, 30, 3, 31, 4 })
        {
            f.Host.StepUntil(() => !f.Match.isFlasing, what: "the flash's end");
            Assert.Equal(MoveOutcome.Played, f.Match.PlayMove(CellRef.Flat(cell)));
        }

        f.Host.Step();
        Assert.True(f.Match.gameOverState);
        return f;
    }

    [Fact]
    public void The_request_comes_once_the_win_has_been_seen_dims_nothing_and_Replay_works_while_it_shows()
    {
        var f = WonPlane();
        var m = f.Match;
        Assert.True(m.ratingDue, "seed 1's draw asks for a rating");
        var shade = f.Scene.FindAll<PromptDim>().Single().shade!;
        var won = f.Host.Engine.Time.Time;
        Assert.False(m.rate_Me!.ActiveSelf);
        Assert.False(shade.Enabled);

        f.Host.StepUntil(() => m.rate_Me.ActiveSelf, what: "the rating request");
        // The clock was read a step after the winning move, so the measured wait may fall slightly
        // short of the full delay; the 0.05 allows for that.
        Assert.True(f.Host.Engine.Time.Time - won >= Singlemode.RatingDelaySeconds - 0.05f);
        f.Host.Step();
        Assert.False(shade.Enabled);
        Assert.True(m.gameOverButtonWin!.Rect!.IsShown);

        f.Host.Click("Replay");
        f.Host.Step();
        // Replay builds a new controller, so the fixture's Match is the old one and the current
        // one has to be looked up through the host.
        Assert.NotSame(m, Support.SavedMatchRuns.MatchOf(f.Host));
        Assert.Empty(Support.SavedMatchRuns.MatchOf(f.Host).Record.Moves);
    }

    [Fact]
    public void While_the_request_shows_the_keyboard_reaches_the_result_controls_as_well_and_enter_replays()
    {
        var f = WonPlane();
        var m = f.Match;
        // Being active is not enough: the panel's left edge must also have come inside x = 980 and
        // its animation ended before its controls are counted.
        f.Host.StepUntil(() => m.rate_Me!.ActiveSelf && m.rate_Me.GetComponent<UiRect>()!.ScreenRect(f.Host.Engine.ScreenSize)!.Value.X < 1280 - 300 && !m.rateMeTrigger!.IsAnimating,
            what: "the rating request slid in");
        string[] Stops() => f.Host.Engine.Navigator.Stops().Select(c => c.GameObject.Name).Order(StringComparer.Ordinal).ToArray();
        // Two stops belong to the request and three to the result. They are sorted by name, so the
        // order of tabbing is not tested here.
        Assert.Equal(["CloseRateMe", "Menu", "RateMeButton", "Replay", "ReviewButton"], Stops());

        // Tab to Replay and Enter: a new match, while the request still shows.
        for (var i = 0; i < 6 && f.Host.Engine.Navigator.Focused?.GameObject.Name != "Replay"; i++)
        {
            // Six presses are enough to go round five stops. The limit lets a lost focus fail the
            // assertion below instead of looping forever.
            f.Host.PressKey("tab");
        }

        Assert.Equal("Replay", f.Host.Engine.Navigator.Focused?.GameObject.Name);
        Assert.True(m.rate_Me!.ActiveSelf);
        f.Host.PressKey("return");
        f.Host.Step();
        Assert.NotSame(m, Support.SavedMatchRuns.MatchOf(f.Host));
    }

    [Fact]
    public void Where_no_program_takes_the_store_link_the_request_never_shows()
    {
        // The same seed makes a request due in the other tests, so only the missing handler can
        // hold it back here.
        var f = WonPlane(links => links.Handles = false);
        Assert.False(f.Match.ratingDue);

        // Still unknown (the lookup has not answered) counts as no handler too.
        var g = WonPlane(links => links.Handles = null);
        Assert.False(g.Match.ratingDue);
    }

    [Theory]
    [InlineData(LinkOutcome.Opened, true)]
    [InlineData(LinkOutcome.Failed, false)]
    public void Rate_now_counts_only_when_the_handler_says_the_link_opened(LinkOutcome answer, bool rated)
    {
        var f = WonPlane();
        var m = f.Match;
        f.Host.StepUntil(() => m.rate_Me!.ActiveSelf, what: "the rating request");
        var opening = new LinkOpening();
        // An answer left pending: the link counts as started but undecided until Settle is called,
        // which lets the test look at the state in between.
        f.Host.Links!.Answer = opening;

        f.Host.Click("RateMeButton");
        f.Host.Step(2);

        // The handler has started and not answered: nothing is decided yet.
        Assert.False(f.Settings.HasKey(SettingsKeys.IsRated));
        Assert.True(m.rate_Me!.ActiveSelf);

        opening.Settle(answer);
        // Waits for either ending, since an opened link sets isRated and a failed one hides the
        // button.
        f.Host.StepUntil(() => m.isRated || !m.rate_Me.FindChild("RateMeButton")!.GetComponent<Engine.UiRect>()!.IsShown, what: "the answer taken in");
        Assert.Equal(rated, f.Settings.GetInt(SettingsKeys.IsRated) == 1);
        // Success closes the panel; failure leaves it open.
        Assert.Equal(!rated, m.rate_Me.ActiveSelf);
    }
}
