using System.Text;
using CrispyLink.Platform.Services.Smtp;

namespace CrispyLink.Support;

/// <summary>
/// What a support form accepts before anything is sent, and the texts that say why not. The
/// limits match the server's (a longer message would be refused there anyway); the input fields
/// are cut at the same lengths, so these checks matter for text set by code or pasted around the
/// field. Addresses and subjects go into mail headers and must be one line; a message keeps its
/// line breaks and tabs and loses every other control character.
/// </summary>
public static class SupportMessageRules
{
    public const int MaxEmailLength = 254;
    public const int MaxSubjectLength = 150;
    public const int MaxMessageLength = 10_000;

    public const string EmailMissing = "Informe seu e-mail.";
    public const string EmailInvalid = "Informe um e-mail válido, em uma linha só.";
    public const string SubjectMissing = "Informe o assunto.";
    public const string SubjectInvalid = "O assunto deve ter uma linha só, sem caracteres de controle.";
    public const string SubjectTooLong = "O assunto pode ter no máximo 150 caracteres.";
    public const string MessageMissing = "Escreva sua mensagem.";
    public const string MessageTooLong = "A mensagem pode ter no máximo 10000 caracteres.";
    public const string Sending = "Enviando…";

    /// <summary>Null when <paramref name="email"/> is usable as the player's address, else the text to show.</summary>
    public static string? CheckEmail(string? email)
    {
        string e = (email ?? "").Trim();
        if (e.Length == 0) return EmailMissing;
        if (e.Length > MaxEmailLength || HasControl(e) || !IsOneAddress(e)) return EmailInvalid;
        return null;
    }

    public static string? CheckSubject(string? subject)
    {
        string s = (subject ?? "").Trim();
        if (s.Length == 0) return SubjectMissing;
        if (HasControl(s)) return SubjectInvalid;
        if (s.Length > MaxSubjectLength) return SubjectTooLong;
        return null;
    }

    /// <summary>Checks the message as <see cref="CleanMessage"/> leaves it.</summary>
    public static string? CheckMessage(string? message)
    {
        string m = CleanMessage(message);
        if (m.Trim().Length == 0) return MessageMissing;
        if (m.Length > MaxMessageLength) return MessageTooLong;
        return null;
    }

    /// <summary>The message with "\r\n" and lone "\r" made "\n" and every other control character but tab dropped.</summary>
    public static string CleanMessage(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        var text = new StringBuilder(message.Length);
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\r')
            {
                text.Append('\n');
                if (i + 1 < message.Length && message[i + 1] == '\n') i++;
            }
            else if (c == '\n' || c == '\t' || !char.IsControl(c)) text.Append(c);
        }
        return text.ToString();
    }

    private static bool HasControl(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029') return true;
        return false;
    }

    // One bare address: something@domain.tld, no spaces, no list, no display name.
    private static bool IsOneAddress(string e)
    {
        int at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1) return false;
        if (e.Any(c => char.IsWhiteSpace(c) || c is ',' or ';' or '<' or '>' or '"' or '(' or ')' or '[' or ']' or '\\')) return false;
        string domain = e[(at + 1)..];
        return domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.')
            && SmtpMailer.IsUsableAddress(e);
    }
}
