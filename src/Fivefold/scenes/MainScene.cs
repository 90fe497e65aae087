/*
 * Build creates the Menu and MenuExit controllers first, because the widgets built afterwards take
 * their methods as press handlers and are stored in their fields. The start menu is one wide strip
 * of two pages that an Animator slides sideways, while options, statistics, recent matches and the
 * exit prompt are separate canvases stacked by sort order. Order matters: LevelMenus finds its
 * cards by name once they are built, and the exit controller is wired at the end, when the
 * canvases it refers to exist. Captions are set in English and recorded with their keys on the
 * menu through Localized, so another language can be applied to the same objects.
 */
using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Builds the menu scene "Main": the sliding start menu (opponent, then board), the options,
/// statistics and exit panels, the music, and the games-service objects; wires the controllers.
/// </summary>
public static class MainScene
{
    /// <summary>How far the board page sits to the right of the opponent page; far enough to stay out of wide windows.</summary>
    public const float SlideDistance = 2600f;

    /// <summary>
    /// Duration of the slide in both directions, in seconds.
    /// </summary>
    public const float SlideSeconds = 0.45f;

    /// <summary>
    /// Sort orders run from the menu at 0 and the coin counter at 5, through these panels at 10 and
    /// the level results at 11, to the exit prompt at 30, which therefore lies over an open panel.
    /// </summary>
    public const int PanelSortOrder = 10;
    public const int ExitSortOrder = 30;

    /// <summary>
    /// Each LevelMenus call must follow the builder of the card it extends: BuildOptions makes
    /// "slidersCard" and BuildStatistics makes "statCard". Called earlier, the level row would be
    /// left out, and so would the button that opens the level results.
    /// </summary>
    public static void Build(Scene scene)
    {
        var controller = scene.CreateObject("menuController");
        var menu = controller.AddComponent<Menu>();
        var exit = controller.AddComponent<MenuExit>();

        BuildServices(scene);
        var storeSettings = scene.Engine.Services.Settings;
        StorageNotice.Build(scene, Languages.Of(storeSettings));

        var music = scene.CreateObject("menuAudio");
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.Clip = Clips.Music;
        musicSource.Loop = true;
        // The menu is given the object, not the AudioSource. Clip and loop are set here, but
        // playback is not started here.
        menu.menuAudio = music;

        var root = MenuWidgets.Canvas(scene, "menuCanvas", 0);
        MenuWidgets.Fill(scene, root, "menuBackdrop", MenuWidgets.Backdrop, blocks: false);
        MenuWidgets.Label(scene, root, "menuTitle", "Fivefold", new(0.5f, 0f), new(0, 84), new(900, 96), 80, color: MenuWidgets.Gold);
        Localized(menu, MenuWidgets.Label(scene, root, "menuTagline", "", new(0.5f, 0f), new(0, 150), new(1000, 40), 26, color: MenuWidgets.MutedText),
            MenuTexts.Tagline);

        // Despite its name this is no button: it is an object that holds the click sound for the
        // menu to play.
        var click = scene.CreateObject("playButton", root);
        click.AddComponent<AudioSource>().Clip = Clips.Click;
        menu.playButton = click;

        BuildStartMenu(scene, root, menu);
        BuildBottomRow(scene, root, menu);
        BuildOptions(scene, menu);
        LevelMenus.BuildDifficultyRow(scene, menu);
        BuildStatistics(scene, menu);
        LevelMenus.BuildLevelStatistics(scene, menu);
        BuildExitPrompt(scene, menu, exit);

        // Read only now, because BuildOptions assigns slidersCanvas as its last step; copied
        // earlier, it would not yet be set.
        exit.canvasSliders = menu.slidersCanvas;
        WireKeyboard(menu, exit);
    }

