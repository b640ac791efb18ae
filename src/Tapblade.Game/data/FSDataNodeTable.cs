using System.Text.Json;
using System.Text.Json.Nodes;

using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The one table of records of type <typeparamref name="T"/>: id → record, in the order in which the
/// document listed the rows (screens list rows as they come and look for the first id above a value).
/// Each engine run has its own tables; a tool without a run shares one set for the process.
/// </summary>
public sealed class FSDataNodeTable<T> where T : FSDataNodeBase, new()
{
    private static FSDataNodeTable<T>? _processTable;
    private readonly object _gate = new();

    private FSDataNodeTable()
    {
    }

    /// <summary>The table of the current run.</summary>
    public static FSDataNodeTable<T> GetSingleton()
    {
        if (EngineContext.HasCurrent) return EngineContext.Current.Service(static () => new FSDataNodeTable<T>());
        return LazyInitializer.EnsureInitialized(ref _processTable, static () => new FSDataNodeTable<T>());
    }

    /// <summary>The rows, or null before the first load. Once made, the map stays the same object.</summary>
    public OrderedDictionary<long, T>? DataNodeList { get; private set; }

    /// <summary>The row map, made empty if nothing was loaded yet (a reference to it stays valid after loading).</summary>
    public OrderedDictionary<long, T> EnsureList() => DataNodeList ??= new OrderedDictionary<long, T>();

    /// <summary>Adds the rows of a document; an id already present keeps its first record.</summary>
    public void LoadJson(string jsonString, string? tableName = null) => Load(jsonString, tableName, replace: false);

    /// <summary>Like <see cref="LoadJson"/>, but a present id gets the new record, in its old position.</summary>
    public void LoadJsonAgain(string jsonString, string? tableName = null) => Load(jsonString, tableName, replace: true);

    // Array helpers for record parsers: a JSON array gives one parsed element per entry, anything
    // else (also an absent member) gives null. A bad element is reported under the member name.

    public static long[]? ParseToLongArray(JsonNode? config, string member = "array element") =>
        ParseArray(config, member, FSDataNodeBase.ParseLong);

    public static float[]? ParseToFloatArray(JsonNode? config, string member = "array element") =>
        ParseArray(config, member, FSDataNodeBase.ParseFloat);

    public static double[]? ParseToDoubleArray(JsonNode? config, string member = "array element") =>
        ParseArray(config, member, FSDataNodeBase.ParseDouble);

    private static TV[]? ParseArray<TV>(JsonNode? config, string member, Func<string, string, TV> parse)
    {
        if (config is not JsonArray array) return null;
        var result = new TV[array.Count];
        for (var i = 0; i < array.Count; i++)
            result[i] = parse(FSDataNodeBase.TextForm(array[i]) ?? throw new DataFormatException(member, $"element {i} is not a number"), member);
        return result;
    }

    private void Load(string jsonString, string? tableName, bool replace)
    {
        var table = tableName ?? typeof(T).Name;
        var parsed = ParseDocument(jsonString, table);

        // Every row is parsed before any is added, so a faulty document leaves the table as it was.
        var rows = new List<(long Id, T Node)>(parsed.Count);
        foreach (var (name, value) in parsed)
        {
            if (!long.TryParse(name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id))
                throw new TableLoadException(table, $"row name \"{name}\" is not an integer id");
            if (value is not JsonObject row)
                throw new TableLoadException(table, "the row is not a JSON object", id);
            var node = new T();
            try
            {
                node.parseJson(row);
            }
            catch (DataFormatException e)
            {
                throw new TableLoadException(table, e.Problem, id, e.Member, e);
            }
            catch (ArgumentException e)
            {
                // The JSON reader refuses a member name written twice in one row.
                throw new TableLoadException(table, $"the row has a repeated member ({e.Message})", id, inner: e);
            }
            rows.Add((id, node));
        }

        lock (_gate)
        {
            var list = EnsureList();
            foreach (var (id, node) in rows)
            {
                if (!list.ContainsKey(id)) list.Add(id, node);
                else if (replace) list[id] = node;
            }
        }
    }

    private static JsonObject ParseDocument(string? jsonString, string table)
    {
        if (string.IsNullOrEmpty(jsonString) || jsonString is "\n" or "\r\n" or "\r")
            throw new TableLoadException(table, "the document is empty");
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(jsonString, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            throw new TableLoadException(table, $"the document is not valid JSON ({e.Message})", inner: e);
        }
        if (root is not JsonObject document) throw new TableLoadException(table, "the document is not a JSON object");
        try
        {
            _ = document.Count;
        }
        catch (ArgumentException e)
        {
            throw new TableLoadException(table, $"a row id is written twice ({e.Message})", inner: e);
        }
        return document;
    }
}
