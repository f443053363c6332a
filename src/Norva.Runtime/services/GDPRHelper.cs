using System.Text.Json;
using Norva.Engine;
using GDPR = Norva.Runtime.Constants.Persist.GDPR;

namespace Norva.Runtime;

/// <summary>Decides once per launch whether the player must pass the consent screen: asks the consent
/// server once per installation, keeps its answer and the outcome, and ends with <see cref="EventCmd.GDPROver"/>.</summary>
public class GDPRHelper : MonoBehaviour
{
    private const float TimeoutSeconds = 2f;

    // Key material of the consent server; a setting left empty falls back to the configuration.
    [SerializeField] private string m_GDPRAppAesKey = string.Empty;
    [SerializeField] private string m_GDPRAppAesIV = string.Empty;

    private ConfigComponent? m_Config;
    private NetworkComponent? m_Network;
    private EventComponent? m_Event;
    private PersistComponent? m_Persist;
    private SDKComponent? m_SDK;
    private string? m_Key;
    private string? m_IV;
    private bool m_Waiting;

    public bool GDPROver { get; private set; }

    /// <summary>False (and nothing else) when a service is missing; otherwise starts the flow, which
    /// always ends with the event, at once or later.</summary>
    public bool Init()
    {
        m_Config = Services.Config;
        m_Network = Services.Network;
        m_Event = Services.Event;
        m_Persist = Services.Persist;
        m_SDK = Services.SDK;
        if (m_Config == null || m_Network == null || m_Event == null || m_Persist == null || m_SDK == null)
            return false;
        // A request already out ends this flow too; a second one would leave one of them unanswered.
        if (m_Waiting)
            return true;
        if (!m_SDK.IsOpenGDPR)
        {
            SetGDPROver(false);
            return true;
        }
        GDPROver = m_Persist.GetBool(PersistWayType.FileFragment, GDPR.ClassifyName, GDPR.ItemKey.GDPROver, false);
        if (GDPROver || m_Persist.HasItem(PersistWayType.FileFragment, GDPR.ClassifyName, GDPR.ItemKey.GDPRNeedFlagFromNet))
        {
            CheckShowGDPR();
            return true;
        }
        try
        {
            SendRequest();
        }
        catch (Exception e)
        {
            // A missing key, key material of the wrong size or an unusable address: the flow ends failed.
            Log.Warning("The consent request cannot be sent: {0}", e is NorvaException ? e.Message : e.GetType().Name);
            m_Waiting = false;
            SetGDPROver(false);
        }
        return true;
    }

    private void SendRequest()
    {
        ConfigComponent config = m_Config!;
        string url = config.GetString("GDPRUrl");
        int appId = config.GetInt("GDPRAppID", true);
        m_Key = string.IsNullOrEmpty(m_GDPRAppAesKey) ? config.GetString("GDPRAppAesKey", true) : m_GDPRAppAesKey;
        m_IV = string.IsNullOrEmpty(m_GDPRAppAesIV) ? config.GetString("GDPRAppAesIV", true) : m_GDPRAppAesIV;
        if (url.Length == 0)
            throw new NorvaException("GDPRUrl 未配置。");
        // The query carries the app's identity: outside develop mode it goes over https, or stays on this machine.
        if (!ServerAddress.IsAllowed(url))
            throw new NorvaException("GDPRUrl 必须使用 https。");
        string appIdText = appId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string query = "key=GetGDPR&app_ver=" + Application.version + "&app_id=" + appIdText;
        string encoded = AESEncrypt.EncodeToBase64(query, m_Key, m_IV);
        string header = JsonSerializer.Serialize(new Dictionary<string, string> { ["app_id"] = appIdText });
        m_Waiting = true;
        // The answer is a word: anything longer than this is not one.
        m_Network!.NetworkManager.HttpRequestOnGet(url + m_Network.UrlEncode(encoded), OnGDPRFlagResponse, true, TimeoutSeconds, TimeoutSeconds, header, MaxAnswerBytes);
    }

    private const long MaxAnswerBytes = 64 * 1024;

    private void OnGDPRFlagResponse(WebRequest request, WebResponse response)
    {
        if (!m_Waiting)
            return;
        m_Waiting = false;
        if (response == null || !response.IsSuccess || !TryReadFlag(response.Text, out bool needFlag))
        {
            SetGDPROver(false);
            return;
        }
        PersistComponent? persist = m_Persist;
        if (persist == null)
        {
            SetGDPROver(false);
            return;
        }
        persist.SetBool(PersistWayType.FileFragment, GDPR.ClassifyName, GDPR.ItemKey.GDPRNeedFlagFromNet, needFlag);
        persist.Save(PersistWayType.FileFragment);
        CheckShowGDPR();
    }

    private bool TryReadFlag(string? body, out bool flag)
    {
        flag = false;
        if (string.IsNullOrEmpty(body))
            return false;
        try
        {
            string text = AESEncrypt.DecodeFromBase64(body, m_Key, m_IV, "GDPR");
            if (text.Length == 0)
                return false;
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("data", out JsonElement data) || data.ValueKind != JsonValueKind.Object
                || !data.TryGetProperty("value", out JsonElement value))
                return false;
            string? valueText = value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
            return bool.TryParse(valueText, out flag);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or JsonException or ArgumentException or FormatException or NorvaException)
        {
            return false;
        }
    }

    private void CheckShowGDPR()
    {
        bool needFlag = m_Persist?.GetBool(PersistWayType.FileFragment, GDPR.ClassifyName, GDPR.ItemKey.GDPRNeedFlagFromNet, false) == true;
        if (GDPROver || !needFlag)
        {
            SetGDPROver(true);
            return;
        }
        UIGDPRBehaviour? screen = Services.UI?.ShowGDPR(false, OnGDPRPanelOver);
        if (screen == null)
        {
            // No screen to ask with: the launch goes on and the next one asks again.
            Log.Warning("The consent screen cannot be opened: consent handling ends unfinished.");
            SetGDPROver(false);
        }
    }

    private void OnGDPRPanelOver() => SetGDPROver(true);

    private void SetGDPROver(bool isOver)
    {
        GDPROver = isOver;
        PersistComponent? persist = m_Persist;
        if (persist != null)
        {
            persist.SetBool(PersistWayType.FileFragment, GDPR.ClassifyName, GDPR.ItemKey.GDPROver, isOver);
            persist.Save(PersistWayType.FileFragment);
        }
        (m_Event ?? Services.Event)?.FireNow(this, EventCmd.GDPROver,
            new Dictionary<string, object?> { [GDPR.ItemKey.GDPROver] = isOver });
    }
}