    /// <summary>What Escape closes or leaves besides the options, and where the exit prompt puts the keyboard's focus.</summary>
    private static void WireKeyboard(Menu menu, MenuExit exit)
    {
        exit.canvasStats = menu.statCanvas;
        exit.menu = menu;
        // Looked up by the name that BuildExitPrompt gives the button, so the two strings must
        // stay equal. If the lookup finds nothing, yesButton becomes null without an error.
        exit.yesButton = exit.canvasExit?.FindChild("exitYes")?.GetComponent<UiButton>();
    }

    private static void BuildServices(Scene scene)
    {
        scene.CreateObject("playGames").AddComponent<PlayGamesScript>();
        scene.CreateObject("pgManager").AddComponent<PGManagerScript>();

        // Nothing earns coins yet: the counter lives for the run, its text stays hidden.
        var coins = MenuWidgets.Canvas(scene, "coinManager", 5);
        var coinsText = MenuWidgets.Label(scene, coins, "coinsText", "0", new(1f, 0f), new(-80, 40), new(120, 40), 26, TextAlign.Right, MenuWidgets.Gold);
        coinsText.GameObject.SetActive(false);
        // The script sits on the canvas and not on the label, so hiding the label's object does
        // not switch the script off.
        var manager = coins.AddComponent<ManagerScript>();
        manager.CoinsTxt = coinsText;
    }

    private static void BuildStartMenu(Scene scene, GameObject root, Menu menu)
    {
        var start = MenuWidgets.Box(scene, root, "startMenuCanvas", new(0.5f, 0.5f), new(0, 40), new(1280, 420));
        start.AddComponent<AudioSource>().Clip = Clips.Slide;
        var anim = start.AddComponent<Animator>();
        // The trigger names tell which page comes into view, not which way the strip moves. Moving
        // the strip to x = -2600 brings the board page, at +2600 inside it, to -2600 + 2600 = 0,
        // the centre; moving it back to 0 shows the opponents again. Both targets repeat the y of
        // 40 from the strip's own position, so changing it in one place alone would make the menu
        // jump up or down as it slides.
        anim.Clips["moveRightTrigger"] = new AnimationClip(new Vector2(-SlideDistance, 40), SlideSeconds);
        anim.Clips["moveLeftTrigger"] = new AnimationClip(new Vector2(0, 40), SlideSeconds);
        menu.startMenuCanvas = start;
        menu.animTrigger = anim;

        var opponents = MenuWidgets.Box(scene, start, "opponentPage", new(0.5f, 0.5f), Vector2.Zero, new(1280, 420));
        Localized(menu, MenuWidgets.Label(scene, opponents, "opponentHeading", "", new(0.5f, 0f), new(0, 50), new(900, 50), 36), MenuTexts.ChooseOpponent);
        menu.singlePlayerButton = Localized(menu,
            MenuWidgets.Button(scene, opponents, "singlePlayerButton", "", new(0.5f, 0.5f), new(-240, 20), new(440, 160), MenuWidgets.Primary, menu.SinglePlayerPress, 34),
            MenuTexts.VsComputer);
        menu.offlineMultiPlayerButton = Localized(menu,
            MenuWidgets.Button(scene, opponents, "offlineMultiPlayerButton", "", new(0.5f, 0.5f), new(240, 20), new(440, 160), MenuWidgets.Secondary, menu.OfflineMultiPress, 34),
            MenuTexts.TwoPlayers);

        // Must follow the two buttons above, because it also moves and resizes them to make room
        // for the third.
        BuildOnlineButton(scene, opponents, menu);

        // The longer translations need two lines.
        foreach (var b in new[] { menu.singlePlayerButton, menu.offlineMultiPlayerButton, menu.onlineButton })
        {
            // The loop comes after all three buttons are assigned, which is what makes the
            // null-forgiving marks hold.
            b!.GameObject.GetComponent<UiText>()!.Wrap = true;
        }

        BuildContinue(scene, opponents, menu);
        BuildRecent(scene, opponents, menu);

        // A child of the sliding strip, placed one SlideDistance to the right, so it starts out of
        // view and travels with the strip.
        var boards = MenuWidgets.Box(scene, start, "boardPage", new(0.5f, 0.5f), new(SlideDistance, 0), new(1280, 420));
        Localized(menu, MenuWidgets.Label(scene, boards, "boardHeading", "", new(0.5f, 0f), new(0, 50), new(700, 50), 36), MenuTexts.ChooseBoard);
        menu.twoDplane = BoardButton(scene, boards, menu, "twoDplane", -340, MenuTexts.Plane, MenuTexts.PlaneInfo, menu.TwoDPress);
        menu.cylinder = BoardButton(scene, boards, menu, "cylinder", 0, MenuTexts.Cylinder, MenuTexts.CylinderInfo, menu.CylynderPress);
        menu.box = BoardButton(scene, boards, menu, "box", 340, MenuTexts.Cube, MenuTexts.CubeInfo, menu.BoxPress);
        Localized(menu, MenuWidgets.Button(scene, boards, "backButton", "", new(0f, 0f), new(150, 50), new(200, 56), MenuWidgets.Secondary, menu.BackPress, 26),
            MenuTexts.Back);
    }

