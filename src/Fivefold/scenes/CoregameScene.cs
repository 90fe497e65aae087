using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The match scene "Coregame": the camera carrying <see cref="Singlemode"/>, the board and
/// piece templates, and the match screen's controls, wired to the controllers.
/// </summary>
public static class CoregameScene
{
    private static readonly Vector4 TileColor = new(0.88f, 0.86f, 0.80f, 1f);
    private static readonly Vector4 FirstSideColor = new(0.13f, 0.13f, 0.16f, 1f);
    private static readonly Vector4 SecondSideColor = new(0.082f, 0.506f, 1f, 1f);
    private static readonly Vector4 RedRingColor = new(0.95f, 0.12f, 0.10f, 1f);
    // Gold on the blue pieces, outlined in dark blue against the light tiles: a dark ring on a blue
    // piece could hardly be seen.
    private static readonly Vector4 BlueRingColor = new(1f, 0.78f, 0.12f, 1f);
    private static readonly Vector4 RingOutlineColor = new(0.04f, 0.08f, 0.30f, 1f);
    private static readonly Vector4 CoreColor = new(0.20f, 0.20f, 0.24f, 1f);
    private static readonly Vector4 ButtonColor = new(0.20f, 0.45f, 0.85f, 1f);
    private static readonly Vector4 WinColor = new(0.18f, 0.62f, 0.30f, 1f);
    private static readonly Vector4 LoseColor = new(0.78f, 0.22f, 0.20f, 1f);
    private static readonly Vector4 DrawColor = new(0.55f, 0.55f, 0.60f, 1f);
    private static readonly Vector4 PanelColor = new(0.13f, 0.14f, 0.19f, 1f);

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        var match = camera.AddComponent<Singlemode>();
        AssignTemplates(match);
        var view = camera.AddComponent<BoardView>();
        view.match = match;

        var settings = scene.Engine.Services.Settings;
        match.chosen = scene.Engine.Own<MatchChoice>().Take();
        var twoPlayers = (match.chosen?.Ai ?? settings.GetInt(SettingsKeys.AI)) == 0;
        var language = Languages.Of(settings);
        BuildUi(scene, match, view, twoPlayers, key => Texts.Get(key, language));
        BuildMatchControls(scene, scene.Find("Canvas")!, match, language);
        StorageNotice.Build(scene, language);
        KeepClear(scene, match, view);

