using System.Numerics;
using System.Reflection;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The exit confirmation and the rating request of a single-device match.</summary>
public sealed partial class Singlemode
{
    internal const string StoreLinkPrefix = "market://details?id=";

    /// <summary>The application's package identifier, a build setting carried in the assembly's metadata.</summary>
    internal static string PackageId { get; } =
        typeof(Singlemode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PackageId")?.Value ?? "";

    /// <summary>Opens the exit confirmation; called on every frame the escape key is held.</summary>
    public void AreYouSure()
    {
        exitState = true;
        ShowPromptControl(exit);
        Settings.SetInt(SettingsKeys.DisplayedAD, isDisplayedAD);
    }

    public void noPress()
    {
        HidePromptControl(exit);
        exitState = false;
    }

    /// <summary>Leaves the unfinished match for the menu; nothing about it is counted.</summary>
    public void yesPress() => Engine.LoadScene(SceneNames.Main);

    /// <summary>Opens the rating request with probability (odds + 1) / 10, unless the player has rated.</summary>
    internal override void RateMeShow(int odds)
    {
        var r = Random.Range(0, 10);
        if (r > odds || isRated || rate_Me == null)
        {
            return;
        }

        rate_Me.SetActive(true);
        rateMeTrigger?.SetTrigger("ShowPanel");
        var sound = rate_Me.GetComponent<AudioSource>();
        if (sound != null)
        {
            sound.Volume = sfxVolume;
            sound.Play();
        }
    }

    public void RateMeButton()
    {
        rateMeTrigger?.SetTrigger("HidePanel");
        Analytics.CustomEvent("RatingPress");
        rate_Me?.SetActive(false);
        Settings.SetInt(SettingsKeys.IsRated, 1);
        isRated = true;
        if (PackageId.Length == 0)
        {
            Log.Error("rating: the build carries no package identifier; the store page cannot be opened");
            return;
        }

        // The engine logs an error line when no handler takes the link; the game goes on.
        Engine.OpenLink(StoreLinkPrefix + PackageId);
    }

    public void CloseRateMe()
    {
        rateMeTrigger?.ResetTrigger("ShowPanel");
        Analytics.CustomEvent("RatingExitPress");
        rate_Me?.SetActive(false);
    }

    /// <summary>The match shows no advertisements; they belong to the menu scene.</summary>
    public void ShowAD(int limit)
    {
    }

    private static void ShowPromptControl(UiButton? control)
    {
        if (control == null)
        {
            return;
        }

        control.Enabled = true;
        control.GameObject.LocalScale = Vector3.One;
    }

    private static void HidePromptControl(UiButton? control)
    {
        if (control == null)
        {
            return;
        }

        control.Enabled = false;
        control.GameObject.LocalScale = Vector3.Zero;
    }
}
