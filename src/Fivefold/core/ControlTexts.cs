namespace Fivefold;

/// <summary>The keys of the texts of undo, redo and "Continue"; the texts are in <see cref="Texts"/>.</summary>
internal static class ControlTexts
{
    public const string Undo = "undo", Redo = "redo", Continue = "continue", WithTakeBacks = "withTakeBacks";
}
