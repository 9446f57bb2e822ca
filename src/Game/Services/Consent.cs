using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Dialog;

/// <summary>
/// The privacy consent panel. Without stored consent it asks the maker's server whether the player's
/// country needs the panel. Its class-wide flags carry the consent to the advert networks and hold
/// the adverts back (<see cref="windowClosed"/>) until a panel has closed.
/// </summary>
public class Consent : Script
{
    public enum State { None = 0, WaitingForResponse = 1, ERROR = 2, OK = 3 }

    public const string CountryPath = "/slots/country-code.php";
    public const string AgreeKey = "AgreeBool";

    public const string WarningText =
        "In order to play the game you must agree to this privacy policy and give an explicit and informed consent to the processing of your personal data in accordance with this privacy policy.";

    public static readonly Color WarningColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public CanvasText? ChangeText;
    public GameObject? TermsOfServicePanel;

    /// <summary>The player's consent, handed to the mediation network. False when the app starts.</summary>
    public static bool AgreeBool;

    /// <summary>Opens once a consent panel has closed; the advert manager waits for it.</summary>
    public static bool windowClosed;

    public UserData? userData;
    public string URL = "";
    public State state;
    public string[]? values;
    public HttpRequest? www;

    protected override void OnCreate()
    {
        windowClosed = false;
        URL = MakerServer.BaseUrl(Settings) + CountryPath;
    }

    protected override IEnumerator? OnStart()
    {
        userData = World.FindWithTag(UserData.PlayerTag)?.GetComponent<UserData>();
        if (userData is null) Log.Error("Consent panel: no player record tagged \"Player\"; the stored consent is read directly");
        AgreeBool = GetBool(AgreeKey);
        return SetEU();
    }

    public virtual IEnumerator SetEU()
    {
        yield return LoadWebSetings();
    }

    /// <summary>
    /// The country request. Only a reply whose second token is "1" shows the panel; any other valid
    /// reply records consent. A failed or malformed reply stores nothing and shows the panel, so the
    /// player decides.
    /// </summary>
    public virtual IEnumerator LoadWebSetings()
    {
        if (!AgreeBool)
        {
            www = World.Http.Get(URL);
            yield return www.WaitDone();
            if (www.Error.Length > 0)
            {
                state = State.ERROR;
                Log.Warning("Consent country request failed (" + www.Error + "); the panel lets the player decide");
                ShowPanel();
            }
            else
            {
                // Status and length only: the body can be anything, of any size.
                Log.Info(Num.Format("Consent country reply: status {0}, {1} characters", www.StatusCode, www.Text.Length));
                if (IsCountryReply(www.Text)) values = www.Text.TrimEnd('\r', '\n').Split('|');
                if (values is null)
                {
                    state = State.ERROR;
                    Log.Warning("Consent country reply is not the short token form; the panel lets the player decide");
                    ShowPanel();
                }
                else if (values[1] == "1")
                {
                    ShowPanel();
                }
                else
                {
                    Agree();
                }
            }
        }
        if (TermsOfServicePanel is null || !TermsOfServicePanel.ActiveSelf) PanelClose();
    }

    /// <summary>The longest country reply taken; anything longer is not the server's answer (a portal page, say).</summary>
    public const int MaxReplyLength = 40;

    /// <summary>
    /// The server's short form: tokens split by "|", printable ASCII without markup, at most
    /// <see cref="MaxReplyLength"/> characters (a final line break aside).
    /// </summary>
    public static bool IsCountryReply(string reply)
    {
        var text = (reply ?? "").TrimEnd('\r', '\n');
        if (text.Length == 0 || text.Length > MaxReplyLength || !text.Contains('|', StringComparison.Ordinal)) return false;
        foreach (var c in text)
            if (c is < ' ' or > '~' or '<' or '>') return false;
        return true;
    }

    private void ShowPanel()
    {
        if (TermsOfServicePanel is null)
        {
            Log.Error("Consent panel has no TermsOfServicePanel to show");
            return;
        }
        TermsOfServicePanel.SetActive(true);
    }

    public void Agree()
    {
        AgreeBool = true;
        SetBool(AgreeKey, true);
        Log.Info("AgreeBool=" + (GetBool(AgreeKey) ? "True" : "False"));
        PanelClose();
    }

    public void DisAgree()
    {
        if (ChangeText is null)
        {
            Log.Error("Consent panel has no ChangeText for its warning");
            return;
        }
        ChangeText.text = WarningText;
        ChangeText.color = WarningColor;
    }

    public void PanelClose()
    {
        windowClosed = true;
        TermsOfServicePanel?.SetActive(false);
    }

    public bool GetValue() => AgreeBool;

    /// <summary>Whether the panel is on screen, waiting for the player.</summary>
    public bool Showing => TermsOfServicePanel is { ActiveInHierarchy: true };

    private bool GetBool(string key) => userData?.GetBoolPrefs(key) ?? Settings.GetInt(key) == 1;

    private void SetBool(string key, bool value)
    {
        if (userData is not null) userData.SetBoolPrefs(key, value);
        else Settings.SetInt(key, value ? 1 : 0);
    }
}
