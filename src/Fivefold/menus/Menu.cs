using System.Globalization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The main menu: opponent and board choice, the options panel and the statistics panel.
/// The options act live through the sliders and toggles but are stored only by <see cref="SlidersBack"/>.
/// </summary>
public sealed partial class Menu : Behaviour
{
    // ---- statistics, loaded at scene start ----
    public int playerWinsPlane, playerLosesPlane, playerDrawsPlane;
    public int playerWinsCyl, playerLosesCyl, playerDrawsCyl;
    public int playerWinsCube, playerLosesCube, playerDrawsCube;
    public int playerWins, playerLoses, playerDraws;

    // Apart by opponent: against the computer, and between two players.
    public int cpuWins, cpuLoses, cpuDraws, cpuStreak, cpuBestStreak;
    public int duoFirstWins, duoSecondWins, duoDraws;

    // ---- statistics texts ----
    public UiText? planeWinText, planeDrawText, planeLoseText;
    public UiText? cylWinText, cylDrawText, cylLostText;
    public UiText? cubeWinText, cubeDrawText, cubeLoseText;
    public UiText? cpuWinText, cpuDrawText, cpuLoseText, streakText, bestStreakText;
    public UiText? duoFirstWinText, duoDrawText, duoSecondWinText;

    // ---- panels and controls, wired by the scene ----
    public GameObject? startMenuCanvas;
    public UiButton? singlePlayerButton, offlineMultiPlayerButton, onlineButton;
    public UiButton? twoDplane, cylinder, box;
    public GameObject? playButton;
    public UiButton? buttonOptions;
    public GameObject? slidersCanvas, statCanvas;
    public UiSlider? musicSlider, sFX_Slider;
    public UiToggle? isEN, isRU, isHU;
    public UiToggle? isAIComment;
    public UiImage? isAIBackground;
    public Animator? animTrigger;
    public GameObject? menuAudio;

    /// <summary>The player's name in the options; stored with the other options.</summary>
    public UiTextField? playerNameField;

    /// <summary>The exit prompt, opened by the menu's quit control as by the escape key.</summary>
    public GameObject? exitPrompt;

    // ---- state ----
    public AudioSource? menuMusic;
    public float musicVolumeControl;
    public float sfxVolume;
    public string aiLanguage = "EN";
    public int aiCommentSave;
    public bool isMulti;

    /// <summary>Texts shown in the menu's language, by their key in <see cref="MenuTexts"/>.</summary>
    internal readonly List<(UiText Text, string Key)> localizedTexts = new();

    internal readonly List<(UiToggle Toggle, string Key)> localizedToggles = new();

    /// <summary>The language the menu's own texts are shown in; follows the language toggles.</summary>
    public string menuLanguage { get; private set; } = "";

    protected override void Start()
    {
        LoadStatistics();
        slidersCanvas?.SetActive(false);
        statCanvas?.SetActive(false);

        musicVolumeControl = OptionDefaults.ReadMusicVolume(Settings);
        menuMusic = menuAudio?.GetComponent<AudioSource>();
        if (menuMusic != null)
        {
            menuMusic.Volume = musicVolumeControl;
            if (!menuMusic.IsPlaying)
            {
                menuMusic.Play();
            }
        }

        if (musicSlider != null)
        {
            musicSlider.Value = musicVolumeControl;
        }

        sfxVolume = OptionDefaults.ReadSFXVolume(Settings);
        if (sFX_Slider != null)
        {
            sFX_Slider.Value = sfxVolume;
        }

        aiLanguage = OptionDefaults.ReadLanguage(Settings);
        aiCommentSave = OptionDefaults.ReadCommentary(Settings);

        SelectLanguage(aiLanguage);

        if (isAIComment != null)
        {
            isAIComment.IsOn = aiCommentSave == 1;
        }

        LoadDifficulty();
        PlatformServices.Advertising(Engine).CacheInterstitial();
        ApplyLanguage(SelectedLanguage() ?? aiLanguage);
        ShowStoredName();
    }