    /// <summary>The third opponent, at another computer; the three choices share the row.</summary>
    private static void BuildOnlineButton(Scene scene, GameObject opponents, Menu menu)
    {
        menu.onlineButton = Localized(menu,
            MenuWidgets.Button(scene, opponents, "onlineButton", "", new(0.5f, 0.5f), new(400, 20), new(370, 160), MenuWidgets.Secondary, menu.OnlinePress, 34),
            MenuTexts.Online);
        // The positions and sizes given to the first two buttons at their creation are replaced
        // here.
        var row = new[] { menu.singlePlayerButton!, menu.offlineMultiPlayerButton!, menu.onlineButton };
        for (var k = 0; k < row.Length; k++)
        {
            var rect = row[k].GameObject.GetComponent<UiRect>()!;
            // Gives centres at -400, 0 and 400. At 370 wide the buttons leave gaps of 30 and span
            // -585 to 585, inside the page's 1280.
            rect.Position = new Vector2(-400 + 400 * k, 20);
            rect.Size = new Vector2(370, 160);
        }
    }

    /// <summary>"Continue" under the opponents, shown only while an unfinished match is saved.</summary>
    private static void BuildContinue(Scene scene, GameObject opponents, Menu menu)
    {
        // The component lives on the menu's object, not on the button, so it does not depend on
        // the button being shown.
        var offer = menu.GameObject.AddComponent<ContinueOffer>();
        offer.menu = menu;
        // This caption is set in English but not added to localizedTexts, so a pass over that list
        // does not reach it; changes to it go through offer.button.
        offer.button = MenuWidgets.Button(scene, opponents, "continueButton", Texts.Get(ControlTexts.Continue, Language.English), new(0.5f, 0.5f), new(0, 165),
            new(420, 64), MenuWidgets.Gold, offer.ContinuePress, 30);
        // Dark text, because this button is gold.
        offer.button.GameObject.GetComponent<UiText>()!.Color = MenuWidgets.Backdrop;
    }

