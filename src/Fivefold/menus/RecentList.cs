using System.Globalization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The main menu's list of the last finished matches: "Last matches" shows while the list holds
/// one, and opens a card of rows (when, board, result) of which each opens its match for review.
/// </summary>
public sealed class RecentList : Behaviour
{
    public Menu? menu;
    public UiButton? openButton;
    public GameObject? canvas;
    public readonly List<UiButton> rows = [];

    private IReadOnlyList<FinishedMatch> listed = [];

    /// <summary>The menu's word for each kind of board, by <see cref="BoardKind"/>.</summary>
    private static readonly string[] BoardWords = [MenuTexts.Plane, MenuTexts.Cylinder, MenuTexts.Cube];

    protected override void Start()
    {
        listed = RecentMatches.For(Engine).Load();
        openButton?.GameObject.SetActive(listed.Count > 0);
        canvas?.SetActive(false);
    }

    public void OpenPress()
    {
        listed = RecentMatches.For(Engine).Load();
        var language = menu?.menuLanguage ?? "EN";
        for (var k = 0; k < rows.Count; k++)
        {
            var shown = k < listed.Count;
            rows[k].GameObject.SetActive(shown);
            if (shown && rows[k].GameObject.GetComponent<UiText>() is { } text)
            {
                text.Text = Line(listed[k], Languages.FromCode(language));
            }
        }

        menu?.PlayClick();
        canvas?.SetActive(true);
    }

    public void ClosePress()
    {
        menu?.PlayClick();
        canvas?.SetActive(false);
    }

    public void RowPress(int k)
    {
        if (k < listed.Count)
        {
            Singlemode.OpenReview(Engine, listed[k].Record);
        }
    }

    /// <summary>"2027-01-02 16:40 · Cube · won": the local time it ended, the board, and the result from this computer's side.</summary>
    internal static string Line(FinishedMatch m, Language language)
    {
        var match = Match.FromRecord(m.Record);
        var board = BoardWords[(int)(match?.Board.Kind ?? BoardKind.Plane)];
        var result = (match?.Winner ?? 0, m.Record.Board.Ai == 1) switch
        {
            (Match.First, true) => MenuTexts.RecentWon,
            (Match.Second, true) => MenuTexts.RecentLost,
            (Match.First, false) => MenuTexts.RecentFirstWon,
            (Match.Second, false) => MenuTexts.RecentSecondWon,
            _ => MenuTexts.RecentDraw,
        };
        var when = m.Ended.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        return $"{when} · {Texts.Get(board, language)} · {Texts.Get(result, language)}";
    }
}
