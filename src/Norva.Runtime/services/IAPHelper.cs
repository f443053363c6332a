using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NLua;
using Norva.Engine;
using IAP = Norva.Runtime.Constants.Persist.IAP;

namespace Norva.Runtime;

/// <summary>Purchases paid on a web payment page: the product table, the order server's pay-types and
/// create-order requests, the book of open orders kept across launches, and simple pay statistics.
/// There is no app store here, so the store members do nothing.</summary>
public class IAPHelper : MonoBehaviour
{
    private const string GlobalCallbackName = "framework_sdk_iap_third_paytypes_callback";

    // Key material of the order server; a setting left empty falls back to the configuration.
    [SerializeField] private string m_KXAppAesKey = string.Empty;
    [SerializeField] private string m_KXAppAesIV = string.Empty;

    private List<PurchaseTableData> m_Products = new();
    private readonly SortedDictionary<int, ThirdOrderData> m_Orders = new();
    private LuaComponent? m_Lua;
    private EventComponent? m_Event;
    private bool m_Inited;
    private bool m_DebugModel;
    private string? m_CustomData;
    private LuaIAPCustomFromCSEventDelegate? m_CustomCallback;
    private LuaIAPTransactionsRestoredFromCSEventDelegate? m_RestoreCallback;

    /// <summary>A base address that stands in for both configured order-server addresses; set only by
    /// the program's own option, never by scripts.</summary>
    internal string? OrderServer { get; set; }

    public IReadOnlyList<PurchaseTableData> Products => m_Products;
    internal EventComponent? Events => m_Event;
    internal LuaIAPTransactionsRestoredFromCSEventDelegate? RestoreCallback => m_RestoreCallback;
    public string? GameUID { get; set; }
    public bool InitSuccess => false;
    public bool NeedLogin { get; set; }
    public bool IsLoginIn { get; set; }
    public bool InRestore { get; set; }
    public bool DebugModel { get => m_DebugModel || ServerAddress.DevelopMode(); set => m_DebugModel = value; }

    public void Init()
    {
        if (m_Inited)
            return;
        m_Inited = true;
        m_Lua = Services.Lua;
        if (m_Lua != null)
            m_Event = Services.Event;
    }

    /// <summary>Reads the product table; a missing, empty or unreadable table leaves it empty.</summary>
    public void LoadPurchaseFromLocalData()
    {
        m_Products = new List<PurchaseTableData>();
        AssetComponent? asset = Services.Asset;
        if (asset == null)
            return;
        Norva.Engine.Object? loaded = asset.LoadAssetSync(nameof(Definitions.AssetType.JsonAsset), Path.Json.GetRootDirectoryRelativePath(), "Purchases");
        if (loaded == null)
            return;
        try
        {
            string? text = (loaded as TextAsset)?.text;
            if (!string.IsNullOrEmpty(text))
                m_Products = PurchaseTableData.ParseTable(text);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error("The purchase table cannot be read: {0}", e.Message);
        }
        finally
        {
            asset.UnloadAsset(loaded, null, false);
        }
    }

    public void InitIAPTransactionInfo(string? gameUID) => GameUID = gameUID;

    public void InitStore() => InitThirdPartyStore();

    public void InitGoogleiOSStore()
    {
    }

    /// <summary>Reads the order book: an order left in payment was quit, finished ones are dropped.</summary>
    public void InitThirdPartyStore()
    {
        m_Orders.Clear();
        string? text = Persist()?.GetString(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.ThirdOrderingStates, string.Empty);
        if (!string.IsNullOrEmpty(text))
            ReadBook(text);
        foreach (int tableID in m_Orders.Keys.ToArray())
        {
            ThirdOrderData order = m_Orders[tableID];
            switch ((IAPOrderStatus)order.OrderState)
            {
                case IAPOrderStatus.InPay:
                    order.OrderState = (int)IAPOrderStatus.QuitInPay;
                    break;
                case IAPOrderStatus.LocalPayFail:
                case IAPOrderStatus.Delivered:
                case IAPOrderStatus.DeliveredByManual:
                    m_Orders.Remove(tableID);
                    break;
            }
        }
        SaveThirdOrders();
    }

