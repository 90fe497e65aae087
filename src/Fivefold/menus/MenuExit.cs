using System.Globalization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The menu's escape key and exit prompt; confirming may show an interstitial, then quits.</summary>
public sealed class MenuExit : Behaviour
{
    public const string EscapeKey = "escape";

    private static readonly string[] Overlays = [LocalAdvertising.OverlayName, GamesScreens.AchievementsName, GamesScreens.LeaderboardName];

    public GameObject? canvasExit;
    public GameObject? canvasSliders;
    public int isDisplayedAD;

    /// <summary>The statistics panel, which Escape closes like the options.</summary>
    public GameObject? canvasStats;

    /// <summary>The menu, whose board choice Escape leaves for the opponent choice.</summary>
    public Menu? menu;

    /// <summary>The prompt's confirming answer, which has the keyboard's focus as the prompt opens.</summary>
    public UiButton? yesButton;

    protected override void Start()
    {
        PlatformServices.Advertising(Engine).CacheInterstitial();
        isDisplayedAD = Settings.GetInt(SettingsKeys.DisplayedAD);
    }

    // Set when Escape has closed something: the same press must not go on to open the exit prompt,
    // as it would on the next fixed tick, since the key is read as held 50 times a second.
    private bool escapeSpent;

    // A press a frame saw that no tick has taken yet: a tap shows in one frame only, and some
    // frames (and every span a window rests) run no fixed tick.
    private bool pressPending;
    private long pressTakenInFrame = -1;

    protected override void Update()
    {
        if (Input.GetKeyDown(EscapeKey) && pressTakenInFrame != Time.FrameCount)
        {
            pressPending = true;
        }
    }

    /// <summary>Reads the held state: one press closes what lies open, or else opens the prompt.</summary>
    protected override void FixedUpdate()
    {
        var press = pressPending || (Input.GetKeyDown(EscapeKey) && pressTakenInFrame != Time.FrameCount);
        pressPending = false;
        if (Input.GetKeyDown(EscapeKey))
        {
            pressTakenInFrame = Time.FrameCount;
        }

        if (!Input.GetKey(EscapeKey) && !press)
        {
            escapeSpent = false;
            return;
        }

        // A new press is a press, though no tick saw the key up since the last one.
        if (press)
        {
            escapeSpent = false;
        }

        if (escapeSpent)
        {
            return;
        }

        // What lies over the menu closes first: a games-service screen or the advertisement.
        foreach (var name in Overlays)
        {
            if (Scene.Find(name) is { } overlay)
            {
                overlay.SetActive(false);
                escapeSpent = true;
                return;
            }
        }

        if (canvasSliders is { ActiveSelf: true })
        {
            canvasSliders.SetActive(false);
            escapeSpent = true;
            return;
        }

        if (canvasStats is { ActiveSelf: true })
        {
            menu?.StatsBack();
            escapeSpent = true;
            return;
        }

        // Escape answers the prompt "No", and on the board choice goes back a step; the prompt
        // opens from the first screen only.
        escapeSpent = true;
        if (canvasExit is { ActiveSelf: true })
        {
            noPress();
        }
        else if (menu is { OnBoardChoice: true })
        {
            menu.BackPress();
        }
        else
        {
            OpenPrompt();
        }
    }

    /// <summary>Shows the exit prompt with the keyboard's focus on its "Yes", so Enter confirms.</summary>
    public void OpenPrompt()
    {
        canvasExit?.SetActive(true);
        if (yesButton != null)
        {
            Engine.Navigator.Focus(yesButton);
        }
    }

    public void ShowAD()
    {
        var ads = PlatformServices.Advertising(Engine);
        if (!ads.IsInterstitialCached())
        {
            return;
        }

        ads.ShowInterstitial();
        Settings.SetInt(SettingsKeys.DisplayedAD, 0);
        Log.Info("Lefut");
    }

    public void noPress() => canvasExit?.SetActive(false);

    public void yesPress()
    {
        Log.Info("YPress lefut, isDisplayedAD = " + isDisplayedAD.ToString(CultureInfo.InvariantCulture));
        if (isDisplayedAD == 0)
        {
            ShowAD();
        }

        Engine.Quit();
    }
}
