/*
 * Pins down how a Message, a list of callbacks, behaves when it is invoked: order, duplicates,
 * changes made by a running callback, exceptions, nested passes and typed arguments. Most tests
 * build lists from named callbacks that write to the shared _calls, and Pass invokes a list and
 * returns the names that ran. Removing an entry during a pass stops it at once if it has not run
 * yet, while an added entry first runs in the next pass. Errors that a list logs are caught in
 * _log.
 */
using Engine;
using Framework.Core.MessageQueue;
using System.Globalization;
using Framework.Utilities;

namespace Framework.Tests.Events;

public class MessageTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Shared by the named callbacks and cleared at the start of Pass, so names from different
    /// passes never mix.
    /// </summary>
    private readonly List<string> _calls = [];

    public MessageTests() => Runtime.Boot(); // failure logs link stack traces to the project folder

    public void Dispose() => _log.Dispose();

    // Named callbacks that record their runs; the same name gives the same (equal) delegate.
    private readonly Dictionary<string, Action> _named = [];

    /// <summary>
    /// A removal finds its entry by comparing delegates. A lambda created afresh for the same name
    /// would capture its own variables and match nothing, hence the dictionary.
    /// </summary>
    private Action Named(string name)
    {
        if (!_named.TryGetValue(name, out var callback)) _named[name] = callback = () => _calls.Add(name);
        return callback;
    }

    /// <summary>
    /// Returns a copy, because the next Pass clears _calls and would empty an earlier result.
    /// </summary>
    private List<string> Pass(Message list)
    {
        _calls.Clear();
        list.Invoke();
        return [.. _calls];
    }

    private Message ListOf(params string[] names)
    {
        var list = new Message();
        foreach (var name in names) list += Named(name);
        return list;
    }

    [Fact]
    public void A_callback_added_twice_runs_twice_and_one_removal_outside_a_pass_takes_its_first_copy()
    {
        var list = ListOf("a", "b", "a");
        Assert.Equal(["a", "b", "a"], Pass(list));

        // Outside a pass one removal takes one copy, the first: a, b, a becomes b, a. During a
        // pass a removal takes all copies, as the rows further down show.
        list -= Named("a");
        Assert.Equal(["b", "a"], Pass(list));

        // Removing a callback that is not listed changes nothing and does not throw.
        list -= Named("missing");
        Assert.Equal(["b", "a"], Pass(list));
    }

    // Entries "a", "b", "c" (and a second "c" where listed); "b" runs the changes on its first call only.
    // Changes: "-x" removes x, "+x" adds x.
    public static TheoryData<string, string[], string[], string[], string[]> ChangesDuringAPass => new()
    {
        { "removes a later entry", ["a", "b", "c"], ["-c"], ["a", "b"], ["a", "b"] },
        { "removes an entry already run", ["a", "b", "c"], ["-a"], ["a", "b", "c"], ["b", "c"] },
        { "removes itself", ["a", "b", "c"], ["-b"], ["a", "b", "c"], ["a", "c"] },
        { "adds an entry", ["a", "b", "c"], ["+d"], ["a", "b", "c"], ["a", "b", "c", "d"] },
        { "adds itself", ["a", "b", "c"], ["+b"], ["a", "b", "c"], ["a", "b", "c", "b"] },
        { "removes and adds back a later entry", ["a", "b", "c"], ["-c", "+c"], ["a", "b", "c"], ["a", "b", "c"] },
        { "removes itself and adds itself back", ["a", "b", "c"], ["-b", "+b"], ["a", "b", "c"], ["a", "b", "c"] },
        { "removes a callback listed twice", ["a", "b", "c", "c"], ["-c"], ["a", "b"], ["a", "b"] },
        { "removes one entry twice", ["a", "b", "c"], ["-c", "-c"], ["a", "b"], ["a", "b"] },
        { "removes an entry and adds another", ["a", "b", "c"], ["-a", "+d"], ["a", "b", "c"], ["b", "c", "d"] },
        { "removes everything", ["a", "b", "c"], ["-a", "-b", "-c"], ["a", "b"], [] },
        { "adds one and removes it", ["a", "b", "c"], ["+d", "-d"], ["a", "b", "c"], ["a", "b", "c"] },
    };

    /// <summary>
    /// The first pass is the one in which "b" makes its changes; the next two show the result. In
    /// the row that removes everything, "a" has already run, "b" is running and "c" is skipped,
    /// which gives a, b and then an empty list.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesDuringAPass))]
    public void Changes_made_by_a_callback_apply_as_the_pass_ends(string because, string[] entries, string[] changes, string[] firstPass, string[] nextPass)
    {
        var list = new Message();
        // Limits the changes to one run of "b". Without it the "+d" row would add another "d" in
        // each pass and the third pass would not match.
        bool changed = false;
        foreach (var name in entries)
        {
            if (name != "b")
            {
                list += Named(name);
                continue;
            }
            // Stored under "b" directly, so that Named("b") inside the changes returns this same
            // delegate and "-b" and "+b" act on the running entry.
            _named["b"] = () =>
            {
                _calls.Add("b");
                if (changed) return;
                changed = true;
                foreach (var change in changes)
                {
                    if (change[0] == '-') list -= Named(change[1..]);
                    else list += Named(change[1..]);
                }
            };
            list += _named["b"];
        }

        Assert.True(firstPass.SequenceEqual(Pass(list)), because);
        Assert.True(nextPass.SequenceEqual(Pass(list)), because);
        // Run again with the same expectation, so a removal mark left over from the first pass
        // would show up here.
        Assert.True(nextPass.SequenceEqual(Pass(list)), because);
        // Holds for both outcomes: only the row that removes everything expects an empty next
        // pass.
        Assert.Equal(nextPass.Length == 0, list.IsEmpty());
    }

    [Fact]
    public void A_callback_removed_before_it_was_added_and_then_added_in_the_same_pass_is_kept()
    {
        // The removal leaves a mark for a callback that is not listed; the addition must not merely clear it.
        var list = new Message();
        // Without this flag the second pass would remove and add "late" once more.
        bool changed = false;
        list += () =>
        {
            if (changed) return;
            changed = true;
            list -= Named("late");
            list += Named("late");
        };

        // "late" is added during this pass, so it must not run before the next one.
        Assert.Empty(Pass(list));
        Assert.Equal(["late"], Pass(list));
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_linked_stack_trace_and_the_pass_goes_on()
    {
        var list = ListOf("a");
        // Kept outside the callback because the stack trace is filled in when the exception is
        // thrown and is needed afterwards to build the expected text.
        Exception? thrown = null;
        list += () =>
        {
            thrown = new InvalidOperationException("second failed");
            throw thrown;
        };
        list += Named("c");

        // "c" comes after the throwing entry, so its name here proves that the exception did not
        // end the pass.
        Assert.Equal(["a", "c"], Pass(list));

        Assert.NotNull(thrown);
        var expected = "second failed\n" + Utility.ConvertStackTrace(thrown.StackTrace!);
        // Must be checked before the last Pass: the throwing callback is still listed and throws
        // again there.
        Assert.Equal([expected], _log.Messages(LogLevel.Error));
        Assert.Contains("MessageTests.cs", expected);
        Assert.Equal(["a", "c"], Pass(list)); // the list is idle again, nothing is left marked or stuck
    }

    /// <summary>
    /// Trace: Invoke(1) runs a1 and b1, then b starts the inner pass with a2, b2 and c2. c2 removes
    /// a and d, so the inner pass skips d, and the outer pass goes on with c1, its own argument
    /// back in place, and skips d too.
    /// </summary>
    [Fact]
    public void A_callback_invoking_its_own_list_again_runs_an_inner_pass_with_its_own_argument()
    {
        var list = new Message<int>();
        var seen = new List<string>();
        // Held in variables because c has to remove these same delegates later.
        Action<int> a = v => seen.Add("a" + v);
        Action<int> d = v => seen.Add("d" + v);
        list += a;
        list += v =>
        {
            seen.Add("b" + v);
            // The test on 1 stops the recursion after one level.
            if (v == 1) list.Invoke(2);
        };
        list += v =>
        {
            seen.Add("c" + v);
            if (v == 2)
            {
                list -= a; // run already in both passes
                list -= d; // not yet run in either
            }
        };
        list += d;

        list.Invoke(1);

        Assert.Equal(["a1", "b1", "a2", "b2", "c2", "c1"], seen);
        seen.Clear();
        // With both passes over, the removals have become permanent and only b and c are left.
        list.Invoke(3);
        Assert.Equal(["b3", "c3"], seen);
    }

    /// <summary>
    /// Derives five values of different types from one number, so mixed-up positions show. Args(1)
    /// is (1, "s1", 10, 0.5, 1) and Args(2) is (2, "s2", 20, 1.0, 2).
    /// </summary>
    private static (int I, string S, long L, double D, byte B) Args(int k) => (k, "s" + k, 10L * k, k / 2.0, (byte)k);

    /// <summary>
    /// The invariant culture keeps 0.5 written with a point on any machine; both expected and seen
    /// values go through here.
    /// </summary>
    private static string Text(params object?[] values) =>
        string.Join("|", values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));

    // A list of the given arity whose first callback, given 1, runs the list again with Args(2), and whose
    // second records what it is given; with the call that runs one pass with Args(k).
    private static (Message List, Action<int> Invoke) ListOfArity(int arity, List<string> seen)
    {
        // Taken once for the inner pass; the callbacks capture these values.
        var (i, s, l, d, b) = Args(2);
        switch (arity)
        {
            case 1:
            {
                // The nesting callback is listed before the recording one. The inner pass
                // therefore records first, and the outer recording shows whether the outer
                // arguments came back.
                var m = new Message<int>();
                m += v => { if (v == 1) m.Invoke(i); };
                m += v => seen.Add(Text(v));
                return (m, k => m.Invoke(Args(k).I));
            }
            case 2:
            {
                var m = new Message<int, string>();
                m += (v, _) => { if (v == 1) m.Invoke(i, s); };
                m += (v1, v2) => seen.Add(Text(v1, v2));
                return (m, k => m.Invoke(Args(k).I, Args(k).S));
            }
            case 3:
            {
                var m = new Message<int, string, long>();
                m += (v, _, _) => { if (v == 1) m.Invoke(i, s, l); };
                m += (v1, v2, v3) => seen.Add(Text(v1, v2, v3));
                return (m, k => m.Invoke(Args(k).I, Args(k).S, Args(k).L));
            }
            case 4:
            {
                var m = new Message<int, string, long, double>();
                m += (v, _, _, _) => { if (v == 1) m.Invoke(i, s, l, d); };
                m += (v1, v2, v3, v4) => seen.Add(Text(v1, v2, v3, v4));
                return (m, k => m.Invoke(Args(k).I, Args(k).S, Args(k).L, Args(k).D));
            }
            // Reached with arity 5, the longest argument list tested.
            default:
            {
                var m = new Message<int, string, long, double, byte>();
                m += (v, _, _, _, _) => { if (v == 1) m.Invoke(i, s, l, d, b); };
                m += (v1, v2, v3, v4, v5) => seen.Add(Text(v1, v2, v3, v4, v5));
                return (m, k => m.Invoke(Args(k).I, Args(k).S, Args(k).L, Args(k).D, Args(k).B));
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_callback_gets_the_passs_arguments_and_the_outer_ones_come_back_after_an_inner_pass(int arity)
    {
        var seen = new List<string>();
        var (list, invoke) = ListOfArity(arity, seen);
        // Cuts the five values to the first ones the arity uses: for arity 2 and k = 1 that leaves
        // 1 and "s1".
        object?[] Expected(int k)
        {
            var (i, s, l, d, b) = Args(k);
            return new object?[] { i, s, l, d, b }[..arity];
        }

        invoke(1);
        // For arity 2 this is "2|s2" and then "1|s1". If the inner pass left its arguments behind,
        // the second text would be "2|s2" as well.
        Assert.Equal([Text(Expected(2)), Text(Expected(1))], seen);

        // Outside any pass the stored arguments are the defaults again.
        seen.Clear();
        // Invokes through the base type without arguments, so the callbacks get what is stored.
        // The first value is then 0, not 1, so no inner pass starts.
        list.Invoke();
        Assert.Equal([Text(new object?[] { 0, null, 0L, 0.0, (byte)0 }[..arity])], seen);
        Assert.Empty(_log.Entries);
    }

    // Entries, the removals a callback makes during a pass, IsEmpty inside that pass.
    public static TheoryData<string[], string[], bool> EmptinessDuringAPass => new()
    {
        { ["a", "b"], ["-a", "-b"], true },
        { ["a", "b"], ["-a"], false },
        { ["a", "b"], ["-a", "-unlisted"], false }, // as many marks as entries, yet "b" stays
        { ["a", "a"], ["-a"], true },               // one mark takes both copies
        { ["a", "b"], ["-a", "-b", "+b"], false },
    };

    [Theory]
    [MemberData(nameof(EmptinessDuringAPass))]
    public void IsEmpty_tells_whether_an_entry_will_be_left(string[] entries, string[] changes, bool empty)
    {
        // Declared before the callback that captures it and filled below, since ListOf needs that
        // callback to exist first.
        Message list = null!;
        // Also serves as the flag that the changes are done: once it has a value, "a" returns at
        // once.
        bool? inside = null;
        _named["a"] = () =>
        {
            if (inside != null) return;
            foreach (var change in changes)
            {
                if (change[0] == '-') list -= Named(change[1..]);
                else list += Named(change[1..]);
            }
            // Asked while the pass is still running, when removals and additions are made but not
            // yet settled.
            inside = list.IsEmpty();
        };
        list = ListOf(entries);

        list.Invoke();

        Assert.Equal(empty, inside);
        // After the pass the list must really be in the state that IsEmpty foretold from inside
        // it.
        Assert.Equal(empty, list.IsEmpty());
    }

    [Fact]
    public void IsEmpty_on_an_idle_list()
    {
        var list = new Message();
        Assert.True(list.IsEmpty());
        list += Named("a");
        Assert.False(list.IsEmpty());
        // Outside a pass the operators take effect at once, so the answer changes straight after
        // each one.
        list -= Named("a");
        Assert.True(list.IsEmpty());
    }

    [Fact]
    public void The_operators_need_a_list_and_ignore_a_missing_callback()
    {
        Message? none = null;
        // A missing list is an error, whereas a missing callback below is ignored and leaves
        // nothing that a pass could trip over.
        Assert.Throws<ArgumentNullException>(() => none! + Named("a"));
        Assert.Throws<ArgumentNullException>(() => none! - Named("a"));

        var list = new Message();
        list += (Action)null!;
        list -= (Action)null!;
        Assert.True(list.IsEmpty());
        Assert.Empty(Pass(list));
        Assert.Empty(_log.Entries);
    }
}