    private void ReadBook(string text)
    {
        JsonObject? book;
        try { book = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { book = null; }
        if (book == null)
        {
            Log.Warning("The stored order book cannot be read; it starts empty.");
            return;
        }
        // One damaged entry costs only itself: the other open orders are still owed to the player.
        foreach (KeyValuePair<string, JsonNode?> entry in book)
        {
            if (!int.TryParse(entry.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int tableID) || entry.Value is not JsonObject)
                continue;
            ThirdOrderData? order;
            try { order = entry.Value.Deserialize<ThirdOrderData>(s_Json); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Log.Warning("A stored order (" + entry.Key + ") cannot be read and is dropped.");
                continue;
            }
            if (order != null)
                m_Orders[tableID] = order;
        }
    }

    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    // ---- Purchases ----

    public void PayThird(int tableID, string? customDataString, string? userIP, LuaIAPCustomFromCSEventDelegate? customCallback)
    {
        if (Product(tableID) == null)
            return;
        m_CustomCallback = customCallback;
        m_CustomData = customDataString;
        StartThirdPurchase(tableID, userIP);
    }

    private void StartThirdPurchase(int tableID, string? userIP)
    {
        if (m_Orders.ContainsKey(tableID))
            RemoveThirdOrder(tableID);
        RequestThirdPayTypes(tableID, userIP);
    }

    private void RequestThirdPayTypes(int tableID, string? ip)
    {
        PurchaseTableData product = Product(tableID)!;
        Send("ThirdGoodsListUrl", "goods", tableID, writer =>
        {
            writer.WriteNumber("app_id", AppID());
            writer.WriteNumber("goods_id", product.ThirdPayID);
            writer.WriteNumber("goods_type", GoodsType(product));
            if (ip == null) writer.WriteNull("user_ip"); else writer.WriteString("user_ip", ip);
        }, (response, netError) => OnThirdPayTypesResponse(tableID, response, netError));
    }

    public void CreateThirdTransaction(int tableID, int channelID, int typeInfoID, string? userIP)
    {
        if (Product(tableID) == null)
            return;
        RequestThirdCreateOrder(tableID, channelID, typeInfoID, userIP);
    }

    private void RequestThirdCreateOrder(int tableID, int channelID, int typeInfoID, string? userIP)
    {
        PurchaseTableData product = Product(tableID)!;
        bool isTest = ServerAddress.DevelopMode();
        Send("ThirdCreateOrderUrl", "orders", tableID, writer =>
        {
            writer.WriteNumber("app_id", AppID());
            if (!string.IsNullOrEmpty(userIP)) writer.WriteString("user_ip", userIP);
            writer.WriteNumber("goods_type", GoodsType(product));
            writer.WriteNumber("goods_id", product.ThirdPayID);
            writer.WriteNumber("type_info_id", typeInfoID);
            if (GameUID == null) writer.WriteNull("user_id"); else writer.WriteString("user_id", GameUID);
            writer.WriteNumber("is_test", isTest ? 1 : 0);
        }, (response, netError) => OnThirdCreateOrderResponse(tableID, channelID, typeInfoID, response, netError));
    }

    private static int GoodsType(PurchaseTableData product) => product.ConsumableGood ? 2 : 1;

    private int AppID() => Config().GetInt("KXAppID", true);

    private static ConfigComponent Config() => Services.Config ?? throw new NorvaException("ConfigComponent 无效。");

    private string BuildThirdHeaderInfo()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("app_id", AppID());
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>One order-server request: the body is Base64 of the AES cipher text of the compact JSON;
    /// the waiting screen goes up once and down once whatever happens. A request that cannot be sent
    /// (no address, an address that is not safe, no key) ends at once as a network error.</summary>
    private void Send(string urlKey, string overridePath, int tableID, Action<Utf8JsonWriter> body, Action<WebResponse?, bool> done)
    {
        UIComponent? ui = Services.UI;
        ui?.AddWaitingRef();
        ui?.SetWaitingDescText(PayingText());
        bool sent = false;
        try
        {
            string url = OrderServer != null ? OrderServer.TrimEnd('/') + "/" + overridePath : Config().GetString(urlKey);
            if (url.Length == 0)
                throw new NorvaException(urlKey + " 未配置。");
            if (!ServerAddress.IsAllowed(url))
                throw new NorvaException(urlKey + " 必须使用 https。");
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                body(writer);
                writer.WriteEndObject();
            }
            (string key, string iv) = Secrets();
            string encoded = AESEncrypt.EncodeToBase64(Encoding.UTF8.GetString(buffer.ToArray()), key, iv);
            NetworkComponent network = Services.Network ?? throw new NorvaException("NetworkComponent 无效。");
            network.HttpRequestOnPost(url, encoded, (request, response) => Answer(response), true, -1f, -1f, BuildThirdHeaderInfo());
            sent = true;
        }
        catch (Exception e) when (e is NorvaException or CryptographicException or ArgumentException)
        {
            Log.Warning("An order-server request for product {0} cannot be sent: {1}", tableID, e is NorvaException ? e.Message : e.GetType().Name);
        }
        if (!sent)
            Answer(null);

        void Answer(WebResponse? response)
        {
            ui?.SetWaitingDescText(string.Empty);
            ui?.SubWaitingRef();
            bool netError = response == null || response.Result == WebRequestResult.ConnectionError;
            done(netError ? null : response, netError);
        }
    }

