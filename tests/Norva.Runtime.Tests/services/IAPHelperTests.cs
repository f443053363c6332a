/*
 * Drives web-payment purchases through Lua and C# against a local order server. A purchase has two
 * stages: Pay asks for the pay types of a product (Status=1), then CreateThirdTransaction creates
 * the order (Status=2). Start writes the product table, fills in the configuration and runs
 * Launch; the Recorder script collects the reports, and tests step until the expected number is
 * there. Relaunch reads the saved order book with a new helper. The waiting-screen count shows
 * whether a request left the screen blocked.
 */
using System.Text;
using System.Text.Json.Nodes;
using Norva.Engine;
using Norva.Testing;
using IAP = Norva.Runtime.Constants.Persist.IAP;

namespace Norva.Runtime.Tests.Services;

/// <summary>Web-payment purchases against an order server on the loopback address.</summary>
public sealed class IAPHelperTests : IDisposable
{
    /// <summary>
    /// Goes both to the order server and into the configuration; the two must agree, or neither
    /// side can read the other.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private const string Iv = "fedcba9876543210";

    /// <summary>
    /// Mixes letter case in the names and writes some numbers as text, since the reader has to
    /// accept both. A product is bought by its place in this list counted from 1, not by its ID;
    /// ThirdPayID is what the server sees.
    /// </summary>
    private const string Products = """
        [
          { "ID": 11, "Desc": "gems", "RechargeType": 1, "ProductType": "0", "ThirdPayID": 101, "AndroidProductID": "p.gems", "Currency": "USD", "Price": "0.99" },
          { "id": 12, "desc": "no ads", "rechargetype": 2, "productType": 1, "thirdPayID": "102", "androidProductID": "p.noads", "currency": "USD", "price": "4.99" },
          { "ID": 13, "Desc": "chest", "RechargeType": 1, "ProductType": "1", "ThirdPayID": 103, "AndroidProductID": "p.chest", "Currency": "EUR", "Price": "9.5" }
        ]
        """;

    // Every report, global and per call, as "who:key=value,..." with the keys sorted.
    private const string Recorder = """

        reports = {}
        local function fmt(t)
          local keys = {}
          for k in pairs(t) do keys[#keys + 1] = k end
          table.sort(keys)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = k .. '=' .. tostring(t[k]) end
          return table.concat(parts, ',')
        end
        framework_sdk_iap_third_paytypes_callback = function(t, custom) reports[#reports + 1] = 'global:' .. fmt(t) .. '|' .. tostring(custom) end
        function pay(id, custom, ip)
          Root.SDK.IAPHelper:PayThird(id, custom, ip, function(t, c) reports[#reports + 1] = 'call:' .. fmt(t) .. '|' .. tostring(c) end)
        end

        """;

    private readonly OrderServer m_Orders = new(Key, Iv);
    private readonly ServicesBed m_Bed = new();

    /// <summary>
    /// The bed goes first, so the helper is gone before the server that it talks to.
    /// </summary>
    public void Dispose()
    {
        m_Bed.Dispose();
        m_Orders.Dispose();
    }

    /// <summary>
    /// A null address stands for the order server's own, while an empty one is passed on as it is.
    /// The product file is written before the bed starts, and the configuration and develop mode
    /// are set before Launch, so that the helper starts with them.
    /// </summary>
    private IAPHelper Start(string? goods = null, string? orders = null, string products = Products, bool develop = true)
    {
        m_Bed.Bed.File("Assets/Game/Jsons/Purchases.json", Encoding.UTF8.GetBytes(products));
        m_Bed.Start(scripts: Recorder, configure: sdk =>
        {
            sdk.m_IAPHelper = sdk.gameObject.AddComponent<IAPHelper>();
            // One second keeps the time-out case short; without an answer the request ends by this
            // limit.
            sdk.gameObject.GetComponent<NetworkComponent>()!.m_RequestTimeout = 1f;
        });
        ConfigComponent config = NorvaComponentsGroup.GetComponent<ConfigComponent>()!;
        SdkConfig.Set(config, "KXAppIDAndroid", "77");
        SdkConfig.Set(config, "KXAppAesKeyAndroid", Key);
        SdkConfig.Set(config, "KXAppAesIVAndroid", Iv);
        SdkConfig.Set(config, "ThirdGoodsListUrl", goods ?? m_Orders.GoodsUrl);
        SdkConfig.Set(config, "ThirdCreateOrderUrl", orders ?? m_Orders.OrdersUrl);
        NorvaComponentsGroup.GetComponent<LauncherComponent>()!.DevelopMode = develop;
        return Launch();
    }

