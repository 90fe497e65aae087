using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The match operations that every match controller shares: boards, scans, evaluation,
/// rings, cube topology, placement and flash. <see cref="Singlemode"/> adds the computer
/// opponent, statistics and prompts. The operations talk through these fields.
/// </summary>
public abstract partial class MatchController : Behaviour
{
    // ---- configuration, read at scene start ----
    public int shape = 0;
    public int ai = 1;
    public int arrWidth = 30;
    public int arrHeight = 30;
    public int arrShift = 0;
    public int amoeba = 3;
    public int maxStep = 0;
    public int cubeArrWidth = 0;
    public int cubeArrHeight = 0;

    // ---- sizes derived from the configuration ----
    public int arrSize = 5;
    public int cubePlaneArrSize = 10;
    public int arrWidthPlus = 26;
    public int dimension = 10;
    public float cylRadius = 3.78f;

    // ---- codes and weights ----
    public int emptyField = 4;
    public int playernum = 3;
    public int enemynum = 2;
    public int playerval = 6;
    public const int layernum = 8;
    public const int invalidlayer = 9;

    // ---- turn state ----
    public string playerstr = "player";
    public bool playerBool = true;
    public bool isStart = true;
    public int stepCounter = 0;
    public bool gameOverState = false;
    public bool isFlasing = false;
    public bool exitState = false;

    // ---- touch and current cell ----
    public Vector2 touchPos;
    public string firstGameObjectName = "";
    public string secondGameObjectName = "";
    public string temp = "";
    public float pressTime, unPresstime, diffTime;
    public float rotSpeed = 8f;
    public GameObject? gameObjectTodrag;
    public string cubePlaneParent = "";
    public int index;
    public int x, y;
    public float xf, yf, zf;
    public int cubeOffsetX, cubeOffsetY;

    // ---- working state of the rules ----
    public int streak, felStreak, leStreak, jobbStreak, balStreak, balFelStreak, jobbLeStreak, jobbFelStreak, balLeStreak;
    public int tempval, tempvalj;
    public string nextSide = "";
    public int nextCounter;
    public int sideX, sideY;
    public int stepOne, stepTwo;
    public bool isPositioned;
    public float lerp;
    public int i, j;

    /// <summary>Name prefix of cell objects: "playGround" on flat boards, "playGround_S" + face + "_" on the cube.</summary>
    public string playGround = "playGround";

    // ---- grids, allocated once ----
    public int[,] mainArr = new int[30, 30];
    public int[,] leftSide = new int[8, 8];
    public int[,] frontSide = new int[8, 8];
    public int[,] rightSide = new int[8, 8];
    public int[,] backSide = new int[8, 8];
    public int[,] topSide = new int[8, 8];
    public int[,] bottomSide = new int[8, 8];

    // ---- cell objects ----
    public GameObject?[] playfieldArr = new GameObject?[300];
    public GameObject?[] playfieldArrSide1 = new GameObject?[64];
    public GameObject?[] playfieldArrSide2 = new GameObject?[64];
    public GameObject?[] playfieldArrSide3 = new GameObject?[64];
    public GameObject?[] playfieldArrSide4 = new GameObject?[64];
    public GameObject?[] playfieldArrSide5 = new GameObject?[64];
    public GameObject?[] playfieldArrSide6 = new GameObject?[64];

    // ---- object templates, assigned by the scene ----
    public GameObject? playgroundprefab, playgroundCyl, playGroundCube;
    public GameObject? centerPlane, centerCyl, centerBox;
    public GameObject? playerGo, enemyGo;
    public GameObject? winRingRed, winRingBlue;

    // ---- scene objects created during the match ----
    public GameObject? centerCube, centerCylinder;
    public GameObject? side1, side2, side3, side4, side5, side6;
    public GameObject? gameOverCenter;
    public GameObject? myLastMove, lastMoveP2, lastMove;
    public GameObject? winRing;

    // ---- UI, assigned by the scene ----
    public UiButton? gameOverButtonWin, gameOverButtonLose, gameOverButtonDraw;
    public UiButton? replayButton, menuButton, menuAlways;
    public UiButton? exit, no, yes;
    public GameObject? ai_canvas;
    public UiText? aiText;
    public GameObject? rate_Me;
    public Animator? rateMeTrigger;

    // ---- drawing components of the latest pieces and the flash colours (RGBA) ----
    public MeshRenderer? rend, myrend;
    public Vector4 colorStart = new(0f, 1f, 0f, 1f);
    public Vector4 colorEnd = new(0.082f, 0.506f, 1f, 1f);
    public Vector4 mycolorStart = new(0f, 1f, 0f, 1f);
    public Vector4 mycolorEnd = new(0.082f, 0.506f, 1f, 1f);

    public Camera? mainCamera;
}
