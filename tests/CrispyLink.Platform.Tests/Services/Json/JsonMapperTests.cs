/*
 * Pins down how JSON text maps to plain records and back. The reading tests feed literal JSON to
 * FromJson and check which members are filled, left alone or rejected, with bare arrays going
 * through WrapArray or FromJsonArray. The writing tests compare ToJson's output character by
 * character, then read it back. The nested record types are shared by the tests, so changing a
 * field or its position changes what several of them expect.
 */
using CrispyLink.Platform.Services.Json;

namespace CrispyLink.Platform.Tests.Services.Json;

public sealed class JsonMapperTests
{
    public sealed class Line
    {
        public string user_id = "";
        public string amount = "";
        public string status = "";
    }

    /// <summary>
    /// Holds one member for each kind of type the mapper meets. The order of declaration matters,
    /// because the ToJson test expects the fields in exactly this order, followed by the property.
    /// </summary>
    public sealed class Answer
    {
        public string status = "";
        public string message = "";
        public int user_id;
        public long big;
        public float rate;
        public double ratio;
        public bool active;
        public Mode mode;
        public Line[] saques = [];
        public List<int> levels = new();
        public Line? nested;
        /// <summary>
        /// Nullable, yet with a starting value, which shows that a JSON null leaves the
        /// initialiser's value in place instead of overwriting it.
        /// </summary>
        public string? withInitialiser = "kept";
        /// <summary>
        /// A dictionary is not a mapped type: it stays null on reading even when the JSON has an
        /// object for it, and it is left out on writing.
        /// </summary>
        public Dictionary<string, string>? ignoredType;
        public string Name { get; set; } = "";
        /// <summary>
        /// Has no setter, so a JSON member of this name is skipped without an error; ToJson leaves
        /// it out as well.
        /// </summary>
        public string ReadOnly => "computed";
    }

    public enum Mode { Off, On, Auto }

    [Fact]
    public void Members_fill_the_fields_of_the_same_name_and_extra_members_are_ignored()
    {
        // The enum is given by its number, so mode 2 becomes Auto. The value of big, 9000000000,
        // does not fit an int and proves that longs are read at full width.
        var a = JsonMapper.FromJson<Answer>("""
            {"status":"Success","user_id":42,"big":9000000000,"rate":0.5,"ratio":-1e-3,"active":true,"mode":2,
             "saques":[{"user_id":"42","amount":"10.50","status":"Pago","extra":{"deep":[1,2]}}],
             "levels":[3,1,4],"nested":{"amount":"1"},"Name":"Ana","ReadOnly":"x","unknown":[null,{}],"ignoredType":{"a":"b"}}
            """)!;

        Assert.Equal(("Success", 42, 9000000000L, 0.5f, -1e-3, true, Mode.Auto), (a.status, a.user_id, a.big, a.rate, a.ratio, a.active, a.mode));
        Assert.Equal(("42", "10.50", "Pago"), (a.saques[0].user_id, a.saques[0].amount, a.saques[0].status));
        Assert.Equal([3, 1, 4], a.levels);
        Assert.Equal("1", a.nested!.amount);
        Assert.Equal("", a.nested.status); // missing inside a nested record: empty too
        Assert.Equal("Ana", a.Name);
        Assert.Null(a.ignoredType);
    }

    /// <summary>
    /// A null member is treated like a missing one. Strings and lists come out empty so that
    /// callers can use them without null checks, but a nested record stays null.
    /// </summary>
    [Fact]
    public void Missing_and_null_members_leave_empty_strings_zeros_and_empty_lists()
    {
        var a = JsonMapper.FromJson<Answer>("""{"message":null,"saques":null,"levels":null,"nested":null,"withInitialiser":null}""")!;

        Assert.Equal("", a.status);
        Assert.Equal("", a.message);
        Assert.Equal(0, a.user_id);
        Assert.False(a.active);
        Assert.Empty(a.saques);
        Assert.Empty(a.levels);
        Assert.Null(a.nested);
        Assert.Equal("kept", a.withInitialiser);
    }

    [Fact]
    public void Names_are_compared_case_sensitively()
    {
        var a = JsonMapper.FromJson<Answer>("""{"Status":"Success","USER_ID":1,"name":"x"}""")!;
        Assert.Equal(("", 0, ""), (a.status, a.user_id, a.Name));
    }

    /// <summary>
    /// FromJson accepts only an object at the root, so WrapArray puts the body, untouched, under a
    /// member name: [] becomes {"saques":[]}. FromJsonArray must give the same count directly.
    /// </summary>
    [Theory]
    [InlineData("[]", 0)]
    [InlineData(" [ ] ", 0)]
    [InlineData("""[{"amount":"1.00"},{"amount":"2.50","x":1}]""", 2)]
    [InlineData("""[null]""", 1)]
    public void An_array_body_is_wrapped_before_mapping(string body, int count)
    {
        string wrapped = JsonMapper.WrapArray("saques", body);
        Assert.Equal("{\"saques\":" + body + "}", wrapped);

        var a = JsonMapper.FromJson<Answer>(wrapped)!;
        Assert.Equal(count, a.saques.Length);
        Assert.All(a.saques, s => Assert.NotNull(s.amount)); // a null element becomes an empty record
        Assert.Equal(count, JsonMapper.FromJsonArray<Line>(body)!.Length);
    }

