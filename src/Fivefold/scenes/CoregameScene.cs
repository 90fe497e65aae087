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
    // Darker than the blue pieces it rings, so it stands out against both them and the tiles.
    private static readonly Vector4 BlueRingColor = new(0.04f, 0.08f, 0.42f, 1f);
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

        match.playgroundprefab = Tile("playgroundprefab");
        match.playgroundCyl = Tile("playgroundCyl");
        match.playGroundCube = Tile("playGroundCube");
        match.centerPlane = Scene.CreateTemplate("centerPlane");

        // Dark cores inside the cylinder and the cube: the gaps between tiles show them, not the far side.
        match.centerCyl = Scene.CreateTemplate("centerCyl");
        AddMesh(match.centerCyl, MeshShape.Cylinder, new Vector3(7.3f, 12f, 7.3f), CoreColor);
        match.centerBox = Scene.CreateTemplate("centerBox");
        AddMesh(match.centerBox, MeshShape.Cube, new Vector3(7.85f, 7.85f, 7.85f), CoreColor);

        match.playerGo = Piece("playerGo", FirstSideColor);
        match.enemyGo = Piece("enemyGo", SecondSideColor);
        match.winRingRed = Ring("winRingRed", RedRingColor);
        match.winRingBlue = Ring("winRingBlue", BlueRingColor);

        var settings = scene.Engine.Services.Settings;
        var twoPlayers = settings.GetInt(SettingsKeys.AI) == 0;
        var language = settings.HasKey(SettingsKeys.AIlang) ? settings.GetString(SettingsKeys.AIlang) : "EN";
        BuildUi(scene, match, twoPlayers, key => MenuTexts.Get(key, language));
    }

    private static GameObject Tile(string name)
    {
        var t = Scene.CreateTemplate(name);
        AddMesh(t, MeshShape.Cube, new Vector3(0.92f, 0.92f, 0.1f), TileColor);
        // The collider covers the gaps too, so a tap between tiles still lands on a cell.
        t.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        return t;
    }

    private static GameObject Piece(string name, Vector4 color)
    {
        // No collider: a tap on a piece must reach its cell, which is already on the used layer.
        var t = Scene.CreateTemplate(name);
        AddMesh(t, MeshShape.Sphere, new Vector3(0.72f, 0.72f, 0.72f), color);
        t.AddComponent<AudioSource>().Clip = Clips.Place;
        return t;
    }

    private static GameObject Ring(string name, Vector4 color)
    {
        var t = Scene.CreateTemplate(name);
        AddMesh(t, MeshShape.Ring, new Vector3(0.98f, 0.98f, 0.06f), color);
        return t;
    }

    private static void AddMesh(GameObject go, MeshShape shape, Vector3 size, Vector4 color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(color);
    }

    private static void BuildUi(Scene scene, Singlemode match, bool twoPlayers, Func<string, string> t)
    {
        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<UiRect>();

        var endMenu = canvasGo.AddComponent<Endmenu>();

        match.menuAlways = Button(scene, canvasGo, "MenuAlways", t(MenuTexts.MatchMenu), new(0f, 0f), new(90f, 44f), new(140f, 50f), ButtonColor);
        match.menuAlways.OnClick += match.AreYouSure;

        if (twoPlayers)
        {
            // Where the computer's comments stand in a match against it.
            var turnGo = MenuWidgets.Box(scene, canvasGo, "TurnText", new(0.5f, 0f), new(0f, 44f), new(760f, 50f));
            var turn = turnGo.AddComponent<TurnIndicator>();
            turn.match = match;
            turn.text = turnGo.AddComponent<UiText>();
            turn.text.FontSize = 28;
            (turn.firstTurn, turn.secondTurn) = (t(MenuTexts.FirstTurn), t(MenuTexts.SecondTurn));
            (turn.firstColor, turn.secondColor) = (new Vector4(0.95f, 0.93f, 0.85f, 1f), SecondSideColor);
        }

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

        var endPanel = Panel(scene, canvasGo, "EndMenu", new(0f, 0.5f), new(190f, 40f), new(320f, 160f), null);
        endMenu.endMenuCanvas = endPanel;
        match.replayButton = Button(scene, endPanel, "Replay", t(MenuTexts.PlayAgain), new(0.5f, 0f), new(0f, 30f), new(260f, 56f), ButtonColor);
        match.menuButton = Button(scene, endPanel, "Menu", t(MenuTexts.MainMenu), new(0.5f, 0f), new(0f, 100f), new(260f, 56f), ButtonColor);
        endMenu.replayButton = match.replayButton;
        endMenu.menuButton = match.menuButton;
        match.replayButton.OnClick += endMenu.replayPress;
        match.menuButton.OnClick += endMenu.menuPress;

        // The computer's comments; no background, so an empty comment shows nothing.
        match.ai_canvas = Panel(scene, canvasGo, "AiCanvas", new(0.5f, 0f), new(0f, 70f), new(760f, 90f), null);
        var aiTextGo = scene.CreateObject("AiText", match.ai_canvas);
        var aiRect = aiTextGo.AddComponent<UiRect>();
        aiRect.Stretch = true;
        match.aiText = aiTextGo.AddComponent<UiText>();
        match.aiText.FontSize = 30;
        match.aiText.Color = new Vector4(0.95f, 0.93f, 0.85f, 1f);

        // In-match panel: replaying the computer's last move only means something against the computer.
        var inGame = Panel(scene, canvasGo, "InGameCanvas", new(1f, 0f), new(-130f, 44f), new(220f, 50f), null);
        var showLast = Button(scene, inGame, "ShowLastMove", t(MenuTexts.ShowLastMove), new(0.5f, 0.5f), Vector2.Zero, new(220f, 50f), ButtonColor);
        showLast.OnClick += match.ShowLastMove;
        var inGameMenu = canvasGo.AddComponent<InGameMenu>();
        inGameMenu.canvasInGame = inGame;

        // Exit confirmation: hiding the prompt's own control hides its answers with it.
        match.exit = Button(scene, canvasGo, "Exit", "", new(0.5f, 0.5f), Vector2.Zero, new(540f, 250f), PanelColor);
        Label(scene, match.exit.GameObject, "ExitQuestion", t(MenuTexts.LeaveMatch), new(0.5f, 0f), new(0f, 70f), new(480f, 90f), 30);
        match.no = Button(scene, match.exit.GameObject, "No", t(MenuTexts.No), new(0.5f, 1f), new(-120f, -60f), new(180f, 60f), ButtonColor);
        match.yes = Button(scene, match.exit.GameObject, "Yes", t(MenuTexts.Yes), new(0.5f, 1f), new(120f, -60f), new(180f, 60f), LoseColor);
        match.no.OnClick += match.noPress;
        match.yes.OnClick += match.yesPress;

        // Rating request: slides in from the right edge, beside the board, so the winning run stays visible.
        var rateShown = new Vector2(-195f, 0f);
        var rateHidden = new Vector2(200f, 0f);
        match.rate_Me = Panel(scene, canvasGo, "RateMe", new(1f, 0.5f), rateHidden, new(360f, 250f), PanelColor);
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
