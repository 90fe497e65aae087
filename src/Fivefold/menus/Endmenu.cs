using Fivefold.Engine;

namespace Fivefold;

/// <summary>The end-of-match menu: back to the main menu, or a fresh match with the stored preset.</summary>
public sealed class Endmenu : Behaviour
{
    public GameObject? endMenuCanvas;
    public UiButton? menuButton;
    public UiButton? replayButton;
    public Singlemode? match;
    public UiButton? reviewButton;

    // The review button comes and goes with the replay button, which the end of the match shows.
    protected override void Update()
    {
        if (reviewButton != null && replayButton != null && reviewButton.GameObject.LocalScale != replayButton.GameObject.LocalScale)
        {
            reviewButton.GameObject.LocalScale = replayButton.GameObject.LocalScale;
        }
    }

    /// <summary>The match just finished, from its first move on.</summary>
    public void reviewPress()
    {
        if (match is { gameOverState: true } m)
        {
            Singlemode.OpenReview(Engine, m.Record);
        }
    }

    public void menuPress() => Engine.LoadScene(SceneNames.Main);

    // The same board and opponent again, whatever another running copy has stored since.
    public void replayPress()
    {
        Engine.Own<MatchChoice>().Again();
        Engine.LoadScene(SceneNames.Coregame);
    }
}
