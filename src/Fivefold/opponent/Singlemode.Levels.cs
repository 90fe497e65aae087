using System.Collections;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The computer's four levels and the hint. Normal is the weighted opponent; gentle, strong and
/// master choose a cell from a copy of the board, which is then played through the normal level's
/// own placement, so rings, flash, result and statistics are the same. Strong and master think on
/// a worker thread: frames keep coming, and a line says it is thinking once a reply takes longer
/// than a frame. Master thinks by the clock (up to two seconds); in headless runs it counts
/// positions instead, so a seeded run repeats on any machine.
/// </summary>
public sealed partial class Singlemode
{
    public const int GentleLevel = ComputerLevels.Gentle, NormalLevel = ComputerLevels.Normal, StrongLevel = ComputerLevels.Strong,
        MasterLevel = ComputerLevels.Master;

    /// <summary>Seconds a hint stays on its cell.</summary>
    public const float HintSeconds = 2f;

    /// <summary>The level of this match; read from the store at its first use (−1 until then).</summary>
    public int difficulty = -1;

    /// <summary>
    /// When set, the strong and master levels answer within the frame instead of on a worker, and
    /// master counts positions rather than time (headless runs that time nothing).
    /// </summary>
    public bool replyInFrame;

    // ---- wired by the scene ----
    public UiButton? hintButton;
    public GameObject? hintMarkTemplate;

    /// <summary>The strong level's choice of a cell for a position and seed; tests may hold it back.</summary>
    internal Func<GamePosition, int, int> strongChoice;

    /// <summary>The master level's choice; built at its first reply (its table is larger than the strong level's).</summary>
    internal Func<GamePosition, int, int>? masterChoice;

    // The levels that choose from a position, from the one list of levels; the normal level is
    // the seeded weighted opponent (Ai2D, Ai3D), whose choice reads the working grid.
    private readonly IComputerLevel gentleLevel = ComputerLevels.All[ComputerLevels.Gentle].Create();
    private readonly IComputerLevel hintLevel = ComputerLevels.All[ComputerLevels.Strong].Create();
    private BoardTopology? topology;

    public Singlemode()
    {
        strongChoice = ComputerLevels.All[ComputerLevels.Strong].Create().Choose;
    }
    private Task<CellRef?>? pendingReply;
    private Task<CellRef?>? pendingHint;
    private GameObject? hintMark;
    private float hintUntil;
    private bool hintKeyDown;

    /// <summary>The match's level: 0 gentle, 1 normal (also for a missing or unknown value), 2 strong, 3 master.</summary>
    internal int Level
    {
        get
        {
            if (difficulty < 0)
            {
                var stored = Settings.HasKey(SettingsKeys.Difficulty) ? Settings.GetInt(SettingsKeys.Difficulty) : NormalLevel;
                difficulty = ComputerLevels.Of(stored).Id;
            }

            return difficulty;
        }
    }

    /// <summary>Against the computer, the person makes the first move (the option); otherwise the computer opens.</summary>
    internal bool personOpens;

    private protected override int MatchOpener => ai == 1 && personOpens ? Fivefold.Model.Match.First : 0;

    /// <summary>The computer makes the match's first move.</summary>
    internal bool ComputerOpens => ai == 1 && !personOpens;

    /// <summary>The in-match level button, shown against the computer.</summary>
    public UiButton? levelButton;

    /// <summary>The words of the level button: its label and the four levels' names.</summary>
    public string levelLabel = "Computer's level";
    public string[] levelNames = ["Gentle", "Normal", "Strong", "Master"];

    private int shownLevel = -1;

    /// <summary>The person opens: the computer makes no opening move and answers from the first move on.</summary>
    private void OpenWithPerson()
    {
        if (ai == 1 && personOpens)
        {
            isStart = true;
        }
    }

    /// <summary>
    /// The level button's handler: the next level, from the computer's next move on (a reply being
    /// worked out keeps its level). Stored too, for the next match; the result counts under the
    /// level the match ends at.
    /// </summary>
    public void LevelPress()
    {
        if (ai != 1 || gameOverState)
        {
            return;
        }

        ChangeLevel((Level + 1) % 4);
    }

    internal void ChangeLevel(int level)
    {
        difficulty = level is GentleLevel or StrongLevel or MasterLevel ? level : NormalLevel;
        Settings.SetInt(SettingsKeys.Difficulty, difficulty);
        Log.Info($"the computer plays at level {difficulty} from its next move");
        UpdateLevelButton();
    }

