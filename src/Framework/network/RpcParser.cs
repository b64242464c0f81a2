using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace Framework.Network;

/// <summary>
/// Turns a server's RPC description text into the tables a session uses: protocol id by message name,
/// message name by id, and the data classes the procedures refer to.
/// </summary>
/// <remarks>
/// The session's sending task reads the tables while the game thread may parse a new text, so every
/// parse builds a fresh <see cref="Tables"/> and publishes it with one reference swap; readers see
/// either the old tables or the new ones, never a half-filled mix.
/// </remarks>
public class RpcParser
{
    public const string RECORD_FILE_NAME = ".rpc.txt";

    /// <summary>Type codes of the base types, with the lower-case and the capitalised name.</summary>
    public static readonly IReadOnlyDictionary<int, (string name, string upperName)> baseType =
        new Dictionary<int, (string name, string upperName)>
        {
            [0] = ("int", "Int"),
            [1] = ("string", "String"),
            [6] = ("sbyte", "SByte"),
            [7] = ("short", "Short"),
            [8] = ("float", "Float"),
            [9] = ("double", "Double"),
            [10] = ("long", "Long"),
        };

    // [0-9] rather than \d: \d also matches non-ASCII digits, which the integer parsers then refuse.
    private static readonly Regex ClassLine = new(@"field_count:([0-9]+),.*class_name=(\w+)");
    private static readonly Regex ProcedureLine =
        new(@"function_id:([0-9]+),.*arg_count:([0-9]+),module:module/([^,]+),function_name:(\w+)");
    private static readonly ConcurrentDictionary<(string typeKey, string nameKey), Regex> FieldLines = new();