    protected override void Update()
    {
        if (musicSlider != null)
        {
            musicVolumeControl = musicSlider.Value;
        }

        if (menuMusic != null)
        {
            menuMusic.Volume = musicVolumeControl;
        }

        if (sFX_Slider != null)
        {
            sfxVolume = sFX_Slider.Value;
        }

        if (isAIBackground != null)
        {
            isAIBackground.Enabled = isAIComment is { IsOn: false };
        }

        ForgetUnsavedLanguage();
    }

    private bool optionsShown;

    /// <summary>
    /// The language toggles relabel the menu at once. When the options close without being saved
    /// (Escape, or anything but <see cref="SlidersBack"/>), the choice and the labels go back to the
    /// stored language, the one the next match will speak, and the name field to the stored name.
    /// </summary>
    private void ForgetUnsavedLanguage()
    {
        var shown = slidersCanvas is { ActiveInHierarchy: true };
        if (optionsShown && !shown)
        {
            if (SelectedLanguage() != StoredChoice())
            {
                SelectLanguage(aiLanguage);
                ApplyLanguage(aiLanguage);
            }

            // A name typed and not saved goes the same way, and so do the volumes heard while sliding,
            // the comment toggle and the level.
            ShowStoredName();
            ShowStoredOptions();
        }

        optionsShown = shown;
    }

    /// <summary>Raised when the options close, saved or not; their other parts show the stored values again.</summary>
    public event Action? OptionsClosed;

    /// <summary>The sliders, the comment toggle and the level as stored; after Done they are what was just stored.</summary>
    private void ShowStoredOptions()
    {
        musicVolumeControl = OptionDefaults.ReadMusicVolume(Settings);
        sfxVolume = OptionDefaults.ReadSFXVolume(Settings);
        if (musicSlider != null)
        {
            musicSlider.Value = musicVolumeControl;
        }

        if (sFX_Slider != null)
        {
            sFX_Slider.Value = sfxVolume;
        }

        if (menuMusic != null)
        {
            menuMusic.Volume = musicVolumeControl;
        }

        if (isAIComment != null)
        {
            isAIComment.IsOn = aiCommentSave == 1;
        }

        LoadDifficulty();
        OptionsClosed?.Invoke();
    }

    /// <summary>The toggle the stored language turns on, as at scene start.</summary>
    private string StoredChoice() => aiLanguage is "HU" or "RU" ? aiLanguage : "EN";

    private void SelectLanguage(string language)
    {
        if (language == "HU")
        {
            SetToggles(hu: true, ru: false, en: false);
        }
        else if (language == "RU")
        {
            SetToggles(hu: false, ru: true, en: false);
        }
        else
        {
            SetToggles(hu: false, ru: false, en: true);
        }
    }

    /// <summary>The opponent picked last in this menu: another copy may store another one meanwhile.</summary>
    private int? chosenOpponent;

    public void SinglePlayerPress()
    {
        chosenOpponent = 1;
        Settings.SetInt(SettingsKeys.AI, 1);
        isMulti = false;
        MenuOne();
    }

    public void OfflineMultiPress()
    {
        chosenOpponent = 0;
        Settings.SetInt(SettingsKeys.AI, 0);
        isMulti = false;
        MenuOne();
    }

    /// <summary>An opponent at another computer: the board choice then leads to the lobby.</summary>
    public void OnlinePress()
    {
        isMulti = true;
        Settings.SetInt(SettingsKeys.AI, 2);
        MenuOne();
    }

    public void BackPress()
    {
        OnBoardChoice = false;
        animTrigger?.SetTrigger("moveLeftTrigger");
        PlaySlide();
    }

    /// <summary>Whether the menu shows the board choice (after an opponent was picked) rather than the opponent choice.</summary>
    public bool OnBoardChoice { get; private set; }

    public void TwoDPress() => BoardPress(BoardPreset.Plane);

    public void CylynderPress() => BoardPress(BoardPreset.Cylinder);

    public void BoxPress() => BoardPress(BoardPreset.Cube);

    public void OptionPress()
    {
        PlayClick();
        slidersCanvas?.SetActive(true);
    }

    /// <summary>Closes the options keeping nothing changed in them, as Escape does.</summary>
    public void OptionsCancel()
    {
        PlayClick();
        slidersCanvas?.SetActive(false);
    }

