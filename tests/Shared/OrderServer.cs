using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Norva.Testing;

/// <summary>A web-payment order server on the loopback server: the pay-types list at "goods", order
/// creation at "orders" and a payment page at "pay/...". Bodies both ways are Base64 of the AES-CBC
/// cipher text of compact JSON; each answer can be scripted to fail in one of the ways a server fails.</summary>
public sealed class OrderServer : IDisposable
{
    public enum Answer
    {
        Ok,
        /// <summary>A refusal code and no data.</summary>
        Refusal,
        /// <summary>The encrypted text "null".</summary>
        NullText,
        /// <summary>"data" is JSON null.</summary>
        NullData,
        /// <summary>Pay types whose names hold the letters "null".</summary>
        NullLetters,
        Status500,
        /// <summary>Base64 that is not a cipher text of the key.</summary>
        Undecryptable,
        /// <summary>Headers and nothing more, until the client gives up.</summary>
        Hang,
        /// <summary>An order whose payment page is plain http to another machine.</summary>
        PlainHttpPage,
    }

    /// <summary>One request as the server read it: the path, the decrypted body and the "app_id" header.</summary>
    public sealed record Received(string Path, string Body, string AppId);

    public const string PayTypes = """[{"channel_id":1,"type_info_id":11,"name":"Card"},{"channel_id":2,"type_info_id":21,"name":"Wallet"}]""";

    private readonly byte[] m_Key;
    private readonly byte[] m_Iv;
    private readonly List<Received> m_Received = new();
    private int m_Orders;

    public OrderServer(string key, string iv, int port = 0)
    {
        m_Key = Encoding.UTF8.GetBytes(key);
        m_Iv = Encoding.UTF8.GetBytes(iv);
        Server = LoopbackServer.Start(port: port);
        Server.Map("goods", c => Handle(c, "goods", GoodsAnswer));
        Server.Map("orders", c => Handle(c, "orders", OrdersAnswer));
    }

    public LoopbackServer Server { get; }
    public Answer GoodsAnswer { get; set; } = Answer.Ok;
    public Answer OrdersAnswer { get; set; } = Answer.Ok;
    /// <summary>How long each answer takes, so that a waiting screen can be seen.</summary>
    public TimeSpan Delay { get; set; }

    public string BaseUrl => Server.BaseAddress.AbsoluteUri;
    public string GoodsUrl => Server.Url("goods");
    public string OrdersUrl => Server.Url("orders");

    public IReadOnlyList<Received> Requests { get { lock (m_Received) return m_Received.ToArray(); } }

    public string Encrypt(string plain)
    {
        using Aes aes = Aes.Create();
        aes.Key = m_Key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), m_Iv));
    }

    public string Decrypt(string base64)
    {
        using Aes aes = Aes.Create();
        aes.Key = m_Key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), m_Iv));
    }

    private async Task Handle(HttpContext context, string path, Answer answer)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        string plain;
        try { plain = Decrypt(body); }
        catch (Exception e) when (e is FormatException or CryptographicException) { plain = "<unreadable>"; }
        lock (m_Received)
            m_Received.Add(new Received(path, plain, context.Request.Headers["app_id"].ToString()));
        if (Delay > TimeSpan.Zero)
            await Task.Delay(Delay, context.RequestAborted);
        if (answer == Answer.Hang)
        {
            await Server.Hang()(context);
            return;
        }
        if (answer == Answer.Status500)
        {
            context.Response.StatusCode = 500;
            await context.Response.WriteAsync("Internal Server Error");
            return;
        }
        if (answer == Answer.Undecryptable)
        {
            await context.Response.WriteAsync(Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)));
            return;
        }
        string reply = path == "goods" ? GoodsReply(answer) : OrderReply(answer, plain);
        await context.Response.WriteAsync(Encrypt(reply));
    }

    private static string GoodsReply(Answer answer) => answer switch
    {
        Answer.NullText => "null",
        Answer.NullData => """{"code":0,"data":null}""",
        Answer.Refusal => """{"code":1,"errMsg":"unknown goods"}""",
        Answer.NullLetters => """{"code":0,"data":[{"channel_id":3,"type_info_id":31,"name":"nullsafe pay"}]}""",
        _ => new JsonObject { ["code"] = 0, ["data"] = JsonNode.Parse(PayTypes) }.ToJsonString(),
    };

    private string OrderReply(Answer answer, string request)
    {
        if (answer is Answer.Refusal)
            return """{"code":1,"data":null,"errMsg":"goods sold out"}""";
        if (answer is Answer.NullText)
            return "null";
        if (answer is Answer.NullData)
            return """{"code":0,"data":null}""";
        int number = Interlocked.Increment(ref m_Orders);
        string goods = "0";
        try
        {
            if (JsonNode.Parse(request) is JsonObject o && o["goods_id"] is JsonNode g)
                goods = g.ToJsonString();
        }
        catch (JsonException)
        {
        }
        string trade = "T" + goods + "-" + number;
        string page = answer == Answer.PlainHttpPage ? "http://pay.norva.example/" + trade : Server.Url("pay/" + trade);
        Server.Map("pay/" + trade, LoopbackServer.Status(200,
            "<!doctype html><title>Norva payment</title><h1>Pay for trade " + trade + "</h1><p>This page stands in for the payment provider.</p>"));
        return new JsonObject
        {
            ["code"] = 0,
            ["data"] = new JsonObject { ["orderId"] = "O" + goods + "-" + number, ["tradeNo"] = trade, ["requestUrl"] = page },
            ["errMsg"] = "",
        }.ToJsonString();
    }

    public void Dispose() => Server.Dispose();
}
