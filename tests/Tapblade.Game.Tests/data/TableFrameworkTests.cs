/*
 * Exercises the table framework on small inline documents, without a host or asset files. LoadJson
 * keeps rows that already exist and LoadJsonAgain replaces them; a fault in either surfaces as a
 * TableLoadException with table, row and member. One level down, a record's parseJson throws a
 * DataFormatException that names the member. The remaining tests cover the array helpers, the XOR
 * coding of assets, and two static DataManager functions that work on rows passed in.
 */
using System.Text.Json.Nodes;

namespace Tapblade.Game.Tests.Data;

public class TableFrameworkTests
{
    // Tables are process-wide singletons, so each test uses a record type of its own.
    private sealed class OrderRow : FSDataNodeBase
    {
        public string name = "";
        public override void parseJson(JsonObject jd) => name = ReadText(jd, "name");
    }

    private sealed class ReloadRow : FSDataNodeBase
    {
        public string name = "";
        public override void parseJson(JsonObject jd) => name = ReadText(jd, "name");
    }

    private sealed class AgainRow : FSDataNodeBase
    {
        public string name = "";
        public override void parseJson(JsonObject jd) => name = ReadText(jd, "name");
    }

    /// <summary>
    /// The cases of the bad-document theory share this type's single table. Each of them is
    /// refused, so they leave nothing behind for one another.
    /// </summary>
    private sealed class FaultRow : FSDataNodeBase
    {
        public int count;
        public double price;
        public override void parseJson(JsonObject jd)
        {
            count = ReadInt(jd, "count");
            price = ReadDouble(jd, "price");
        }
    }

    private sealed class AtomicRow : FSDataNodeBase
    {
        public int count;
        public override void parseJson(JsonObject jd) => count = ReadInt(jd, "count");
    }

    [Fact]
    public void Rows_enumerate_in_document_order_not_sorted()
    {
        var table = FSDataNodeTable<OrderRow>.GetSingleton();
        // The ids are written as 3, 1, 2 so that document order and sorted order give different
        // results.
        table.LoadJson("""{"3": {"name": "c"}, "1": {"name": "a"}, "2": {"name": "b"}}""");
        Assert.Equal(new long[] { 3, 1, 2 }, table.DataNodeList!.Keys);
        Assert.Equal(new[] { "c", "a", "b" }, table.DataNodeList.Values.Select(r => r.name));
        Assert.Same(table, FSDataNodeTable<OrderRow>.GetSingleton());
    }

    [Fact]
    public void Loading_twice_keeps_the_first_records_and_the_same_map()
    {
        var table = FSDataNodeTable<ReloadRow>.GetSingleton();
        table.LoadJson("""{"1": {"name": "first"}}""");
        var map = table.DataNodeList;
        // Row 1 exists, so its new version is dropped, while row 2 is added. The map object stays
        // the same, so code that already holds it sees the new row.
        table.LoadJson("""{"1": {"name": "second"}, "2": {"name": "new"}}""");
        Assert.Same(map, table.DataNodeList);
        Assert.Equal("first", map![1].name);
        Assert.Equal("new", map[2].name);
    }

    [Fact]
    public void Loading_again_replaces_records_in_their_old_position()
    {
        var table = FSDataNodeTable<AgainRow>.GetSingleton();
        table.LoadJson("""{"5": {"name": "a"}, "6": {"name": "b"}}""");
        // Row 5 is replaced in place, row 6 stays although the second document lacks it, and row 7
        // goes to the end.
        table.LoadJsonAgain("""{"5": {"name": "A"}, "7": {"name": "c"}}""");
        Assert.Equal(new long[] { 5, 6, 7 }, table.DataNodeList!.Keys);
        Assert.Equal(new[] { "A", "b", "c" }, table.DataNodeList.Values.Select(r => r.name));
    }

