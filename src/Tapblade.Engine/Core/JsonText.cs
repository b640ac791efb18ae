using System.Text.Json;

namespace Tapblade.Engine;

/// <summary>
/// Reading texts out of JSON that someone may have edited by hand: an escaped lone surrogate
/// ("\ud800") is valid JSON but cannot become a .NET string, and the reader throws when asked.
/// </summary>
public static class JsonText
{
    public static bool TryGetString(JsonElement e, out string value)
    {
        value = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try
        {
            value = e.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static bool TryGetString(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "?";
            return false;
        }
    }
}
