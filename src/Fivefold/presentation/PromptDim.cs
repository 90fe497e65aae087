using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// While a prompt lies over the match (the exit confirmation, the rating request), a shade dims
/// the board and the corner buttons behind it and takes their clicks, so the prompt has the focus.
/// </summary>
public sealed class PromptDim : Behaviour
{
    public Singlemode? match;

    /// <summary>A full-screen image drawn under the prompts and over everything else.</summary>
    public UiImage? shade;

    protected override void Update()
    {
        if (match == null || shade == null)
        {
            return;
        }

        var open = match.exitState || match.exit is { Enabled: true } || match.rate_Me is { ActiveSelf: true };
        if (shade.Enabled != open)
        {
            shade.Enabled = open;
        }
    }
}
