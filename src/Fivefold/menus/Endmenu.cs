using Fivefold.Engine;

namespace Fivefold;

/// <summary>The end-of-match menu: back to the main menu, or a fresh match with the stored preset.</summary>
public sealed class Endmenu : Behaviour
{
    public GameObject? endMenuCanvas;
    public UiButton? menuButton;
    public UiButton? replayButton;

    public void menuPress() => Engine.LoadScene(SceneNames.Main);

    // The same board and opponent again, whatever another running copy has stored since.
    public void replayPress()
    {
        Engine.Own<MatchChoice>().Again();
        Engine.LoadScene(SceneNames.Coregame);
    }
}