        // The window's title says which match this is, as a taskbar entry shows it.
        var board = (match.chosen?.Board is { } chosenBoard ? (int)chosenBoard : settings.GetInt(SettingsKeys.Shape)) switch { 1 => MenuTexts.Cylinder, 2 => MenuTexts.Cube, _ => MenuTexts.Plane };
        var opponent = twoPlayers ? MenuTexts.TwoPlayers : MenuTexts.VsComputer;
        scene.Engine.SetWindowTitle($"Fivefold — {Texts.Get(board, language)} · {Texts.Get(opponent, language)}");
    }

    /// <summary>The board, piece and ring templates of a match controller (tests build boards from them too).</summary>
    internal static void AssignTemplates(MatchController match)
    {
        match.playgroundprefab = Tile("playgroundprefab");
        match.playgroundCyl = Tile("playgroundCyl");
        match.playGroundCube = Tile("playGroundCube");
        match.centerPlane = Scene.CreateTemplate("centerPlane");

        // Dark cores inside the cylinder and the cube: the gaps between tiles show them, not the far side.
        match.centerCyl = Scene.CreateTemplate("centerCyl");
        AddMesh(match.centerCyl, MeshShape.Cylinder, new Vector3(7.3f, 12f, 7.3f), CoreColor);
        match.centerCyl.GetComponent<MeshRenderer>()!.Occludes = true;
        match.centerBox = Scene.CreateTemplate("centerBox");
        AddMesh(match.centerBox, MeshShape.Cube, new Vector3(7.85f, 7.85f, 7.85f), CoreColor);
        match.centerBox.GetComponent<MeshRenderer>()!.Occludes = true;

        match.playerGo = Piece("playerGo", FirstSideColor);
        match.enemyGo = Piece("enemyGo", SecondSideColor);
        match.winRingRed = Ring("winRingRed", RedRingColor);
        match.winRingBlue = Ring("winRingBlue", BlueRingColor);
        var outline = Scene.CreateTemplateChild(match.winRingBlue, "winRingOutline");
        // Thinner than the gold ring, so where they overlap the gold is in front from either side.
        AddMesh(outline, MeshShape.Ring, new Vector3(1.14f, 1.14f, 0.03f), RingOutlineColor);
    }

    internal static GameObject Tile(string name)
    {
        var t = Scene.CreateTemplate(name);
        AddMesh(t, MeshShape.Cube, new Vector3(0.92f, 0.92f, 0.1f), TileColor);
        t.GetComponent<MeshRenderer>()!.EdgeColor = CoreColor;
        // The collider covers the gaps too, so a tap between tiles still lands on a cell.
        t.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        return t;
    }

    internal static GameObject Piece(string name, Vector4 color)
    {
        // No collider: a tap on a piece must reach its cell, which is already on the used layer.
        var t = Scene.CreateTemplate(name);
        AddMesh(t, MeshShape.Sphere, new Vector3(0.72f, 0.72f, 0.72f), color);
        t.AddComponent<AudioSource>().Clip = Clips.Place;
        return t;
    }

    internal static GameObject Ring(string name, Vector4 color)
    {
        var t = Scene.CreateTemplate(name);
        AddMesh(t, MeshShape.Ring, new Vector3(0.98f, 0.98f, 0.06f), color);
        return t;
    }

    internal static void AddMesh(GameObject go, MeshShape shape, Vector3 size, Vector4 color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(color);
    }

    private static void BuildUi(Scene scene, Singlemode match, BoardView view, bool twoPlayers, Func<string, string> t)
    {
        var canvasGo = scene.CreateObject("Canvas");
        // The match's keys belong to the board; the keyboard reaches only the prompts (focus scopes below).
        canvasGo.AddComponent<Canvas>().KeyboardNavigation = false;
        canvasGo.AddComponent<UiRect>();

        // The view's map, coordinates and buttons lie under every control of the match.
        view.overlay = scene.CreateObject("BoardOverlay", canvasGo);
        view.overlay.AddComponent<UiRect>().Stretch = true;

        var endMenu = canvasGo.AddComponent<Endmenu>();

        match.menuAlways = Button(scene, canvasGo, "MenuAlways", t(MenuTexts.MatchMenu), new(0f, 0f), new(90f, 44f), new(140f, 50f), ButtonColor);
        match.menuAlways.OnClick += match.AreYouSure;

        // At the top, between the menu button and the match's controls; the comments stand beside the board.
        var turnGo = MenuWidgets.Box(scene, canvasGo, "TurnText", new(0.5f, 0f), new(0f, 44f), new(760f, twoPlayers ? 50f : 40f));
        var turn = turnGo.AddComponent<TurnIndicator>();
        turn.match = match;
        turn.againstComputer = !twoPlayers;
        turn.text = turnGo.AddComponent<UiText>();
        turn.text.FontSize = twoPlayers ? 28 : 24;
        (turn.firstTurn, turn.secondTurn) = twoPlayers
            ? (t(MenuTexts.FirstTurn), t(MenuTexts.SecondTurn))
            : (t(MenuTexts.YourTurn), t(MenuTexts.ComputerThinking));
        (turn.firstColor, turn.secondColor) = (new Vector4(0.95f, 0.93f, 0.85f, 1f), SecondSideColor);

        // The review's bar, at the top in place of the turn line and the comments: back, where it
        // stands, forth, and saving it as text; below it the line says where a saved file went.
        match.reviewBar = MenuWidgets.Box(scene, canvasGo, "ReviewBar", new(0.5f, 0f), new(0f, 44f), new(740f, 52f));
        MenuWidgets.Button(scene, match.reviewBar, "ReviewBack", "←", new(0f, 0.5f), new(35f, 0f), new(70f, 48f), ButtonColor, match.ReviewBack);
        match.reviewText = MenuWidgets.Label(scene, match.reviewBar, "ReviewText", "", new(0.5f, 0.5f), new(-95f, 0f), new(400f, 48f), 24);
        MenuWidgets.Button(scene, match.reviewBar, "ReviewForth", "→", new(1f, 0.5f), new(-285f, 0f), new(70f, 48f), ButtonColor, match.ReviewForth);
        MenuWidgets.Button(scene, match.reviewBar, "ReviewSave", t(MenuTexts.SaveAsText), new(1f, 0.5f), new(-120f, 0f), new(240f, 48f), ButtonColor,
            match.ReviewSave, fontSize: 22);
        match.reviewNote = MenuWidgets.Label(scene, match.reviewBar, "ReviewNote", "", new(0.5f, 1f), new(0f, 22f), new(1000f, 36f), 20, color: MenuWidgets.MutedText);
        match.reviewBar.SetActive(false);
        (match.reviewMoveOf, match.reviewSavedTo) = (t(MenuTexts.ReviewMoveOf), t(MenuTexts.SavedTo));

        // Beside the board under the menu button, where the comments come once the player has moved.
        match.keptNote = MenuWidgets.Label(scene, canvasGo, "KeptNote", "", MessageAnchor, MessagePosition, MessageSize, 21,
            color: MenuWidgets.Gold);
        match.keptNote.Wrap = true;
        match.keptNoteLines = [t(MenuTexts.KeptOnPlane), t(MenuTexts.KeptOnCylinder), t(MenuTexts.KeptOnCube)];

        // Result displays; they show but never take a click.
        var winText = t(twoPlayers ? MenuTexts.FirstWins : MenuTexts.YouWon);
        var loseText = t(twoPlayers ? MenuTexts.SecondWins : MenuTexts.YouLost);
        // Between two players nobody lost at this computer: the second player's win shows in their own blue.
        var loseColor = twoPlayers ? SecondSideColor : LoseColor;
        match.gameOverButtonWin = Button(scene, canvasGo, "WinButton", winText, new(0f, 0.5f), new(190f, -110f), new(360f, 90f), WinColor);
        match.gameOverButtonLose = Button(scene, canvasGo, "LoseButton", loseText, new(0f, 0.5f), new(190f, -110f), new(360f, 90f), loseColor);
        match.gameOverButtonDraw = Button(scene, canvasGo, "DrawButton", t(MenuTexts.Draw), new(0f, 0.5f), new(190f, -110f), new(360f, 90f), DrawColor);
        match.gameOverButtonWin.GameObject.AddComponent<AudioSource>().Clip = Clips.Win;
        match.gameOverButtonLose.GameObject.AddComponent<AudioSource>().Clip = Clips.Lose;
        match.gameOverButtonDraw.GameObject.AddComponent<AudioSource>().Clip = Clips.Draw;
        foreach (var (display, color) in new[] { (match.gameOverButtonWin, WinColor), (match.gameOverButtonLose, loseColor), (match.gameOverButtonDraw, DrawColor) })
        {
            // The displays stay disabled buttons; a face of their own keeps them from looking greyed out.
            var go = display.GameObject;
            var text = go.GetComponent<UiText>()!;
            go.AddComponent<UiImage>().Color = color;
            var label = go.AddComponent<UiText>();
            label.Text = text.Text;
            label.FontSize = twoPlayers ? 28 : 34;
            text.Text = "";
        }

        // The end menu and the rating request share one keyboard scope: while the request shows, Tab
        // still reaches the result's controls, as the mouse does.
        var endScreen = scene.CreateObject("EndScreen", canvasGo);
        endScreen.AddComponent<UiRect>().Stretch = true;
        endScreen.AddComponent<UiFocusScope>();
        var endPanel = Panel(scene, endScreen, "EndMenu", new(0f, 0.5f), new(190f, 75f), new(320f, 230f), null);
        endMenu.endMenuCanvas = endPanel;
        endMenu.match = match;
        var review = Button(scene, endPanel, "ReviewButton", t(MenuTexts.Review), new(0.5f, 0f), new(0f, 170f), new(260f, 56f), ButtonColor);
        review.OnClick += endMenu.reviewPress;
        endMenu.reviewButton = review;
        review.GameObject.LocalScale = Vector3.Zero;
        match.replayButton = Button(scene, endPanel, "Replay", t(MenuTexts.PlayAgain), new(0.5f, 0f), new(0f, 30f), new(260f, 56f), ButtonColor);
        match.menuButton = Button(scene, endPanel, "Menu", t(MenuTexts.MainMenu), new(0.5f, 0f), new(0f, 100f), new(260f, 56f), ButtonColor);
        endMenu.replayButton = match.replayButton;
        endMenu.menuButton = match.menuButton;
        match.replayButton.OnClick += endMenu.replayPress;
        match.menuButton.OnClick += endMenu.menuPress;

        // The computer's comments beside the board, under the menu button; no background, so an empty comment shows nothing.
        match.ai_canvas = Panel(scene, canvasGo, "AiCanvas", MessageAnchor, MessagePosition, MessageSize, null);
        var aiTextGo = scene.CreateObject("AiText", match.ai_canvas);
        var aiRect = aiTextGo.AddComponent<UiRect>();
        aiRect.Stretch = true;
        match.aiText = aiTextGo.AddComponent<UiText>();
        match.aiText.FontSize = 27;
        match.aiText.Color = new Vector4(0.95f, 0.93f, 0.85f, 1f);

        // In-match panel: replaying the computer's last move only means something against the computer.
        var inGame = Panel(scene, canvasGo, "InGameCanvas", new(1f, 0f), new(-130f, 44f), new(220f, 50f), null);
        var showLast = Button(scene, inGame, "ShowLastMove", t(MenuTexts.ShowLastMove), new(0.5f, 0.5f), Vector2.Zero, new(220f, 50f), ButtonColor);
        showLast.OnClick += match.ShowLastMove;
        showLast.OnClick += view.ShowLastMove;
        var inGameMenu = canvasGo.AddComponent<InGameMenu>();
        inGameMenu.canvasInGame = inGame;
        inGameMenu.chosenAi = match.chosen?.Ai;

        // Under both prompts and over everything else: a prompt dims the match behind it and takes its clicks.
        var dimmer = canvasGo.AddComponent<PromptDim>();
        dimmer.match = match;
        dimmer.shade = MenuWidgets.Fill(scene, canvasGo, "PromptDim", new Vector4(0.02f, 0.03f, 0.06f, 0.6f), blocks: true);
        dimmer.shade.Enabled = false;

        // Exit confirmation: hiding the prompt's own control hides its answers with it.
        match.exit = Button(scene, canvasGo, "Exit", "", new(0.5f, 0.5f), Vector2.Zero, new(540f, 250f), PanelColor);
        Label(scene, match.exit.GameObject, "ExitQuestion", t(MenuTexts.LeaveMatch), new(0.5f, 0f), new(0f, 70f), new(480f, 90f), 30);
        match.no = Button(scene, match.exit.GameObject, "No", t(MenuTexts.No), new(0.5f, 1f), new(-120f, -60f), new(180f, 60f), ButtonColor);
        match.yes = Button(scene, match.exit.GameObject, "Yes", t(MenuTexts.Yes), new(0.5f, 1f), new(120f, -60f), new(180f, 60f), LoseColor);
        match.no.OnClick += match.noPress;
        match.yes.OnClick += match.yesPress;
        match.exit.GameObject.AddComponent<UiFocusScope>().Order = 1;

        // Rating request: slides in from the right edge, beside the board, so the winning run stays visible.
        var rateShown = new Vector2(-195f, 0f);
        var rateHidden = new Vector2(200f, 0f);
        match.rate_Me = Panel(scene, endScreen, "RateMe", new(1f, 0.5f), rateHidden, new(360f, 250f), PanelColor);
        match.rate_Me.AddComponent<AudioSource>().Clip = Clips.Rate;
        var animator = match.rate_Me.AddComponent<Animator>();
        animator.Clips["ShowPanel"] = new AnimationClip(rateShown, 0.35f);
        animator.Clips["HidePanel"] = new AnimationClip(rateHidden, 0.35f);
        match.rateMeTrigger = animator;
        Label(scene, match.rate_Me, "RateMeText", t(MenuTexts.RateText), new(0.5f, 0f), new(0f, 75f), new(330f, 110f), 26);
        var rate = Button(scene, match.rate_Me, "RateMeButton", t(MenuTexts.RateNow), new(0.5f, 1f), new(-85f, -55f), new(150f, 56f), WinColor);
        var later = Button(scene, match.rate_Me, "CloseRateMe", t(MenuTexts.NotNow), new(0.5f, 1f), new(85f, -55f), new(150f, 56f), ButtonColor);
        rate.OnClick += match.RateMeButton;
        later.OnClick += match.CloseRateMe;

        LevelControls.Build(scene, canvasGo, match, t);
    }

    /// <summary>
    /// The match's messages (the computer's comments, the kept match's note) stand beside the board
    /// in the result's column, over the result; in an upright window above the board.
    /// </summary>
    internal static readonly Vector2 MessageAnchor = new(0f, 0f), MessagePosition = new(190f, 150f), MessageSize = new(340f, 130f);

    /// <summary>Every control of the match screen keeps the board clear of it; the prompts lie over the board on purpose.</summary>
    private static void KeepClear(Scene scene, Singlemode match, BoardView view)
    {
        // The result and the controls hidden by their scale keep their place, so the board's area holds still at the end.
        foreach (var button in new[] { match.menuAlways, match.gameOverButtonWin, match.gameOverButtonLose, match.gameOverButtonDraw, match.hintButton })
        {
            view.keepClear.Add((button!.GameObject, true));
        }

        var controls = match.GameObject.GetComponent<MatchControls>()!;
        view.keepClear.Add((controls.undoButton!.GameObject, true));
        view.keepClear.Add((controls.redoButton!.GameObject, true));
        view.keepClear.Add((match.ai_canvas!, true));
        view.keepClear.Add((match.keptNote!.GameObject, true));
        // The end menu's buttons count once they show: in an upright window they stand below the board.
        view.keepClear.Add((match.replayButton!.GameObject, false));
        view.keepClear.Add((match.menuButton!.GameObject, false));
        view.keepClear.Add((match.levelButton!.GameObject, false));
        // The review's "saved to" line under its bar, through the whole review, so a save moves no board.
        view.keepClear.Add((match.reviewBar!, false));
        view.keepClear.Add((match.reviewNote!.GameObject, false));
        foreach (var name in new[] { "TurnText", "InGameCanvas" })
        {
            view.keepClear.Add((scene.Find(name)!, false));
        }
    }

    /// <summary>Undo and redo under the top-right corner, the keyboard's cell cursor, and the take-back note of the result.</summary>
    private static void BuildMatchControls(Scene scene, GameObject canvasGo, Singlemode match, Language language)
    {
        var controls = match.GameObject.AddComponent<MatchControls>();
        controls.match = match;
        controls.undoButton = Button(scene, canvasGo, "UndoButton", Texts.Get(ControlTexts.Undo, language), new(1f, 0f), new(-226f, 104f), new(156f, 46f), ButtonColor);
        controls.redoButton = Button(scene, canvasGo, "RedoButton", Texts.Get(ControlTexts.Redo, language), new(1f, 0f), new(-80f, 104f), new(120f, 46f), ButtonColor);
        foreach (var b in new[] { controls.undoButton, controls.redoButton })
        {
            b.GameObject.GetComponent<UiText>()!.FontSize = 22;
        }

        controls.undoButton.OnClick += controls.UndoPress;
        controls.redoButton.OnClick += controls.RedoPress;

        foreach (var display in new[] { match.gameOverButtonWin, match.gameOverButtonLose, match.gameOverButtonDraw })
        {
            var note = MenuWidgets.Label(scene, display!.GameObject, "TakeBacksNote", Texts.Get(ControlTexts.WithTakeBacks, language),
                new(0.5f, 1f), new(0f, -14f), new(340f, 24f), 19, color: new Vector4(0.95f, 0.93f, 0.85f, 0.9f));
            note.GameObject.SetActive(false);
            controls.takeBackNotes.Add(note.GameObject);
        }

        // Leaving the match keeps it for "Continue".
        match.yes!.OnClick += match.SaveNow;

        controls.cursor = BuildCellCursor(scene, match);
    }

    /// <summary>The keyboard's cell cursor on a match: its frame of four bars, hidden until a key asks for it.</summary>
    internal static CellCursor BuildCellCursor(Scene scene, MatchController match)
    {
        var marker = scene.CreateObject("CellCursor");
        foreach (var (name, offset, size) in new[]
                 {
                     ("CursorTop", new Vector3(0f, 0.44f, 0f), new Vector3(1.02f, 0.14f, 0.12f)),
                     ("CursorBottom", new Vector3(0f, -0.44f, 0f), new Vector3(1.02f, 0.14f, 0.12f)),
                     ("CursorLeft", new Vector3(-0.44f, 0f, 0f), new Vector3(0.14f, 0.74f, 0.12f)),
                     ("CursorRight", new Vector3(0.44f, 0f, 0f), new Vector3(0.14f, 0.74f, 0.12f)),
                 })
        {
            var bar = scene.CreateObject(name, marker);
            bar.LocalPosition = offset;
            AddMesh(bar, MeshShape.Cube, size, CellCursor.FreeColor);
        }

        marker.SetActive(false);
        var cursor = match.GameObject.AddComponent<CellCursor>();
        cursor.match = match;
        cursor.marker = marker;
        return cursor;
    }

    private static GameObject Panel(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4? color)
    {
        var go = MenuWidgets.Box(scene, parent, name, anchor, position, size);
        if (color is { } c)
        {
            var image = go.AddComponent<UiImage>();
            image.Color = c;
            image.RaycastTarget = true;
        }

        return go;
    }

    // The controller wires the match's buttons itself, so they are made without a handler.
    private static UiButton Button(Scene scene, GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Vector4 color) =>
        MenuWidgets.Button(scene, parent, name, label, anchor, position, size, color, onClick: null, fontSize: 26);

    private static void Label(Scene scene, GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize) =>
        MenuWidgets.Label(scene, parent, name, text, anchor, position, size, fontSize);
}
