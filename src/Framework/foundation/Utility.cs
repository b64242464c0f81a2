using System.Buffers;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Framework.ResourceMananger;

namespace Framework.Utilities;

/// <summary>
/// Process-wide helpers: the id counter, the millisecond clock, the main thread's context, type lookup by
/// name, the decryptor lookup, MD5 digests and linked stack traces.
/// </summary>
/// <remarks>
/// Start-up: the host calls <see cref="Init"/> on the main thread right after the engine installed its
/// main-thread context (after <c>Runtime.Boot</c>). Sockets read <see cref="MainContext"/> and error logs
/// read the project folder from other threads; <see cref="Init"/> makes sure both belong to the main thread
/// and are ready before such threads exist.
/// </remarks>
public class Utility
{
    private static readonly DateTime m_identity = new(1970, 1, 1, 0, 0, 0, 0);
    private static int guid = 1;

    private const int FileBufferSize = 1 << 20;

    // Two frame forms: the runtime's own "...) in path:line 12" (the method's parameter list ends before it)
    // and "in path:12". A match of the second form never reaches across a frame of the first, so a word
    // ending in "in" earlier in the trace cannot swallow the frames after it.
    private static readonly Regex StackFrame = new(
        @"(?<=\) )in\b(?<path>[^\r\n]*?):line (?<line>\d+)\b|in\b(?<path>(?:(?!:line \d)[\s\S])*?):(?<line>\d+)\b");
    private static readonly MatchEvaluator StackFrameLink = LinkStackFrame;

    /// <summary>
    /// Binds the helpers to the running engine: checks that the caller is the main thread and that the engine
    /// installed its context, then reads the application folders once.
    /// </summary>
    public static void Init()
    {
        if (!MainThread.IsCurrent)
        {
            throw new InvalidOperationException("Utility.Init must run on the main thread after the engine installed its context.");
        }
        PathUtility.CacheFolders();
    }

    public static DateTime Identity => m_identity;

    /// <summary>The wall clock behind <see cref="TimeStamp"/>; tests set a manual one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Milliseconds since 1970-01-01 (UTC), with the fraction: the clock of all cache timing.</summary>
    public static double TimeStamp => (Clock.GetUtcNow().UtcDateTime - m_identity).TotalMilliseconds;

    /// <summary>The next id, from 1 up; every read consumes one and ids are never reused.</summary>
    public static int GUID => Interlocked.Increment(ref guid) - 1;

    /// <summary>
    /// The main thread's synchronization context: the one the engine installed, so work posted from socket
    /// threads always runs on the main thread, whichever thread touched this class first.
    /// </summary>
    public static SynchronizationContext MainContext => MainThread.Context;

    /// <summary>
    /// The first type, over the current run's game modules and then the other loaded modules, whose short or full name is
    /// <paramref name="className"/>; with <paramref name="assemblyName"/> only modules whose full name contains
    /// it are searched. Never throws: a module whose dependencies are missing offers the types that did load.
    /// </summary>
    public static Type? GetType(string className, out Assembly? loadedAssembly, string assemblyName = "")
    {
        loadedAssembly = null;
        foreach (var assembly in GameModules.SearchOrder())
        {
            if (!string.IsNullOrEmpty(assemblyName) && !assembly.FullName!.Contains(assemblyName, StringComparison.Ordinal)) continue;
            loadedAssembly = assembly;
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.Name == className || type.FullName == className) return type;
            }
        }
        return null;
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }

    /// <summary>Finds the decryptor class named by <c>ResourceConfig.SecurityClass</c>; logs and returns false without one.</summary>
    public static bool GetSecurityStream(out Type? t)
    {
        t = null;
        var securityClass = ResourceConfig.Instance?.SecurityClass;
        if (!string.IsNullOrEmpty(securityClass)) t = GetType(securityClass, out _, "");
        if (t != null) return true;
        Log.Error("Set the SecurityClass field in ResourceConfig. This class must implement the interface ISecurityStream . ");
        return false;
    }

    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hex digits.</summary>
    public static string String2MD5(string content) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));

    /// <summary>MD5 of a file's content, read in large sequential blocks; file-system errors reach the caller.</summary>
    public static string File2MD5(string filePath)
    {
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(FileBufferSize);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, FileBufferSize)) > 0) md5.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Span<byte> digest = stackalloc byte[16];
        md5.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// One digest for a set of files: the files sorted in the default (culture-aware) string order, their
    /// digests concatenated, and the MD5 of that text.
    /// </summary>
    public static string File2MD5(IEnumerable<string> files)
    {
        var sorted = new List<string>(files);
        sorted.Sort();
        var digests = new StringBuilder(sorted.Count * 32);
        foreach (var file in sorted) digests.Append(File2MD5(file));
        return String2MD5(digests.ToString());
    }

    /// <summary>
    /// Turns each "in path:12" or "in path:line 12" of a stack trace into an anchor with the project-relative
    /// path and the line. Before the engine knows its data folder there is no project to link into, and the
    /// trace is returned as it is (failure logs must not fail themselves).
    /// </summary>
    public static string ConvertStackTrace(string stackTrace) =>
        string.IsNullOrEmpty(App.DataPath) ? stackTrace : StackFrame.Replace(stackTrace, StackFrameLink);

    private static string LinkStackFrame(Match match)
    {
        var rel = PathUtility.GetProjectRelativePath(match.Groups["path"].Value).Trim();
        var line = match.Groups["line"].Value;
        return "in <a href=\"" + rel + "\" line=\"" + line + "\">" + rel + ":" + line + "</a>";
    }
}
