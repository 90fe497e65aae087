using Fivefold.Engine;

namespace Fivefold;

// Placeholder until the menu scene lands; replaced, not edited.
public static class MainScene
{
    public static void Build(Scene scene)
    {
    }
}
