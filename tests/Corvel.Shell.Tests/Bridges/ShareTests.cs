/*
 * Checks what Share hands to the system for messenger, SMS, mail and clipboard requests.
 * ProcessRecorder takes the place of the process starter, so no program runs and each test reads
 * the recorded program and arguments. Refused input must leave no call and a warning in the log.
 */
using Corvel.Engine;

namespace Corvel.Shell.Tests.Bridges;

/// <summary>The share, messenger and SMS addresses as the system's handler receives them.</summary>
[Collection("Engine")]
public sealed class ShareTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ProcessRecorder _processes = new();

    public void Dispose()
    {
        // The recorder puts the previous process starter back, which is static and would otherwise
        // carry over into later tests.
        _processes.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The prefix stays as it is and only the message is escaped, as UTF-8 bytes: "&amp;" becomes
    /// %26, "%" becomes %25 and "ç" becomes %C3%A7.
    /// </summary>
    [Theory]
    [InlineData("https://wa.me/?text=", "Win big & share", "https://wa.me/?text=Win%20big%20%26%20share")]
    [InlineData("whatsapp://send?text=", "50% off: ação!", "whatsapp://send?text=50%25%20off%3A%20a%C3%A7%C3%A3o%21")]
    [InlineData("https://wa.me/5511999990000?text=", "", "https://wa.me/5511999990000?text=")]
    public void The_messenger_address_is_the_prefix_then_the_message_escaped_as_uri_data(string prefix, string message, string opened)
    {
        Share.Instance.ShareTextWithWhatsApp(prefix, message);

        Assert.Equal([opened], _processes.Opened);
    }

    /// <summary>
    /// The rows are two foreign schemes, a leading dash that a program could read as an option, a
    /// space inside the address, and an empty prefix.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd#", "x")]
    [InlineData("javascript:alert(1)//", "x")]
    [InlineData("-https://wa.me/?text=", "x")]
    [InlineData("https://wa.me/ ?text=", "x")]
    [InlineData("", "hello")]
    public void A_prefix_that_is_not_a_messenger_address_opens_nothing(string prefix, string message)
    {
        Share.Instance.ShareTextWithWhatsApp(prefix, message);

        Assert.Empty(_processes.Calls);
        Assert.True(_host.Logged(LogType.Warning, "ShareTextWithWhatsApp: not opened"));
    }

    /// <summary>
    /// Spaces are dropped from the number while the plus and the hyphen stay: "+55 11 99999-0000"
    /// becomes "+551199999-0000". An empty message still leaves "?body=".
    /// </summary>
    [Theory]
    [InlineData("+55 11 99999-0000", "Your code: 12 & 34", "sms:+551199999-0000?body=Your%20code%3A%2012%20%26%2034")]
    [InlineData("5550100", "", "sms:5550100?body=")]
    public void The_sms_composer_gets_the_number_and_the_escaped_body(string number, string message, string opened)
    {
        Share.Instance.SendSmsMessage(number, message);

        Assert.Equal([opened], _processes.Opened);
    }

    /// <summary>
    /// "?" and "&amp;" would let the number add its own query fields to the sms address, and
    /// "--help" looks like an option.
    /// </summary>
    [Theory]
    [InlineData("5550100?body=other")]
    [InlineData("5550100&body=x")]
    [InlineData("--help")]
    public void A_number_that_would_carry_more_than_a_number_opens_nothing(string number)
    {
        Share.Instance.SendSmsMessage(number, "hi");

        Assert.Empty(_processes.Calls);
        Assert.True(_host.Logged(LogType.Warning, "SendSmsMessage: not a phone number"));
    }

    [Fact]
    public void A_shared_text_goes_to_the_clipboard_and_the_mail_composer()
    {
        Share.Instance.ShareText("Join me at the tables & win");

        Assert.Equal("Join me at the tables & win", GUIUtility.systemCopyBuffer);
        // The mail address has no recipient, just the escaped text as body.
        Assert.Equal(["mailto:?body=Join%20me%20at%20the%20tables%20%26%20win"], _processes.Opened);
    }

    [Fact]
    public void Without_a_window_on_a_wayland_session_the_text_goes_to_wl_copy_as_one_argument()
    {
        // The variable belongs to the whole process, so the finally block restores it even when
        // sharing throws.
        var previous = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", "wayland-test");
        try
        {
            Share.Instance.ShareText("--help; rm -rf ~");
        }
        finally
        {
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", previous);
        }

        // The predicate picks out the wl-copy start, since sharing may start the mail composer
        // too. "--" ends the options, so a text beginning with "--help" is copied as plain data.
        var copy = Assert.Single(_processes.Calls, c => c.Program == "wl-copy");
        Assert.Equal(["--", "--help; rm -rf ~"], copy.Arguments);
    }
}
