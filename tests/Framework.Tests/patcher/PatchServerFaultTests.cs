/*
 * Runs the patcher on releases served with scripted faults and compares the outcome with a small
 * model computed from the script. Both tests ship release 1.0.0 and hand cases to Run, which
 * resets the fixture, serves release 1.1.0, performs one check and then replays each file's
 * answers to predict its attempts, its error reports and the final state. The fixture, its
 * recorded events and the round counter are shared by the rounds of a test, so rounds have to run
 * one after another.
 */
using CsCheck;
using Engine;
using Framework.Patcher;
using Framework.ResourceMananger;
using Reply = Framework.Tests.Patcher.FaultyResourceServer.Reply;

namespace Framework.Tests.Patcher;

/// <summary>
/// Random releases against a server that cuts bodies at any byte, declares wrong lengths, sends wrong bytes,
/// fails with error statuses and answers late (so out of order), with any number of slots and retries: the
/// answers alone decide how many attempts each file gets, which reports come, and whether the update is
/// installed whole or the installed patch stays as it was.
/// </summary>
public sealed class PatchServerFaultTests : IDisposable
{
    private readonly PatchFixture _f = new();
    /// <summary>
    /// Goes into the file names of a round. Requests are counted per address, so names that do not
    /// recur keep one round's requests out of the next round's expectations.
    /// </summary>
    private int _round;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Replies are the answers to the first attempts, in order; an attempt past the end of the
    /// array is expected to succeed. The text form is there so that a failing sample can be read.
    /// </summary>
    private sealed record FileCase(bool InFolder, int Size, Reply[] Replies)
    {
        public override string ToString() => $"{(InFolder ? "folder/" : "")}{Size} B: {string.Join(", ", Replies.Select(r => r.Name))}";
    }

    private sealed record Case(FileCase[] Files, int Slots, int Retries, bool FileProgress)
    {
        public override string ToString() => $"{Slots} slots, {Retries} retries, file progress {FileProgress}: [{string.Join("; ", Files.Select(f => f.ToString()))}]";
    }

    private static Gen<Reply> Replies(int size)
    {
        // Declared lengths run from 0 to twice the size plus 2, without the true one: a 10 byte
        // file draws from 0 to 22 except 10, an empty file draws 1 or 2.
        var length = Gen.Long[0, 2L * size + 2].Where(d => d != size).Select(d => Reply.Length(d, size));
        var late = Gen.Int[0, 25].Select(Reply.Late);
        var status = Gen.OneOf(Gen.Const(404), Gen.Const(500), Gen.Const(503)).Select(Reply.Status);
        // An empty file has no byte to cut at or to falsify, and the range 0 to size - 1 would be
        // empty, so those two faults are left out for it.
        return size == 0
            ? Gen.OneOf(length, late, status)
            : Gen.OneOf(Gen.Int[0, size - 1].Select(Reply.Cut), length, late, status, Gen.Const(Reply.WrongBytes()));
    }

    /// <summary>
    /// Two thirds of the files are small, and one in nine has a megabyte or more. Up to four
    /// answers face at most 1 + 3 attempts, so a file can run out of attempts even with the highest
    /// retry count.
    /// </summary>
    private static readonly Gen<FileCase> Files =
        from inFolder in Gen.Bool
        from size in Gen.Frequency((6, Gen.Int[0, 4_000]), (2, Gen.Int[4_000, 300_000]), (1, Gen.Int[1_000_000, 3_000_000]))
        from replies in Replies(size).Array[0, 4]
        select new FileCase(inFolder, size, replies);

    private static readonly Gen<Case> Cases =
        from files in Files.Array[1, 30]
        from slots in Gen.Int[1, 12]
        from retries in Gen.Int[0, 3]
        from fileProgress in Gen.Bool
        select new Case(files, slots, retries, fileProgress);