    /// <summary>
    /// The start sequence of the helper: the saved orders are loaded first, then the player is set,
    /// then the store starts. The player given here appears as user_id in the order requests.
    /// </summary>
    private IAPHelper Launch()
    {
        m_Bed.SDK.InitIAP();
        IAPHelper iap = m_Bed.SDK.IAPHelper!;
        iap.LoadPurchaseFromLocalData();
        iap.InitIAPTransactionInfo("player-9");
        iap.InitStore();
        return iap;
    }

    /// <summary>A new helper reading the stored files again, as the next launch does; what was kept only in memory is gone.</summary>
    private IAPHelper Relaunch()
    {
        // Blanks the order book in memory, so that the orders the new helper finds can only have
        // come from the file that Load reads next.
        m_Bed.Persist.SetString(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.ThirdOrderingStates, "{}");
        Assert.True(m_Bed.Persist.FileFragmentManager!.Load());
        Norva.Engine.Object.DestroyImmediate(m_Bed.SDK.m_IAPHelper!);
        m_Bed.SDK.m_IAPHelper = m_Bed.SDK.gameObject.AddComponent<IAPHelper>();
        return Launch();
    }

    private string[] Reports() => ((NLua.LuaTable)m_Bed.Bed.Lua.Env!["reports"]).Values.Cast<object>().Select(v => (string)v).ToArray();

    /// <summary>
    /// Goes up while a request is out and must be back at 0 once its report has come, whether it
    /// succeeded or failed.
    /// </summary>
    private int Waiting => m_Bed.Bed.UI.WaitingUIRefCount;

    /// <summary>
    /// The ip is pasted in as Lua source, so a text needs its own quotes and nil can be passed as
    /// such; custom gets its quotes here.
    /// </summary>
    private void Pay(int id, string custom = "c1", string ip = "'10.0.0.7'") => m_Bed.Bed.Lua.Env!.DoString($"pay({id}, '{custom}', {ip})");

    /// <summary>
    /// A stage reports twice when the purchase began with Pay, first to the global callback and
    /// then to the one passed in. An order created without Pay has no such callback and reports
    /// once.
    /// </summary>
    private void StepUntilReports(int count) => m_Bed.StepUntil(() => Reports().Length >= count);

