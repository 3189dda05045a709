/*
 * Drives the loading screen through its public methods and checks what its widgets show. Each test
 * gets a fresh host and a fresh view made from the sample template. Most tests first hand over
 * presentation data with ShowLogoAndBg, because status and prompt texts are looked up there by
 * key, and then call a status, progress or prompt method. The prompt tests also click the buttons
 * and count which callback ran.
 */
using Corvel.Engine;

namespace Corvel.Shell.Tests.Launch;

[Collection("Engine")]
public sealed class LoadingScreenTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly UIInitLoading _view;

    public LoadingScreenTests()
    {
        // Created in the constructor body because field initializers run earlier, so the host in
        // _t already exists when the template is instantiated.
        _view = LoadingScreen.Create();
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void At_creation_only_the_screen_itself_shows()
    {
        Assert.True(_view.gameObject.activeInHierarchy);
        Assert.False(_view.tipsPanel!.activeSelf);
        Assert.False(_view.slider!.gameObject.activeSelf);
        Assert.False(_view.waiting!.activeSelf);
        Assert.False(_view.logo!.gameObject.activeSelf);
        Assert.False(_view.bg!.gameObject.activeSelf);
        Assert.Equal(0f, _view.slider.value);
        Assert.False(_view.cancel!.gameObject.activeSelf, "cancel belongs to an app-update prompt that may be put off");
    }

    /// <summary>
    /// The index counts from zero here, unlike the ids of StartLanguage. An index outside the list,
    /// such as 1 with one text, 5 with two or -1, falls back to the first text, and an empty list
    /// gives an empty status.
    /// </summary>
    public static TheoryData<int, string[], string> Lookups => new()
    {
        // language index, texts of the key "update", status shown
        { 1, ["only"], "only" },
        { 1, ["en", "pt", "es"], "pt" },
        { 0, ["en", "pt"], "en" },
        { 5, ["en", "pt"], "en" },
        { -1, ["en", "pt"], "en" },
        { 0, [], "" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_status_line_shows_the_text_of_its_key_in_the_chosen_language(int languageId, string[] texts, string shown)
    {
        _view.ShowLogoAndBg("http://127.0.0.1:1", LoadingScreen.Texts(languageId, ("other", ["x", "y"]), ("update", texts)));
        _view.SetStatus("update");
        Assert.Equal(shown, _view.status!.text);
        // The key is remembered whatever text was found, even when the status came out empty.
        Assert.Equal("update", _view.curCode);
    }

    [Fact]
    public void A_missing_key_or_text_list_shows_nothing_and_the_same_key_is_not_written_twice()
    {
        // Keys are compared with case, so "Update" does not answer for "update".
        _view.ShowLogoAndBg("http://127.0.0.1:1", LoadingScreen.Texts(0, ("Update", ["wrong case"])));
        _view.SetStatus("update");
        Assert.Equal("", _view.status!.text);

        _view.ShowLogoAndBg("http://127.0.0.1:1", new GameLaunch.InitConfig { lauangeConfig = null });
        // A new key is needed here: "update" is already the current one, and setting it again
        // would write nothing, so the null list would go untested.
        _view.SetStatus("init");
        Assert.Equal("", _view.status.text);

        // Text written from outside survives because "init" is still the current key and the
        // second call with it leaves the status alone.
        _view.status.text = "changed by the scripts";
        _view.SetStatus("init");
        Assert.Equal("changed by the scripts", _view.status.text);
    }

    /// <summary>
    /// The total alone picks the unit for both numbers: 524,288 of 1,048,575 bytes is shown in KB,
    /// and one byte more in the total switches to MB. The total 1,048,575 / 1024 is 1023.999, which
    /// rounds to 1024.00KB. A total of zero counts as finished, so the result is 100% and not a
    /// division by zero.
    /// </summary>
    public static TheoryData<ulong, ulong, string> Progress => new()
    {
        { 0, 1_048_575, "0%(0.00KB/1024.00KB)" },
        { 0, 1_048_576, "0%(0.00MB/1.00MB)" },
        { 524_288, 1_048_575, "50%(512.00KB/1024.00KB)" },
        { 3_670_016, 10_485_760, "35%(3.50MB/10.00MB)" },
        { 10_485_760, 10_485_760, "100%(10.00MB/10.00MB)" },
        { 512, 2048, "25%(0.50KB/2.00KB)" },
        { 0, 0, "100%(0.00KB/0.00KB)" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Byte_progress_shows_the_bar_and_the_counter_in_KB_below_one_MiB_and_MB_from_it(ulong cur, ulong max, string text)
    {
        _view.ShowLogoAndBg("http://127.0.0.1:1", LoadingScreen.Texts(0, ("update", ["Downloading"])));
        // The waiting sign is turned on first so that the later check proves that progress hides
        // it.
        _view.ShowWaiting();
        _view.UpdateProgress(cur, max);

        Assert.Equal(text, _view.textSliderValueShow!.text);
        Assert.True(_view.slider!.gameObject.activeSelf);
        Assert.Equal(max == 0 ? 1f : (float)cur / max, _view.slider.value);
        Assert.False(_view.waiting!.activeSelf);
        // The test never sets a status itself: UpdateProgress picks the text of the "update" key.
        Assert.Equal("Downloading", _view.status!.text);
    }

    [Fact]
    public void Step_progress_shows_the_percentage_alone()
    {
        // Float arguments choose the other overload, which takes a step and a step count and adds
        // no byte counter: 3 of 4 gives 75%.
        _view.UpdateProgress(1f, 100f);
        Assert.Equal("1%", _view.textSliderValueShow!.text);
        _view.UpdateProgress(3f, 4f);
        Assert.Equal("75%", _view.textSliderValueShow.text);
    }

    [Fact]
    public void The_check_moves_an_untouched_bar_to_a_fifth_and_an_error_fills_it()
    {
        _view.CheckUpdate("ignored");
        Assert.Equal(0.2f, _view.slider!.value);

        // A bar that has already moved keeps its value, so the check cannot pull it back from 0.5
        // to 0.2.
        _view.slider.value = 0.5f;
        _view.CheckUpdate("");
        Assert.Equal(0.5f, _view.slider.value);

        _view.slider.value = 0f;
        _view.ShowWaiting();
        _view.UpdateError(EUpdateError.HttpUrlError, null);
        Assert.Equal(1f, _view.slider.value);
        Assert.False(_view.waiting!.activeSelf);
    }

    [Fact]
    public void The_app_update_prompt_sets_text_caption_and_cancel_and_a_later_error_prompt_keeps_them()
    {
        _view.ShowLogoAndBg("http://127.0.0.1:1", LoadingScreen.Texts(0,
            ("updateTips", ["Please update"]), ("btn_confirm_update", ["Update"]), ("common_net_error", ["No network"])));
        var confirmed = 0;
        var cancelled = 0;

        // This config has no content, so the prompt takes its text from the "updateTips" key.
        _view.UpdateAppVersion(new AppVersionConfig { forceUpdate = true }, () => confirmed++, () => cancelled++);
        Assert.True(_view.tipsPanel!.activeSelf);
        Assert.False(_view.cancel!.gameObject.activeSelf, "a forced update has no cancel");
        Assert.Equal("Please update", _view.panelTips!.text);
        Assert.Equal("Update", _view.BtnConfirmText!.text);

        // Content in the config wins over the "updateTips" text, and without forceUpdate the
        // cancel button appears.
        _view.UpdateAppVersion(new AppVersionConfig { content = "Version 2 is out" }, () => confirmed++, () => cancelled++);
        Assert.True(_view.cancel.gameObject.activeSelf);
        Assert.Equal("Version 2 is out", _view.panelTips.text);

        _view.OnClickCancel();
        Assert.Equal((0, 1), (confirmed, cancelled));
        Assert.False(_view.tipsPanel.activeSelf);

        var retried = 0;
        // The error prompt changes only the message and the confirm action; caption and cancel
        // button stay as the app-update prompt left them.
        _view.UpdateError(EUpdateError.NetError, () => retried++);
        Assert.Equal("No network", _view.panelTips.text);
        Assert.Equal("Update", _view.BtnConfirmText.text);
        Assert.True(_view.cancel.gameObject.activeSelf);
        _view.OnClickConfirm();
        // Confirm runs the retry action alone. The earlier confirm action was replaced, so its
        // count stays at 0.
        Assert.Equal((0, 1, 1), (confirmed, cancelled, retried));
        Assert.False(_view.tipsPanel.activeSelf);
    }

    [Fact]
    public void A_prompt_whose_scripts_were_closed_since_still_closes_on_a_click()
    {
        var scripts = new Corvel.Lua.LuaEnv();
        var receivers = scripts.DoString("return function() end, function() end");
        // Both callbacks are Lua functions cast to delegates, and their environment is disposed
        // before any click reaches them.
        _view.UpdateAppVersion(new AppVersionConfig(), ((Corvel.Lua.LuaFunction)receivers[0]!).Cast<Action>(), ((Corvel.Lua.LuaFunction)receivers[1]!).Cast<Action>());
        scripts.Dispose();

        // The click has to close the panel although its script function is gone; the confirm click
        // after it must not log an error either.
        _view.OnClickCancel();
        Assert.False(_view.tipsPanel!.activeSelf);
        _view.OnClickConfirm();
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Before_any_presentation_data_the_error_prompt_keeps_the_templates_own_text()
    {
        // No ShowLogoAndBg call has been made, so there is no text to look up and the prompt must
        // leave the template's message in place.
        var own = _view.panelTips!.text;
        Assert.NotEmpty(own);
        _view.UpdateError(EUpdateError.NetError, null);
        Assert.Equal(own, _view.panelTips.text);
        _view.OnClickConfirm();
    }

    [Fact]
    public void Close_hides_the_whole_screen_and_a_later_prompt_brings_it_back()
    {
        _view.Close();
        Assert.False(_view.gameObject.activeSelf);

        _view.UpdateAppVersion(new AppVersionConfig(), null, null);
        Assert.True(_view.gameObject.activeSelf);
        // Checked in the hierarchy because the panel's own flag could be set while the closed
        // screen above it still hid it.
        Assert.True(_view.tipsPanel!.activeInHierarchy);
    }
}
