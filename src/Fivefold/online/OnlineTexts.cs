namespace Fivefold;

/// <summary>The keys of the online lobby's and match's own words (their texts are in <see cref="Texts"/>).</summary>
internal static class OnlineTexts
{
    public const string OpenOnline = "openOnline", Title = "onlineTitle", Invite = "invite", JoinCode = "joinCode", CodeHint = "codeHint";
    public const string Quick = "quick", Copy = "copy", Copied = "copied";

    // The same words as the menu's: one entry each.
    public const string Cancel = MenuTexts.Cancel, Close = MenuTexts.Close;

    public const string Idle = "onlineIdle", Connecting = "onlineConnecting", NoServer = "noServer", NoReferee = "noReferee";
    public const string Inviting = "inviting", QuickWaiting = "quickWaiting", Joining = "joining", NoSuchCode = "noSuchCode";
    public const string CodeExpired = "codeExpired", CodeTaken = "codeTaken", Starting = "starting";
    public const string Reconnecting = "reconnecting", ConnectionLost = "connectionLost", MovePending = "movePending", PeerAway = "peerAway";
    public const string ServerLabel = "serverLabel", ServerBad = "serverBad";
}
