using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Tapblade.Engine;
using Tapblade.Engine.Net;

namespace Tapblade.Game;

/// <summary>One good granted by the gift-code service.</summary>
public sealed class ContentObj
{
    public string? name { get; set; }
    public int number { get; set; }
}

/// <summary>The service's answer when a code was accepted.</summary>
public sealed class GetReddemSu
{
    public string? activity_id { get; set; }
    public string? c_sign { get; set; }
    public string? content { get; set; }
    public List<ContentObj>? content_obj { get; set; }
    public string? nonce_str { get; set; }
    public string? sign { get; set; }
    public bool success { get; set; }
    public long timestamp { get; set; }
}

/// <summary>The service's answer when a code was refused: a decimal error number and details.</summary>
public sealed class GetReddemErr
{
    public string? error { get; set; }
    public string? message { get; set; }
    public GetReddemErrInfo? info { get; set; }
}

public sealed class GetReddemErrInfo
{
    public string? dev_message { get; set; }
    public string? hint { get; set; }
}

/// <summary>
/// Sends codes that are not built in to the gift-code service: a signed JSON POST, one request per
/// call, answered on the main loop through the success or error callback.
/// </summary>
public sealed class ReddemCodeManager : Singleton<ReddemCodeManager>
{
    public const string UrlSetting = "giftCodeServiceUrl";
    public const string ClientIdSetting = "giftCodeClientId";
    public const string NonceSetting = "giftCodeNonceStr";
    public const string contentType = "application/json";

    /// <summary>The message when no answer came: no network, no service, or no answer in time.</summary>
    public const string NoServiceText = "网络异常，请稍后再试";

    /// <summary>The message for a code that is not built in, in a build without a gift-code service.</summary>
    public const string ServiceOffText = "兑换服务未开启，仅限内置兑换码";

    /// <summary>The message for an answer that is neither a sound acceptance nor a numbered refusal.</summary>
    public const string BadAnswerText = "兑换服务异常，请稍后再试";

    /// <summary>Longest code sent to the service, in characters; the input allows no more.</summary>
    public const int MaxCodeLength = 40;

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private Action<List<ContentObj>>? _actionCheckSu;
    private Action<string, int>? _actionCheckErr;
    public string giftCode = "";
    public string characterId = "";

    private static Settings Config => EngineContext.Current.Settings;
    public static string apiUrl => Config.GetString(UrlSetting, "");
    public static string clientId => Config.GetString(ClientIdSetting, "");
    public static string nonceStr => Config.GetString(NonceSetting, "");

    public void CheckReddemCode(string code, Action<List<ContentObj>> actionCheckSu, Action<string, int> actionErr)
    {
        _actionCheckSu = actionCheckSu;
        _actionCheckErr = actionErr;
        giftCode = code;
        characterId = PlayManager.Instance.GetTapOpenidReddem() ?? "";
        // A build without a gift-code service (the desktop download) says so instead of asking nobody.
        if (apiUrl.Length == 0)
        {
            Log.Info("Gift code not sent: this build has no gift-code service");
            actionErr(ServiceOffText, -1);
            return;
        }
        if (!IsSendable(code))
        {
            Log.Warn("Gift code not sent: empty, too long or not plain text");
            actionErr(GetErrStr(100001), -1);
            return;
        }
        StartCoroutine(PostCode(giftCode, characterId, _actionCheckSu, _actionCheckErr));
    }

