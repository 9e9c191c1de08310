using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace CrispyLink.Server.Support;

/// <summary>
/// Certificate checks of the relay's SMTP connection: the system's verdict stands, except that a
/// chain whose only fault is a root equal to the configured extra authority is rebuilt with that
/// root trusted. A wrong host name or a missing certificate always fails.
/// </summary>
public static class SmtpCertificates
{
    public static RemoteCertificateValidationCallback Validator(X509Certificate2? extraRoot, Action<string> reject) =>
        (_, certificate, chain, errors) =>
        {
            var problem = Problem(certificate, chain, errors, extraRoot);
            if (problem != null) reject(problem);
            return problem == null;
        };

    public static string? Problem(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors, X509Certificate2? extraRoot)
    {
        if (errors == SslPolicyErrors.None) return null;
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable)) return "no certificate";
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch)) return "certificate issued for another host";
        if (extraRoot is null) return "untrusted certificate";

        using var leaf = new X509Certificate2(certificate);
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(extraRoot);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements)
                if (!element.Certificate.RawData.AsSpan().SequenceEqual(leaf.RawData)) custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        return custom.Build(leaf) ? null : "certificate does not validate: " + string.Join(", ", custom.ChainStatus.Select(s => s.Status).Distinct());
    }
}
