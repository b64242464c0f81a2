/*
 * Tests a pipeline that links its list of handlers through their next properties and then calls
 * the first one, leaving each handler to call its successor. The recorders append their names to
 * both the text and a shared call list, so the result and the order of calls can be checked
 * separately. Several tests run one pipeline twice, because links left by an earlier run must not
 * leak into a later one.
 */
using Framework.Pipeline;

namespace Framework.Tests.Foundation;

public class PipelineTests
{
    // Appends its name to the text and passes on when it has a successor; a stopper ends the chain.
    private sealed class Recorder(string name, List<string> calls, bool stop = false) : IPipe<string>
    {
        public IPipe<string>? next { get; set; }

        public string Handle(string input)
        {
            calls.Add(name);
            // Turns a cyclic chain into an ordinary test failure; unbounded recursion would
            // overflow the stack and end the whole test process.
            if (calls.Count > 100)
            {
                throw new InvalidOperationException("the chain loops");
            }
            string result = input + name;
            return stop || next is null ? result : next.Handle(result);
        }
    }

    /// <summary>
    /// Shared by the recorders of one test and added to across runs, so a test that checks only a
    /// second run must clear it first.
    /// </summary>
    private readonly List<string> _calls = [];

    private Recorder R(string name, bool stop = false) => new(name, _calls, stop);

    [Fact]
    public void An_empty_pipeline_returns_its_input()
    {
        Assert.Equal("x", new Pipeline<string>().Execute("x"));
    }

    [Fact]
    public void Handlers_are_linked_in_list_order_and_only_the_first_is_called_by_the_pipeline()
    {
        Recorder a = R("A"), b = R("B"), c = R("C");
        var pipeline = new Pipeline<string> { handlers = { a, b, c } };

        Assert.Equal(">ABC", pipeline.Execute(">"));

        Assert.Same(b, a.next);
        Assert.Same(c, b.next);
        Assert.Null(c.next);
        Assert.Equal(["A", "B", "C"], _calls);
    }

    [Fact]
    public void A_handler_appended_between_runs_takes_part_in_the_next_run()
    {
        Recorder a = R("A"), c = R("C"), d = R("D");
        var pipeline = new Pipeline<string> { handlers = { a, c } };
        pipeline.Execute("");

        // The first run left c without a successor, so the second Execute has to set the links
        // again for d to be reached.
        pipeline.handlers.Add(d);

        Assert.Equal("ACD", pipeline.Execute(""));
        Assert.Same(d, c.next);
    }

    [Fact]
    public void A_handler_that_does_not_pass_on_ends_the_chain()
    {
        var pipeline = new Pipeline<string> { handlers = { R("A"), R("B", stop: true), R("C") } };
        Assert.Equal("AB", pipeline.Execute(""));
        Assert.Equal(["A", "B"], _calls);
    }

    /// <summary>
    /// In the last row the first run leaves A linked to B. The second builds B, C, A, so unless A's
    /// link is cleared the chain goes from A back to B.
    /// </summary>
    public static TheoryData<string, string, string> Reorders() => new()
    {
        // first run, second run (handler names in list order) -> calls of the second run
        { "ABC", "AB", "AB" },  // C removed: B must not still pass on to it
        { "ABC", "BA", "BA" },  // reordered: A was followed by B and would loop back
        { "ABC", "CBA", "CBA" },
        { "ABC", "C", "C" },
        { "AB", "BCA", "BCA" },
    };

    [Theory]
    [MemberData(nameof(Reorders))]
    public void The_last_handler_never_keeps_a_successor_from_an_earlier_run(string first, string second, string expected)
    {
        // Both runs draw on the same recorder objects; fresh ones would carry no old links and the
        // test would prove nothing.
        var pool = "ABC".ToDictionary(n => n, n => R(n.ToString()));
        var pipeline = new Pipeline<string>();
        pipeline.handlers.AddRange(first.Select(n => pool[n]));
        pipeline.Execute("");
        _calls.Clear();

        pipeline.handlers.Clear();
        pipeline.handlers.AddRange(second.Select(n => pool[n]));

        Assert.Equal(expected, pipeline.Execute(""));
        Assert.Equal(expected.Select(n => n.ToString()), _calls);
        Assert.Null(pool[second[^1]].next);
    }
}
