namespace game;

/// <summary>A "mailto:" link that opens a new mail to one address with a subject and a body.</summary>
public static class MailLink
{
    /// <summary>The link with every part percent-encoded, so a "/", "?", "&amp;" or space in the address, subject or
    /// body stays inside its own part.</summary>
    public static string Of(string address, string subject, string body) =>
        "mailto:" + Uri.EscapeDataString(address).Replace("%40", "@", StringComparison.Ordinal)
        + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
}