    /// <summary>
    /// The table has three rows, so 0 and 4 lie just outside it on either side, for both stages.
    /// </summary>
    [Fact]
    public void The_table_reads_names_without_case_and_ids_outside_it_send_nothing()
    {
        IAPHelper iap = Start();

        Assert.Equal([101, 102, 103], iap.Products.Select(p => p.ThirdPayID));
        // The first row, with RechargeType 1 and ProductType 0, is the consumable one; the third
        // has the same RechargeType but ProductType 1 and is not.
        Assert.Equal([true, false, false], iap.Products.Select(p => p.ConsumableGood));
        Assert.True(iap.Products[1].NonConsumableGood);
        Assert.Equal(9.5m, iap.Products[2].Price);
        Assert.Equal("p.noads", iap.Products[1].ProductID);

        Pay(0);
        Pay(4);
        iap.CreateThirdTransaction(0, 1, 11, null);
        iap.CreateThirdTransaction(4, 1, 11, null);
        // Gives a request that was sent by mistake time to reach the server before the list is
        // checked.
        m_Bed.Step(5);
        Assert.Empty(m_Orders.Requests);
        Assert.Equal(0, Waiting);

        Pay(3);
        // Checked before any step: the waiting screen goes up inside the call.
        Assert.Equal(1, Waiting);
        StepUntilReports(2);
        iap.CreateThirdTransaction(3, 2, 21, "10.0.0.7");
        StepUntilReports(4);

        Assert.Equal(0, Waiting);
        // Table ID 3 becomes goods_id 103, its ThirdPayID. Whole texts are compared, so the order
        // of the fields counts as well.
        Assert.Equal(
            [
                """{"app_id":77,"goods_id":103,"goods_type":1,"user_ip":"10.0.0.7"}""",
                """{"app_id":77,"user_ip":"10.0.0.7","goods_type":1,"goods_id":103,"type_info_id":21,"user_id":"player-9","is_test":1}""",
            ],
            m_Orders.Requests.Select(r => r.Body));
        Assert.Equal(["77", "77"], m_Orders.Requests.Select(r => r.AppId));
    }

    /// <summary>
    /// The custom text given to Pay is remembered and comes back with the order report, though
    /// CreateThirdTransaction does not take it.
    /// </summary>
    [Fact]
    public void A_purchase_reports_pay_types_then_the_order_to_both_callbacks_and_keeps_the_order()
    {
        IAPHelper iap = Start();

        Pay(1, custom: "level-5", ip: "nil");
        StepUntilReports(2);
        iap.CreateThirdTransaction(1, 2, 21, null);
        StepUntilReports(4);

        string[] reports = Reports();
        string payTypes = "NetError=false,PayTypeString=" + OrderServer.PayTypes + ",Status=1,Success=true,TableID=1|level-5";
        Assert.Equal("global:" + payTypes, reports[0]);
        Assert.Equal("call:" + payTypes, reports[1]);
        // The server builds the IDs from the goods ID and a running number, so the first order for
        // goods 101 is O101-1.
        string order = "ChannelID=2,NetError=false,OrderID=O101-1,OrderURL=" + m_Orders.Server.Url("pay/T101-1") + ",Status=2,Success=true,TableID=1,TradeID=T101-1,TypeInfoID=21|level-5";
        Assert.Equal(["global:" + order, "call:" + order], reports[2..]);
        // Without an address the pay-types request sends user_ip as null, while the order request
        // leaves the field out. The consumable product goes out as goods_type 2, where the product
        // of the test above had 1.
        Assert.Equal("""{"app_id":77,"goods_id":101,"goods_type":2,"user_ip":null}""", m_Orders.Requests[0].Body);
        Assert.Equal("""{"app_id":77,"goods_type":2,"goods_id":101,"type_info_id":21,"user_id":"player-9","is_test":1}""", m_Orders.Requests[1].Body);

        JsonObject saved = (JsonObject)JsonNode.Parse(iap.GetThirdTransactionSaveData(1)!)!;
        Assert.Equal(["TableID", "Count", "OrderID", "TradeID", "ChannelID", "TypeinfoID", "BuyUrl", "OrderState", "Custom"], saved.Select(p => p.Key));
        // The saved address is Base64, unlike the plain OrderURL in the report.
        Assert.Equal(m_Orders.Server.Url("pay/T101-1"), Encoding.UTF8.GetString(Convert.FromBase64String((string)saved["BuyUrl"]!)));
        Assert.Equal("level-5", (string)saved["Custom"]!);
        string stored = m_Bed.Persist.GetString(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.ThirdOrderingStates)!;
        // The book is one JSON object with the table ID as key, so there is room for one order per
        // product.
        Assert.StartsWith("{\"1\":{\"TableID\":1,\"Count\":1,", stored);

        // The payment page opens outside the program, and the page is there.
        Assert.True(iap.OpenThirdOrderPage(1));
        Assert.Equal([m_Orders.Server.Url("pay/T101-1")], Application.OpenedUrls);
        // Product 2 has no order, so there is no page to open.
        Assert.False(iap.OpenThirdOrderPage(2));
    }

