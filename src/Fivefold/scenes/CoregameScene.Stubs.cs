using Fivefold.Engine;

namespace Fivefold;

// Placeholder until the match scene lands; replaced, not edited.
public static class CoregameScene
{
    public static void Build(Scene scene)
    {
    }
}
