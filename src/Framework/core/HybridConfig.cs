using System.Reflection;
using Framework.Utilities;

namespace Framework.Core;

/// <summary>
/// The settings asset "HybridConfig": the hot-update modules in load order, the entry point and the
/// supplementary metadata files. The other fields serve the editor's build step only.
/// </summary>
public class HybridConfig : ScriptableSingleton<HybridConfig>
{
    /// <summary>Entry point: class name and method name joined by a dot (split at the last one).</summary>
    public string MainScript = GameContract.EntryPoint;
    public string XmlFilePath = "Assets/link.xml";
    public string AOTGenericFile = "Assets/AOTGenericFile";
    public List<string> AssemblyPreserve = ["Framework", "NativeCode"];
    public string TypesAdditionClass = "AdditionClass";
    public MemberTypes XmlTypesAdditionMenberType = MemberTypes.Property;
    public string XmlTypesAdditionMenber = "XmlAdditionTypes";
    public MemberTypes GenericTypesMenberType = MemberTypes.Property;
    public string GenericTypesMenber = "GenericTypes";
    /// <summary>The hot-update modules, in load order.</summary>
    public PatchDllInfo[] PatchDlls = [];
    /// <summary>Names of the supplementary metadata files under streaming assets' "AOTMeta/".</summary>
    public string[] AOTMeta = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    /// <summary>The types that the build step keeps for the game code, read from <see cref="TypesAdditionClass"/>.</summary>
    public List<Type>? CustomXmlAdditionTypes() => ReadTypes(XmlTypesAdditionMenberType, XmlTypesAdditionMenber);

    /// <summary>The generic instantiations that the build step compiles ahead of time for the game code.</summary>
    public List<Type>? CustomGenericTypes() => ReadTypes(GenericTypesMenberType, GenericTypesMenber);

    private List<Type>? ReadTypes(MemberTypes kind, string member)
    {
        var owner = Utility.GetType(TypesAdditionClass, out _);
        if (owner == null) return [];
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        switch (kind)
        {
            case MemberTypes.Property:
                var property = owner.GetProperty(member, flags);
                if (property == null || property.PropertyType != typeof(List<Type>) || !property.CanRead) return [];
                return (List<Type>?)property.GetValue(null);
            case MemberTypes.Method:
                var method = owner.GetMethod(member, flags, Type.EmptyTypes);
                if (method == null || method.ReturnType != typeof(List<Type>)) return [];
                return (List<Type>?)method.Invoke(null, null);
            case MemberTypes.Field:
                var field = owner.GetField(member, flags);
                if (field == null || field.FieldType != typeof(List<Type>)) return [];
                return (List<Type>?)field.GetValue(null);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "The member kind must be Field, Method or Property.");
        }
    }
}

/// <summary>One hot-update module of <see cref="HybridConfig.PatchDlls"/>; only <see cref="assembly"/> is read.</summary>
[Serializable]
public class PatchDllInfo
{
    /// <summary>The module name: the key of the manifest's code table.</summary>
    public string assembly = "";
    public bool useComponents;
    public bool isMain;
}