    /// <summary>
    /// Just Ok and NullLetters give pay types. The other answers fail, a 500 and an undecryptable
    /// body among them, but with NetError=false, because the server did answer.
    /// </summary>
    public static TheoryData<OrderServer.Answer, bool> PayTypeAnswers => new()
    {
        { OrderServer.Answer.Ok, true },
        { OrderServer.Answer.NullLetters, true },
        { OrderServer.Answer.NullText, false },
        { OrderServer.Answer.NullData, false },
        { OrderServer.Answer.Refusal, false },
        { OrderServer.Answer.Status500, false },
        { OrderServer.Answer.Undecryptable, false },
    };

    [Theory]
    [MemberData(nameof(PayTypeAnswers))]
    public void Pay_types_are_missing_only_for_a_null_text_or_empty_data_and_an_answer_is_never_a_network_error(OrderServer.Answer answer, bool success)
    {
        m_Orders.GoodsAnswer = answer;
        Start();

        Pay(2);
        StepUntilReports(2);

        // The keys are sorted, so PayTypeString comes ahead of Status when there is one; a failure
        // has no such key and goes on with Status straight away.
        Assert.StartsWith($"global:NetError=false,{(success ? "PayTypeString=" : "Status=1,Success=false")}", Reports()[0]);
        Assert.EndsWith(success ? "Status=1,Success=true,TableID=2|c1" : "TableID=2|c1", Reports()[0]);
        Assert.Equal(0, Waiting);
    }

    public static TheoryData<OrderServer.Answer, bool> FailedOrders => new()
    {
        { OrderServer.Answer.Refusal, true },
        { OrderServer.Answer.NullData, true },
        { OrderServer.Answer.NullText, true },
        { OrderServer.Answer.Status500, true },
        { OrderServer.Answer.Undecryptable, true },
        // A payment page over plain http to another machine is refused outside develop mode.
        { OrderServer.Answer.PlainHttpPage, false },
    };

    /// <summary>
    /// A good order is made first, and its saved text is compared again after the failure. Pay and
    /// the good order give four reports, so index 4 is the global report of the failed one.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedOrders))]
    public void A_failed_create_order_reports_failure_and_changes_no_order(OrderServer.Answer answer, bool develop)
    {
        IAPHelper iap = Start(develop: develop);
        Pay(3);
        StepUntilReports(2);
        iap.CreateThirdTransaction(3, 1, 11, null);
        StepUntilReports(4);
        string before = iap.GetThirdTransactionSaveData(3)!;

        m_Orders.OrdersAnswer = answer;
        iap.CreateThirdTransaction(3, 2, 21, null);
        StepUntilReports(6);

        Assert.Equal("global:NetError=false,Status=2,Success=false,TableID=3|c1", Reports()[4]);
        Assert.Equal(before, iap.GetThirdTransactionSaveData(3));
        Assert.Equal(0, Waiting);
    }

    /// <summary>
    /// The second order takes the place of the first: the number is O102-2 and Count is 1, not 2.
    /// Custom is empty because no Pay came before.
    /// </summary>
    [Fact]
    public void A_new_order_for_a_product_replaces_its_old_one()
    {
        IAPHelper iap = Start();
        iap.CreateThirdTransaction(2, 1, 11, null);
        StepUntilReports(1);
        iap.CreateThirdTransaction(2, 2, 21, null);
        StepUntilReports(2);

        JsonObject order = (JsonObject)JsonNode.Parse(iap.GetThirdTransactionSaveData(2)!)!;
        Assert.Equal("O102-2", (string)order["OrderID"]!);
        Assert.Equal(21, (int)order["TypeinfoID"]!);
        Assert.Equal(0, (int)order["OrderState"]!);
        Assert.Equal(1, (int)order["Count"]!);
        Assert.Equal("", (string)order["Custom"]!);
    }

