using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Sharing on desktop. A text to share goes to the clipboard and to the mail composer; a messaging app's
/// send address and an SMS address go to the system's address handler (the apps registered for them).
/// </summary>
public sealed class Share : Singleton<Share>
{
    private static readonly string[] MailSchemes = ["mailto"];
    private static readonly string[] MessengerSchemes = ["whatsapp", "https", "http"];
    private static readonly string[] SmsSchemes = ["sms"];

    /// <summary>Copies <paramref name="text"/> to the clipboard and opens the mail composer with it as the body.</summary>
    public void ShareText(string text)
    {
        text ??= "";
        DesktopClipboard.Copy(text);
        if (!DesktopOpener.OpenAddress("mailto:?body=" + Uri.EscapeDataString(text), MailSchemes))
        {
            Debug.LogWarning("ShareText: no mail composer opened; the text is on the clipboard");
        }
    }

    /// <summary>
    /// Opens <paramref name="text"/> (the send address prefix, e.g. "https://wa.me/?text=") followed by
    /// <paramref name="message"/> escaped as URI data; nothing is added between the two.
    /// </summary>
    public void ShareTextWithWhatsApp(string text, string message)
    {
        var address = (text ?? "") + Uri.EscapeDataString(message ?? "");
        if (!DesktopOpener.OpenAddress(address, MessengerSchemes))
        {
            Debug.LogWarning("ShareTextWithWhatsApp: not opened; the address must be a whatsapp, https or http address");
        }
    }

    /// <summary>
    /// Opens the SMS composer registered for "sms:" addresses with <paramref name="message"/> as the body.
    /// The number keeps its digits and "+", "-", ".", "(" and ")"; blanks are dropped and anything else
    /// refuses it, so the number cannot carry further address parts.
    /// </summary>
    public void SendSmsMessage(string phoneNumber, string message)
    {
        var number = (phoneNumber ?? "").Replace(" ", "", StringComparison.Ordinal);
        if (!number.All(c => char.IsAsciiDigit(c) || c is '+' or '-' or '.' or '(' or ')'))
        {
            Debug.LogWarning("SendSmsMessage: not a phone number");
            return;
        }

        if (!DesktopOpener.OpenAddress("sms:" + number + "?body=" + Uri.EscapeDataString(message ?? ""), SmsSchemes))
        {
            Debug.LogWarning("SendSmsMessage: no SMS composer opened");
        }
    }

    public override void Dispose()
    {
    }
}
