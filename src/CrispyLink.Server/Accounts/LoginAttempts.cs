using CrispyLink.Server.Infrastructure;

namespace CrispyLink.Server.Accounts;

/// <summary>
/// The limits of the password checks and registrations. A password check is counted before it
/// runs (the hash is slow, so counting after it let a burst of simultaneous guesses all through)
/// against both the account and the caller's address, and given back when it succeeds: what
/// stays counted are the failures.
/// </summary>
public static class LoginAttempts
{
    public readonly struct Reservation(AttemptLimiter limiter, string accountKey, string clientKey)
    {
        /// <summary>The check succeeded: it does not count as a failure.</summary>
        public void Release()
        {
            limiter.Release(accountKey);
            limiter.Release(clientKey);
        }
    }

    /// <summary>Counts one password check for <paramref name="accountKey"/> and for the caller;
    /// false (nothing counted) when either has used up its failures in the window.</summary>
    public static bool TryReserve(HttpContext context, AttemptLimiter limiter, ServerOptions o, string accountKey, out Reservation reservation)
    {
        var window = TimeSpan.FromSeconds(o.FailedLoginWindowSeconds);
        var clientKey = "login-client:" + ClientAddress.LimitKey(context);
        reservation = new Reservation(limiter, accountKey, clientKey);
        if (!limiter.TryAcquire(clientKey, o.MaxFailedLoginsPerClientPerWindow, window)) return false;
        if (limiter.TryAcquire(accountKey, o.MaxFailedLoginsPerWindow, window)) return true;
        limiter.Release(clientKey);
        return false;
    }

    /// <summary>Counts a registration for the caller; true when the caller is over its hourly limit.</summary>
    public static bool RegistrationRefused(HttpContext context, AttemptLimiter limiter, ServerOptions o) =>
        !limiter.TryAcquire("register:" + ClientAddress.LimitKey(context), o.MaxRegistrationsPerClientPerHour, TimeSpan.FromHours(1));
}