    public void SlidersBack()
    {
        PlayClick();
        Settings.SetFloat(SettingsKeys.MusicVolume, musicVolumeControl);
        Settings.SetFloat(SettingsKeys.SFXVolume, sfxVolume);

        if (isEN is { IsOn: true })
        {
            aiLanguage = "EN";
        }
        else if (isRU is { IsOn: true })
        {
            aiLanguage = "RU";
        }
        else if (isHU is { IsOn: true })
        {
            aiLanguage = "HU";
        }

        if (isAIComment is { IsOn: true })
        {
            aiCommentSave = 1;
            Settings.SetInt(SettingsKeys.AIComment, 1);
        }
        else
        {
            aiCommentSave = 0;
            Settings.SetInt(SettingsKeys.AIComment, 0);
        }

        Settings.SetString(SettingsKeys.AIlang, aiLanguage);
        StoreName();
        SaveDifficulty();
        slidersCanvas?.SetActive(false);
    }

    private void ShowStoredName()
    {
        if (playerNameField != null)
        {
            playerNameField.Text = OptionDefaults.ReadPlayerName(Settings);
        }
    }

    /// <summary>Stores the name as typed, tidied; an emptied field stands for the default name.</summary>
    private void StoreName()
    {
        if (playerNameField == null)
        {
            return;
        }

        var name = OptionDefaults.CleanPlayerName(playerNameField.Text);
        if (Settings.HasKey(SettingsKeys.PlayerName) || name != OptionDefaults.PlayerName)
        {
            Settings.SetString(SettingsKeys.PlayerName, name);
        }

        playerNameField.Text = name;
        if (PlatformServices.Games(Engine) is LocalGamesService games)
        {
            games.SetLocalUserName(name);
        }
    }

    public void StatPress()
    {
        PlayClick();
        SetNumber(planeLoseText, playerLosesPlane);
        SetNumber(planeDrawText, playerDrawsPlane);
        SetNumber(planeWinText, playerWinsPlane);
        SetNumber(cylLostText, playerLosesCyl);
        SetNumber(cylDrawText, playerDrawsCyl);
        SetNumber(cylWinText, playerWinsCyl);
        SetNumber(cubeLoseText, playerLosesCube);
        SetNumber(cubeDrawText, playerDrawsCube);
        SetNumber(cubeWinText, playerWinsCube);
        SetNumber(cpuWinText, cpuWins);
        SetNumber(cpuDrawText, cpuDraws);
        SetNumber(cpuLoseText, cpuLoses);
        SetNumber(duoFirstWinText, duoFirstWins);
        SetNumber(duoDrawText, duoDraws);
        SetNumber(duoSecondWinText, duoSecondWins);
        SetNumber(streakText, cpuStreak);
        SetNumber(bestStreakText, cpuBestStreak);
        statCanvas?.SetActive(true);
    }

    public void StatsBack()
    {
        PlayClick();
        statCanvas?.SetActive(false);
    }

    public void PlayClick()
    {
        var sound = playButton?.GetComponent<AudioSource>();
        if (sound == null)
        {
            return;
        }

        sound.Volume = sfxVolume;
        sound.Play();
    }

    /// <summary>Opens the games service's achievements screen, signing the local user in first.</summary>
    public void AchievementsPress()
    {
        PlayClick();
        SignInToGames();
        PlayGamesScript.ShowAchievementsUI();
    }

    public void LeaderboardPress()
    {
        PlayClick();
        SignInToGames();
        PlayGamesScript.ShowLeaderboardUI();
    }

    /// <summary>The quit control asks first, like the escape key.</summary>
    public void QuitPress()
    {
        PlayClick();
        if (GameObject.GetComponent<MenuExit>() is { } exit)
        {
            exit.OpenPrompt();
        }
        else
        {
            exitPrompt?.SetActive(true);
        }
    }

    private void SignInToGames()
    {
        if (Social.Active is { IsAuthenticated: false } games)
        {
            games.Authenticate(_ => { });
        }
    }

    private void MenuOne()
    {
        OnBoardChoice = true;
        animTrigger?.SetTrigger("moveRightTrigger");
        PlaySlide();
    }

