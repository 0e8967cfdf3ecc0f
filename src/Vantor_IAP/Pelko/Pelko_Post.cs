using System.Globalization;
using System.Text;

namespace Vantor.IAP.Pelko;

/// <summary>
/// A signed order-server request: the values come from a purchase or polling record, the headers carry a fresh
/// signature and time on every read, and the reply's "code" is read once.
/// </summary>
public abstract class Pelko_Post : IAP_Post
{
    /// <summary>Base URL of the order server.</summary>
    public string? ParamServer;
    /// <summary>App id; signed, not sent.</summary>
    public string? ParamAppid;
    /// <summary>Access token, sent as "authorization".</summary>
    public string? ParamToken;
    /// <summary>Sign key; signed, never sent.</summary>
    public string? ParamSignKey;
    /// <summary>The player's user id.</summary>
    public string? ParamUid;
    /// <summary>The player's SDK id.</summary>
    public string? ParamSdkId;
    /// <summary>Channel number.</summary>
    public int ParamChannel;
    /// <summary>Platform number.</summary>
    public int ParamPlat;
    /// <summary>Coin text.</summary>
    public string? ParamCoin;

    private readonly Dictionary<string, string> _header;
    private string? _code;

    /// <summary>Creates the request with an empty header map.</summary>
    protected Pelko_Post() => _header = new Dictionary<string, string>();

    /// <summary>The signed headers, built afresh: "sign", "time", "authorization", "Content-Type".</summary>
    protected override Dictionary<string, string> Header
    {
        get
        {
            _header.Clear();
            string body = Body ?? "";
            long time = OrderApiSignature.UnixSecondsNow();
            _header["sign"] = OrderApiSignature.Sign(ParamAppid, body, ParamSignKey, time);
            _header["time"] = time.ToString(CultureInfo.InvariantCulture);
            _header["authorization"] = ParamToken ?? "";
            _header["Content-Type"] = "application/json";
            return _header;
        }
    }

    /// <summary>The reply's "code" as text ("-1" when it has none); null when the transport failed.</summary>
    public string? Code
    {
        get
        {
            if (!PostSuccess) return null;
            if (string.IsNullOrEmpty(_code))
                _code = JsonPathUtil.TryGetValue(JsonPathUtil.Parse(Result), "code", out string? code) ? code ?? "" : "-1";
            return _code;
        }
    }

    /// <summary>The reply's code is "0".</summary>
    public bool CodeZero => Code == "0";

    /// <summary>The reply's code is "19014".</summary>
    public bool Code_19014 => Code == "19014";

    /// <summary>Copies the server, credentials and player fields of a purchase record.</summary>
    public virtual void OnInit(BuyProduct buyProduct)
    {
        ParamServer = buyProduct.Server;
        ParamAppid = buyProduct.Appid;
        ParamToken = buyProduct.Token;
        ParamSignKey = buyProduct.SignKey;
        ParamUid = buyProduct.Uid;
        ParamSdkId = buyProduct.SdkId;
        ParamChannel = buyProduct.Channel;
        ParamPlat = buyProduct.Plat;
        ParamCoin = buyProduct.Coin;
    }

    /// <summary>Copies the server, credentials and player fields of a polling record.</summary>
    public virtual void OnInit(Pelko_Polling_Info pollingParam)
    {
        ParamServer = pollingParam.Server;
        ParamAppid = pollingParam.Appid;
        ParamToken = pollingParam.Token;
        ParamSignKey = pollingParam.SignKey;
        ParamUid = pollingParam.Uid;
        ParamSdkId = pollingParam.SdkId;
        ParamChannel = pollingParam.Channel;
        ParamPlat = pollingParam.Plat;
        ParamCoin = pollingParam.Coin;
    }

    /// <summary>Writes results back into the purchase record; empty in the base.</summary>
    public virtual void OnEnd(BuyProduct buyProduct) { }

    /// <summary>A body that starts with the player fields every request but the shopping list carries.</summary>
    protected OrderApiBody PlayerBody(bool withPlat = true)
    {
        var body = new OrderApiBody().Add("uid", ParamUid).Add("sdkid", ParamSdkId).Add("channel", ParamChannel);
        return withPlat ? body.Add("plat", ParamPlat) : body;
    }

    /// <inheritdoc />
    protected override string MaskForLog(string? text) =>
        LogMask.MaskValues(base.MaskForLog(text), ParamToken, ParamSignKey, JsonEscaped(ParamToken), JsonEscaped(ParamSignKey));

    /// <summary>The characters <paramref name="value"/> takes inside a JSON string, for masking it in bodies.</summary>
    protected static string? JsonEscaped(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        var text = new StringBuilder();
        OrderApiBody.WriteString(text, value);
        return text.ToString(1, text.Length - 2);
    }
}