    /// <summary>"Last matches" beside "Continue", and the card that lists them for review.</summary>
    private static void BuildRecent(Scene scene, GameObject opponents, Menu menu)
    {
        var list = menu.GameObject.AddComponent<RecentList>();
        list.menu = menu;
        list.openButton = Localized(menu, MenuWidgets.Button(scene, opponents, "lastMatchesButton", "", new(0.5f, 0.5f), new(390, 165),
            new(300, 64), MenuWidgets.Secondary, list.OpenPress, 26), MenuTexts.LastMatches);

        var canvas = MenuWidgets.Canvas(scene, "recentCanvas", PanelSortOrder);
        MenuWidgets.Fill(scene, canvas, "recentShade", MenuWidgets.Dim, blocks: true);
        var card = MenuWidgets.Panel(scene, canvas, "recentCard", new(0.5f, 0.5f), Vector2.Zero, new(1040, 690));
        card.AddComponent<UiFocusScope>();
        Localized(menu, MenuWidgets.Label(scene, card, "recentTitle", "", new(0.5f, 0f), new(0, 46), new(700, 54), 40, color: MenuWidgets.Gold),
            MenuTexts.LastMatches);
        // One button is made for each match that can be kept, so rows are filled later and not
        // created on demand. The index in list.rows is the number passed to RowPress.
        for (var k = 0; k < RecentMatches.MaxKept; k++)
        {
            // Copied for the lambda, because the loop's k is shared and would have its final value
            // by the time a row is pressed.
            var row = k;
            var (column, line) = (k / 10, k % 10);
            list.rows.Add(MenuWidgets.Button(scene, card, "recentRow" + k, "", new(0f, 0f), new(270 + 500 * column, 110 + 50 * line), new(480, 44),
                MenuWidgets.Secondary, () => list.RowPress(row), 20));
        }

        Localized(menu, MenuWidgets.Button(scene, card, "recentBack", "", new(0.5f, 1f), new(0, -46), new(240, 60), MenuWidgets.Primary, list.ClosePress),
            MenuTexts.Back);
        list.canvas = canvas;
    }

    /// <summary>
    /// The info line is a child of the button, anchored to its bottom edge, so it follows the
    /// button when the page moves. Title and info are recorded as two separate texts.
    /// </summary>
    private static UiButton BoardButton(Scene scene, GameObject page, Menu menu, string name, float x, string title, string info, Action press)
    {
        var b = Localized(menu, MenuWidgets.Button(scene, page, name, "", new(0.5f, 0.5f), new(x, 30), new(300, 210), MenuWidgets.Primary, press, 40), title);
        Localized(menu, MenuWidgets.Label(scene, b.GameObject, name + "Info", "", new(0.5f, 1f), new(0, -40), new(280, 34), 22, color: MenuWidgets.TextColor), info);
        return b;
    }

    private static void BuildBottomRow(Scene scene, GameObject root, Menu menu)
    {
        var row = MenuWidgets.Box(scene, root, "menuBottomRow", new(0.5f, 1f), new(0, -66), new(1240, 64));
        (string Name, string Key, Action Press)[] buttons =
        [
            ("buttonOptions", MenuTexts.Options, menu.OptionPress),
            ("buttonStatistics", MenuTexts.Statistics, menu.StatPress),
            ("buttonAchievements", MenuTexts.Achievements, menu.AchievementsPress),
            ("buttonLeaderboard", MenuTexts.Leaderboard, menu.LeaderboardPress),
            ("buttonQuit", MenuTexts.Quit, menu.QuitPress),
        ];
        // Subtracting 2 centres five buttons around 0: they sit at -488, -244, 0, 244 and 488,
        // with gaps of 16. Adding or removing a button means changing that 2, and a sixth would
        // not fit the row's 1240 at this spacing.
        for (var k = 0; k < buttons.Length; k++)
        {
            var (name, key, press) = buttons[k];
            var b = Localized(menu,
                MenuWidgets.Button(scene, row, name, "", new(0.5f, 0.5f), new((k - 2) * 244, 0), new(228, 60), MenuWidgets.Secondary, press, 24), key);
            // The options button is the one the menu keeps a reference to; it is picked by name,
            // so renaming the entry above would leave the field unset.
            if (name == "buttonOptions")
            {
                menu.buttonOptions = b;
            }
        }
    }

    // The options card: sound, commentary, language and name on the left; the computer's level and
    // how the board is shown on the right.
    internal const float OptionsWidth = 1220;
    /// <summary>
    /// RightColumn is the column's centre, not its left edge: with a width of 420 it runs from 780
    /// to 1200 on a card 1220 wide. LevelMenus and OnlineServerOption place their rows by the same
    /// values.
    /// </summary>
    internal const float RightColumn = 990;
    internal const float RightWidth = 420;

    // Tab reads the card down the left column, then down the right one.
    internal const int LeftFocusColumn = 1, RightFocusColumn = 2;

