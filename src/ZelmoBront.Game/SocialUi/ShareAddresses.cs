namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// The web share addresses of the services an invitation goes through. Every value is escaped as a URI data
/// string, so a text with spaces, '&amp;', '#' or any letter arrives as it was written.
/// </summary>
public static class ShareAddresses
{
    /// <summary>WhatsApp's click-to-chat with the text filled in; the user picks the chat.</summary>
    public static string WhatsApp(string text) => "https://wa.me/?text=" + Escape(text);

    /// <summary>Gmail's compose window with the subject and the body filled in.</summary>
    public static string Gmail(string subject, string body) =>
        "https://mail.google.com/mail/?view=cm&fs=1&su=" + Escape(subject) + "&body=" + Escape(body);

    /// <summary>Messenger's send dialog, which shares a link (it takes no text) on behalf of the Facebook app.</summary>
    public static string Messenger(string facebookAppId, string link) =>
        "https://www.facebook.com/dialog/send?app_id=" + Escape(facebookAppId) + "&link=" + Escape(link) + "&redirect_uri=" + Escape(link);

    /// <summary>Facebook's sharer, which posts the link to the user's feed.</summary>
    public static string Facebook(string link) => "https://www.facebook.com/sharer/sharer.php?u=" + Escape(link);

    private static string Escape(string value) => Uri.EscapeDataString(value ?? "");
}