    private void UpdateLevelButton()
    {
        if (levelButton == null)
        {
            return;
        }

        var shown = ai == 1 && boardBuilt;
        var scale = shown ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
        if (levelButton.GameObject.LocalScale != scale)
        {
            levelButton.GameObject.LocalScale = scale;
        }

        // Under a prompt it takes nothing, as Undo, Redo and the hint (it lies over the prompt's shade).
        levelButton.Enabled = shown && !gameOverState && !PromptOpen;
        if (shown && shownLevel != Level && levelButton.GameObject.GetComponent<UiText>() is { } text)
        {
            shownLevel = Level;
            text.Text = $"{levelLabel}: {levelNames[Level]}";
        }
    }

    /// <summary>True while the strong or master level's reply is being worked out.</summary>
    internal bool IsThinking => pendingReply != null;

    /// <summary>Whether the turn line says the computer is thinking: from the second frame of waiting on, so a quick reply does not flicker.</summary>
    internal bool ThinkingShown { get; private set; }

    /// <summary>The board's cells and lines, built once a match from the rules' own addressing.</summary>
    internal BoardTopology Topology => topology ??= Match?.Board.Lines ?? BoardTopology.Of(this);

    /// <summary>The pieces as they stand, with <paramref name="toMove"/> to play.</summary>
    internal GamePosition Snapshot(int toMove)
    {
        var p = GamePosition.Of(this, Topology);
        p.ToMove = toMove;
        return p;
    }

    /// <summary>
    /// The computer's choice at the gentle or strong level, played through the same door as the
    /// normal level's. The strong level thinks on a worker unless <see cref="replyInFrame"/>: its
    /// seat then has no move yet, and <see cref="AwaitLevelMove"/> plays the reply once it is ready.
    /// Null as well when no cell is left, and the door then draws the match.
    /// </summary>
    private CellRef? ChooseLevelMove()
    {
        if (pendingReply != null)
        {
            return null;
        }

        isStart = true;
        enemynum = 2;
        TurnFromMatch(FirstSide);
        // The level chooses from the match's own position, a copy it may search in.
        var position = Match?.Snapshot() ?? Snapshot(GamePosition.Second);
        var seed = Random.Range(0, int.MaxValue);
        if (Level == GentleLevel)
        {
            return Pick(gentleLevel.Choose(position, seed), position);
        }

        WarmUp(position);
        var choose = Level == MasterLevel ? masterChoice ??= MasterChoice() : strongChoice;
        if (replyInFrame)
        {
            return Pick(choose(position, seed), position);
        }

        pendingReply = Task.Run(() => Pick(choose(position, seed), position));
        StartCoroutine(WakeWhileWaiting());
        return null;
    }

    // Headless runs count the master level's positions, so a seeded run repeats on any machine.
    private Func<GamePosition, int, int> MasterChoice()
    {
        var master = replyInFrame ? new MasterPlayer { Positions = MasterPlayer.DefaultPositions } : new MasterPlayer();
        return master.Choose;
    }

    private static Task? warmUp;

    /// <summary>
    /// Once a run, a throwaway search on a worker: the first search of a process pays for compiling
    /// the search code, and the first real reply should not.
    /// </summary>
    private static void WarmUp(GamePosition position)
    {
        if (warmUp != null || position.Pieces > 1)
        {
            return;
        }

        var sample = position.Clone();
        var t = sample.Topology;
        for (var c = 0; c < t.CellCount && sample.Pieces < 3; c += 3)
        {
            if (sample.IsFree(c))
            {
                sample.Put(c, sample.Pieces % 2 + 1);
            }
        }

        sample.ToMove = GamePosition.First;
        warmUp = Task.Run(() => new StrongPlayer().Choose(sample, 0));
    }

    private static CellRef? Pick(int cell, GamePosition position) => cell < 0 ? null : position.ToCellRef(cell);

    /// <summary>
    /// Called first in every frame tick: plays the strong level's reply once it is ready. True
    /// while it is not, and the frame then takes no input; the thinking line shows from the
    /// second frame of waiting on.
    /// </summary>
    private bool AwaitLevelMove()
    {
        UpdateHint();
        UpdateLevelButton();
        if (pendingReply == null)
        {
            return false;
        }

        if (!pendingReply.IsCompleted)
        {
            ShowThinking(true);
            return true;
        }

        var reply = pendingReply.IsCompletedSuccessfully ? pendingReply.Result : null;
        if (pendingReply.IsFaulted)
        {
            Log.Error($"strong level: the reply failed: {pendingReply.Exception?.GetBaseException().Message}");
        }

        pendingReply = null;
        ShowThinking(false);
        if (!gameOverState)
        {
            if (reply is { } move)
            {
                PlayMove(move);
            }
            else
            {
                NoCellToPlay();
            }
        }

        return false;
    }