    /// <summary>
    /// Fills the left column itself and leaves the right one to BuildViewOptions,
    /// OnlineServerOption and LevelMenus, which share its height by fixed y values. Check those
    /// before moving a row.
    /// </summary>
    private static void BuildOptions(Scene scene, Menu menu)
    {
        var canvas = MenuWidgets.Canvas(scene, "slidersCanvas", PanelSortOrder);
        MenuWidgets.Fill(scene, canvas, "slidersShade", MenuWidgets.Dim, blocks: true);
        var card = MenuWidgets.Panel(scene, canvas, "slidersCard", new(0.5f, 0.5f), Vector2.Zero, new(OptionsWidth, 680));
        Localized(menu, MenuWidgets.Label(scene, card, "slidersTitle", "", new(0.5f, 0f), new(0, 50), new(700, 54), 40, color: MenuWidgets.Gold), MenuTexts.Options);

        Localized(menu, MenuWidgets.Label(scene, card, "musicLabel", "", new(0f, 0f), new(170, 130), new(260, 40), 28, TextAlign.Left), MenuTexts.Music);
        menu.musicSlider = Slider(scene, card, "musicSlider", 130);
        Localized(menu, MenuWidgets.Label(scene, card, "sfxLabel", "", new(0f, 0f), new(170, 200), new(260, 40), 28, TextAlign.Left), MenuTexts.Effects);
        menu.sFX_Slider = Slider(scene, card, "sFX_Slider", 200);

        menu.isAIComment = Toggle(scene, card, "isAIComment", new(0f, 0f), new(390, 280), new(680, 48));
        // The toggle is made with an empty label and recorded with its key, so its text arrives
        // when the recorded toggles are given their language.
        menu.localizedToggles.Add((menu.isAIComment, MenuTexts.Commentary));

        Localized(menu, MenuWidgets.Label(scene, card, "languageLabel", "", new(0f, 0f), new(170, 350), new(260, 40), 28, TextAlign.Left), MenuTexts.Language);
        var group = new ToggleGroup();
        // The language names are written in their own languages and are not recorded for
        // translation, so a reader can find theirs whatever the menu currently shows.
        menu.isEN = Toggle(scene, card, "isEN", new(0f, 0f), new(160, 410), new(210, 48), "English", group);
        menu.isHU = Toggle(scene, card, "isHU", new(0f, 0f), new(390, 410), new(210, 48), "Magyar", group);
        menu.isRU = Toggle(scene, card, "isRU", new(0f, 0f), new(620, 410), new(210, 48), "Русский", group);
        // A foreach variable is new in each round, so each handler keeps its own lang without the
        // copy that the for loops need.
        foreach (var (toggle, lang) in new[] { (menu.isEN, "EN"), (menu.isHU, "HU"), (menu.isRU, "RU") })
        {
            toggle.OnValueChanged += on =>
            {
                // The event also reports a toggle going off. Acting on that would apply the
                // language being left.
                if (on)
                {
                    menu.ApplyLanguage(lang);
                }
            };
        }

        // Over the language choice while the computer keeps quiet, which dims it: there are no
        // comments to translate. The choice also sets the menu's and the match's own labels, so
        // the veil lets clicks through and the language can still be changed.
        var veil = MenuWidgets.Box(scene, card, "isAIBackground", new(0f, 0f), new(390, 385), new(720, 130));
        // The veil spans 30 to 750 across and 320 to 450 down, which takes in the language caption
        // and the three toggles. It is the card's own colour at 0.55 opacity, so what lies beneath
        // fades and stays readable. It starts disabled, and the menu gets the image itself to
        // switch.
        var veilImage = veil.AddComponent<UiImage>();
        veilImage.Color = MenuWidgets.Card with { W = 0.55f };
        veilImage.Roundness = 0.2f;
        veilImage.RaycastTarget = false;
        veilImage.Enabled = false;
        menu.isAIBackground = veilImage;

        // Covers the left-hand controls made so far; the name field is created afterwards and sets
        // its own column in BuildNameRow.
        foreach (var c in new UiControl?[] { menu.musicSlider, menu.sFX_Slider, menu.isAIComment, menu.isEN, menu.isHU, menu.isRU })
        {
            c!.FocusColumn = LeftFocusColumn;
        }

        BuildNameRow(scene, menu, card);
        Localized(menu, MenuWidgets.Button(scene, card, "slidersCancel", "", new(0.5f, 1f), new(-130, -54), new(240, 64), MenuWidgets.Secondary, menu.OptionsCancel), MenuTexts.Cancel);
        // Kept in a variable because the view and server options are handed this button, so that
        // their choices can be tied to it.
        var done = Localized(menu, MenuWidgets.Button(scene, card, "slidersBack", "", new(0.5f, 1f), new(130, -54), new(240, 64), MenuWidgets.Primary, menu.SlidersBack), MenuTexts.Done);
        BuildViewOptions(scene, menu, card, done);
        OnlineServerOption.Build(scene, menu, card, done, RightColumn, RightWidth, RightFocusColumn);
        menu.slidersCanvas = canvas;
    }

