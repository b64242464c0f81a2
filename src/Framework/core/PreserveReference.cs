using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Numerics;
using System.Runtime.Serialization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Framework.Utilities;
using ICSharpCode.SharpZipLib.Zip;
using Snappier;

/// <summary>
/// One type of every module the host ships, so that the hot-update code can count on each of them. The host
/// is never trimmed or compiled ahead of time (see Directory.Build.props); the list keeps that promise
/// visible and fails the build when a module it names goes away.
/// </summary>
public static class PreserveReference
{
    private static List<Type> AutoLinkPreserveAssemblies() =>
    [
        // engine and framework
        typeof(Engine.EngineObject),
        typeof(Utility),
        // class library (the core library also holds the many-argument delegates and lazy values)
        typeof(object),
        typeof(Uri),
        typeof(Enumerable),
        typeof(LinkedList<>),
        typeof(BlockingCollection<>),
        typeof(BigInteger),
        typeof(BrotliEncoder),
        typeof(ZipArchive),
        typeof(System.IO.Compression.ZipFile),
        typeof(DataContractAttribute),
        typeof(Regex),
        typeof(JsonSerializer),
        typeof(MD5),
        typeof(IPAddress),
        typeof(Socket),
        typeof(SslStream),
        typeof(HttpClient),
        typeof(ClientWebSocket),
        // packages
        typeof(ZipOutputStream),
        typeof(Snappy),
        typeof(Org.BouncyCastle.Crypto.Engines.RC4Engine),
    ];
}

namespace NativeCode
{
    /// <summary>An empty marker class.</summary>
    public class NativeTest
    {
    }
}

namespace Framework.Core
{
    /// <summary>A marker singleton without behaviour of its own.</summary>
    public class CheckPatchCode : ComponentSingleton<CheckPatchCode>
    {
    }

    /// <summary>How many wrappers to reserve for calls from native code into interpreted code.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class ReversePInvokeWrapperGenerationAttribute : Attribute
    {
        public ReversePInvokeWrapperGenerationAttribute(int reserveWrapperCount) => ReserveWrapperCount = reserveWrapperCount;

        public int ReserveWrapperCount { get; }
    }
}