    private static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true, WriteIndented = true };

    private volatile Tables _tables = new();

    public short maxPtoId => _tables.maxPtoId;

    public IReadOnlyList<ClassConfig> classList => _tables.classes;

    public IReadOnlyDictionary<short, RpcConfig> rpcConfigById => _tables.byId;

    public IReadOnlyDictionary<string, RpcConfig> rpcConfigByName => _tables.byName;

    public IReadOnlyDictionary<string, List<RpcConfig>> rpcConfigListByModuleName => _tables.byModule;

    /// <summary>Replaces the tables with those of <paramref name="ptoText"/>; true when it held a procedure.</summary>
    /// <exception cref="OverflowException">An id beyond int16 or a count or type code beyond int32; the tables
    /// then hold what was read up to that line.</exception>
    public bool Parse(string ptoText)
    {
        var tables = new Tables();
        try
        {
            return Fill(tables, ptoText, FieldRenaming.FromSettings(MakeRpcConfig.GetInstance()));
        }
        finally
        {
            _tables = tables;
        }
    }

    public void Clear() => _tables = new Tables();

    /// <summary>
    /// Folds the current procedures into the record ".rpc.txt" in the settings' record folder, so the record
    /// keeps every procedure ever seen; the current text wins by name. Without the settings asset or a
    /// folder there is no record to keep.
    /// </summary>
    public void Merge()
    {
        var folder = MakeRpcConfig.GetInstance()?.rpcFolder;
        if (string.IsNullOrEmpty(folder)) return;

        var current = _tables;
        var merged = current.byModule.ToDictionary(pair => pair.Key, pair => new List<RpcConfig>(pair.Value));
        var path = Path.Combine(folder, RECORD_FILE_NAME);
        if (File.Exists(path))
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, List<RpcConfig>>>(File.ReadAllText(path), RecordJson) ?? [];
            foreach (var (module, procedures) in stored)
            {
                if (merged.TryGetValue(module, out var list))
                    list.AddRange(procedures.Where(p => !current.byName.ContainsKey(p.name)));
                else
                    merged[module] = procedures;
            }
        }

        Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonSerializer.Serialize(merged, RecordJson));
        _tables = current.WithModules(merged);
    }

    private static bool Fill(Tables tables, string ptoText, FieldRenaming renaming)
    {
        ClassConfig? current = null;
        var expected = 0;
        var skipNext = false;

        foreach (var rawLine in ptoText.Split('\n'))
        {
            var line = rawLine.TrimEnd();
            if (line.Contains("class_name", StringComparison.Ordinal))
            {
                var match = ClassLine.Match(line);
                if (!match.Success) continue;
                expected = ParseInt(match.Groups[1].Value);
                current = new ClassConfig { name = match.Groups[2].Value };
                tables.classes.Add(current);
                skipNext = false;
            }
            else if (line.Contains("function_name", StringComparison.Ordinal))
            {
                var match = ProcedureLine.Match(line);
                if (!match.Success) continue;
                var id = short.Parse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
                var argCount = ParseInt(match.Groups[2].Value);
                var name = match.Groups[4].Value;
                if (tables.byName.ContainsKey(name))
                {
                    Log.Error("协议名重复 " + name);
                    continue;
                }

                var rpc = new RpcConfig { id = id, name = name };
                tables.Add(rpc, match.Groups[3].Value.Replace('/', '_'));
                current = rpc;
                expected = argCount;
                skipNext = true;
            }
            else if (current != null && expected > 0)
            {
                expected--;
                if (skipNext)
                {
                    skipNext = false;
                    continue;
                }

                var field = ParseFieldLine(current, line, renaming);
                if (field == null) continue;
                current.fieldList.Add(field);
                ResolveTypeName(field, tables.classes);
            }
        }

        if (tables.byName.Count == 0) return false;
        foreach (var config in tables.classes)
        foreach (var field in config.fieldList)
            ResolveTypeName(field, tables.classes);
        return true;
    }

    private static ClassConfig.Field? ParseFieldLine(ClassConfig record, string line, FieldRenaming renaming)
    {
        var regex = FieldLines.GetOrAdd((record.GetFieldTypeKey(), record.GetFieldNameKey()), static keys =>
            new Regex(Regex.Escape(keys.typeKey) + @":([0-9]+),class_index:(-?[0-9]+),array:(-?[0-9]+),"
                + Regex.Escape(keys.nameKey) + @":(\w+)"));
        var match = regex.Match(line);
        if (!match.Success) return null;

        var type = ParseInt(match.Groups[1].Value);
        var classIndex = ParseSignedInt(match.Groups[2].Value);
        if (classIndex < 0 && !baseType.ContainsKey(type)) return null;

        return new ClassConfig.Field
        {
            type = type,
            classIndex = classIndex,
            isArray = ParseSignedInt(match.Groups[3].Value) == -1,
            name = renaming.Apply(match.Groups[4].Value),
        };
    }

    private static void ResolveTypeName(ClassConfig.Field field, List<ClassConfig> classes)
    {
        if (!string.IsNullOrEmpty(field.typeName)) return;
        if (field.classIndex < 0)
            field.typeName = baseType[field.type].name;
        else if (field.classIndex < classes.Count)
            field.typeName = classes[field.classIndex].name;
    }

    private static int ParseInt(string digits) => int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);

    private static int ParseSignedInt(string digits) =>
        int.Parse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>The renaming of field names that the settings asset switches on; off without the asset.</summary>
    private readonly struct FieldRenaming(Regex? pattern, string replacement)
    {
        public static FieldRenaming FromSettings(MakeRpcConfig? settings) =>
            settings is { enabledFieldNameRegex: true } && !string.IsNullOrEmpty(settings.fieldNamePattern)
                && !string.IsNullOrEmpty(settings.fieldNameReplacement)
                ? new FieldRenaming(new Regex(settings.fieldNamePattern), settings.fieldNameReplacement)
                : default;

        public string Apply(string name) => pattern == null ? name : pattern.Replace(name, replacement);
    }

    /// <summary>One parsed text's tables; built privately, then published whole.</summary>
    private sealed class Tables
    {
        public readonly List<ClassConfig> classes = [];
        public readonly Dictionary<short, RpcConfig> byId = [];
        public readonly Dictionary<string, RpcConfig> byName = new(StringComparer.Ordinal);
        public Dictionary<string, List<RpcConfig>> byModule = new(StringComparer.Ordinal);
        public short maxPtoId = -1;

        public void Add(RpcConfig rpc, string module)
        {
            byName.Add(rpc.name, rpc);
            byId[rpc.id] = rpc;
            if (!byModule.TryGetValue(module, out var list)) byModule[module] = list = [];
            list.Add(rpc);
            maxPtoId = Math.Max(maxPtoId, rpc.id);
        }

        public Tables WithModules(Dictionary<string, List<RpcConfig>> modules)
        {
            var copy = new Tables { byModule = modules, maxPtoId = maxPtoId };
            copy.classes.AddRange(classes);
            foreach (var (id, rpc) in byId) copy.byId.Add(id, rpc);
            foreach (var (name, rpc) in byName) copy.byName.Add(name, rpc);
            return copy;
        }
    }

    /// <summary>A data class of the description.</summary>
    public class ClassConfig
    {
        public string name = "";
        public List<Field> fieldList = [];

        public virtual string GetFieldTypeKey() => "field_type";

        public virtual string GetFieldNameKey() => "field_name";

        /// <summary>A field of a class or an argument of a procedure.</summary>
        public class Field
        {
            public int classIndex;
            public string name = "";
            public string typeName = "";
            public int type;
            public bool isArray;

            private bool? _isBaseType;

            public bool isBaseType => _isBaseType ??= baseType.ContainsKey(type);

            public string? GetUpperTypeName() => baseType.TryGetValue(type, out var names) ? names.upperName : null;
        }
    }

    /// <summary>A remote procedure; its fields are the arguments.</summary>
    public class RpcConfig : ClassConfig
    {
        public short id;

        private bool? _isC2S;

        /// <summary>True for a message the client sends.</summary>
        public bool isC2S => _isC2S ??= IsC2S(name);

        public static bool IsC2S(string name) => name.StartsWith("rpc_server_", StringComparison.Ordinal);

        public override string GetFieldTypeKey() => "arg_type";

        public override string GetFieldNameKey() => "arg_name";
    }
}