    /// <summary>
    /// The expected values show how far reading got. Empty text, an array root, a missing brace, an
    /// id that is not a number and a repeated id fail the whole document. A row that is not an
    /// object, or that repeats a member, is named by id alone. A missing or unusable value names
    /// the member too; "2.0" is refused for an integer although it is whole.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("\r\n", null, null)]
    [InlineData("[1, 2]", null, null)]
    [InlineData("{\"1\": {\"count\": 1, \"price\": 2}", null, null)]
    [InlineData("{\"x1\": {\"count\": 1, \"price\": 2}}", null, null)]
    [InlineData("{\"4\": 17}", 4L, null)]
    [InlineData("{\"4\": {\"count\": 1, \"price\": 2}, \"4\": {\"count\": 1, \"price\": 2}}", null, null)]
    [InlineData("{\"4\": {\"count\": 1, \"count\": 2, \"price\": 2}}", 4L, null)]
    [InlineData("{\"4\": {\"price\": 2}}", 4L, "count")]
    [InlineData("{\"4\": {\"count\": 2.5, \"price\": 2}}", 4L, "count")]
    [InlineData("{\"4\": {\"count\": \"2.0\", \"price\": 2}}", 4L, "count")]
    [InlineData("{\"4\": {\"count\": 1, \"price\": \"abc\"}}", 4L, "price")]
    [InlineData("{\"4\": {\"count\": 1, \"price\": null}}", 4L, "price")]
    [InlineData("{\"4\": {\"count\": 1, \"price\": \"Infinity\"}}", 4L, "price")]
    [InlineData("{\"4\": {\"count\": 1, \"price\": [1]}}", 4L, "price")]
    public void A_bad_document_names_the_table_row_and_member(string json, long? id, string? member)
    {
        var e = Assert.Throws<TableLoadException>(() => FSDataNodeTable<FaultRow>.GetSingleton().LoadJson(json, "shop"));
        Assert.Equal("shop", e.Table);
        Assert.Equal(id, e.Id);
        Assert.Equal(member, e.Member);
        Assert.Contains("\"shop\"", e.Message);
        if (member != null) Assert.Contains($"row {id}, member \"{member}\"", e.Message);
    }

    [Fact]
    public void A_faulty_document_leaves_the_table_unchanged()
    {
        var table = FSDataNodeTable<AtomicRow>.GetSingleton();
        table.LoadJson("""{"1": {"count": 1}}""");
        // Row 1 is valid and comes before the bad row 2. Its count must still be 1 and not 9
        // afterwards, so nothing is applied until the whole document has been read.
        Assert.Throws<TableLoadException>(() => table.LoadJsonAgain("""{"1": {"count": 9}, "2": {"count": "x"}}"""));
        Assert.Equal(new long[] { 1 }, table.DataNodeList!.Keys);
        Assert.Equal(1, table.DataNodeList[1].count);
    }

    [Fact]
    public void Numbers_parse_from_json_numbers_and_strings()
    {
        var w = new WeaponNode();
        // Types are converted both ways: the number 7 becomes the text "7" and the string "3" the
        // integer 3.
        w.parseJson(Row("""{"name": 7, "icon": "3", "costbuy": "150", "attack": 2}"""));
        Assert.Equal(("7", 3, 150.0, 2.0), (w.name, w.icon, w.costbuy, w.attack));

        var big = new WeaponNode();
        // Exponent notation works in numbers and in strings, and a negative integer is accepted.
        big.parseJson(Row("""{"name": "x", "icon": -1, "costbuy": 1.26e+27, "attack": "3.5E18"}"""));
        Assert.Equal((1.26e27, 3.5e18, -1), (big.costbuy, big.attack, big.icon));
    }

    [Fact]
    public void Every_listed_member_is_required_even_when_unread()
    {
        var e = Assert.Throws<DataFormatException>(() =>
            new SignNode().parseJson(Row("""{"dayid": 22, "dayStrId": 29, "type": 0, "dayNum": 1, "fuwenNum": 0, "two": ""}""")));
        Assert.Equal("one", e.Member);
    }

    [Fact]
    public void Members_a_record_does_not_list_are_ignored()
    {
        var t = new TaskNode();
        // The value of "note" is an object, which no field could hold; it causes no error because
        // unlisted members are not read.
        t.parseJson(Row("""{"show": 46, "reward": 1, "num": 30, "note": {"any": "thing"}}"""));
        Assert.Equal((46, 1, 30), (t.show, t.reward, t.num));
    }

    /// <summary>
    /// Valid indexes are 0 to 2. Others, including negative ones, give an empty text and do not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(0, "简体")]
    [InlineData(1, "繁體")]
    [InlineData(2, "Simplified")]
    [InlineData(3, "")]
    [InlineData(-1, "")]
    public void Language_rows_give_the_selected_language_or_empty(int index, string expected)
    {
        var row = new LanguageNode();
        row.parseJson(Row("""{"idstr": "k", "simchinese": "简体", "trachinese": "繁體", "english": "Simplified"}"""));
        Assert.Equal(expected, row.GetLanguage(index));
    }