    // Before a language is set there is no text to show; the waiting screen goes up without one.
    private static string? PayingText()
    {
        try { return Services.Localization?.GetDefaultData("IAP_Paying_Text"); }
        catch (NorvaException) { return null; }
    }

    private (string Key, string IV) Secrets()
    {
        string key = m_KXAppAesKey.Length > 0 ? m_KXAppAesKey : Config().GetString("KXAppAesKey", true);
        string iv = m_KXAppAesIV.Length > 0 ? m_KXAppAesIV : Config().GetString("KXAppAesIV", true);
        return (key, iv);
    }

    /// <summary>The decrypted answer, or none when it is not Base64, does not decrypt or is empty.</summary>
    private string? Decrypt(WebResponse? response)
    {
        string? body = response?.Text;
        if (string.IsNullOrEmpty(body))
            return null;
        try
        {
            (string key, string iv) = Secrets();
            string text = AESEncrypt.DecodeFromBase64(body, key, iv, "IAP");
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or NorvaException)
        {
            return null;
        }
    }

    private static JsonObject? ParseObject(string? text)
    {
        if (text == null)
            return null;
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>"data" as text: a string without its quotes, anything else in its JSON form; none when missing or null.</summary>
    private static string? DataText(JsonObject answer, string name)
    {
        if (!answer.TryGetPropertyValue(name, out JsonNode? data) || data == null)
            return null;
        return data is JsonValue value && value.TryGetValue(out string? text) ? text : data.ToJsonString();
    }

    private void OnThirdPayTypesResponse(int tableID, WebResponse? response, bool netError)
    {
        string? payTypes = null;
        string? text = Decrypt(response);
        if (text != null && text.Trim() != "null")
            payTypes = ParseObject(text) is JsonObject answer ? DataText(answer, "data") : null;
        OnThirdPayTypesResult(tableID, payTypes, netError);
    }

    private void OnThirdPayTypesResult(int tableID, string? payTypes, bool netError)
    {
        bool success = !string.IsNullOrEmpty(payTypes);
        Report(table =>
        {
            table["TableID"] = tableID;
            table["Status"] = (int)IAPThirdStatus.GetPayTypes;
            table["Success"] = success;
            table["NetError"] = netError;
            if (success)
                table["PayTypeString"] = payTypes;
        });
    }

    private void OnThirdCreateOrderResponse(int tableID, int channelID, int typeInfoID, WebResponse? response, bool netError)
    {
        string? orderId = null, tradeNo = null, requestUrl = null;
        if (ParseObject(Decrypt(response)) is JsonObject answer
            && answer.TryGetPropertyValue("code", out JsonNode? code) && code?.GetValueKind() == JsonValueKind.Number && NumberOf(code) == 0
            && answer.TryGetPropertyValue("data", out JsonNode? data) && data is JsonObject order)
        {
            orderId = DataText(order, "orderId");
            tradeNo = DataText(order, "tradeNo");
            requestUrl = DataText(order, "requestUrl");
        }
        OnThirdCreateOrderResult(tableID, channelID, typeInfoID, orderId, tradeNo, requestUrl, netError);
    }

    private void OnThirdCreateOrderResult(int tableID, int channelID, int typeInfoID, string? orderId, string? tradeNo, string? requestUrl, bool netError)
    {
        bool success = !string.IsNullOrEmpty(orderId) && !string.IsNullOrEmpty(tradeNo) && !string.IsNullOrEmpty(requestUrl);
        if (success && !ServerAddress.IsAllowed(requestUrl))
        {
            // The page takes the player's payment: outside develop mode only over https (or on this machine).
            Log.Warning("The payment page of product {0} is not an https address; the order is not kept.", tableID);
            success = false;
        }
        if (success)
            AddThirdOrder(tableID, orderId!, tradeNo!, requestUrl!, channelID, typeInfoID);
        Report(table =>
        {
            table["TableID"] = tableID;
            table["Status"] = (int)IAPThirdStatus.CreateTransaction;
            table["Success"] = success;
            table["NetError"] = netError;
            if (!success)
                return;
            table["ChannelID"] = channelID;
            table["TypeInfoID"] = typeInfoID;
            table["OrderID"] = orderId;
            table["TradeID"] = tradeNo;
            table["OrderURL"] = requestUrl;
        });
    }

    private void Report(Action<LuaTable> fill)
    {
        LuaComponent? lua = m_Lua.OrNull() ?? Services.Lua;
        string custom = m_CustomData ?? string.Empty;
        LuaIAPThirdPayTypesFromCSEventDelegate? global = lua?.LuaIAPThirdPayTypesFromCSEventDelegate;
        LuaIAPCustomFromCSEventDelegate? local = m_CustomCallback;
        LuaReports.Send(global == null ? null : t => global(t, custom), local == null ? null : t => local(t, custom), fill);
    }

    // ---- The order book ----

    private void AddThirdOrder(int tableID, string orderId, string tradeNo, string requestUrl, int channelID, int typeInfoID)
    {
        m_Orders[tableID] = new ThirdOrderData
        {
            TableID = tableID,
            Count = 1,
            OrderID = orderId,
            TradeID = tradeNo,
            ChannelID = channelID,
            TypeinfoID = typeInfoID,
            BuyUrl = Convert.ToBase64String(Encoding.UTF8.GetBytes(requestUrl)),
            OrderState = (int)IAPOrderStatus.InPay,
            Custom = m_CustomData ?? string.Empty,
        };
        SaveThirdOrders();
    }

    private ThirdOrderData? GetThirdOrder(int tableID) => m_Orders.GetValueOrDefault(tableID);

    private void RemoveThirdOrder(int tableID)
    {
        m_Orders.Remove(tableID);
        SaveThirdOrders();
    }

    private void SaveThirdOrders()
    {
        PersistComponent? persist = Persist();
        if (persist == null)
            return;
        var book = new JsonObject();
        foreach ((int tableID, ThirdOrderData order) in m_Orders)
            book[tableID.ToString(CultureInfo.InvariantCulture)] = JsonSerializer.SerializeToNode(order, s_Json);
        persist.SetString(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.ThirdOrderingStates, book.ToJsonString());
        persist.Save(PersistWayType.FileFragment, IAP.ClassifyName);
    }

    public string? GetThirdTransactionSaveData(int tableID)
    {
        ThirdOrderData? order = GetThirdOrder(tableID);
        return order == null ? null : JsonSerializer.Serialize(order, s_Json);
    }

    /// <summary>Opens the payment page of the book's order for <paramref name="tableID"/> outside the
    /// program; false when there is no such order or its address is not safe to open.</summary>
    public bool OpenThirdOrderPage(int tableID)
    {
        ThirdOrderData? order = GetThirdOrder(tableID);
        if (order?.BuyUrl == null)
            return false;
        string url;
        try { url = Encoding.UTF8.GetString(Convert.FromBase64String(order.BuyUrl)); }
        catch (FormatException) { return false; }
        return ServerAddress.IsAllowed(url) && Application.OpenURL(url);
    }

    public void Restore(LuaIAPTransactionsRestoredFromCSEventDelegate? customCallback)
    {
        m_RestoreCallback = customCallback;
        InRestore = true;
    }

    // ---- Pay statistics ----

    public bool GetFirstPayDateTime(out DateTime dateTime) => StampedTime(IAP.ItemKey.FinishedOrderFirstTime, out dateTime);

    public bool GetLatestPayDateTime(out DateTime dateTime) => StampedTime(IAP.ItemKey.FinishedOrderLatestTime, out dateTime);

    private bool StampedTime(string item, out DateTime dateTime)
    {
        int seconds = StatInt(item);
        dateTime = seconds > 0 ? DateTime.UnixEpoch.AddSeconds(seconds) : DateTime.MinValue;
        return seconds != 0;
    }

    public int GetLatestPayTimeInterval() => StatInt(IAP.ItemKey.FinishedOrderLatestTimeInterval);

    public int GetTotalPayCount() => StatInt(IAP.ItemKey.FinishedOrderTotalCount);

    public float GetTotalPayMoney() => Persist()?.GetFloat(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.FinishedOrderTotalMoney, 0f) ?? 0f;

    private int StatInt(string item) => Persist()?.GetInt(PersistWayType.FileFragment, IAP.ClassifyName, item, 0) ?? 0;

    private void SetStat(string item, int value) => Persist()?.SetInt(PersistWayType.FileFragment, IAP.ClassifyName, item, value);

    // Seconds since 1970 on the local clock.
    private static int LocalStamp() => (int)(DateTime.Now - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Records one finished order; the section is saved by whoever saves next.</summary>
    internal void UpdatePayStatistics(int tableID)
    {
        int now = LocalStamp();
        if (StatInt(IAP.ItemKey.FinishedOrderFirstTime) == 0)
            SetStat(IAP.ItemKey.FinishedOrderFirstTime, now);
        int latest = StatInt(IAP.ItemKey.FinishedOrderLatestTime);
        if (latest > 0)
            SetStat(IAP.ItemKey.FinishedOrderLatestTimeInterval, now - latest);
        SetStat(IAP.ItemKey.FinishedOrderLatestTime, now);
        SetStat(IAP.ItemKey.FinishedOrderTotalCount, GetTotalPayCount() + 1);
        Persist()?.SetFloat(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.FinishedOrderTotalMoney,
            GetTotalPayMoney() + (float)(Product(tableID)?.Price ?? 0m));
    }

    internal void SetPayStatisticsFromServer(int tableID, JsonObject? jsonData)
    {
        if (jsonData == null)
            return;
        int interval = (int)Number(jsonData, "latest_paytimeinterval");
        double money = Number(jsonData, "num_pay");
        int count = (int)Number(jsonData, "totalrecharge_times");
        if (StatInt(IAP.ItemKey.FinishedOrderFirstTime) == 0)
            SetStat(IAP.ItemKey.FinishedOrderFirstTime, LocalStamp());
        SetStat(IAP.ItemKey.FinishedOrderLatestTimeInterval, interval);
        Persist()?.SetFloat(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.FinishedOrderTotalMoney, (float)money);
        SetStat(IAP.ItemKey.FinishedOrderTotalCount, count);
        Persist()?.Save(PersistWayType.FileFragment, IAP.ClassifyName);
    }

    private static double Number(JsonObject data, string name)
        => data.TryGetPropertyValue(name, out JsonNode? node) ? Math.Clamp(NumberOf(node), int.MinValue, int.MaxValue) : 0;

    /// <summary>A JSON number, or a text holding one; 0 for anything else.</summary>
    private static double NumberOf(JsonNode? node)
    {
        if (node is not JsonValue value)
            return 0;
        string? text = value.GetValueKind() switch
        {
            JsonValueKind.Number => value.ToJsonString(),
            JsonValueKind.String => value.GetValue<string>(),
            _ => null,
        };
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) && double.IsFinite(number) ? number : 0;
    }

    /// <summary>Purchase-value events: "key" and "val" are JSON arrays of the same length; each pair
    /// goes to the analytics, attribution and app-services helpers, in that order.</summary>
    public void __SendIAPPLVInfoToDotServer(JsonObject? dataInJson)
    {
        if (dataInJson == null)
            return;
        string? keyText = DataText(dataInJson, "key");
        string? valText = DataText(dataInJson, "val");
        int purchaseType = (int)Number(dataInJson, "purchaseType");
        if (string.IsNullOrEmpty(keyText) || string.IsNullOrEmpty(valText) || keyText.Trim() == "null" || valText.Trim() == "null")
            return;
        JsonArray keys = JsonNode.Parse(keyText) as JsonArray ?? throw new NorvaException("\"key\" 不是 JSON 数组。");
        JsonArray values = JsonNode.Parse(valText) as JsonArray ?? throw new NorvaException("\"val\" 不是 JSON 数组。");
        if (keys.Count == 0 || keys.Count != values.Count)
            return;
        SDKComponent? sdk = Services.SDK;
        for (int i = 0; i < keys.Count; i++)
        {
            string? name = keys[i] is JsonValue k && k.TryGetValue(out string? s) ? s : keys[i]?.ToJsonString();
            double value = NumberOf(values[i]);
            var properties = new Dictionary<string, object?> { ["value"] = value, ["currency"] = "USD", ["Debug"] = purchaseType };
            sdk?.TGAHelper?.Track(name, new Dictionary<string, object?>(properties));
            sdk?.AFHelper?.Track(name, new Dictionary<string, object?>(properties));
            sdk?.FirebaseHelper?.Track(name, new Dictionary<string, object?>(properties));
        }
    }

    private PurchaseTableData? Product(int tableID) => tableID >= 1 && tableID <= m_Products.Count ? m_Products[tableID - 1] : null;

    private static PersistComponent? Persist() => Services.Persist;
}