    /// <summary>The player's name, which the games service greets and the leaderboard shows.</summary>
    private static void BuildNameRow(Scene scene, Menu menu, GameObject card)
    {
        Localized(menu, MenuWidgets.Label(scene, card, "playerNameLabel", "", new(0f, 0f), new(150, 476), new(220, 40), 28, TextAlign.Left), MenuTexts.YourName);
        var go = MenuWidgets.Box(scene, card, "playerName", new(0f, 0f), new(500, 476), new(440, 48));
        var field = go.AddComponent<UiTextField>();
        // Length limit and placeholder both come from OptionDefaults, so an empty field shows the
        // default name.
        field.MaxLength = OptionDefaults.PlayerNameMaxLength;
        field.Placeholder = OptionDefaults.PlayerName;
        field.FocusColumn = LeftFocusColumn;
        menu.playerNameField = field;
    }

    /// <summary>How a match shows the board: last-move marks, coordinates, and how the other side's hidden move is followed.</summary>
    private static void BuildViewOptions(Scene scene, Menu menu, GameObject card, UiButton done)
    {
        // Lives on the menu's object, so it is not tied to the options card being open.
        var options = menu.GameObject.AddComponent<ViewOptions>();
        options.menu = menu;
        options.markLastMoves = Toggle(scene, card, "markLastMoves", new(0f, 0f), new(RightColumn, 366), new(RightWidth, 42));
        options.showCoordinates = Toggle(scene, card, "showCoordinates", new(0f, 0f), new(RightColumn, 412), new(RightWidth, 42));
        // Made without a caption or press handler; the ViewOptions component holds the button and
        // is left to supply both.
        options.followReplies = MenuWidgets.Button(scene, card, "followReplies", "", new(0f, 0f), new(RightColumn, 458), new(RightWidth, 42), MenuWidgets.Secondary, null, 22);
        foreach (var t in new UiControl[] { options.markLastMoves, options.showCoordinates, options.followReplies })
        {
            t.FocusColumn = RightFocusColumn;
        }
        // Adds storing to the Done button, next to the menu's own SlidersBack. Cancel is not given
        // this handler, so leaving that way does not call Store.
        done.OnClick += options.Store;
    }

    private static UiSlider Slider(Scene scene, GameObject card, string name, float y)
    {
        var go = MenuWidgets.Box(scene, card, name, new(0f, 0f), new(500, y), new(440, 32));
        return go.AddComponent<UiSlider>();
    }

    /// <summary>
    /// A null group leaves the toggle independent; toggles that exclude one another must be passed
    /// the same ToggleGroup instance.
    /// </summary>
    private static UiToggle Toggle(Scene scene, GameObject card, string name, Vector2 anchor, Vector2 position, Vector2 size, string label = "", ToggleGroup? group = null)
    {
        var go = MenuWidgets.Box(scene, card, name, anchor, position, size);
        var t = go.AddComponent<UiToggle>();
        t.Label = label;
        t.Group = group;
        return t;
    }