    [Theory]
    [InlineData("  \n {\"status\":\"Success\"}\r\n\t ")]
    [InlineData("\uFEFF{\"status\":\"Success\"}")]
    public void White_space_and_a_byte_order_mark_around_the_JSON_are_allowed(string json)
    {
        Assert.Equal("Success", JsonMapper.FromJson<Answer>(json)!.status);
    }

    /// <summary>
    /// No content and a literal null both return null without throwing, so callers must tell this
    /// case apart from malformed text, which throws.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("null")]
    public void An_empty_text_maps_to_no_record(string? json)
    {
        Assert.Null(JsonMapper.FromJson<Answer>(json));
    }

    /// <summary>
    /// Besides plain prose and broken syntax, this covers trailing text, trailing commas and
    /// comments, which are all refused, and valid JSON whose root is an array or a string.
    /// </summary>
    [Theory]
    [InlineData("Nenhum dado encontrado")]
    [InlineData("{")]
    [InlineData("{\"status\":\"Success\"} trailing")]
    [InlineData("{\"status\":\"a\",}")]
    [InlineData("{/*c*/\"status\":\"a\"}")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("<html><body>500</body></html>")]
    public void Text_that_is_not_a_JSON_object_throws_a_mapper_exception(string json)
    {
        Assert.Throws<JsonMapperException>(() => JsonMapper.FromJson<Answer>(json));
    }

    /// <summary>
    /// Types are not converted into each other, and numbers must fit: 3000000000 exceeds the int
    /// maximum of 2147483647, and 1e40 exceeds the float maximum of about 3.4e38. The message gives
    /// the path to the member, with the index for array elements, as in saques[0].amount.
    /// </summary>
    [Theory]
    [InlineData("""{"user_id":"42"}""", "user_id")]           // number given as a string: not converted
    [InlineData("""{"status":200}""", "status")]              // string given as a number
    [InlineData("""{"user_id":1.5}""", "user_id")]
    [InlineData("""{"user_id":3000000000}""", "user_id")]
    [InlineData("""{"active":"true"}""", "active")]
    [InlineData("""{"saques":{"amount":"1"}}""", "saques")]
    [InlineData("""{"saques":[{"amount":10.5}]}""", "saques[0].amount")]
    [InlineData("""{"rate":1e40}""", "rate")]
    public void A_value_of_the_wrong_type_throws_and_names_the_member(string json, string member)
    {
        var e = Assert.Throws<JsonMapperException>(() => JsonMapper.FromJson<Answer>(json));
        Assert.Contains($"'{member}'", e.Message);
    }

    /// <summary>
    /// Null strings and lists are written as "" and [], while a null nested record is written as
    /// null. The float 0.1f has to appear as 0.1, not with the digits it would gain as a double,
    /// and non-ASCII letters stay unescaped.
    /// </summary>
    [Fact]
    public void ToJson_writes_the_fields_in_declaration_order_then_the_properties()
    {
        var a = new Answer
        {
            status = "Sucesso \"total\" \\ ç\n",
            user_id = -7,
            rate = 0.1f,
            mode = Mode.On,
            saques = [new Line { amount = "10.50" }],
            levels = null!,
            message = null!,
            Name = "Zé",
        };

        string json = JsonMapper.ToJson(a);

        const string expected =
            "{\"status\":\"Sucesso \\\"total\\\" \\\\ ç\\n\",\"message\":\"\",\"user_id\":-7,\"big\":0,\"rate\":0.1,\"ratio\":0,\"active\":false,\"mode\":1," +
            "\"saques\":[{\"user_id\":\"\",\"amount\":\"10.50\",\"status\":\"\"}],\"levels\":[],\"nested\":null,\"withInitialiser\":\"kept\",\"Name\":\"Zé\"}";
        Assert.Equal(expected,
            json);
        var back = JsonMapper.FromJson<Answer>(json)!;
        Assert.Equal((a.status, a.user_id, a.rate, a.mode, "10.50", "Zé"), (back.status, back.user_id, back.rate, back.mode, back.saques[0].amount, back.Name));
    }

    [Fact]
    public void ToJson_can_indent()
    {
        // Indentation is four spaces and line ends are a bare line feed, on Windows too.
        Assert.Equal("{\n    \"user_id\": \"\",\n    \"amount\": \"1\",\n    \"status\": \"\"\n}", JsonMapper.ToJson(new Line { amount = "1" }, prettyPrint: true));
    }

    public sealed class Node
    {
        public string name = "";
        public Node? next;
    }

    [Fact]
    public void A_record_that_refers_to_itself_maps_as_deep_as_the_JSON_goes()
    {
        var n = JsonMapper.FromJson<Node>("""{"name":"a","next":{"name":"b"}}""")!;
        Assert.Equal(("a", "b"), (n.name, n.next!.name));
        Assert.Null(n.next.next);

        // The record points at itself, so writing it would never end. The mapper has to stop with
        // its own exception, because .NET cannot catch a stack overflow.
        var loop = new Node { name = "x" };
        loop.next = loop;
        Assert.Throws<JsonMapperException>(() => JsonMapper.ToJson(loop));
    }
}
