using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Dialog;

/// <summary>
/// The privacy consent panel. Without stored consent it asks the maker's server whether the player's
/// country needs the panel. Its class-wide flags carry the consent to the advert networks and hold
/// the adverts back (<see cref="WindowClosed"/>) until a panel has closed.
/// </summary>
public class Consent : Script
{
    public enum State { None = 0, WaitingForResponse = 1, Error = 2, OK = 3 }

    public const string CountryPath = "/slots/country-code.php";
    public const string AgreeKey = "AgreeBool";

    public const string WarningText =
        "In order to play the game you must agree to this privacy policy and give an explicit and informed consent to the processing of your personal data in accordance with this privacy policy.";

    private static readonly Color warningColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public CanvasText? ChangeText;
    public GameObject? TermsOfServicePanel;

    /// <summary>The player's consent, handed to the mediation network. False when the app starts.</summary>
    public static bool AgreeBool;

    /// <summary>Opens once a consent panel has closed; the advert manager waits for it.</summary>
    public static bool WindowClosed;

    private UserData? userData;
    private string url = "";
    public State RequestState;
    private string[]? values;
    private HttpRequest? request;

    protected override void OnCreate()
    {
        WindowClosed = false;
        url = MakerServer.BaseUrl(Settings) + CountryPath;
    }

    protected override IEnumerator? OnStart()
    {
        userData = World.FindWithTag(UserData.PlayerTag)?.GetComponent<UserData>();
        if (userData is null) Log.Error("Consent panel: no player record tagged \"Player\"; the stored consent is read directly");
        AgreeBool = GetBool(AgreeKey);
        return SetEU();
    }

    private IEnumerator SetEU()
    {
        yield return LoadWebSetings();
    }

    /// <summary>
    /// The country request. Only a reply whose second token is "1" shows the panel; any other valid
    /// reply records consent. A failed or malformed reply stores nothing and shows the panel, so the
    /// player decides.
    /// </summary>
    private IEnumerator LoadWebSetings()
    {
        if (!AgreeBool)
        {
            request = World.Http.Get(url);
            yield return request.WaitDone();
            if (request.Error.Length > 0)
            {
                RequestState = State.Error;
                Log.Warning("Consent country request failed (" + request.Error + "); the panel lets the player decide");
                ShowPanel();
            }
            else
            {
                // Status and length only: the body can be anything, of any size.
                Log.Info(Num.Format("Consent country reply: status {0}, {1} characters", request.StatusCode, request.Text.Length));
                if (IsCountryReply(request.Text)) values = request.Text.TrimEnd('\r', '\n').Split('|');
                if (values is null)
                {
                    RequestState = State.Error;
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
    private static bool IsCountryReply(string reply)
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
        ChangeText.Text = WarningText;
        ChangeText.Color = warningColor;
    }

    public void PanelClose()
    {
        WindowClosed = true;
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
