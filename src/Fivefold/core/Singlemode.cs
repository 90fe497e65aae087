namespace Fivefold;

/// <summary>The single-device match controller: against the computer or two players at one computer.</summary>
public sealed partial class Singlemode : MatchController
{
}