    [Fact]
    public void Each_file_gets_the_attempts_its_answers_call_for_and_the_update_is_installed_whole_or_not_at_all()
    {
        _f.Ship(new Release("1.0.0").Bundle("base.ab", "base"));
        var threads = new HashSet<int>();
        _f.Patcher.OnStateChange += _ => threads.Add(Environment.CurrentManagedThreadId);
        _f.Patcher.OnError += (_, _, _, _) => threads.Add(Environment.CurrentManagedThreadId);
        _f.Patcher.OnProgress += (_, _) => threads.Add(Environment.CurrentManagedThreadId);

        // One sampling thread, because Run resets and reads the shared fixture.
        Cases.Sample(Run, iter: 30, threads: 1);

        // Every state, error and progress callback has to arrive on the engine's main thread; an
        // empty set, meaning no callback came, fails as well.
        Assert.Equal([MainThread.Context.ThreadId], threads);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    public void Thousands_of_small_files_some_cut_or_late_are_all_installed_each_fetched_as_often_as_its_answers_need(int slots)
    {
        _f.Ship(new Release("1.0.0").Bundle("base.ab", "base"));
        // Seeding with the slot count gives each row the same files on every run.
        var random = new Random(slots);
        var files = Enumerable.Range(0, 2000).Select(i =>
        {
            int size = random.Next(0, 2_000);
            // About 17 files in 20 get no script. The longest script has three answers and Retries
            // is 3, so the fourth attempt is always past the script and each file ends up
            // installed.
            Reply[] replies = random.Next(20) switch
            {
                0 when size > 0 => [Reply.Cut(random.Next(size))],
                1 => [Reply.Late(random.Next(5)), Reply.Status(503)],
                2 => [Reply.Status(500), Reply.Length(size + 1, size), Reply.Late(1)],
                _ => [],
            };
            return new FileCase(i % 3 == 0, size, replies);
        }).ToArray();

        Run(new Case(files, slots, Retries: 3, FileProgress: slots > 1));
    }

    private void Run(Case c)
    {
        int round = ++_round;
        // Without the installed and staged files of the round before, the patcher starts again
        // from the shipped release alone.
        PatchPaths.DeleteFolder(_f.LocalFolder);
        PatchPaths.DeleteFolder(_f.StagingFolder);
        _f.Server.ClearScripts();
        _f.Events.Clear();
        _f.Errors.Clear();
        _f.Progress.Clear();
        _f.Patcher.MaxDownloadingTask = c.Slots;
        _f.Patcher.MaxRetryTime = c.Retries;

        // base.ab keeps its shipped content, so it is left out of the names checked below and of
        // the expected download total.
        var remote = new Release("1.1.0").Bundle("base.ab", "base");
        var names = new List<string>();
        for (int i = 0; i < c.Files.Length; i++)
        {
            string name = c.Files[i].InFolder ? $"d{round}/x/{i}.ab" : $"t{round}_{i}.ab";
            names.Add(name);
            remote.Bundle(name, new string((char)('a' + i % 26), c.Files[i].Size));
        }
        _f.Serve(remote);
        for (int i = 0; i < names.Count; i++) _f.Server.Script("/Android/" + names[i], c.Files[i].Replies);

        _f.Check(c.FileProgress);

        bool allIn = true;
        var reports = _f.Errors.Where(e => e.State == PatchState.DOWNLOAD_BUNDLE_ERROR).ToArray();
        for (int i = 0; i < names.Count; i++)
        {
            var replies = c.Files[i].Replies;
            var failures = new List<string>();
            int attempts = 0;
            bool ok = false;
            // Replays the script: the first attempt plus up to Retries more, ending at the first
            // success. With one retry, answers 500 and cut give two attempts, two failures and a
            // lost file; a single 500 gives two attempts, one failure and a good file.
            while (!ok && attempts <= c.Retries)
            {
                ok = attempts >= replies.Length || !replies[attempts].Fails;
                if (!ok) failures.Add(replies[attempts].Failure!);
                attempts++;
            }
            allIn &= ok;
            Assert.True(attempts == _f.Server.Requests("/Android/" + names[i]), $"{names[i]}: {attempts} attempts expected, {_f.Server.Requests("/Android/" + names[i])} made");
            // A failed request names the address, a wrong body the staged file.
            string url = _f.Server.BaseAddress + "Android/" + names[i];
            string staged = Path.Combine(_f.StagingFolder, names[i]);
            // Turns each report into the word the script uses for that failure. Any other error
            // keeps its full text, so it breaks the comparison and shows up in the message. The
            // order of the reports counts too.
            var seen = reports.Where(r => r.Message == url || r.Message == staged)
                .Select(r => r.Error switch
                {
                    WebRequsetException when r.Message == url => "request",
                    MD5CompareException { ErrorCode: 1 } when r.Message == staged => "digest",
                    _ => r.Error.ToString(),
                });
            Assert.True(failures.SequenceEqual(seen), $"{names[i]}: reports {string.Join(", ", seen)}, expected {string.Join(", ", failures)}");
        }
        // No download error may be recorded as stopping the check, even in a round that fails in
        // the end: the other files still get their attempts.
        Assert.Equal(reports.Length, _f.Events.Count(e => e.StartsWith("error DOWNLOAD_BUNDLE_ERROR", StringComparison.Ordinal) && e.EndsWith(" goes on", StringComparison.Ordinal)));
        long total = remote.Size([.. names]);
        // The total is 0 when all files are empty, and then there may be no progress to look at.
        // The full total is also required after a failed round, so a file out of attempts has to
        // count in full.
        if (total > 0) Assert.Equal((total, total), _f.Progress[^1]);
        Assert.All(_f.Progress, p => Assert.InRange(p.Now, 0, total));

        string local = Path.Combine(_f.LocalFolder, "manifest.json");
        if (allIn)
        {
            Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
            Assert.Equal(remote.Manifest.ToJson(), File.ReadAllText(local));
            Assert.All(names, n => Assert.Equal(remote.Files[n], File.ReadAllBytes(Path.Combine(_f.LocalFolder, n))));
            Assert.False(Directory.Exists(_f.StagingFolder));
            return;
        }
        // The local folder was deleted when the round began, so an untouched patch means no
        // manifest and no files at all.
        Assert.Equal("state FAIL_TO_UPDATE", _f.Events[^1]);
        Assert.False(File.Exists(local));
        Assert.Equal([], PatchFixture.Listing(_f.LocalFolder));
        // Nothing half-written stays; a file is staged whole, right or (after a wrong digest) wrong.
        Assert.DoesNotContain(PatchFixture.Listing(_f.StagingFolder), e => e.EndsWith(".part", StringComparison.Ordinal));
    }
}
