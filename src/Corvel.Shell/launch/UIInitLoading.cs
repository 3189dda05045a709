using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>
/// The loading screen: the operator's logo and background, a status line, a progress bar with a byte
/// counter, a waiting indicator, and one modal panel for the network-error and the app-update prompts.
/// Its texts come from the presentation data by key and language.
/// </summary>
public sealed class UIInitLoading : MonoBehaviour
{
    public const string NetErrorKey = "common_net_error";
    public const string UpdateKey = "update";
    public const string UpdateTipsKey = "updateTips";
    public const string ConfirmUpdateKey = "btn_confirm_update";

    private const ulong Mebibyte = 1024 * 1024;

    /// <summary>Percentages without a blank before the sign, numbers with a point: the same on every machine.</summary>
    private static readonly NumberFormatInfo NumberFormat = CreateNumberFormat();

    public Slider? slider;
    public GameObject? tipsPanel;
    public Text? panelTips;
    public Button? confirm;
    public Button? cancel;
    public Text? BtnConfirmText;
    public Text? textSliderValueShow;

    /// <summary>Kept for the scripts; the screen does not read it.</summary>
    public StartLanguage? startLanguage;

    /// <summary>Language index into each text list.</summary>
    public int languangeId = 1;

    public GameObject? waiting;

    /// <summary>Status line; may be absent.</summary>
    public Text? status;

    public RawImage? logo;
    public RawImage? bg;

    /// <summary>Kept for the scripts; the screen uses the names of the presentation data.</summary>
    public string logoName = "logo.png";

    /// <summary>Kept for the scripts; the screen uses the names of the presentation data.</summary>
    public string bgName = "bg.png";

    public bool logoSetNativeSize = true;
    public bool bgSetNativeSize;

    /// <summary>Key of the status text shown.</summary>
    public string curCode = "";

    private Action? confirmCallBack;
    private Action? cancelCallBack;
    private GameLaunch.InitConfig? initInfo;
    private string _templatePanelText = "";

    /// <summary>Stores the presentation data, takes its language and loads the operator's logo and background.</summary>
    public void ShowLogoAndBg(string updateUrl, GameLaunch.InitConfig info)
    {
        initInfo = info;
        languangeId = info.lauangeId;
        var initFolder = GameLaunch.InitFolder(updateUrl);
        LoadOperatorImage(logo, info.logo, initFolder, logoSetNativeSize);
        LoadOperatorImage(bg, info.bg, initFolder, bgSetNativeSize);
    }

    /// <summary>Shows the text of <paramref name="code"/> on the status line, unless it already shows it.</summary>
    public void SetStatus(string code)
    {
        if (status == null || code == curCode)
        {
            return;
        }

        status!.text = GetContent(code, languangeId);
        curCode = code;
    }

    /// <summary>
    /// Shows a text of the shell's own on the status line (the boot's "Connecting…" before any presentation
    /// data exists to take a text from); a later <see cref="SetStatus"/> writes its text again.
    /// </summary>
    public void SetStatusText(string text)
    {
        if (status == null)
        {
            return;
        }

        status!.text = text;
        curCode = "";
    }

    /// <summary>
    /// Until the operator's logo arrives, the logo control shows <paramref name="texture"/> (the splash's
    /// start logo), so the screen keeps a logo on its backdrop also when a prompt comes and goes.
    /// </summary>
    public void ShowStandInLogo(Texture? texture)
    {
        if (logo == null || texture == null || logo!.gameObject.activeSelf)
        {
            return;
        }

        logo.texture = texture;
        logo.gameObject.SetActive(true);
        if (logoSetNativeSize)
        {
            logo.SetNativeSize();
        }
    }

    /// <summary>Hides the panel.</summary>
    public void ShowLogin() => SetPanel(false);

    /// <summary>An untouched bar moves to 0.2 so the check shows life; <paramref name="tips"/> is not shown.</summary>
    public void CheckUpdate(string tips)
    {
        if (slider != null && slider!.value == 0f)
        {
            slider.value = 0.2f;
        }
    }

    /// <summary>
    /// The network-error prompt: full bar, the panel with the "common_net_error" text, confirm runs
    /// <paramref name="callBack"/>. The buttons keep their state. Before any presentation data has arrived
    /// the panel keeps the text its template carries.
    /// </summary>
    public void UpdateError(EUpdateError errorCode, Action? callBack)
    {
        HideWaiting();
        if (slider != null)
        {
            slider!.value = 1f;
        }

        SetPanel(true);
        SetText(panelTips, initInfo is null ? _templatePanelText : GetContent(NetErrorKey, languangeId));
        confirmCallBack = callBack;
    }

    /// <summary>Does nothing: copy-list errors are not shown to the player.</summary>
    public void SetTips(string content)
    {
    }

    /// <summary>Byte progress: the bar, and "35%(3.50MB/10.00MB)" (KB below 1 MiB) beside it.</summary>
    public void UpdateProgress(ulong curValue, ulong maxValue)
    {
        var shown = ShowBar(maxValue == 0 ? 1f : (float)curValue / maxValue);
        SetText(textSliderValueShow, FormatProgress(shown, curValue, maxValue));
        SetStatus(UpdateKey);
    }