    [Fact]
    public void Array_helpers_parse_arrays_and_refuse_anything_else()
    {
        // Null means "not an array" and an empty array means "no elements", so a caller can tell
        // the two apart.
        Assert.Null(FSDataNodeTable<AtomicRow>.ParseToFloatArray(JsonValue.Create(3)));
        Assert.Null(FSDataNodeTable<AtomicRow>.ParseToFloatArray(null));
        Assert.Empty(FSDataNodeTable<AtomicRow>.ParseToFloatArray(new JsonArray())!);
        Assert.Equal(new[] { 1f, 0.3f, 40f }, FSDataNodeTable<AtomicRow>.ParseToFloatArray(JsonNode.Parse("""[1, "0.3", 40]"""))!);
        // 9007199254740993 is 2^53 + 1, which a double cannot hold; parsing by way of double would
        // turn it into 9007199254740992.
        Assert.Equal(new[] { 9007199254740993L, -2L }, FSDataNodeTable<AtomicRow>.ParseToLongArray(JsonNode.Parse("""[9007199254740993, "-2"]"""))!);
        Assert.Equal(new[] { 1e300, 0.5 }, FSDataNodeTable<AtomicRow>.ParseToDoubleArray(JsonNode.Parse("""["1e300", 0.5]"""))!);
        // A fraction is refused, not cut off. The second argument is the member name that the
        // exception carries.
        var e = Assert.Throws<DataFormatException>(() => FSDataNodeTable<AtomicRow>.ParseToLongArray(JsonNode.Parse("""[1, 1.5]"""), "skillOne"));
        Assert.Equal("skillOne", e.Member);
    }

    [Fact]
    public void Xor_twice_restores_the_bytes_and_the_key_repeats_every_16_bytes()
    {
        const string key = "AbCdEfGh12345678";
        // 40 bytes cover the 16-character key twice and half of it again. The product wraps past
        // 255, so 39 * 7 = 273 is stored as 17.
        var original = Enumerable.Range(0, 40).Select(i => (byte)(i * 7)).ToArray();
        // The coding changes the array in place, so the untouched original is kept for comparison.
        var data = (byte[])original.Clone();
        CoreUtility.byteEncode(data, data.Length, key);
        Assert.Equal((byte)(original[0] ^ 'A'), data[0]);
        Assert.Equal((byte)(original[16] ^ 'A'), data[16]);
        Assert.Equal((byte)(original[17] ^ 'b'), data[17]);
        CoreUtility.byteDecode(data, data.Length, key);
        Assert.Equal(original, data);
    }

    [Fact]
    public void Xor_leaves_bytes_beyond_the_length_alone()
    {
        var data = new byte[] { 1, 2, 3 };
        // The one-character key applies to both coded positions, and the third byte lies beyond
        // the given length.
        CoreUtility.byteEncode(data, 2, "k");
        Assert.Equal(new byte[] { 1 ^ 'k', 2 ^ 'k', 3 }, data);
    }

    /// <summary>
    /// The result is roleblood plus (level - 1) ^ rolerate cut to an integer, from the first band
    /// whose id is strictly above the level. Level 5 therefore skips band 1 and takes band 10.
    /// </summary>
    [Fact]
    public void Player_blood_uses_the_first_band_above_the_level_in_table_order()
    {
        var bands = new OrderedDictionary<long, LevelNode>
        {
            [1] = Level(5, 1f),
            [10] = Level(100, 1.5f),
            [20] = Level(1000, 2f),
        };
        Assert.Equal(100 + 8, DataManager.PlayerBlood(bands, 5));          // 4 ^ 1.5 = 8
        Assert.Equal(100 + 5, DataManager.PlayerBlood(bands, 4));          // 3 ^ 1.5 = 5.196… truncated
        Assert.Equal(1000 + 100, DataManager.PlayerBlood(bands, 11));
        // No id lies above 20, so no band applies and the result is 0.
        Assert.Equal(0, DataManager.PlayerBlood(bands, 20));

        // Ids 50 and 10 both lie above 5, and 50 comes first. It gives 7 + 4 ^ 0 = 8, where
        // sorting by id would have picked band 10 and given 100 + 4 = 104.
        var unsorted = new OrderedDictionary<long, LevelNode> { [50] = Level(7, 0f), [10] = Level(100, 1f) };
        Assert.Equal(7 + 1, DataManager.PlayerBlood(unsorted, 5));         // the first id above 5 in order is 50
    }

    [Fact]
    public void Gift_code_map_lets_the_later_row_win()
    {
        RedeemCodeNode Code(string code, int reward) => new() { code = code, reward = reward };
        var map = DataManager.ByCode([Code("abc", 1), Code("xyz", 2), Code("abc", 3)]);
        Assert.Equal(3, map["abc"].reward);
        Assert.Equal(2, map.Count);
    }

    private static LevelNode Level(int blood, float rate) => new() { roleblood = blood, rolerate = rate };

    private static JsonObject Row(string json) => (JsonObject)JsonNode.Parse(json)!;
}
