using System.Globalization;
using System.Text.Json.Nodes;

namespace Tapblade.Game;

/// <summary>
/// Base of every table record. A record is created empty and filled once by <see cref="parseJson"/>
/// from one row of its table; nothing changes it afterwards.
/// </summary>
public abstract class FSDataNodeBase
{
    /// <summary>Fills the record from the members of its row. Every member it reads must be present.</summary>
    public virtual void parseJson(JsonObject jd)
    {
    }

    // Every field is read through the text form of its value, so a number may be written either as
    // a JSON number or as a JSON string ("150" and 150 are the same price).

    protected static string ReadText(JsonObject jd, string member) => TextOf(jd, member);

    protected static int ReadInt(JsonObject jd, string member) => ParseInt(TextOf(jd, member), member);

    protected static double ReadDouble(JsonObject jd, string member) => ParseDouble(TextOf(jd, member), member);

    protected static float ReadFloat(JsonObject jd, string member) => ParseFloat(TextOf(jd, member), member);

    /// <summary>The text of an optional member, or null when the row does not have it.</summary>
    protected static string? ReadOptionalText(JsonObject jd, string member) =>
        jd.ContainsKey(member) ? TextOf(jd, member) : null;

    /// <summary>The text form of a value: a string as it is, a number or a boolean as written.</summary>
    internal static string? TextForm(JsonNode? value) => value switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => null,
    };

    private static string TextOf(JsonObject jd, string member)
    {
        if (!jd.TryGetPropertyValue(member, out var node))
            throw new DataFormatException(member, "is missing");
        return TextForm(node) ?? throw new DataFormatException(member, node == null ? "is null" : "is not a number or a text");
    }

    internal static int ParseInt(string text, string member) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new DataFormatException(member, $"\"{text}\" is not a whole number");

    internal static long ParseLong(string text, string member) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new DataFormatException(member, $"\"{text}\" is not a whole number");

    // Non-finite values are refused: a price or a hit-point figure of "Infinity" is a typo in a table,
    // and it would poison every sum it enters.
    internal static double ParseDouble(string text, string member) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new DataFormatException(member, $"\"{text}\" is not a number");

    internal static float ParseFloat(string text, string member) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new DataFormatException(member, $"\"{text}\" is not a number");
}

/// <summary>A member of a row that is missing or does not parse; the table adds its name and the row id.</summary>
public sealed class DataFormatException(string member, string problem) : Exception($"member \"{member}\" {problem}")
{
    public string Member { get; } = member;
    public string Problem { get; } = problem;
}

/// <summary>A table that cannot be loaded. Tables ship with the game, so this is a build fault.</summary>
public sealed class TableLoadException : Exception
{
    public TableLoadException(string table, string problem, long? id = null, string? member = null, Exception? inner = null)
        : base(Describe(table, problem, id, member), inner)
    {
        Table = table;
        Id = id;
        Member = member;
    }

    public string Table { get; }
    public long? Id { get; }
    public string? Member { get; }

    private static string Describe(string table, string problem, long? id, string? member)
    {
        var where = $"table \"{table}\"";
        if (id != null) where += $", row {id}";
        if (member != null) where += $", member \"{member}\"";
        return $"{where}: {problem}";
    }
}
