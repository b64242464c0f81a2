/*
 * Tests the parser that turns a line-based description of classes and remote procedures into
 * lookup tables, and the merge that keeps a JSON record of the procedures across parses. Parse
 * fills the class list, the tables by id and by name, and the lists by module; Merge then combines
 * the module lists with the record in the configured folder. Describe flattens all the tables into
 * one text, so a test compares the complete result at once. The optional MakeRpcConfig asset
 * supplies field renaming and the record folder, and tests register it in the resource store
 * before the parser needs it.
 */
using System.Text.Json;
using Engine;
using Framework.Network;

namespace Framework.Tests.Network;

public sealed class RpcParserTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one boots the runtime and gets its
    /// own temporary folder.
    /// </summary>
    public RpcParserTests() => Runtime.Boot();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A field prints as name:type#code@classIndex, with [] after the type for an array:
    /// "m_dirs:float[]#8@-1" is an array of base type 8 with no class. Classes and module members
    /// keep the parser's order, so a change in their order fails a test, while the keyed tables are
    /// sorted first.
    /// </summary>
    private static string Describe(RpcParser parser)
    {
        static string Fields(RpcParser.ClassConfig c) =>
            string.Join(", ", c.fieldList.Select(f => $"{f.name}:{f.typeName}{(f.isArray ? "[]" : "")}#{f.type}@{f.classIndex}"));

        var lines = new List<string> { $"max {parser.maxPtoId}" };
        lines.AddRange(parser.classList.Select(c => $"class {c.name}: {Fields(c)}"));
        lines.AddRange(parser.rpcConfigById.OrderBy(p => p.Key)
            .Select(p => $"rpc {p.Key} {p.Value.name}{(p.Value.isC2S ? " c2s" : "")}: {Fields(p.Value)}"));
        // Lists names that are in the name table but no longer behind any id. When id 4 is first
        // rpc_client_a and then rpc_client_b, the id table keeps only the second, and rpc_client_a
        // shows up here.
        lines.AddRange(parser.rpcConfigByName.Keys.Where(n => parser.rpcConfigById.Values.All(r => r.name != n))
            .Order(StringComparer.Ordinal).Select(n => $"name only {n}"));
        lines.AddRange(parser.rpcConfigListByModuleName.OrderBy(m => m.Key, StringComparer.Ordinal)
            .Select(m => $"module {m.Key}: {string.Join(", ", m.Value.Select(r => r.name))}"));
        return string.Join("\n", lines);
    }

    /// <summary>
    /// The count of 3 includes the first argument line, which the parser skips, so two fields
    /// remain. Array is 0 for a single value and -1 for an array.
    /// </summary>
    private const string Move =
        "function_id:12,x:1,arg_count:3,module:module/scene/battle,function_name:rpc_server_move\n" +
        "arg_type:0,class_index:-1,array:0,arg_name:first\n" +
        "arg_type:0,class_index:-1,array:0,arg_name:m_x\n" +
        "arg_type:8,class_index:-1,array:-1,arg_name:m_dirs\n";

    /// <summary>
    /// The module path loses its first part and joins the rest with an underscore:
    /// module/scene/battle becomes scene_battle. The c2s mark follows from the rpc_server_ prefix
    /// of the name.
    /// </summary>
    private const string MoveTable =
        "max 12\n" +
        "rpc 12 rpc_server_move c2s: m_x:int#0@-1, m_dirs:float[]#8@-1\n" +
        "module scene_battle: rpc_server_move";

    // Each row: the description text, whether an asset renames "m_" to "f_", then Parse's result (or the
    // error it throws) and the tables it leaves.
    public static TheoryData<string, string, bool, string, string> Texts => new()
    {
        { "a procedure skips its first argument line", Move, false, "True", MoveTable },
        { "Windows line ends", Move.Replace("\n", "\r\n"), false, "True", MoveTable },
        { "trailing blanks", Move.Replace("\n", " \t\n"), false, "True", MoveTable },
        { "renaming on", Move, true, "True", MoveTable.Replace("m_x", "f_x").Replace("m_dirs", "f_dirs") },
        {
            "a class without procedures",
            "field_count:2,y:0,class_name=Pos\n" +
            "field_type:0,class_index:-1,array:0,field_name:x\n" +
            "field_type:8,class_index:-1,array:-1,field_name:ys\n" +
            "field_type:0,class_index:-1,array:0,field_name:beyond_the_count\n",
            false, "False",
            "max -1\nclass Pos: x:int#0@-1, ys:float[]#8@-1"
        },
        {
            "the small and double base types",
            "function_id:2,arg_count:4,module:module/a,function_name:rpc_client_small\n" +
            "skipped\n" +
            "arg_type:6,class_index:-1,array:0,arg_name:s\n" +
            "arg_type:7,class_index:-1,array:0,arg_name:h\n" +
            "arg_type:9,class_index:-1,array:-1,arg_name:d\n",
            false, "True",
            "max 2\nrpc 2 rpc_client_small: s:sbyte#6@-1, h:short#7@-1, d:double[]#9@-1\nmodule a: rpc_client_small"
        },
        {
            "an unknown base type code adds no field but counts",
            "field_count:2,class_name=Hp\n" +
            "field_type:2,class_index:-1,array:0,field_name:lost\n" +
            "field_type:10,class_index:-1,array:0,field_name:hp\n" +
            "field_type:1,class_index:-1,array:0,field_name:ignored\n" +
            "function_id:1,arg_count:0,module:module/a,function_name:rpc_client_hp\n",
            false, "True",
            "max 1\nclass Hp: hp:long#10@-1\nrpc 1 rpc_client_hp: \nmodule a: rpc_client_hp"
        },
        {
            "class references ahead resolve at the end, procedure arguments stay as read",
            "field_count:1,class_name=A\n" +
            "field_type:11,class_index:2,array:0,field_name:later\n" +
            "field_count:1,class_name=B\n" +
            "field_type:11,class_index:0,array:-1,field_name:earlier\n" +
            "function_id:3,arg_count:3,module:module/a,function_name:rpc_client_a\n" +
            "skipped\n" +
            "arg_type:11,class_index:2,array:0,arg_name:ahead\n" +
            "arg_type:11,class_index:1,array:0,arg_name:b\n" +
            "field_count:0,class_name=C\n",
            false, "True",
            "max 3\nclass A: later:C#11@2\nclass B: earlier:A[]#11@0\nclass C: \n" +
            "rpc 3 rpc_client_a: ahead:#11@2, b:B#11@1\nmodule a: rpc_client_a"
        },
        {
            "a repeated name keeps the first, a repeated id keeps the last in the id table",
            "function_id:4,arg_count:0,module:module/m/a,function_name:rpc_client_a\n" +
            "function_id:9,arg_count:0,module:module/m/b,function_name:rpc_client_a\n" +
            "function_id:4,arg_count:0,module:module/m/b,function_name:rpc_client_b\n",
            false, "True",
            "max 4\nrpc 4 rpc_client_b: \nname only rpc_client_a\nmodule m_a: rpc_client_a\nmodule m_b: rpc_client_b"
        },
        {
            "non-ASCII digits make a line malformed, not a failure",
            "function_id:1\u0662,arg_count:0,module:module/a,function_name:rpc_client_a\n" +
            "field_count:\u0661,class_name=A\n",
            false, "False", "max -1"
        },
        {
            "an id above the int16 range fails and keeps what was read",
            "function_id:7,arg_count:0,module:module/a,function_name:rpc_client_a\n" +
            "function_id:32768,arg_count:0,module:module/a,function_name:rpc_client_b\n" +
            "function_id:8,arg_count:0,module:module/a,function_name:rpc_client_c\n",
            false, "OverflowException", "max 7\nrpc 7 rpc_client_a: \nmodule a: rpc_client_a"
        },
        {
            "a count above the int32 range fails",
            "field_count:2147483648,class_name=A\n",
            false, "OverflowException", "max -1"
        },
    };

    /// <summary>
    /// The rows expect True when at least one procedure was read and False when there was none,
    /// even if classes were found. In the row with a repeated name, the rejected procedure has id
    /// 9, yet the maximum stays 4, so a rejected procedure must not raise it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Description_texts_and_their_tables(string name, string text, bool renaming, string result, string tables)
    {
        // The name only labels the row in the test results; the discard marks it as used.
        _ = name;
        if (renaming)
        {
            // Must be registered before Parse runs, since the rename has to show in the tables
            // that it leaves.
            Engine.ResourceStore.Register("MakeRpcConfig", new MakeRpcConfig
            {
                enabledFieldNameRegex = true, fieldNamePattern = "^m_", fieldNameReplacement = "f_",
            });
        }
        var parser = new RpcParser();

        string outcome;
        // Turns a normal return and an exception into one comparable text: "True", "False" or the
        // name of the exception type.
        try { outcome = parser.Parse(text).ToString(); }
        catch (Exception e) { outcome = e.GetType().Name; }

        Assert.Equal(result, outcome);
        // Checked after a failure as well. In the row with id 32768 the parser stops there, so id
        // 7 stays in the tables and id 8, on the line after it, is never read.
        Assert.Equal(tables, Describe(parser));
    }

    [Fact]
    public void A_repeated_name_is_logged()
    {
        using var log = new LogCapture();
        // The ids differ, so the repeated name alone must cause the error.
        new RpcParser().Parse(
            "function_id:4,arg_count:0,module:module/a,function_name:rpc_client_a\n" +
            "function_id:5,arg_count:0,module:module/a,function_name:rpc_client_a\n");

        Assert.Equal(["协议名重复 rpc_client_a"], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row breaks just one of the three conditions, so each is shown to be needed. An empty
    /// replacement does not mean "delete the prefix": m_x stays m_x.
    /// </summary>
    [Theory]
    [InlineData(false, "^m_", "f_")] // switched off
    [InlineData(true, "", "f_")]     // no pattern
    [InlineData(true, "^m_", "")]    // no replacement
    public void Renaming_needs_the_switch_a_pattern_and_a_replacement(bool enabled, string pattern, string replacement)
    {
        Engine.ResourceStore.Register("MakeRpcConfig", new MakeRpcConfig
        {
            enabledFieldNameRegex = enabled, fieldNamePattern = pattern, fieldNameReplacement = replacement,
        });
        var parser = new RpcParser();

        parser.Parse(Move);

        Assert.Equal(MoveTable, Describe(parser));
    }

    [Fact]
    public void A_new_parse_publishes_fresh_tables_and_never_changes_the_ones_already_handed_out()
    {
        var parser = new RpcParser();
        parser.Parse(Move);
        // Holds on to the table objects themselves, as a caller would, through the next Parse and
        // Clear.
        var byName = parser.rpcConfigByName;
        var byId = parser.rpcConfigById;

        parser.Parse("function_id:2,arg_count:0,module:module/a,function_name:rpc_client_other\n");
        parser.Clear();

        // If Parse or Clear emptied the tables in place instead of replacing them, these two would
        // have lost their entry for id 12.
        Assert.Equal(["rpc_server_move"], byName.Keys);
        Assert.Equal([(short)12], byId.Keys);
        Assert.Empty(parser.rpcConfigByName);
        // A cleared parser reports -1, the same as after a text without procedures.
        Assert.Equal(-1, parser.maxPtoId);
    }

    [Fact]
    public void Merge_keeps_every_procedure_ever_seen_and_the_current_text_wins_by_name()
    {
        Engine.ResourceStore.Register("MakeRpcConfig", new MakeRpcConfig { rpcFolder = _temp.Path });
        var parser = new RpcParser();
        parser.Parse(
            "function_id:1,arg_count:0,module:module/m,function_name:rpc_client_a\n" +
            "function_id:2,arg_count:0,module:module/m,function_name:rpc_client_b\n" +
            "function_id:3,arg_count:0,module:module/old,function_name:rpc_client_gone\n");
        // The first merge finds no record and writes all three procedures to it.
        parser.Merge();

        // Compared with the first text, rpc_client_a has a new id and an argument, rpc_client_b
        // and the module "old" are missing, and rpc_server_c is new.
        parser.Parse(
            "field_count:1,class_name=Pos\n" +
            "field_type:9,class_index:-1,array:0,field_name:x\n" +
            "function_id:10,arg_count:2,module:module/m,function_name:rpc_client_a\n" +
            "skipped\n" +
            "arg_type:1,class_index:-1,array:0,arg_name:text\n" +
            "function_id:11,arg_count:0,module:module/n,function_name:rpc_server_c\n");
        // The merge changes the module lists alone: the class, id and name tables still hold this text.
        var tables = Describe(parser).Split('\n').Where(l => !l.StartsWith("module ", StringComparison.Ordinal)).ToArray();
        parser.Merge();

        // The record is a JSON object with one property per module, each holding an array of
        // procedures.
        using var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(_temp.Path, ".rpc.txt")));
        var modules = record.RootElement.EnumerateObject().ToDictionary(
            m => m.Name, m => m.Value.EnumerateArray().Select(r => $"{r.GetProperty("name").GetString()}#{r.GetProperty("id").GetInt16()}").ToArray());
        // rpc_client_a takes id 10 from the current text, not the recorded 1, while rpc_client_b
        // survives from the record with its id 2.
        Assert.Equal(["rpc_client_a#10", "rpc_client_b#2"], modules["m"]);
        Assert.Equal(["rpc_server_c#11"], modules["n"]);
        // A module that the current text no longer mentions keeps its entry.
        Assert.Equal(["rpc_client_gone#3"], modules["old"]);
        // An arg_count of 2 less the skipped line leaves one field, so index 0 is the argument
        // "text".
        var argument = record.RootElement.GetProperty("m")[0].GetProperty("fieldList")[0];
        Assert.Equal("string", argument.GetProperty("typeName").GetString());
        Assert.True(argument.GetProperty("isBaseType").GetBoolean());
        // The merged module list also replaces the one in memory, so it includes rpc_client_b.
        Assert.Equal(["rpc_client_a", "rpc_client_b"], parser.rpcConfigListByModuleName["m"].Select(r => r.name));
        Assert.Equal(
            ["max 11", "class Pos: x:double#9@-1", "rpc 10 rpc_client_a: text:string#1@-1", "rpc 11 rpc_server_c c2s: "],
            tables);
        // The snapshot taken before the merge must still match.
        Assert.Equal(tables, Describe(parser).Split('\n').Where(l => !l.StartsWith("module ", StringComparison.Ordinal)));
        // Unlike the module list, the name table does not bring back rpc_client_b, so code that
        // looks up names sees only the current text.
        Assert.Equal(["rpc_client_a", "rpc_server_c"], parser.rpcConfigByName.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The second value is the content to store beforehand; null means that no record file is
    /// written at all.
    /// </summary>
    public static TheoryData<string, string?> Records => new()
    {
        { "a folder that does not exist yet", null },
        { "a record holding null", "null" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Merge_writes_the_record_into_a_new_folder_and_over_a_null_record(string name, string? stored)
    {
        _ = name;
        // Two levels deep, so without a stored record Merge has to create the parent folder too.
        var folder = _temp.Combine("rpc/records");
        // The text "null" is valid JSON that reads as no object at all, so Merge must treat it
        // like an empty record instead of failing on it.
        if (stored != null) _temp.File("rpc/records/.rpc.txt", stored);
        Engine.ResourceStore.Register("MakeRpcConfig", new MakeRpcConfig { rpcFolder = folder });
        var parser = new RpcParser();
        parser.Parse("function_id:1,arg_count:0,module:module/m,function_name:rpc_client_a\n");

        parser.Merge();

        using var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, ".rpc.txt")));
        Assert.Equal("rpc_client_a", Assert.Single(record.RootElement.GetProperty("m").EnumerateArray()).GetProperty("name").GetString());
        // The procedure must also still be reachable by its id after the merge.
        Assert.Equal("rpc_client_a", parser.rpcConfigById[1].name);
    }

    [Fact]
    public void Without_the_asset_fields_keep_their_names_and_there_is_no_record()
    {
        // Checks the precondition: the test means nothing if an asset registered elsewhere is
        // still in the store.
        Assert.Null(MakeRpcConfig.GetInstance());
        var parser = new RpcParser();

        Assert.True(parser.Parse(Move));
        // With no asset there is no folder to write to, so Merge must return without throwing and
        // leave the tables as they were.
        parser.Merge();

        Assert.Equal(MoveTable, Describe(parser));
    }

    [Fact]
    public void Each_base_type_maps_onto_one_argument_encoding()
    {
        // Each base type code maps to the type name used in the tables and to the suffix of the
        // matching Pack and Unpack methods.
        foreach (var (code, (name, upper)) in RpcParser.baseType)
        {
            var field = new RpcParser.ClassConfig.Field { type = code, typeName = name };
            Assert.True(field.isBaseType);
            Assert.Equal(upper, field.GetUpperTypeName());
            // Looks the methods up by name through reflection, so a base type added without its
            // pair of methods fails here. GetMethod throws if the name is overloaded, so each name
            // must have a single public method.
            Assert.NotNull(typeof(Packer).GetMethod("Pack" + upper));
            Assert.NotNull(typeof(Unpacker).GetMethod("Unpack" + upper));
        }
        // 11 is the code that the descriptions use for a class reference, which has no Pack or
        // Unpack suffix of its own.
        Assert.Null(new RpcParser.ClassConfig.Field { type = 11 }.GetUpperTypeName());
        Assert.True(RpcParser.RpcConfig.IsC2S("rpc_server_x"));
        // The prefix test is case-sensitive.
        Assert.False(RpcParser.RpcConfig.IsC2S("Rpc_server_x"));
    }
}