    /// <summary>
    /// The new helper turns InPay into QuitInPay, as no payment can still be running after a
    /// restart. It drops the delivered order and keeps LocalPaySuccess, which also survives a
    /// further launch.
    /// </summary>
    [Fact]
    public void Over_two_launches_an_order_in_payment_is_quit_and_finished_ones_are_dropped()
    {
        Start();
        var book = new JsonObject();
        foreach ((int id, IAPOrderStatus state) in new[] { (1, IAPOrderStatus.InPay), (2, IAPOrderStatus.Delivered), (3, IAPOrderStatus.LocalPaySuccess) })
            book[id.ToString()] = new JsonObject { ["TableID"] = id, ["Count"] = 1, ["OrderID"] = "O" + id, ["TradeID"] = "T" + id, ["ChannelID"] = 1, ["TypeinfoID"] = 11, ["BuyUrl"] = "", ["OrderState"] = (int)state, ["Custom"] = "" };
        m_Bed.Persist.SetString(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.ThirdOrderingStates, book.ToJsonString());
        // Needed because Relaunch blanks the value in memory; without the save the test book would
        // be lost.
        m_Bed.Persist.Save(PersistWayType.FileFragment);

        IAPHelper iap = Relaunch();

        Assert.Equal((int)IAPOrderStatus.QuitInPay, (int)JsonNode.Parse(iap.GetThirdTransactionSaveData(1)!)!["OrderState"]!);
        Assert.Null(iap.GetThirdTransactionSaveData(2));
        Assert.Equal((int)IAPOrderStatus.LocalPaySuccess, (int)JsonNode.Parse(iap.GetThirdTransactionSaveData(3)!)!["OrderState"]!);

        // A purchase of a product starts by dropping its old order.
        Pay(1);
        // No step has run since Pay, so the old order is dropped inside the call and does not wait
        // for the server.
        Assert.Null(iap.GetThirdTransactionSaveData(1));
        StepUntilReports(2);

        IAPHelper third = Relaunch();
        Assert.Null(third.GetThirdTransactionSaveData(1));
        Assert.NotNull(third.GetThirdTransactionSaveData(3));
    }

    /// <summary>
    /// Cut-off JSON, a text where a number belongs, an object instead of an array and an empty file
    /// all end as a table without products. Table ID 1 is then out of range, and no request is
    /// sent.
    /// </summary>
    [Theory]
    [InlineData("[1, 2")]
    [InlineData("[{\"ID\": 1, \"ProductType\": \"many\"}]")]
    [InlineData("{\"ID\": 1}")]
    [InlineData("")]
    public void An_unreadable_table_is_empty_and_buys_nothing(string products)
    {
        IAPHelper iap = Start(products: products);

        Pay(1);
        m_Bed.Step(3);

        Assert.Empty(iap.Products);
        Assert.Empty(m_Orders.Requests);
    }

    /// <summary>
    /// Text that is not JSON, an array instead of an object, and an object whose entries are all
    /// unusable.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"1\": 5, \"x\": {}, \"2\": {\"TableID\": \"two\"}}")]
    public void A_damaged_stored_book_starts_empty(string stored)
    {
        Start();
        m_Bed.Persist.SetString(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.ThirdOrderingStates, stored);
        m_Bed.Persist.Save(PersistWayType.FileFragment);

        IAPHelper iap = Relaunch();

        Assert.Null(iap.GetThirdTransactionSaveData(1));
        Assert.Null(iap.GetThirdTransactionSaveData(2));
        // Load brought the damaged text back after Relaunch had blanked it, so this "{}" was
        // written by the new helper.
        Assert.Equal("{}", m_Bed.Persist.GetString(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.ThirdOrderingStates));
    }