    /// <summary>
    /// A code goes out only when it is 1 to <see cref="MaxCodeLength"/> characters of plain text:
    /// no control characters and no broken surrogate pairs (the JSON writer would throw on those).
    /// </summary>
    public static bool IsSendable(string? code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        var count = 0;
        for (var i = 0; i < code.Length; i++)
        {
            var ch = code[i];
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 >= code.Length || !char.IsLowSurrogate(code[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(ch) || char.IsControl(ch)) return false;
            if (++count > MaxCodeLength) return false;
        }
        return true;
    }

    /// <summary>SHA-1 of timestamp + nonce + client id, lower-case hexadecimal.</summary>
    public static string GetSign(int timestamp, string nonceStr, string clientId)
    {
        var text = timestamp.ToString(CultureInfo.InvariantCulture) + nonceStr + clientId;
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The request body, members in the order the service expects.</summary>
    public static string BuildBody(string code, string character, int timestamp)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("client_id", clientId);
            w.WriteString("gift_code", code);
            w.WriteString("character_id", character);
            w.WriteString("nonce_str", nonceStr);
            w.WriteNumber("timestamp", timestamp);
            w.WriteString("sign", GetSign(timestamp, nonceStr, clientId));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static IEnumerator PostCode(string code, string character, Action<List<ContentObj>>? onSu, Action<string, int>? onErr)
    {
        var timestamp = (int)(GameClock.DeviceUtcNow() - DateTime.UnixEpoch).TotalSeconds;
        var body = BuildBody(code, character, timestamp);
        var request = HttpService.PostJsonAsync(apiUrl, body, new Dictionary<string, string> { ["Content-Type"] = contentType });
        yield return new WaitForTask(request);
        var answer = request.IsCompletedSuccessfully ? request.Result : null;

        var goods = ReadGoods(answer);
        if (goods != null)
        {
            Log.Info("API request succeeded");
            // The answer is the service's text: cleaned, so a line break in it cannot forge a log line.
            Log.Info(SafeText.ForLog(answer!.Body));
            foreach (var good in goods) Log.Info(SafeText.ForLog(good.name) + " " + good.number.ToString(CultureInfo.InvariantCulture));
            onSu?.Invoke(goods);
            yield break;
        }

        var why = answer == null ? "no answer" : answer.Failure != HttpFailure.None ? answer.Error : "status " + answer.StatusCode.ToString(CultureInfo.InvariantCulture);
        Log.Warn("API request failed: " + SafeText.ForLog(why) + " " + SafeText.ForLog(answer?.Body));
        onErr?.Invoke(RefusalText(answer), -1);
    }

    /// <summary>
    /// The goods of an acceptance, or null when the answer is anything else. Nothing is granted
    /// from an answer that does not say success, lists no goods, or lists a good the game pays
    /// with a number that is not positive (a negative grant would take diamonds away).
    /// </summary>
    internal static List<ContentObj>? ReadGoods(HttpResult? answer)
    {
        if (answer is not { IsSuccess: true } || !TryRead<GetReddemSu>(answer.Body, out var su)) return null;
        if (!su!.success || su.content_obj == null) return null;
        foreach (var good in su.content_obj)
        {
            if (good == null) return null;
            if (good.name is "钻石" or "材料" && good.number <= 0) return null;
        }
        return su.content_obj;
    }

    /// <summary>What the player is told when no goods came: the service's numbered refusal, or why there was none.</summary>
    internal static string RefusalText(HttpResult? answer)
    {
        if (answer == null || answer.Failure != HttpFailure.None) return NoServiceText;
        if (!TryReadErrorNumber(answer.Body, out var number, out var details)) return BadAnswerText;
        Log.Warn(SafeText.ForLog(details));
        Log.Warn(GetErrStr(number));
        return GetErrStr(number);
    }

    // The error number is documented as a decimal text; a bare JSON number is taken as well.
    private static bool TryReadErrorNumber(string body, out int number, out string details)
    {
        number = 0;
        details = "";
        if (string.IsNullOrWhiteSpace(body)) return false;
        try
        {
            if (JsonNode.Parse(body) is not JsonObject doc || doc["error"] is not JsonValue error) return false;
            var text = error.TryGetValue<string>(out var s) ? s : error.ToJsonString();
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number)) return false;
            var info = doc["info"] as JsonObject;
            details = Text(info?["dev_message"]) + " " + Text(info?["hint"]);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString() ?? "";

    private static bool TryRead<T>(string body, out T? value) where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(body)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(body, ReadOptions);
            return value != null;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static string GetErrStr(int errId) => errId switch
    {
        100001 => "输入有误",
        100004 => "验证码输入错误，请重试",
        100005 => "参数错误",
        100006 or 100017 => "礼包码次数已达上限",
        100008 => "礼包码已经过期了",
        100009 => "礼包活动暂未开放",
        100010 => "超出服务使用范围",
        100011 => "点击过快，请稍候再试",
        100012 => "礼包码次数已达上限，请稍候再试",
        100013 => "校验 cdkey 未通过",
        100014 => "操作的人太多了，正在拼命处理中",
        100015 => "发送道具失败",
        100016 => "该礼包码无效",
        100018 => "该活动无法使用此兑换接口",
        100022 => "该国家地区不支持此兑换码",
        100025 => "礼包码已经兑换过了",
        500001 => "故障",
        500002 => "校验错误",
        _ => "其他",
    };
}
