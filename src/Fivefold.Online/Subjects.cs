namespace Fivefold.Online;

/// <summary>The subjects of the online game: every request goes to one queue group of referees; events go to one subject per seat.</summary>
public static class Subjects
{
    public const string Prefix = "fivefold.v1.";
    public const string Requests = Prefix + "ref.";
    public const string AllRequests = Requests + "*";
    public const string SeatEvents = Prefix + "seat.";
    public const string RefereeGroup = "fivefold-referees";

    public const string Invite = Requests + "invite";
    public const string Join = Requests + "join";
    public const string Quick = Requests + "quick";
    public const string Cancel = Requests + "cancel";
    public const string Move = Requests + "move";
    public const string State = Requests + "state";
    public const string Hello = Requests + "hello";
    public const string Rematch = Requests + "rematch";
    public const string Leave = Requests + "leave";

    /// <summary>The key-value buckets the referees keep: matches by id, invitations by code, the quick-match queue by board.</summary>
    public const string MatchBucket = "fivefold-matches";
    public const string CodeBucket = "fivefold-codes";
    public const string QuickBucket = "fivefold-quick";
}
