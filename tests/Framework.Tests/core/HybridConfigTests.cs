/*
 * Checks the defaults of HybridConfig, the reading of its JSON asset, and the two readers that
 * fetch lists of types from a class in game code. The constructor boots the runtime with a
 * resources path inside a temporary folder, so a test supplies the asset by writing
 * Resources/HybridConfig.json and then reading HybridConfig.Instance. The reader tests skip the
 * asset: they set members on a config of their own and load a compiled module to be searched.
 */
using System.Reflection;
using Engine;
using Framework.Core;

namespace Framework.Tests.Core;

public class HybridConfigTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The field initializer has already created the folder when this body runs, so its path can go
    /// into the options.
    /// </summary>
    public HybridConfigTests() => Runtime.Boot(new RuntimeOptions { ResourcesPath = _temp.Combine("Resources") });

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_new_asset_names_the_default_entry_point_and_metadata_files()
    {
        var config = new HybridConfig();
        Assert.Equal("MainGame.Launch", config.MainScript);
        Assert.Equal(["mscorlib.dll", "System.dll", "System.Core.dll"], config.AOTMeta);
        Assert.Equal(["Framework", "NativeCode"], config.AssemblyPreserve);
        Assert.Equal(MemberTypes.Property, config.XmlTypesAdditionMenberType);
        // 16 is the value of MemberTypes.Property, the same default as for the XML types above.
        Assert.Equal(16, (int)config.GenericTypesMenberType);
        Assert.Empty(config.PatchDlls);
    }

    [Fact]
    public void The_asset_is_read_by_name_over_the_defaults()
    {
        // Covers three rules of reading: an array in the asset replaces the default one, an enum
        // may be given by name ("Method") or by number (4, which is Field), and a key left out,
        // such as MainScript, keeps its default.
        _temp.File("Resources/HybridConfig.json", """
            {
              "PatchDlls": [ { "assembly": "GameLogic", "useComponents": true, "isMain": true }, { "assembly": "GameUI" } ],
              "AOTMeta": [],
              "XmlTypesAdditionMenberType": "Method",
              "GenericTypesMenberType": 4
            }
            """);

        var config = HybridConfig.Instance!;
        Assert.Equal(["GameLogic", "GameUI"], config.PatchDlls.Select(p => p.assembly));
        Assert.True(config.PatchDlls[0].isMain);
        Assert.Empty(config.AOTMeta);
        Assert.Equal(MemberTypes.Method, config.XmlTypesAdditionMenberType);
        Assert.Equal(MemberTypes.Field, config.GenericTypesMenberType);
        Assert.Equal("MainGame.Launch", config.MainScript);
    }

    /// <summary>
    /// The first three members differ in kind and visibility, so the readers have to search
    /// non-public statics too. The last two have a fitting name but an array type or a required
    /// parameter.
    /// </summary>
    private const string Additions = """
        using System;
        using System.Collections.Generic;
        public static class AdditionClass
        {
            private static List<Type> XmlAdditionTypes => new() { typeof(Uri) };
            public static List<Type> GenericTypes() => new() { typeof(List<int>) };
            internal static List<Type> TypesField = new() { typeof(Version) };
            public static Type[] WrongType => new[] { typeof(Uri) };
            public static List<Type> WithParameter(int a) => new();
        }
        """;

    /// <summary>
    /// A null expectation means an empty list: a wrong type, a method with a parameter and a
    /// missing member are passed over without an exception.
    /// </summary>
    [Theory]
    [InlineData(MemberTypes.Property, "XmlAdditionTypes", typeof(Uri))]
    [InlineData(MemberTypes.Method, "GenericTypes", typeof(List<int>))]
    [InlineData(MemberTypes.Field, "TypesField", typeof(Version))]
    [InlineData(MemberTypes.Property, "WrongType", null)]
    [InlineData(MemberTypes.Method, "WithParameter", null)]
    [InlineData(MemberTypes.Field, "Missing", null)]
    public void The_editor_readers_take_a_list_of_types_from_the_named_member(MemberTypes kind, string member, Type? expected)
    {
        var module = ModuleCompiler.Compile("AdditionGame", Additions);
        GameModules.Load(module.Code, module.Symbols);
        // Both readers are pointed at the same member, so each row tests them together.
        // TypesAdditionClass is not set, so its default has to name AdditionClass.
        var config = new HybridConfig { XmlTypesAdditionMenberType = kind, XmlTypesAdditionMenber = member, GenericTypesMenberType = kind, GenericTypesMenber = member };

        Assert.Equal(expected == null ? [] : [expected], config.CustomXmlAdditionTypes()!);
        Assert.Equal(expected == null ? [] : [expected], config.CustomGenericTypes()!);
    }

    [Fact]
    public void The_editor_readers_give_nothing_without_the_class_and_refuse_other_member_kinds()
    {
        var config = new HybridConfig { TypesAdditionClass = "NoSuchAdditionClass" };
        Assert.Empty(config.CustomXmlAdditionTypes()!);

        // The class has to exist for this half: a missing class gives an empty list, as just
        // shown, and that could hide the refusal of the member kind.
        var module = ModuleCompiler.Compile("AdditionGame", Additions);
        GameModules.Load(module.Code, module.Symbols);
        config = new HybridConfig { XmlTypesAdditionMenberType = MemberTypes.Event };
        Assert.Throws<ArgumentOutOfRangeException>(() => config.CustomXmlAdditionTypes());
    }
}
