namespace Framework.Utilities;

// Records of the project's editor tools; nothing in the running application reads them.

/// <summary>Attaches a relative file path to the marked class.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class FilePathAttribute : Attribute
{
    public readonly string filepath;

    public FilePathAttribute(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("Invalid relative path (it is empty)");
        filepath = path.StartsWith('/') ? path[1..] : path;
    }
}

/// <summary>One entry of a code-module definition's <c>versionDefines</c>.</summary>
public class VersionDefine
{
    public string? name;
    public string? expression;
    public string? define;
}

/// <summary>The engine's code-module definition file; the field names are that file's JSON keys.</summary>
public class ScriptAssemblyData
{
    public string? name;
    public string? rootNamespace;
    public List<string>? references;
    public List<string>? includePlatforms;
    public List<string>? excludePlatforms;
    public bool allowUnsafeCode;
    public bool overrideReferences;
    public List<string>? precompiledReferences;
    public bool autoReferenced;
    public List<string>? defineConstraints;
    public List<VersionDefine>? versionDefines;
    public bool noEngineReferences;
}

/// <summary>The settings asset "SyncProjectConfig" of the editor's project synchronisation tool.</summary>
public class SyncProjectConfig : ScriptableSingleton<SyncProjectConfig>
{
    public string ProjectUrl = "";
    public string ArtsFolder = "ArtsFolder";
    public string ConfigPath = "Assets/PatchCode/Config/";
    public bool AutoCommit = true;
    public bool Checkout = true;
}
