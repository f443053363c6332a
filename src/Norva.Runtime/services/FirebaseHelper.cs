/*
 * Connects the app-services SDK to the game once its dependencies are confirmed. Init starts the
 * check, and OnDependencies subscribes to the SDK's events, sets InitSuccess and asks for the push
 * token. Answers may arrive on worker threads, so continuations and event handlers only post their
 * work through SDKComponent.PostToUpdate, and state and Lua are touched there. Until InitSuccess
 * is true, the tracking, account and topic methods do nothing, and their calls are dropped rather
 * than queued.
 */
using System.Globalization;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>App services: analytics events with typed parameters, push tokens and messages for the
/// scripts, and the crash-report test switch. Every SDK answer is handled on the main thread.</summary>
public class FirebaseHelper : MonoBehaviour
{
    /// <summary>
    /// Set only between Init and OnDependencies, to cover the time in which InitSuccess is still
    /// false but a check is already out.
    /// </summary>
    private bool m_Starting;

    internal IFirebaseSdk Sdk { get; set; } = new FirebaseSdkStandIn();

    public bool InitSuccess { get; private set; }
    public string TokenReceived { get; private set; } = string.Empty;
    public bool TestFirebaseCrashlytics { get; set; }

    protected override void Awake()
    {
        InitSuccess = false;
        TestFirebaseCrashlytics = false;
        TokenReceived = string.Empty;
    }

    /// <summary>Starts once: a call while a start runs or after it succeeded is ignored.</summary>
    public void Init()
    {
        if (m_Starting || InitSuccess)
            return;
        m_Starting = true;
        Sdk.SetLogLevelWarning();
        Sdk.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // The status is tested first because reading Result of a failed or cancelled task
            // would throw; such a task counts as unavailable.
            bool available = task.Status == TaskStatus.RanToCompletion && task.Result;
            SDKComponent.PostToUpdate(() => OnDependencies(available));
        }, TaskScheduler.Default);
    }

    private void OnDependencies(bool available)
    {
        // Cleared before the checks, so Init can be called again after an unavailable answer.
        m_Starting = false;
        // The component may have been destroyed while the check ran; subscribing then would tie
        // the SDK to a dead object.
        if (!available || InitSuccess || !this.IsAlive())
            return;
        Sdk.TokenReceived += OnTokenReceived;
        Sdk.MessageReceived += OnMessageReceived;
        InitSuccess = true;
        Sdk.GetTokenAsync().ContinueWith(task =>
        {
            // A failed fetch leaves TokenReceived as it was; a token can still arrive through the
            // event.
            if (task.Status == TaskStatus.RanToCompletion)
                SDKComponent.PostToUpdate(() => TokenReceived = task.Result ?? string.Empty);
        }, TaskScheduler.Default);
    }


    private void OnTokenReceived(string token) => SDKComponent.PostToUpdate(() =>
    {
        if (!InitSuccess)
            return;
        // The attribution helper needs the new token as well, for its uninstall tracking; it is
        // skipped when that service is absent.
        Services.SDK?.AFHelper?.RegisterAndroidUninstall(token);
        TokenReceived = token ?? string.Empty;
    });

    private void OnMessageReceived(FirebaseMessage message) => SDKComponent.PostToUpdate(() =>
    {
        if (!InitSuccess)
            return;
        LuaComponent? lua = Services.Lua;
        LuaFirebaseMessageClickCSEventDelegate? callback = lua?.LuaFirebaseMessageClickCSEventDelegate;
        // Without a Lua environment or a script callback the message is dropped, before any table
        // is created.
        if (lua?.Env == null || callback == null)
            return;
        using LuaTable table = lua.NewTable();
        table["MessageId"] = message.MessageId;
        table["From"] = message.From;
        table["Error"] = message.Error;
        table["NotificationOpened"] = message.NotificationOpened;
        using LuaTable data = lua.NewTable();
        if (message.Data != null)
            foreach (KeyValuePair<string, string> pair in message.Data)
                data[pair.Key] = pair.Value;
        // Set even when the message has no data, so the scripts find an empty table rather than
        // nil.
        table["Data"] = data;
        // Called while both tables are alive; the using declarations dispose of them when this
        // handler ends.
        callback(table);
    });

    public void Track(string? eventName, Dictionary<string, object?>? properties)
    {
        if (!InitSuccess || string.IsNullOrEmpty(eventName))
            return;
        var parameters = new List<KeyValuePair<string, object>>();
        if (properties != null)
        {
            foreach (KeyValuePair<string, object?> pair in properties)
            {
                if (string.IsNullOrEmpty(pair.Key) || pair.Value == null)
                    continue;
                string text = Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? string.Empty;
                // Numbers are recognised by their invariant text, so the integer 5 and the string
                // "5" both become 5.0. "1,000" stays text because this style allows no thousands
                // separator, and true is sent as "True".
                parameters.Add(double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number)
                    ? new(pair.Key, number)
                    : new(pair.Key, text));
            }
        }
        Sdk.LogEvent(eventName, parameters);
    }

    public void TrackTaichi(string? eventName, double value)
    {
        if (!InitSuccess || string.IsNullOrEmpty(eventName))
            return;
        Sdk.LogEvent(eventName, [new("value", value), new("currency", "USD")]);
    }

    public void SetAccountID(string? accountID)
    {
        if (!InitSuccess)
            return;
        Sdk.SetUserId(accountID ?? string.Empty);
        // The crash reporter gets the id only while its collection is on; a null account becomes
        // an empty id for both services.
        if (Sdk.IsCrashlyticsCollectionEnabled)
            Sdk.SetCrashlyticsUserId(accountID ?? string.Empty);
    }

    public void SubscribeAsync(string? topic)
    {
        if (InitSuccess && !string.IsNullOrEmpty(topic))
            _ = Sdk.SubscribeAsync(topic);
    }

    public void UnsubscribeAsync(string? topic)
    {
        if (InitSuccess && !string.IsNullOrEmpty(topic))
            _ = Sdk.UnsubscribeAsync(topic);
    }

    protected override void Update()
    {
        if (!InitSuccess || !TestFirebaseCrashlytics)
            return;
        // Switched off before the throw, so one request raises one exception instead of one every
        // frame.
        TestFirebaseCrashlytics = false;
        throw new NorvaException("这是用于测试崩溃报告后台捕获的异常，可以忽略。");
    }

    protected override void OnDestroy()
    {
        // The handlers are attached only on the way to InitSuccess, so without it there is nothing
        // to detach.
        if (!InitSuccess)
            return;
        Sdk.TokenReceived -= OnTokenReceived;
        Sdk.MessageReceived -= OnMessageReceived;
    }
}