    /// <summary>Step progress: the bar and its percentage alone.</summary>
    public void UpdateProgress(float curValue, float maxValue)
    {
        var shown = ShowBar(maxValue == 0f ? 1f : curValue / maxValue);
        SetText(textSliderValueShow, shown.ToString("P0", NumberFormat));
    }

    /// <summary>Hides the whole screen.</summary>
    public void Close() => gameObject.SetActive(false);

    /// <summary>
    /// The app-update prompt: the panel with the config's text (or "updateTips"), confirm captioned
    /// "btn_confirm_update", cancel shown unless the update is forced.
    /// </summary>
    public void UpdateAppVersion(AppVersionConfig config, Action? confirmCallBack, Action? cancelCallBack)
    {
        SetPanel(true);
        this.confirmCallBack = confirmCallBack;
        this.cancelCallBack = cancelCallBack;
        if (cancel != null)
        {
            cancel!.gameObject.SetActive(!config.forceUpdate);
        }

        SetText(panelTips, string.IsNullOrEmpty(config.content) ? GetContent(UpdateTipsKey, languangeId) : config.content);
        SetText(BtnConfirmText, GetContent(ConfirmUpdateKey, languangeId));
    }

    public void ShowWaiting() => SetActive(waiting, true);

    public void HideWaiting() => SetActive(waiting, false);

    /// <summary>Hides the progress bar.</summary>
    public void HideProgress() => SetActive(slider != null ? slider!.gameObject : null, false);

    public void OnClickConfirm()
    {
        SetPanel(false);
        ScriptCallback.Prune(ref confirmCallBack)?.Invoke();
    }

    public void OnClickCancel()
    {
        SetPanel(false);
        ScriptCallback.Prune(ref cancelCallBack)?.Invoke();
    }

    /// <summary>
    /// The progress text: <paramref name="shown"/> as a whole percentage, then both byte counts in MB when
    /// <paramref name="maxValue"/> is at least 1 MiB, otherwise in KB, with two decimals.
    /// </summary>
    public static string FormatProgress(float shown, ulong curValue, ulong maxValue)
    {
        var (divisor, unit) = maxValue >= Mebibyte ? (Mebibyte, "MB") : (1024UL, "KB");
        var cur = (double)curValue / divisor;
        var max = (double)maxValue / divisor;
        return shown.ToString("P0", NumberFormat) + "(" + cur.ToString("0.00", NumberFormat) + unit + "/" + max.ToString("0.00", NumberFormat) + unit + ")";
    }

    protected override void Awake()
    {
        SetActive(logo != null ? logo!.gameObject : null, false);
        SetActive(bg != null ? bg!.gameObject : null, false);
        if (slider != null)
        {
            slider!.value = 0f;
        }

        gameObject.SetActive(true);
        _templatePanelText = panelTips != null ? panelTips!.text : "";
        SetPanel(false);
        if (confirm != null)
        {
            confirm!.onClick.AddListener(OnClickConfirm);
        }

        if (cancel != null)
        {
            cancel!.onClick.AddListener(OnClickCancel);
        }

        HideProgress();
        HideWaiting();
    }

    /// <summary>
    /// The text of <paramref name="key"/> in language <paramref name="languageIndex"/> (0-based), its first
    /// text when the index is outside its list, "" when there is no list or no such key.
    /// </summary>
    private string GetContent(string key, int languageIndex)
    {
        if (initInfo?.lauangeConfig is not { } texts)
        {
            return "";
        }

        foreach (var entry in texts)
        {
            if (entry.key == key)
            {
                var list = entry.contentList;
                if (list is not { Count: > 0 })
                {
                    return "";
                }

                return languageIndex >= 0 && languageIndex < list.Count ? list[languageIndex] : list[0];
            }
        }

        return "";
    }

    private float ShowBar(float fraction)
    {
        if (waiting != null && waiting!.activeSelf)
        {
            HideWaiting();
        }

        if (slider == null)
        {
            return Mathf.Clamp01(fraction);
        }

        slider!.gameObject.SetActive(true);
        slider.value = fraction;
        return slider.value;
    }

    private void LoadOperatorImage(RawImage? control, string? imageName, string initFolder, bool setNativeSize)
    {
        if (control == null || string.IsNullOrEmpty(imageName))
        {
            return;
        }

        ResourcesManager.Instance.LoadImageFromLocalOrURL(imageName!, initFolder + "/" + imageName, texture =>
        {
            if (control == null)
            {
                return;
            }

            control!.texture = texture;
            control.gameObject.SetActive(true);
            if (setNativeSize)
            {
                control.SetNativeSize();
            }
        });
    }

    /// <summary>Shows or hides the panel; a prompt also brings back a screen the scripts have hidden, or nobody could answer it.</summary>
    private void SetPanel(bool shown)
    {
        if (shown)
        {
            gameObject.SetActive(true);
        }

        SetActive(tipsPanel, shown);
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (target != null)
        {
            target!.SetActive(active);
        }
    }

    private static void SetText(Text? control, string text)
    {
        if (control != null)
        {
            control!.text = text;
        }
    }

    private static NumberFormatInfo CreateNumberFormat()
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.PercentPositivePattern = 1;
        format.PercentNegativePattern = 1;
        return NumberFormatInfo.ReadOnly(format);
    }
}