    private void ShowThinking(bool on) => ThinkingShown = on;

    /// <summary>A match against the computer also counts under its board and level.</summary>
    /// <summary>Against the computer, the result under its level too; part of the result's one locked write.</summary>
    private void CountLevelResult(ISettingsStore s, MatchEnd result)
    {
        if (ai != 1)
        {
            return;
        }

        var name = result switch { MatchEnd.Win => "pWins", MatchEnd.Loss => "pLoses", _ => "pDraws" };
        s.RaiseCounter(SettingsKeys.LevelResult(name, shape, Level));
    }

    // ---- hint ----

    /// <summary>
    /// The hint's handler: asks the strong level for the side to move's cell and marks it for
    /// <see cref="HintSeconds"/>. Only while a side at this computer is to move.
    /// </summary>
    public void HintPress()
    {
        if (!boardBuilt || gameOverState || exitState || isFlasing || pendingReply != null || pendingHint != null)
        {
            return;
        }

        // Against the computer only on the first side's turn, which comes after the computer's opening.
        if (ai == 1 && (playerstr != "player" || !isStart))
        {
            return;
        }

        // The model's position, with its side to move; the seeded grids only where no model board is.
        var position = Match?.Snapshot() ?? Snapshot(ai == 1 || playerstr == "player" ? GamePosition.First : GamePosition.Second);
        var seed = Random.Range(0, int.MaxValue);
        pendingHint = Task.Run(() => Pick(hintLevel.Choose(position, seed), position));
        if (replyInFrame)
        {
            pendingHint.Wait();
        }
        else
        {
            StartCoroutine(WakeWhileWaiting());
        }

        UpdateHint();
    }

    /// <summary>The hint cell once found, shown until its time is up or a piece lands on it.</summary>
    internal CellRef? HintCell { get; private set; }

    private void UpdateHint()
    {
        if (Input.GetKey("h") != hintKeyDown)
        {
            hintKeyDown = !hintKeyDown;
            if (hintKeyDown)
            {
                HintPress();
            }
        }

        if (pendingHint is { IsCompleted: true } done)
        {
            pendingHint = null;
            HintCell = done.IsCompletedSuccessfully ? done.Result : null;
            MarkHint(HintCell is { } h ? CellObject(h) : null);
        }

        var expired = Time.Time >= hintUntil || gameOverState;
        var played = HintCell is { } cell && CellObject(cell) is { Layer: invalidlayer };
        if (hintMark != null && (expired || played))
        {
            Scene.Destroy(hintMark);
            hintMark = null;
            HintCell = null;
        }

        if (hintButton != null)
        {
            hintButton.Enabled = !gameOverState && pendingReply == null && !PromptOpen && (ai != 1 || (playerstr == "player" && isStart));

            // Gone with Undo and Redo once the match is over; the result's controls stand alone.
            var scale = gameOverState ? System.Numerics.Vector3.Zero : System.Numerics.Vector3.One;
            if (hintButton.GameObject.LocalScale != scale)
            {
                hintButton.GameObject.LocalScale = scale;
            }
        }
    }

    /// <summary>
    /// A routine due every few milliseconds while a worker thinks: a window that rests between
    /// frames until input or a due routine comes then still sees the answer arrive.
    /// </summary>
    private IEnumerator WakeWhileWaiting()
    {
        while (pendingReply is { IsCompleted: false } || pendingHint is { IsCompleted: false })
        {
            yield return new WaitForSeconds(0.01f);
        }

        // One more frame to take the answer in, and the hint's end to clear its mark.
        yield return null;
        if (hintMark != null)
        {
            yield return new WaitForSeconds(Math.Max(0f, hintUntil - Time.Time) + 0.01f);
        }
    }

    private void MarkHint(GameObject? cell)
    {
        if (hintMark != null)
        {
            Scene.Destroy(hintMark);
            hintMark = null;
        }

        if (cell == null || hintMarkTemplate == null)
        {
            return;
        }

        var p = cell.Position;
        hintMark = Scene.Instantiate(hintMarkTemplate, p + 0.12f * Outward(cell), cell.Rotation);
        hintMark.SetParent(cell, worldPositionStays: true);
        hintUntil = Time.Time + HintSeconds;
    }
}
