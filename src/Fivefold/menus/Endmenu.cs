using Fivefold.Engine;

namespace Fivefold;

/// <summary>The end-of-match menu: back to the main menu, or a fresh match with the stored preset.</summary>
public sealed class Endmenu : Behaviour
{
    public GameObject? endMenuCanvas;
    public UiButton? menuButton;
    public UiButton? replayButton;

    public void menuPress() => Engine.LoadScene(SceneNames.Main);

    // The preset stays in the settings store, so a reload of the scene replays the same board.
    public void replayPress() => Engine.LoadScene(SceneNames.Coregame);
}