    /// <summary>
    /// The damaged entry sits beside a sound one under another key; reading must go on past it
    /// instead of giving up the whole book.
    /// </summary>
    [Fact]
    public void A_damaged_stored_order_drops_only_itself()
    {
        Start();
        var good = new JsonObject { ["TableID"] = 3, ["Count"] = 1, ["OrderID"] = "O3", ["TradeID"] = "T3", ["ChannelID"] = 1, ["TypeinfoID"] = 11, ["BuyUrl"] = "", ["OrderState"] = (int)IAPOrderStatus.LocalPaySuccess, ["Custom"] = "" };
        var book = new JsonObject { ["2"] = new JsonObject { ["TableID"] = "two" }, ["3"] = good };
        m_Bed.Persist.SetString(PersistWayType.FileFragment, IAP.ClassifyName, IAP.ItemKey.ThirdOrderingStates, book.ToJsonString());
        m_Bed.Persist.Save(PersistWayType.FileFragment);

        IAPHelper iap = Relaunch();

        Assert.Null(iap.GetThirdTransactionSaveData(2));
        Assert.Equal("O3", (string)JsonNode.Parse(iap.GetThirdTransactionSaveData(3)!)!["OrderID"]!);
        // One more launch shows that the good order was still in the file after the bad one had
        // been dropped.
        Assert.NotNull(Relaunch().GetThirdTransactionSaveData(3));
    }

    /// <summary>
    /// The null address of "time-out" means the order server itself, which is told to hang. The
    /// flag is develop mode, and it is off where plain http has to be refused.
    /// </summary>
    public static TheoryData<string, string?, bool> UnsentRequests => new()
    {
        // An empty address, plain http to another machine outside develop mode, a refused connection, a time-out.
        { "empty", "", false },
        { "plain http", "http://orders.norva.example/goods", false },
        { "refused", "http://127.0.0.1:9/goods", true },
        { "time-out", null, true },
    };

    [Theory]
    [MemberData(nameof(UnsentRequests))]
    public void Requests_that_get_no_answer_report_a_network_error_and_leave_no_waiting_screen(string kind, string? url, bool develop)
    {
        if (kind == "time-out")
            m_Orders.GoodsAnswer = OrderServer.Answer.Hang;
        IAPHelper iap = Start(goods: url, orders: url, develop: develop);

        Pay(3);
        StepUntilReports(2);
        iap.CreateThirdTransaction(3, 1, 11, null);
        if (kind == "time-out")
            m_Orders.OrdersAnswer = OrderServer.Answer.Hang;
        StepUntilReports(4);

        // NetError=true sets these apart from bad answers. Index 0 is the global report of the pay
        // types and index 2 that of the order, since each stage also reports to the call.
        Assert.Equal("global:NetError=true,Status=1,Success=false,TableID=3|c1", Reports()[0]);
        Assert.Equal("global:NetError=true,Status=2,Success=false,TableID=3|c1", Reports()[2]);
        Assert.Equal(0, Waiting);
        Assert.Null(iap.GetThirdTransactionSaveData(3));
        Assert.DoesNotContain(m_Bed.Bed.Logged(LogType.Log).Concat(m_Bed.Bed.Logged(LogType.Warning)), l => l.Contains("orders.norva.example"));
    }

    /// <summary>
    /// Plain http to the own machine is allowed even with develop mode off. That mode also decides
    /// is_test, which is 0 here and 1 in the tests that run with it on.
    /// </summary>
    [Fact]
    public void Outside_develop_mode_a_loopback_server_is_used_and_orders_are_not_tests()
    {
        IAPHelper iap = Start(develop: false);

        iap.CreateThirdTransaction(1, 1, 11, null);
        StepUntilReports(1);

        Assert.EndsWith("\"is_test\":0}", m_Orders.Requests.Single().Body);
        Assert.False(iap.DebugModel);
        iap.DebugModel = true;
        Assert.True(iap.DebugModel);
    }

