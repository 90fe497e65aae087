using Fivefold.Engine;

namespace Fivefold;

// Placeholder until the in-game menu lands; replaced, not edited.
public sealed class InGameMenu : Behaviour
{
    public int ai;
    public GameObject? canvasInGame;
}
