using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>The exit confirmation and the rating request of a single-device match.</summary>
public sealed partial class Singlemode
{
    internal const string StoreLinkPrefix = "market://details?id=";

    /// <summary>The scheme of the store link: where nothing on this computer takes it, the request is never made.</summary>
    internal const string StoreScheme = "market";

    /// <summary>How long the finished board, its rings and the result stay in view before the rating request slides in.</summary>
    internal const float RatingDelaySeconds = 2.5f;

    /// <summary>Set when the draw has decided to ask for a rating; the request shows once the win has been seen.</summary>
    internal bool ratingDue;

    private LinkOpening? storeOpening;

    /// <summary>The application's package identifier, a build setting carried in the assembly's metadata.</summary>
    internal static string PackageId { get; } =
        typeof(Singlemode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PackageId")?.Value ?? "";

    internal const string EscapeKey = "escape";

    /// <summary>The exit prompt or the rating request lies over the match: the match's own controls are dimmed and take nothing.</summary>
    internal bool PromptOpen => exitState || rate_Me is { ActiveSelf: true };

    private bool closedByEscape;

    /// <summary>
    /// Opens the exit confirmation; the frame tick calls it on every frame the escape key is held,
    /// the menu button on a click. A new press of Escape while it is open answers "No" (or, while the
    /// rating request is open, "Not now" to that), and the rest of that press leaves it closed. It
    /// opens with the keyboard's focus on "Yes".
    /// </summary>
    public void AreYouSure()
    {
        if (Input.GetKey(EscapeKey))
        {
            // Told by the key's edge, not by frame numbers: a window at rest runs no frames
            // between two presses, so consecutive frames can belong to two presses.
            var samePress = !Input.GetKeyDown(EscapeKey);
            if (samePress && closedByEscape)
            {
                // The frame tick has just set the flag for the held key; the board takes touches again.
                exitState = false;
                return;
            }

            if (!samePress && exit is { Enabled: true })
            {
                noPress();
                closedByEscape = true;
                return;
            }

            // The rating request lying open is the question Escape answers first: "Not now".
            if (!samePress && rate_Me is { ActiveSelf: true })
            {
                CloseRateMe();
                exitState = false;
                closedByEscape = true;
                return;
            }
        }

        closedByEscape = false;
        var opening = exit is not { Enabled: true };
        exitState = true;
        ShowPromptControl(exit);
        Settings.SetInt(SettingsKeys.DisplayedAD, isDisplayedAD);
        if (opening && yes != null)
        {
            Engine.Navigator.Focus(yes);
        }
    }

    public void noPress()
    {
        HidePromptControl(exit);
        exitState = false;
    }

    /// <summary>Leaves the unfinished match for the menu; nothing about it is counted.</summary>
    public void yesPress() => Engine.LoadScene(SceneNames.Main);

    /// <summary>
    /// Asks for a rating with probability (odds + 1) / 10, unless the player has rated or no
    /// program here could open the store's link; the request slides in once the finished match
    /// has been in view a moment.
    /// </summary>
    internal override void RateMeShow(int odds)
    {
        // A reviewed match was won before; it asks for nothing.
        if (reviewing)
        {
            return;
        }

        var r = Random.Range(0, 10);
        if (r > odds || isRated || rate_Me == null || Engine.CanOpenScheme(StoreScheme) != true)
        {
            return;
        }

        ratingDue = true;
        StartCoroutine(ShowRatingLater());
    }

    private System.Collections.IEnumerator ShowRatingLater()
    {
        yield return new WaitForSeconds(RatingDelaySeconds);
        if (ratingDue && rate_Me != null && !isRated)
        {
            ShowRateMe();
        }
    }

    private void ShowRateMe()
    {
        ratingDue = false;
        rate_Me!.SetActive(true);
        rateMeTrigger?.SetTrigger("ShowPanel");
        var sound = rate_Me.GetComponent<AudioSource>();
        if (sound != null)
        {
            sound.Volume = sfxVolume;
            sound.Play();
        }
    }

    /// <summary>
    /// Follows the rating link. Only a link that opened counts as a rating: when nothing opens it
    /// (the engine logs why), the request is not marked answered, so it may come again, and the
    /// panel says in words that the store could not be opened.
    /// </summary>
    public void RateMeButton()
    {
        if (storeOpening is { Outcome: LinkOutcome.Pending })
        {
            return;
        }

        Analytics.CustomEvent("RatingPress");
        storeOpening = OpenStorePage();
        if (storeOpening.Outcome == LinkOutcome.Pending)
        {
            // Judged by what the handler answers (xdg-open exits 3 or 4 for a link it cannot open), not by its start.
            StartCoroutine(AwaitStorePage(storeOpening));
            return;
        }

        StorePageAnswered(storeOpening.Outcome);
    }

    private System.Collections.IEnumerator AwaitStorePage(LinkOpening opening)
    {
        while (opening.Outcome == LinkOutcome.Pending)
        {
            yield return new WaitForSeconds(0.1f);
        }

        StorePageAnswered(opening.Outcome);
    }

    private void StorePageAnswered(LinkOutcome outcome)
    {
        if (outcome != LinkOutcome.Opened)
        {
            ShowStoreUnavailable();
            return;
        }

        rateMeTrigger?.SetTrigger("HidePanel");
        rate_Me?.SetActive(false);
        Settings.SetInt(SettingsKeys.IsRated, 1);
        isRated = true;
    }

    internal const string RateMeTextName = "RateMeText";
    internal const string RateMeButtonName = "RateMeButton";

    private LinkOpening OpenStorePage()
    {
        if (PackageId.Length == 0)
        {
            Log.Error("rating: the build carries no package identifier; the store page cannot be opened");
            return new LinkOpening(LinkOutcome.Failed);
        }

        return Engine.BeginLink(StoreLinkPrefix + PackageId);
    }

    /// <summary>The request stays open with the reason in its text; a second try would fail the same way, so its button goes.</summary>
    private void ShowStoreUnavailable()
    {
        if (rate_Me?.FindChild(RateMeTextName)?.GetComponent<UiText>() is { } text)
        {
            text.Text = Texts.Get(MenuTexts.StoreUnavailable, Languages.FromCode(lang));
        }

        if (rate_Me?.FindChild(RateMeButtonName)?.GetComponent<UiButton>() is { } button)
        {
            HidePromptControl(button);
        }
    }

    public void CloseRateMe()
    {
        ratingDue = false;
        rateMeTrigger?.ResetTrigger("ShowPanel");
        Analytics.CustomEvent("RatingExitPress");
        rate_Me?.SetActive(false);
    }

    /// <summary>The match shows no advertisements; they belong to the menu scene.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "Seeded signature; the match shows no advertisements.")]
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