    /// <summary>
    /// Covers an accepted address and a refused one, as either could slip into a message. The
    /// search goes over every log type, exceptions included.
    /// </summary>
    [Fact]
    public void The_payment_address_is_never_logged()
    {
        IAPHelper iap = Start();
        iap.CreateThirdTransaction(1, 1, 11, null);
        StepUntilReports(1);
        m_Orders.OrdersAnswer = OrderServer.Answer.PlainHttpPage;
        iap.CreateThirdTransaction(2, 1, 11, null);
        StepUntilReports(2);

        string[] logged = Enum.GetValues<LogType>().SelectMany(t => m_Bed.Bed.Logged(t)).ToArray();
        Assert.DoesNotContain(logged, l => l.Contains("/pay/") || l.Contains("pay.norva.example"));
    }

    /// <summary>
    /// Two names with one value send nothing, and neither do two null texts. Two names with two
    /// values send one event per pair, so the last is pv_b with 2. A key that is an object and not
    /// an array throws.
    /// </summary>
    [Fact]
    public void Purchase_values_go_to_the_three_services_only_for_arrays_of_one_length()
    {
        IAPHelper iap = Start();
        var analytics = m_Bed.Analytics;

        iap.__SendIAPPLVInfoToDotServer(new JsonObject { ["key"] = "[\"pv_a\",\"pv_b\"]", ["val"] = "[0.5]" });
        iap.__SendIAPPLVInfoToDotServer(new JsonObject { ["key"] = "null", ["val"] = "null" });
        iap.__SendIAPPLVInfoToDotServer(new JsonObject { ["key"] = "[\"pv_a\",\"pv_b\"]", ["val"] = "[0.5, 2]", ["purchaseType"] = 1 });

        Assert.Equal(["pv_a", "pv_b"], analytics.Events.Select(e => e.EventName).Where(n => n.StartsWith("pv_")));
        Assert.Equal(2.0, analytics.Events.Last().Properties!["value"]);
        Assert.Equal(1, analytics.Events.Last().Properties!["Debug"]);
        Assert.Throws<NorvaException>(() => iap.__SendIAPPLVInfoToDotServer(new JsonObject { ["key"] = "{}", ["val"] = "[1]" }));
    }

    /// <summary>
    /// Table IDs 2 and 3 cost 4.99 and 9.5, so the total is 14.49 with a count of 2; the prices are
    /// added as plain numbers whatever their currency.
    /// </summary>
    [Fact]
    public void Pay_statistics_record_finished_orders_and_take_the_server_totals()
    {
        IAPHelper iap = Start();
        Assert.False(iap.GetFirstPayDateTime(out DateTime none));
        // Before the first payment the call returns false and sets the date to its minimum, so the
        // caller must look at the result first.
        Assert.Equal(DateTime.MinValue, none);

        iap.UpdatePayStatistics(2);
        iap.UpdatePayStatistics(3);

        Assert.True(iap.GetFirstPayDateTime(out DateTime first));
        Assert.True(Math.Abs((first - DateTime.Now).TotalSeconds) < 5);
        Assert.Equal(2, iap.GetTotalPayCount());
        Assert.Equal(14.49f, iap.GetTotalPayMoney(), 3);

        // The server's totals replace the local ones and are not added to them: 14.49 becomes
        // 12.5. A number given as text is read, and a text that is no number sets the count to 0
        // instead of keeping the 2.
        iap.SetPayStatisticsFromServer(1, new JsonObject { ["latest_paytimeinterval"] = 60, ["num_pay"] = "12.5", ["totalrecharge_times"] = "not a number" });
        Assert.Equal(60, iap.GetLatestPayTimeInterval());
        Assert.Equal(12.5f, iap.GetTotalPayMoney());
        Assert.Equal(0, iap.GetTotalPayCount());
    }
}