    /// <summary>
    /// Lays out a grid by board, then rows by opponent and for streaks, all on the same three
    /// column centres. The local functions take a column index and a y, so a column moves as a
    /// whole when its entry in columns changes.
    /// </summary>
    private static void BuildStatistics(Scene scene, Menu menu)
    {
        var canvas = MenuWidgets.Canvas(scene, "statCanvas", PanelSortOrder);
        MenuWidgets.Fill(scene, canvas, "statShade", MenuWidgets.Dim, blocks: true);
        var card = MenuWidgets.Panel(scene, canvas, "statCard", new(0.5f, 0.5f), Vector2.Zero, new(1040, 690));
        Localized(menu, MenuWidgets.Label(scene, card, "statTitle", "", new(0.5f, 0f), new(0, 46), new(700, 54), 40, color: MenuWidgets.Gold), MenuTexts.Statistics);

        // Columns wide enough for ten-digit counts.
        float[] columns = [500, 710, 920];
        UiText Head(string name, int c, float y, string key) =>
            Localized(menu, MenuWidgets.Label(scene, card, name, "", new(0f, 0f), new(columns[c], y), new(200, 32), 22, color: MenuWidgets.MutedText), key);
        UiText RowLabel(string name, float y, string key) =>
            Localized(menu, MenuWidgets.Label(scene, card, name, "", new(0f, 0f), new(215, y), new(330, 44), 28, TextAlign.Left), key);
        // Column 0 is gold in all rows that use this, so besides wins it also marks the first
        // player's wins and the current streak.
        UiText Count(string name, int c, float y) =>
            MenuWidgets.Label(scene, card, name, "0", new(0f, 0f), new(columns[c], y), new(200, 44), 30, color: c == 0 ? MenuWidgets.Gold : MenuWidgets.TextColor);

        string[] heads = [MenuTexts.Wins, MenuTexts.Draws, MenuTexts.Losses];
        for (var c = 0; c < 3; c++)
        {
            Head("statHead" + c, c, 112, heads[c]);
        }

        (string Key, string Prefix)[] rows = [(MenuTexts.Plane, "plane"), (MenuTexts.Cylinder, "cyl"), (MenuTexts.Cube, "cube")];
        // Indexed by board, then by win, draw and loss, in the order of rows and heads.
        var texts = new UiText[3, 3];
        for (var r = 0; r < 3; r++)
        {
            var y = 162 + r * 54;
            RowLabel("statRow" + r, y, rows[r].Key);
            for (var c = 0; c < 3; c++)
            {
                texts[r, c] = Count($"{rows[r].Prefix}Stat{c}", c, y);
            }
        }

        // Counts are created under generated names such as "planeStat0" and renamed here to match
        // the menu's fields. The indexes repeat the order of rows and heads, so reordering either
        // array without these lines would put counts under the wrong caption.
        menu.planeWinText = Named(texts[0, 0], "planeWinText");
        menu.planeDrawText = Named(texts[0, 1], "planeDrawText");
        menu.planeLoseText = Named(texts[0, 2], "planeLoseText");
        menu.cylWinText = Named(texts[1, 0], "cylWinText");
        menu.cylDrawText = Named(texts[1, 1], "cylDrawText");
        menu.cylLostText = Named(texts[1, 2], "cylLostText");
        menu.cubeWinText = Named(texts[2, 0], "cubeWinText");
        menu.cubeDrawText = Named(texts[2, 1], "cubeDrawText");
        menu.cubeLoseText = Named(texts[2, 2], "cubeLoseText");

        // The same results again, apart by opponent: against the computer from the player's side,
        // between two players by which of them won.
        var rule = MenuWidgets.Panel(scene, card, "statRule", new(0.5f, 0f), new(0, 344), new(940, 2)).GetComponent<UiImage>()!;
        // A panel 2 units high serves as a dividing line, so its corners are squared and it takes
        // no clicks.
        rule.Color = MenuWidgets.Secondary;
        rule.Roundness = 0;
        rule.RaycastTarget = false;
        // This row has no headings of its own: it is read under Wins, Draws and Losses at the top.
        // The two-player row below needs its own, since its outer columns mean the first and the
        // second player's wins.
        RowLabel("statRowComputer", 384, MenuTexts.VsComputer);
        menu.cpuWinText = Count("cpuWinText", 0, 384);
        menu.cpuDrawText = Count("cpuDrawText", 1, 384);
        menu.cpuLoseText = Count("cpuLoseText", 2, 384);

        Head("statHeadFirst", 0, 434, MenuTexts.StatFirst);
        Head("statHeadDuoDraws", 1, 434, MenuTexts.Draws);
        Head("statHeadSecond", 2, 434, MenuTexts.StatSecond);
        RowLabel("statRowTwoPlayers", 474, MenuTexts.StatTwoPlayers);
        menu.duoFirstWinText = Count("duoFirstWinText", 0, 474);
        menu.duoDrawText = Count("duoDrawText", 1, 474);
        menu.duoSecondWinText = Count("duoSecondWinText", 2, 474);

        // Streaks have two values, so they take the outer columns and leave the middle one empty.
        Head("statHeadNow", 0, 524, MenuTexts.StatNow);
        Head("statHeadBest", 2, 524, MenuTexts.StatBest);
        RowLabel("statRowStreak", 564, MenuTexts.StatStreak);
        menu.streakText = Count("streakText", 0, 564);
        menu.bestStreakText = Count("bestStreakText", 2, 564);

        Localized(menu, MenuWidgets.Button(scene, card, "statsBack", "", new(0.5f, 1f), new(0, -46), new(240, 60), MenuWidgets.Primary, menu.StatsBack), MenuTexts.Back);
        menu.statCanvas = canvas;
    }

