namespace CrispyLink.Earnings;

/// <summary>Why the server did not credit a reward.</summary>
public enum CreditRefusal
{
    None,
    /// <summary>Too many credits in a short time.</summary>
    RateLimited,
    /// <summary>The day's cap of points is reached.</summary>
    DailyCap,
    /// <summary>The server has no completed rewarded view to pay this credit.</summary>
    ViewNotConfirmed,
    /// <summary>The session is missing or no longer valid.</summary>
    SessionExpired,
    /// <summary>Nobody is signed in.</summary>
    NotSignedIn,
    /// <summary>The server could not be reached.</summary>
    Offline,
    /// <summary>Another player signed in before the answer came.</summary>
    OtherPlayer,
    /// <summary>Any other refusal.</summary>
    Other,
}

/// <summary>How the server answered one reward credit (submit_score.php).</summary>
public readonly record struct CreditAnswer(bool IsCredited, CreditRefusal Reason)
{
    public static readonly CreditAnswer Credited = new(true, CreditRefusal.None);

    public static CreditAnswer Refused(CreditRefusal reason) => new(false, reason);

    /// <summary>A failed credit request, read from its outcome, HTTP status and answer text.</summary>
    public static CreditAnswer Classify(bool connectionError, int status, string body)
    {
        if (connectionError) return Refused(CreditRefusal.Offline);
        string text = body ?? "";
        return status switch
        {
            429 when text.Contains("diário", StringComparison.OrdinalIgnoreCase) => Refused(CreditRefusal.DailyCap),
            429 => Refused(CreditRefusal.RateLimited),
            401 => Refused(CreditRefusal.SessionExpired),
            403 when text.Contains("anúncio", StringComparison.OrdinalIgnoreCase) || text.Contains("vídeo", StringComparison.OrdinalIgnoreCase)
                || text.Contains("view", StringComparison.OrdinalIgnoreCase) => Refused(CreditRefusal.ViewNotConfirmed),
            403 => Refused(CreditRefusal.SessionExpired),
            _ => Refused(CreditRefusal.Other),
        };
    }
}
