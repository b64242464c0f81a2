using Engine;
using Framework.Utilities;

namespace Framework.Network;

/// <summary>Settings of the RPC description tools: optional renaming of field names and the record folder.</summary>
public class MakeRpcConfig : ScriptableSingleton<MakeRpcConfig>
{
    /// <summary>Where editor tools create the asset.</summary>
    public static string assetPath => Path.Combine(App.DataPath, "Resources", "MakeRpcConfig.asset");

    /// <summary>Folder of the merged record ".rpc.txt".</summary>
    public string rpcFolder = "";

    /// <summary>Named addresses of description texts, for tools.</summary>
    public List<RpcTxtHttp> rpcTxtHttpList = [];

    public bool enabledFieldNameRegex;
    public string fieldNamePattern = "";
    public string fieldNameReplacement = "";

    /// <summary>The asset "MakeRpcConfig" from the resources, or null when the application ships none.</summary>
    public static MakeRpcConfig? GetInstance() => Instance;

    public class RpcTxtHttp
    {
        public string name = "";
        public string address = "";
    }
}