    private static void BuildExitPrompt(Scene scene, Menu menu, MenuExit exit)
    {
        var canvas = MenuWidgets.Canvas(scene, "canvasExit", ExitSortOrder);
        MenuWidgets.Fill(scene, canvas, "exitShade", MenuWidgets.Dim, blocks: true);
        var card = MenuWidgets.Panel(scene, canvas, "exitCard", new(0.5f, 0.5f), Vector2.Zero, new(600, 300));
        Localized(menu, MenuWidgets.Label(scene, card, "exitQuestion", "", new(0.5f, 0f), new(0, 90), new(540, 60), 40), MenuTexts.ExitQuestion);
        // "No" on the left and "Yes" on the right, as in the match's exit prompt.
        Localized(menu, MenuWidgets.Button(scene, card, "exitYes", "", new(0.5f, 1f), new(130, -70), new(220, 70), MenuWidgets.Danger, exit.yesPress, 30), MenuTexts.Yes);
        Localized(menu, MenuWidgets.Button(scene, card, "exitNo", "", new(0.5f, 1f), new(-130, -70), new(220, 70), MenuWidgets.Secondary, exit.noPress, 30), MenuTexts.No);
        // Starts closed. Both controllers receive the same canvas, so they act on and test one
        // shared active state.
        canvas.SetActive(false);
        exit.canvasExit = canvas;
        menu.exitPrompt = canvas;
    }

    private static UiText Localized(Menu menu, UiText text, string key)
    {
        // The pair is recorded so that the text can be set again by key. English is the starting
        // value until a language is applied.
        menu.localizedTexts.Add((text, key));
        text.Text = Texts.Get(key, Language.English);
        return text;
    }

    private static UiButton Localized(Menu menu, UiButton button, string key)
    {
        // The caption is a UiText on the button's own object; a button without one would fail here
        // with a null reference. Returning the button lets callers assign it in the same
        // expression.
        Localized(menu, button.GameObject.GetComponent<UiText>()!, key);
        return button;
    }

    private static UiText Named(UiText text, string name)
    {
        // Renames the object that carries the text, so later lookups by name must use the new one.
        text.GameObject.Name = name;
        return text;
    }
}