    private void BoardPress(BoardPreset preset)
    {
        Presets.Store(preset, Settings, Analytics);
        if (!isMulti)
        {
            Engine.Own<MatchChoice>().Choose(preset, chosenOpponent ?? Settings.GetInt(SettingsKeys.AI));
        }

        Engine.LoadScene(isMulti ? SceneNames.Lobby : SceneNames.Coregame);
        PlayClick();
    }

    private void PlaySlide()
    {
        var sound = startMenuCanvas?.GetComponent<AudioSource>();
        if (sound == null)
        {
            return;
        }

        sound.Volume = sfxVolume;
        sound.Play();
    }

    private void LoadStatistics()
    {
        Settings.LoadIfStored(SettingsKeys.pWinsPlane, ref playerWinsPlane);
        Settings.LoadIfStored(SettingsKeys.pLosesPlane, ref playerLosesPlane);
        Settings.LoadIfStored(SettingsKeys.pDrawsPlane, ref playerDrawsPlane);
        Settings.LoadIfStored(SettingsKeys.pWinsCyl, ref playerWinsCyl);
        Settings.LoadIfStored(SettingsKeys.pLosesCyl, ref playerLosesCyl);
        Settings.LoadIfStored(SettingsKeys.pDrawsCyl, ref playerDrawsCyl);
        Settings.LoadIfStored(SettingsKeys.pWinsCube, ref playerWinsCube);
        Settings.LoadIfStored(SettingsKeys.pLosesCube, ref playerLosesCube);
        Settings.LoadIfStored(SettingsKeys.pDrawsCube, ref playerDrawsCube);
        Settings.LoadIfStored(SettingsKeys.pWins, ref playerWins);
        Settings.LoadIfStored(SettingsKeys.pLoses, ref playerLoses);
        Settings.LoadIfStored(SettingsKeys.pDraws, ref playerDraws);
        Settings.LoadIfStored(SettingsKeys.cpuWins, ref cpuWins);
        Settings.LoadIfStored(SettingsKeys.cpuLoses, ref cpuLoses);
        Settings.LoadIfStored(SettingsKeys.cpuDraws, ref cpuDraws);
        Settings.LoadIfStored(SettingsKeys.cpuStreak, ref cpuStreak);
        Settings.LoadIfStored(SettingsKeys.cpuBestStreak, ref cpuBestStreak);
        Settings.LoadIfStored(SettingsKeys.duoFirstWins, ref duoFirstWins);
        Settings.LoadIfStored(SettingsKeys.duoSecondWins, ref duoSecondWins);
        Settings.LoadIfStored(SettingsKeys.duoDraws, ref duoDraws);
    }


    private void SetToggles(bool hu, bool ru, bool en)
    {
        // Turn the chosen one on first: in a radio group, switching the others off first
        // would leave none on for a moment and let the group's rule pick another.
        if (hu && isHU != null) isHU.IsOn = true;
        if (ru && isRU != null) isRU.IsOn = true;
        if (en && isEN != null) isEN.IsOn = true;
        if (!hu && isHU != null) isHU.IsOn = false;
        if (!ru && isRU != null) isRU.IsOn = false;
        if (!en && isEN != null) isEN.IsOn = false;
    }

    private static void SetNumber(UiText? text, int value)
    {
        if (text != null)
        {
            text.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The language the toggles choose, in the order <see cref="SlidersBack"/> reads them.</summary>
    internal string? SelectedLanguage() =>
        isEN is { IsOn: true } ? "EN" : isRU is { IsOn: true } ? "RU" : isHU is { IsOn: true } ? "HU" : null;

    /// <summary>Shows the menu's texts in a language; the choice is stored only with the options.</summary>
    internal void ApplyLanguage(string language)
    {
        menuLanguage = language is "HU" or "RU" ? language : "EN";
        foreach (var (text, key) in localizedTexts)
        {
            text.Text = Texts.Get(key, Languages.FromCode(menuLanguage));
        }

        foreach (var (toggle, key) in localizedToggles)
        {
            toggle.Label = Texts.Get(key, Languages.FromCode(menuLanguage));
        }
    }
}
