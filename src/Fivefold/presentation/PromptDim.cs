using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// While the exit confirmation lies over the match, a shade dims the board and the corner buttons
/// behind it and takes their clicks, so the prompt has the focus. The rating request slides in
/// beside a finished match and dims nothing: the result and its controls stay in view and in use.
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

        var open = match.exitState || match.exit is { Enabled: true };
        if (shade.Enabled != open)
        {
            shade.Enabled = open;
        }
    }
}
