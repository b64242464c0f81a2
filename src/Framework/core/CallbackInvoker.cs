using Engine;
using Framework.Utilities;

namespace Framework.Core;

/// <summary>
/// Calls every entry of a callback list in the order appended. One entry that throws does not keep the
/// entries after it from running; its failure is logged as the message, a line feed and the stack trace.
/// </summary>
internal sealed class CallbackInvoker<TDelegate> where TDelegate : Delegate
{
    private TDelegate? _source;
    private Delegate[] _entries = [];

    /// <summary>The entries of <paramref name="list"/>, split once per change of the list, not per call.</summary>
    public Delegate[] Entries(TDelegate? list)
    {
        if (!ReferenceEquals(list, _source))
        {
            _source = list;
            _entries = list?.GetInvocationList() ?? [];
        }
        return _entries;
    }
}

internal static class CallbackFailure
{
    // The form of every failing callback's log: message, line feed, the stack trace with project links.
    public static void Report(Exception e) => Log.Error(e.Message + "\n" + Utility.ConvertStackTrace(e.StackTrace ?? ""));
}
