/*
 * Runs the patcher's download and install stage against a local test server and checks what
 * callers and the disk see. A test ships or installs one release, serves another, sets faults on
 * the server or obstacles on disk, and then starts a check. The fixture shares its server, clock,
 * folders and recorded events, errors and progress with the test, which asserts on them
 * afterwards. Faults and settings go in before the check they are meant for. Tests that must act
 * in the middle of a run call StartCheck and step frames with RunUntil or Frames, while the others
 * let Check run to its end.
 */
using Engine;
using Framework.Patcher;
using Framework.ResourceMananger;

namespace Framework.Tests.Patcher;

/// <summary>The download stage: passes and retries, digests, parallelism, time-outs, progress and install.</summary>
public sealed class PatchDownloadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so request counts, events and
    /// folders start fresh, also between the rows of one theory.
    /// </summary>
    private readonly PatchFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Ships 1.0.0 with one bundle and serves 1.1.0 with the given extra bundles (each "NAME" holds "content of NAME").</summary>
    private Release ServeUpdate(params string[] bundles)
    {
        // base.ab has the same content in both releases, so it is never part of a download. Totals
        // and counts in the tests come from the extra bundles alone: ServeUpdate("a.ab") gives a
        // download of 15 bytes, the length of "content of a.ab".
        _f.Ship(new Release("1.0.0").Bundle("base.ab", "base"));
        var remote = new Release("1.1.0").Bundle("base.ab", "base");
        foreach (var name in bundles) remote.Bundle(name, "content of " + name);
        // Served once the bundles are in. A test that changes the returned release afterwards has
        // to call Serve again for the new manifest to count.
        _f.Serve(remote);
        return remote;
    }

    /// <summary>
    /// Keeps the whole event text in order, so callers can check the URL or path in it and its
    /// ending: "goes on" for a failure that leaves the check running, "stopped" for one that ends
    /// it.
    /// </summary>
    private string[] BundleErrors() => _f.Events.Where(e => e.StartsWith("error DOWNLOAD_BUNDLE_ERROR", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// MaxRetryTime keeps its default here: one first pass and three retry passes make four
    /// requests. good.ab is requested once, which shows that a retry pass takes up just the files
    /// that failed.
    /// </summary>
    [Fact]
    public void A_file_that_always_fails_gets_four_attempts_then_the_update_fails_with_staging_kept()
    {
        var remote = ServeUpdate("good.ab", "bad.ab");
        _f.Server.Fail("/Android/bad.ab", 500);

        _f.Check();

        Assert.Equal(4, _f.Server.Requests("/Android/bad.ab"));
        Assert.Equal(1, _f.Server.Requests("/Android/good.ab"));
        Assert.Equal(Enumerable.Repeat("error DOWNLOAD_BUNDLE_ERROR http://server/Android/bad.ab goes on", 4), BundleErrors());
        Assert.All(_f.Errors, e => Assert.Equal(500, Assert.IsType<WebRequsetException>(e.Error).ErrorCode));
        Assert.Equal("state FAIL_TO_UPDATE", _f.Events[^1]);
        // bad.ab is absent because a failed request leaves nothing behind, while good.ab stays for
        // a later check to reuse.
        Assert.Equal(["good.ab", "manifest.json", "manifest.json_temp"], PatchFixture.Listing(_f.StagingFolder));
        // A file that failed for good still counts with its full size: good.ab has 18 bytes and
        // bad.ab 17, so progress ends at (35, 35) although 18 bytes arrived.
        long total = remote.Size("good.ab", "bad.ab");
        Assert.Equal((total, total), _f.Progress[^1]);
        // The local manifest is what marks a release as installed, so its absence shows that the
        // install never began.
        Assert.False(File.Exists(Path.Combine(_f.LocalFolder, "manifest.json")));
    }

    [Fact]
    public void A_file_that_fails_twice_then_succeeds_is_installed()
    {
        ServeUpdate("flaky.ab");
        // Requests one and two get a 503 and the third is answered, which fits in the four
        // attempts allowed by default.
        _f.Server.Fail("/Android/flaky.ab", 503, times: 2);

        _f.Check();

        Assert.Equal(3, _f.Server.Requests("/Android/flaky.ab"));
        Assert.Equal(2, BundleErrors().Length);
        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal("content of flaky.ab", File.ReadAllText(Path.Combine(_f.LocalFolder, "flaky.ab")));
    }

    /// <summary>
    /// Three ways to miss the digest while the request itself succeeds. The error then names the
    /// staged path and not the URL, and the bad file is left in staging, unlike after a failed
    /// request.
    /// </summary>
    [Theory]
    [InlineData("wrong bytes")]
    [InlineData("empty 200")]
    [InlineData("upper-case digest")]
    public void A_file_with_the_wrong_digest_fails_and_stays_staged(string fault)
    {
        var remote = ServeUpdate("a.ab");
        if (fault == "wrong bytes") _f.Server.Corrupt("/Android/a.ab");
        if (fault == "empty 200") _f.Server.EmptyOk("/Android/a.ab");
        if (fault == "upper-case digest")
        {
            var entry = remote.Manifest.Bundles.Single(b => b.BundleName == "a.ab");
            // The bytes are right here and only the case of the expected digest differs, so this
            // row pins that digests are compared case-sensitively. The manifest has changed, hence
            // the second Serve.
            entry.BundleMD5 = entry.BundleMD5!.ToUpperInvariant();
            _f.Serve(remote);
        }
        // Zero retries leave a single pass, so exactly one error is reported and Single() below
        // holds.
        _f.Patcher.MaxRetryTime = 0;

        _f.Check();

        string staged = Path.Combine(_f.StagingFolder, "a.ab");
        Assert.Equal(["error DOWNLOAD_BUNDLE_ERROR ~/persistent/Android_temp/a.ab goes on"], BundleErrors());
        var error = Assert.IsType<MD5CompareException>(_f.Errors.Single().Error);
        Assert.Equal(("MD5 is not equal!", 1L), (error.Message, error.ErrorCode));
        // The corrupted body keeps the length of "content of a.ab", 15 bytes, and the upper-case
        // row has the true content. The empty answer leaves a file of 0 bytes.
        Assert.Equal(fault == "empty 200" ? 0 : 15, new FileInfo(staged).Length);
        Assert.Equal("state FAIL_TO_UPDATE", _f.Events[^1]);
    }

    [Fact]
    public void A_failed_request_leaves_no_staged_file()
    {
        ServeUpdate("missing.ab");
        _f.Server.Fail("/Android/missing.ab", 404);
        _f.Patcher.MaxRetryTime = 0;

        _f.Check();

        Assert.Equal(["manifest.json", "manifest.json_temp"], PatchFixture.Listing(_f.StagingFolder));
    }

    /// <summary>
    /// A limit of zero or below acts as one, so the pass still moves forward instead of waiting for
    /// a slot that never comes.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void No_more_than_MaxDownloadingTask_requests_are_in_flight(int max, int expectedPeak)
    {
        // 25 files exceed the largest limit tested, so the limit and not the number of files sets
        // the peak.
        var names = Enumerable.Range(1, 25).Select(i => $"f{i:00}.ab").ToArray();
        ServeUpdate(names);
        _f.Patcher.MaxDownloadingTask = max;
        // Held answers keep requests in flight, which makes the count stable enough to compare
        // exactly.
        _f.Server.Hold(".ab");

        _f.Patcher.StartCheck(_f.Server.BaseAddress);
        _f.RunUntil(() => _f.Server.InFlight == expectedPeak);
        // Extra frames give a request beyond the limit the chance to show up before the count is
        // checked.
        _f.Frames(5);
        Assert.Equal(expectedPeak, _f.Server.InFlight);
        _f.Server.Release();
        _f.RunUntil(() => _f.Finished);

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        // Checked again at the end, because the files that start after the release must keep to
        // the limit as well.
        Assert.Equal(expectedPeak, _f.Server.PeakInFlight);
        Assert.All(names, n => Assert.Equal(1, _f.Server.Requests("/Android/" + n)));
    }

    /// <summary>
    /// Transfers go on without frames, but their reports wait in the main thread's queue until the
    /// next step. 30 files against at most 10 slots means that slots are refilled several times
    /// before that step.
    /// </summary>
    [Fact]
    public void Files_that_end_between_two_frames_are_all_reported_in_the_next_one_whatever_the_slot_count()
    {
        var names = Enumerable.Range(1, 30).Select(i => $"f{i:00}.ab").ToArray();
        ServeUpdate(names);
        _f.Patcher.StartCheck(_f.Server.BaseAddress);
        // The pass starts in the frame of the confirmation, and nothing is reported before the next frame.
        _f.RunUntil(() => _f.Events.Contains("state UPDATING"));
        Assert.Empty(_f.Progress);

        // No frame meanwhile: each ended transfer starts the next file by itself.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Waits for both halves of the work: 30 callbacks queued, and 32 entries in staging, which
        // are the 30 files and the two manifests. Runtime.Step must not be called in here, or the
        // queue would be emptied early.
        while (MainThread.Context.Pending < names.Length || PatchFixture.Listing(_f.StagingFolder).Length < names.Length + 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the transfers did not go on between frames");
            Thread.Sleep(1);
        }
        Assert.Empty(_f.Progress);
        // One single step has to deliver the 30 progress reports and also carry the install
        // through to UP_TO_DATE.
        Runtime.Step(0f);

        Assert.Equal(names.Length, _f.Progress.Count);
        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.InRange(_f.Server.PeakInFlight, 1, 10);
        Assert.All(names, n => Assert.Equal("content of " + n, File.ReadAllText(Path.Combine(_f.LocalFolder, n))));
    }

    /// <summary>
    /// The set of thread ids must end up with one member, the main thread's. The setup makes the
    /// callbacks that could come from a transfer thread occur: a large file for reports within a
    /// file, and one failure for OnError.
    /// </summary>
    [Fact]
    public void Every_callback_runs_on_the_main_thread()
    {
        var names = Enumerable.Range(1, 12).Select(i => $"f{i:00}.ab").ToArray();
        var remote = ServeUpdate(names);
        remote.Bundle("large.ab", new string('x', 600_000));
        _f.Serve(remote);
        _f.Server.Fail("/Android/f03.ab", 500, times: 1);
        var threads = new HashSet<int>();
        void Seen() => threads.Add(Environment.CurrentManagedThreadId);
        // Added with += so that the fixture's own handlers stay in place, among them the one that
        // answers the confirmation.
        _f.Patcher.OnStateChange += _ => Seen();
        _f.Patcher.OnError += (_, _, _, _) => Seen();
        _f.Patcher.OnProgress += (_, _) => Seen();
        _f.Patcher.OnDownloadConfirm += (_, _) => Seen();

        _f.Check(fileProgress: true);

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Single(BundleErrors());
        Assert.Equal([MainThread.Context.ThreadId], threads);
    }

    /// <summary>
    /// The check stays in UPDATING without sending a request for as long as no answer is given.
    /// </summary>
    [Fact]
    public void A_confirmation_answered_frames_later_starts_the_download_then_and_only_the_first_answer_counts()
    {
        ServeUpdate("a.ab");
        Action<bool>? answer = null;
        // Plain assignment replaces the fixture's handler, which would otherwise answer at once.
        _f.Patcher.OnDownloadConfirm = (_, makeDownLoad) => answer = makeDownLoad;

        _f.Patcher.StartCheck(_f.Server.BaseAddress);
        _f.RunUntil(() => answer != null);
        _f.Frames(5);
        Assert.Equal(0, _f.Server.Requests("/Android/a.ab"));
        Assert.Equal(PatchState.UPDATING, _f.Patcher.State);

        answer!(true);
        // The late "no" must neither cancel the download that has begun nor end the check.
        answer(false);
        _f.RunUntil(() => _f.Finished);

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal("content of a.ab", File.ReadAllText(Path.Combine(_f.LocalFolder, "a.ab")));
    }

    [Theory]
    [InlineData("folder in the way")]
    [InlineData("file in the way")]
    public void A_file_that_cannot_be_written_fails_that_file_without_holding_the_pass(string kind)
    {
        var remote = ServeUpdate("a.ab", "sub/b.ab");
        // Declining the first check leaves a staging folder with its manifests and no bundles, a
        // state in which the obstacle can be put in place.
        _f.ConfirmAnswer = false;
        _f.Check();
        // The staging folder is resumed by the next check; something now stands where b.ab must be written.
        if (kind == "folder in the way") Directory.CreateDirectory(Path.Combine(_f.StagingFolder, "sub", "b.ab"));
        else File.WriteAllText(Path.Combine(_f.StagingFolder, "sub"), "not a folder");
        _f.ConfirmAnswer = true;
        // One retry makes two passes, hence two errors and two requests for sub/b.ab below.
        _f.Patcher.MaxRetryTime = 1;
        // The records run on across checks, so they are cleared to let the assertions see the
        // second one alone.
        _f.Events.Clear();
        _f.Errors.Clear();

        _f.Check();

        Assert.Equal(Enumerable.Repeat("error DOWNLOAD_BUNDLE_ERROR ~/persistent/Android_temp/sub/b.ab goes on", 2), BundleErrors());
        // Accepts IOException and types derived from it, since the two obstacles need not raise
        // the same one.
        Assert.All(_f.Errors, e => Assert.IsAssignableFrom<IOException>(e.Error));
        Assert.Equal("state FAIL_TO_UPDATE", _f.Events[^1]);
        Assert.Equal(remote.Files["a.ab"], File.ReadAllBytes(Path.Combine(_f.StagingFolder, "a.ab")));
        // The file is requested in both passes even though its target cannot be written.
        Assert.Equal(2, _f.Server.Requests("/Android/sub/b.ab"));
    }

    /// <summary>
    /// After the first check a.ab and d.ab are staged and right, b.ab is then damaged by hand, and
    /// c.ab is missing because its request failed. The second check has to tell these three cases
    /// apart by content, not by mere presence.
    /// </summary>
    [Fact]
    public void A_resumed_update_fetches_only_the_missing_or_wrong_files()
    {
        var remote = ServeUpdate("a.ab", "b.ab", "c.ab", "d.ab");
        _f.Server.Fail("/Android/c.ab", 500);
        _f.Patcher.MaxRetryTime = 0;
        _f.Check();
        Assert.Equal("state FAIL_TO_UPDATE", _f.Events[^1]);
        File.WriteAllText(Path.Combine(_f.StagingFolder, "b.ab"), "damaged on disk");

        _f.Server.Clear("/Android/c.ab");
        // Without the reset the requests of the first check would be added to the counts below.
        _f.Server.ResetCounts();
        _f.Events.Clear();
        _f.Check();

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        // The total offered for confirmation covers just what is still to be fetched: 15 bytes for
        // b.ab and 15 for c.ab give "confirm 30".
        Assert.Contains($"confirm {remote.Size("b.ab", "c.ab")}", _f.Events);
        Assert.Equal([0, 1, 1, 0], new[] { "a.ab", "b.ab", "c.ab", "d.ab" }.Select(n => _f.Server.Requests("/Android/" + n)));
        Assert.All(["a.ab", "b.ab", "c.ab", "d.ab"], n => Assert.Equal("content of " + n, File.ReadAllText(Path.Combine(_f.LocalFolder, n))));
    }

    /// <summary>
    /// A declined check ends without a closing state or error and the patcher stays in UPDATING.
    /// That must not block the next check, which runs through its whole sequence of states again.
    /// </summary>
    [Fact]
    public void A_declined_download_keeps_staging_and_the_next_check_resumes_it_and_asks_again()
    {
        ServeUpdate("a.ab");
        _f.ConfirmAnswer = false;
        _f.Check();
        Assert.Equal(["state UPDATING", "confirm 15"], _f.Events[^2..]);
        Assert.Equal(PatchState.UPDATING, _f.Patcher.State);
        Assert.Equal(0, _f.Server.Requests("/Android/a.ab"));

        _f.ConfirmAnswer = true;
        _f.Events.Clear();
        _f.Check();

        // The full list is compared, so a skipped, repeated or reordered state fails the test too.
        Assert.Equal(
        [
            "state PRELOAD_MANIFEST", "state LOADING_MANIFEST", "state LOADED_MANIFEST", "state DOWNLOADING_MANIFEST",
            "state DOWNLOADED_MANIFEST", "state NEED_UPDATE", "state UPDATING", "confirm 15", "state UP_TO_DATE",
        ], _f.Events);
    }

    /// <summary>
    /// The confirmation is still asked for, with 0 bytes, when nothing is left to fetch. A caller
    /// that waits for it therefore gets its call in this case as well.
    /// </summary>
    [Fact]
    public void With_every_file_already_staged_the_total_is_zero_and_install_follows_at_once()
    {
        var remote = ServeUpdate("a.ab");
        _f.ConfirmAnswer = false;
        _f.Check();
        // The declined check has made the staging folder, so the file can be placed there as if an
        // earlier run had fetched it.
        File.WriteAllBytes(Path.Combine(_f.StagingFolder, "a.ab"), remote.Files["a.ab"]);

        _f.ConfirmAnswer = true;
        _f.Events.Clear();
        _f.Check();

        Assert.Equal(["state UPDATING", "confirm 0", "state UP_TO_DATE"], _f.Events[^3..]);
        Assert.Equal(0, _f.Server.Requests("/Android/a.ab"));
        Assert.Equal("content of a.ab", File.ReadAllText(Path.Combine(_f.LocalFolder, "a.ab")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Install_replaces_the_local_manifest_removes_unlisted_files_and_progress_ends_at_the_total(bool fileProgress)
    {
        _f.Ship(new Release("1.0.0").Bundle("base.ab", "base"));
        var old = new Release("1.0.1").Bundle("base.ab", "base").Bundle("gone.ab", "gone").Bundle("kept.ab", "kept")
            .Code("Old.dll.bytes", "old code").Code("Game.dll.bytes", "game v1");
        // base.ab is not in the list because it ships with the application and has no copy in the
        // local folder. The others stand for files that earlier patches brought.
        _f.Install(old, "gone.ab", "kept.ab", "PatchCode/Old.dll.bytes", "PatchCode/Game.dll.bytes");
        var remote = new Release("1.1.0").Bundle("base.ab", "base").Bundle("kept.ab", "kept")
            .Bundle("big/nested/new.ab", new string('n', 300_000)).Code("Game.dll.bytes", "game v2");
        _f.Serve(remote);

        _f.Check(fileProgress);

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal(remote.Manifest.ToJson(), File.ReadAllText(Path.Combine(_f.LocalFolder, "manifest.json")));
        Assert.False(Directory.Exists(_f.StagingFolder));
        // gone.ab and Old.dll.bytes disappear because the new release does not list them. kept.ab
        // stays without being fetched, and base.ab is still not copied in.
        Assert.Equal(
            ["PatchCode", "PatchCode/Game.dll.bytes", "big", "big/nested", "big/nested/new.ab", "kept.ab", "manifest.json"],
            PatchFixture.Listing(_f.LocalFolder));
        Assert.Equal("game v2", File.ReadAllText(Path.Combine(_f.LocalFolder, "PatchCode/Game.dll.bytes")));
        // Only new and changed files count: 300,000 bytes for new.ab and 7 for "game v2" make
        // 300,007.
        long total = remote.Size("big/nested/new.ab", "PatchCode/Game.dll.bytes");
        Assert.Equal((total, total), _f.Progress[^1]);
        Assert.All(_f.Progress, p => Assert.InRange(p.Now, 0, total));
        // Counts the entries directly on disk, so that anything the Listing helper might leave out
        // would show up here.
        Assert.Equal(PatchFixture.Listing(_f.LocalFolder).Length, Directory.GetFileSystemEntries(_f.LocalFolder, "*", SearchOption.AllDirectories).Length);
    }

    /// <summary>
    /// Two dots inside a name are not a step to the parent folder. A path check that looks for ".."
    /// anywhere in the text would turn these names down, so this test guards against making it that
    /// broad.
    /// </summary>
    [Fact]
    public void Names_with_two_dots_inside_them_are_patched_like_any_other()
    {
        var remote = ServeUpdate("hero..v2.ab", "ui/menu..old.ab");
        remote.Code("Game..v2.dll.bytes", "game code");
        _f.Serve(remote);

        _f.Check();

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal("content of hero..v2.ab", File.ReadAllText(Path.Combine(_f.LocalFolder, "hero..v2.ab")));
        Assert.Equal("content of ui/menu..old.ab", File.ReadAllText(Path.Combine(_f.LocalFolder, "ui", "menu..old.ab")));
        Assert.Equal("game code", File.ReadAllText(Path.Combine(_f.LocalFolder, "PatchCode", "Game..v2.dll.bytes")));
    }

    /// <summary>
    /// The fixture's clock moves only when advanced, so the limit is tested without real waiting:
    /// nothing fails at 29 seconds of silence, and the failure comes at 31.
    /// </summary>
    [Fact]
    public void A_stalled_download_fails_after_the_inactivity_time_out_and_is_retried()
    {
        ServeUpdate("slow.ab");
        _f.Server.Stall("/Android/slow.ab", times: 1);

        // Progress shows when the first half has arrived: the inactivity clock counts from there.
        _f.Patcher.StartCheck(_f.Server.BaseAddress, fileProgress: true);
        _f.RunUntil(() => _f.Progress.Count > 0 && _f.Progress[^1].Now > 0);
        _f.Clock.Advance(TimeSpan.FromSeconds(29));
        // Frames must run after the clock has moved, so that a time-out firing too early would be
        // reported before the check for no errors.
        _f.Frames(5);
        Assert.Empty(BundleErrors());

        _f.Clock.Advance(TimeSpan.FromSeconds(2));
        _f.RunUntil(() => _f.Finished);

        Assert.Equal(["error DOWNLOAD_BUNDLE_ERROR http://server/Android/slow.ab goes on"], BundleErrors());
        Assert.Equal(WebRequest.TimeoutError, _f.Errors.Single().Error.Message);
        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        // The stall is set for one request, so the second attempt gets the whole file.
        Assert.Equal(2, _f.Server.Requests("/Android/slow.ab"));
    }

    [Fact]
    public void The_inactivity_time_out_is_a_setting()
    {
        ServeUpdate("slow.ab");
        _f.Server.Stall("/Android/slow.ab", times: 1);
        // Set before StartCheck. With a limit of 5, the 6 seconds below are enough, far less than
        // the 29 that pass under the default.
        _f.Patcher.InactivityTimeout = 5;

        _f.Patcher.StartCheck(_f.Server.BaseAddress, fileProgress: true);
        _f.RunUntil(() => _f.Progress.Count > 0 && _f.Progress[^1].Now > 0);
        _f.Clock.Advance(TimeSpan.FromSeconds(6));
        _f.RunUntil(() => _f.Finished);

        Assert.Single(BundleErrors());
        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
    }

    /// <summary>
    /// Half of large.ab is already in the progress when it fails. Its full size is then counted as
    /// for other failed files, and the partial bytes have to be taken back first, or the sum would
    /// pass the total.
    /// </summary>
    [Fact]
    public void A_file_failing_in_the_last_pass_leaves_no_partial_bytes_counted()
    {
        var remote = ServeUpdate("half.ab", "whole.ab");
        // Large enough that half of it is reported before the stall.
        remote.Bundle("large.ab", new string('x', 400_000));
        _f.Serve(remote);
        _f.Server.Stall("/Android/large.ab");
        _f.Patcher.MaxRetryTime = 0;

        _f.Patcher.StartCheck(_f.Server.BaseAddress, fileProgress: true);
        _f.RunUntil(() => _f.Server.Stalled == 1);
        long total = remote.Size("half.ab", "whole.ab", "large.ab");
        // The sizes are 18, 19 and 400,000, so the total is 400,037 and the wait ends at 200,037
        // or more: both small files and half of the large one are counted by then.
        _f.RunUntil(() => _f.Progress.Count > 0 && _f.Progress[^1].Now >= total - 200_000);
        _f.Clock.Advance(TimeSpan.FromSeconds(31));
        _f.RunUntil(() => _f.Finished);

        Assert.Equal("state FAIL_TO_UPDATE", _f.Events[^1]);
        Assert.Equal((total, total), _f.Progress[^1]);
        // With the partial bytes left in, the last report would be near 600,037, outside this
        // range.
        Assert.All(_f.Progress, p => Assert.InRange(p.Now, 0, total));
    }

    /// <summary>
    /// Covers three checks: one that fails on the obstacle, one started from inside its error
    /// callback, and one after the obstacle is gone.
    /// </summary>
    [Fact]
    public void A_failing_install_stops_with_the_lock_released_and_staging_kept_for_the_next_check()
    {
        ServeUpdate("a.ab", "ui/c.ab", "ui/deep/d.ab", "blocked.ab");
        // A folder with the name of a bundle keeps the file from being put in place.
        Directory.CreateDirectory(Path.Combine(_f.LocalFolder, "blocked.ab"));
        bool restarted = false;
        _f.Patcher.OnError += (_, _, _, stopped) =>
        {
            // Restarts on the first stopping error alone, as the second check fails in the same
            // way and would otherwise start another without end. The start succeeds only if the
            // lock is released before the error is reported.
            if (!stopped || restarted) return;
            restarted = true;
            _f.Patcher.StartCheck(_f.Server.BaseAddress);
        };

        _f.Check();

        Assert.Contains("error FAIL_TO_UPDATE ~/persistent/Android/blocked.ab stopped", _f.Events);
        // An install failure is told through the stopping error and brings no state change, unlike
        // downloads that run out of retries.
        Assert.DoesNotContain("state FAIL_TO_UPDATE", _f.Events);
        Assert.True(restarted);
        // Cleared so that the wait ends with the second check and not on the flag left by the
        // first.
        _f.Finished = false;
        _f.RunUntil(() => _f.Finished);
        Assert.Equal(2, _f.Events.Count(e => e == "error FAIL_TO_UPDATE ~/persistent/Android/blocked.ab stopped"));
        Assert.Equal(["a.ab", "blocked.ab", "manifest.json", "manifest.json_temp", "ui", "ui/c.ab", "ui/deep", "ui/deep/d.ab"],
            PatchFixture.Listing(_f.StagingFolder));
        Assert.Equal(["blocked.ab"], PatchFixture.Listing(_f.LocalFolder));

        Directory.Delete(Path.Combine(_f.LocalFolder, "blocked.ab"));
        _f.Check();

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        // One request per file over the three checks: the downloads survive both failed installs.
        Assert.All(["a.ab", "ui/c.ab", "ui/deep/d.ab", "blocked.ab"], n => Assert.Equal(1, _f.Server.Requests("/Android/" + n)));
        Assert.Equal("content of blocked.ab", File.ReadAllText(Path.Combine(_f.LocalFolder, "blocked.ab")));
        Assert.Equal("content of ui/deep/d.ab", File.ReadAllText(Path.Combine(_f.LocalFolder, "ui/deep/d.ab")));
    }

    /// <summary>
    /// The install is expected to work as a whole or not at all. Old files, the old manifest and
    /// even gone.ab, which the new release drops, must be untouched after a refusal.
    /// </summary>
    [Theory]
    [InlineData("a folder where a file goes")]
    [InlineData("a file where a folder goes")]
    [InlineData("a staged file gone")]
    public void A_refused_install_leaves_the_installed_patch_as_it_was_and_staging_whole(string obstacle)
    {
        _f.Ship(new Release("1.0.0").Bundle("base.ab", "base"));
        var old = new Release("1.0.1").Bundle("base.ab", "base").Bundle("changed.ab", "changed v1").Bundle("gone.ab", "gone")
            .Code("Game.dll.bytes", "game v1");
        _f.Install(old, "changed.ab", "gone.ab", "PatchCode/Game.dll.bytes");
        // The obstacles concern zz/last.ab, whose name sorts after the others, so an install that
        // moves files before checking them would already have changed something.
        var remote = new Release("1.1.0").Bundle("base.ab", "base").Bundle("changed.ab", "changed v2").Bundle("new/a.ab", "new a")
            .Bundle("zz/last.ab", "last").Code("Game.dll.bytes", "game v2");
        _f.Serve(remote);
        _f.ConfirmAnswer = false;
        _f.Check();
        // Taken before the obstacle is put in place, which is why entries beginning with zz are
        // filtered out when the listings are compared.
        string[] before = PatchFixture.Listing(_f.LocalFolder);
        // Whatever stands in the way is met after other files could have moved.
        if (obstacle == "a folder where a file goes") Directory.CreateDirectory(Path.Combine(_f.LocalFolder, "zz", "last.ab"));
        if (obstacle == "a file where a folder goes") File.WriteAllText(Path.Combine(_f.LocalFolder, "zz"), "in the way");
        _f.ConfirmAnswer = true;
        if (obstacle == "a staged file gone")
        {
            // The last file can only be removed once the download is complete, and the report with
            // now equal to total comes between that point and the install.
            _f.Patcher.OnProgress += (now, total) =>
            {
                if (now == total) File.Delete(Path.Combine(_f.StagingFolder, "zz", "last.ab"));
            };
        }
        _f.Check();

        Assert.StartsWith("error FAIL_TO_UPDATE ~/persistent/Android/zz", _f.Events[^1]);
        Assert.Equal(old.Manifest.ToJson(), File.ReadAllText(Path.Combine(_f.LocalFolder, "manifest.json")));
        Assert.Equal("changed v1", File.ReadAllText(Path.Combine(_f.LocalFolder, "changed.ab")));
        Assert.Equal("game v1", File.ReadAllText(Path.Combine(_f.LocalFolder, "PatchCode", "Game.dll.bytes")));
        Assert.True(File.Exists(Path.Combine(_f.LocalFolder, "gone.ab")));
        Assert.Equal(before, PatchFixture.Listing(_f.LocalFolder).Where(e => !e.StartsWith("zz", StringComparison.Ordinal)));
        // Code files are staged without their PatchCode folder. The list holds no
        // manifest.json_install, so a refused install must not be left marked as begun.
        string[] staged = ["Game.dll.bytes", "changed.ab", "manifest.json", "manifest.json_temp", "new", "new/a.ab", "zz", "zz/last.ab"];
        // In the third case the test itself deleted zz/last.ab, the last entry, so it is cut off,
        // while the folder zz remains.
        Assert.Equal(obstacle == "a staged file gone" ? staged[..^1] : staged, PatchFixture.Listing(_f.StagingFolder));
    }

    [Theory]
    [InlineData("new folder")]
    [InlineData("folder already there")]
    [InlineData("stray file in the folder")]
    public void Staged_folders_are_installed_whole_or_file_by_file_and_nothing_else_comes_along(string situation)
    {
        ServeUpdate("ui/a.ab", "ui/deep/b.ab", "top.ab");
        _f.ConfirmAnswer = false;
        _f.Check();
        // A local ui folder that holds a file of its own rules out replacing the folder as a
        // whole. kept.ab must survive, although the new release does not list it.
        if (situation == "folder already there") File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_f.LocalFolder, "ui")).FullName, "kept.ab"), "kept");
        // The stray file lies in a staged folder and would come along if that folder were moved
        // without comparing its content to the manifest.
        if (situation == "stray file in the folder") File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_f.StagingFolder, "ui", "deep")).FullName, "stray.tmp"), "not listed");
        _f.ConfirmAnswer = true;

        _f.Check();

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        string[] expected = situation == "folder already there"
            ? ["manifest.json", "top.ab", "ui", "ui/a.ab", "ui/deep", "ui/deep/b.ab", "ui/kept.ab"]
            : ["manifest.json", "top.ab", "ui", "ui/a.ab", "ui/deep", "ui/deep/b.ab"];
        Assert.Equal(expected, PatchFixture.Listing(_f.LocalFolder));
        Assert.Equal("content of ui/deep/b.ab", File.ReadAllText(Path.Combine(_f.LocalFolder, "ui/deep/b.ab")));
        Assert.False(Directory.Exists(_f.StagingFolder));
    }

    /// <summary>
    /// The marker file in staging tells the next check to finish the install before it contacts the
    /// server. The unreachable address proves that order: the manifest request fails, yet the new
    /// release is in place.
    /// </summary>
    [Fact]
    public void An_install_begun_by_an_earlier_run_is_finished_by_the_next_check_first_even_offline()
    {
        _f.Ship(new Release("1.0.0").Bundle("base.ab", "base"));
        var old = new Release("1.0.1").Bundle("base.ab", "base").Bundle("changed.ab", "changed v1").Bundle("gone.ab", "gone");
        _f.Install(old, "changed.ab", "gone.ab");
        var remote = new Release("1.1.0").Bundle("base.ab", "base").Bundle("changed.ab", "changed v2").Bundle("ui/a.ab", "a")
            .Bundle("ui/b.ab", "b").Code("Game.dll.bytes", "game");
        _f.Serve(remote);
        _f.ConfirmAnswer = false;
        _f.Check();
        foreach (var (name, bytes) in remote.Files.Where(f => f.Key != "base.ab"))
        {
            // Keys in Files carry the PatchCode/ prefix, but staging keeps code files at its top
            // level, so the prefix is dropped: PatchCode/Game.dll.bytes is staged as
            // Game.dll.bytes.
            string staged = Path.Combine(_f.StagingFolder, name.Replace("PatchCode/", ""));
            Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
            File.WriteAllBytes(staged, bytes);
        }
        // As an earlier run left it: its install marked as begun, two files moved, then the process gone.
        File.WriteAllBytes(Path.Combine(_f.StagingFolder, "manifest.json_install"), []);
        // Overwrites, since version 1 of changed.ab is still installed. The finishing run must
        // accept that this file and ui/a.ab are no longer in staging.
        File.Move(Path.Combine(_f.StagingFolder, "changed.ab"), Path.Combine(_f.LocalFolder, "changed.ab"), true);
        Directory.CreateDirectory(Path.Combine(_f.LocalFolder, "ui"));
        File.Move(Path.Combine(_f.StagingFolder, "ui", "a.ab"), Path.Combine(_f.LocalFolder, "ui", "a.ab"));
        _f.ConfirmAnswer = true;

        _f.Check(url: "http://127.0.0.1:9/");

        Assert.Equal(["error DOWNLOAD_MANIFEST_ERROR http://127.0.0.1:9/Android/manifest.json stopped", "state DOWNLOADED_MANIFEST"], _f.Events[^2..]);
        Assert.Equal(remote.Manifest.ToJson(), File.ReadAllText(Path.Combine(_f.LocalFolder, "manifest.json")));
        // gone.ab is missing from the list, so the finished install also does the clean-up of
        // files that the new release drops.
        Assert.Equal(["PatchCode", "PatchCode/Game.dll.bytes", "changed.ab", "manifest.json", "ui", "ui/a.ab", "ui/b.ab"], PatchFixture.Listing(_f.LocalFolder));
        Assert.All(remote.Files.Where(f => f.Key != "base.ab"), f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(_f.LocalFolder, f.Key))));
        Assert.False(Directory.Exists(_f.StagingFolder));

        _f.Check();

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        // The counts cover the whole test, so no bundle or code file was ever fetched: the bytes
        // came from staging alone.
        Assert.All(remote.Files.Keys, k => Assert.Equal(0, _f.Server.Requests("/Android/" + k)));
    }

    [Fact]
    public void A_staging_folder_on_another_file_system_is_installed_file_by_file()
    {
        var remote = ServeUpdate("ui/a.ab", "ui/deep/b.ab", "top.ab");
        // An older top.ab is installed, so the copy across file systems must also replace an
        // existing file and not just create new ones.
        _f.Install(new Release("1.0.5").Bundle("base.ab", "base").Bundle("top.ab", "old top"), "top.ab");
        _f.ConfirmAnswer = false;
        _f.Check();
        // The staging folder moves to a memory file system and is reached through a link: no rename crosses it.
        string elsewhere = Directory.CreateDirectory(Path.Combine("/dev/shm", "patch-staging-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            TempFolder.CopyTree(_f.StagingFolder, elsewhere);
            Directory.Delete(_f.StagingFolder, true);
            // The link can be made only after the real folder is deleted, because it takes over
            // the same path.
            Directory.CreateSymbolicLink(_f.StagingFolder, elsewhere);
            _f.ConfirmAnswer = true;

            _f.Check();

            Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
            Assert.Equal(["manifest.json", "top.ab", "ui", "ui/a.ab", "ui/deep", "ui/deep/b.ab"], PatchFixture.Listing(_f.LocalFolder));
            Assert.All(["ui/a.ab", "ui/deep/b.ab", "top.ab"], n => Assert.Equal(remote.Files[n], File.ReadAllBytes(Path.Combine(_f.LocalFolder, n))));
            Assert.Equal(remote.Manifest.ToJson(), File.ReadAllText(Path.Combine(_f.LocalFolder, "manifest.json")));
        }
        finally
        {
            // The folder lies under /dev/shm and was made by this test, so it is removed here even
            // when an assertion fails.
            Directory.Delete(elsewhere, true);
        }
    }

    /// <summary>
    /// The loss is tried in a subfolder and at the top level, since folders and single files may be
    /// installed in different ways.
    /// </summary>
    [Theory]
    [InlineData("ui/a.ab")]
    [InlineData("top.ab")]
    public void A_staged_file_gone_before_the_install_fails_it_instead_of_installing_the_release_without_it(string gone)
    {
        var remote = ServeUpdate("ui/a.ab", "ui/b.ab", "top.ab");
        long total = remote.Size("ui/a.ab", "ui/b.ab", "top.ab");
        // The last report comes just before the install.
        _f.Patcher.OnProgress += (now, _) =>
        {
            // The sizes 18, 18 and 17 make a total of 53, and the file is deleted on the report
            // that reaches it.
            if (now == total) File.Delete(Path.Combine(_f.StagingFolder, gone));
        };

        _f.Check();

        // The error names the place where the file should have gone, not the staged path that is
        // missing.
        Assert.Equal($"error FAIL_TO_UPDATE ~/persistent/Android/{gone} stopped", _f.Events[^1]);
        Assert.False(File.Exists(Path.Combine(_f.LocalFolder, "manifest.json")));
        Assert.DoesNotContain("state UP_TO_DATE", _f.Events);
    }

    /// <summary>
    /// The staged 1.2.0 is newer than the served 1.1.0 and wins. Clean-up must then follow the
    /// staged manifest: kept.ab is listed there but not in 1.1.0, so going by the server's list
    /// would delete a file that the installed release needs.
    /// </summary>
    [Fact]
    public void Resuming_a_newer_staged_update_keeps_the_files_its_manifest_lists()
    {
        _f.Ship(new Release("1.0.0").Bundle("base.ab", "base"));
        _f.Install(new Release("1.0.1").Bundle("base.ab", "base").Bundle("kept.ab", "kept").Bundle("gone.ab", "gone"), "kept.ab", "gone.ab");
        // Staged against 1.2.0, while the server has since gone back to 1.1.0.
        var staged = new Release("1.2.0").Bundle("base.ab", "base").Bundle("kept.ab", "kept").Bundle("new.ab", "content of new.ab");
        // The difference lists what is still to be fetched. new.ab has the same content in 1.1.0,
        // so the server can still deliver it.
        var diff = new Release("1.2.0").Bundle("new.ab", "content of new.ab");
        Directory.CreateDirectory(_f.StagingFolder);
        File.WriteAllText(Path.Combine(_f.StagingFolder, "manifest.json"), staged.Manifest.ToJson());
        File.WriteAllText(_f.StagedDiffPath, diff.Manifest.ToJson());
        var remote = new Release("1.1.0").Bundle("base.ab", "base").Bundle("new.ab", "content of new.ab");
        _f.Serve(remote);

        _f.Check();

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal(staged.Manifest.ToJson(), File.ReadAllText(Path.Combine(_f.LocalFolder, "manifest.json")));
        Assert.Equal(["kept.ab", "manifest.json", "new.ab"], PatchFixture.Listing(_f.LocalFolder));
    }

    [Fact]
    public void A_file_system_failure_during_the_check_stops_it_with_the_lock_released()
    {
        ServeUpdate("a.ab");
        // A file where the staging folder must go.
        Directory.CreateDirectory(_f.LocalFolder);
        File.WriteAllText(_f.StagingFolder, "in the way");
        int reports = 0;
        _f.Patcher.OnError += (_, _, _, stopped) =>
        {
            // The && keeps non-stopping errors out of the count. The first stop starts a second
            // check, which would be refused if the lock were still held, and the second stop
            // brings the count to 2.
            if (stopped && reports++ == 0) _f.Patcher.StartCheck(_f.Server.BaseAddress);
        };

        _f.Check();
        // Check may return after the first failure, so this waits for the second report as well.
        _f.RunUntil(() => reports == 2);

        Assert.Equal(2, _f.Events.Count(e => e == "error NEED_UPDATE StartLoadManifest stopped"));
        Assert.IsAssignableFrom<IOException>(_f.Errors[0].Error);
    }

    /// <summary>
    /// The exception goes to the log and not to OnError: it is no download error, so it costs no
    /// retry and the progress still ends at the total.
    /// </summary>
    [Fact]
    public void A_subscriber_failing_on_a_progress_report_within_a_file_does_not_hold_the_pass()
    {
        var remote = ServeUpdate("a.ab");
        bool thrown = false;
        _f.Patcher.OnProgress += (_, _) =>
        {
            if (thrown) return;
            thrown = true;
            throw new InvalidOperationException("progress view failed");
        };

        _f.Check(fileProgress: true);

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Empty(BundleErrors());
        Assert.StartsWith("progress view failed\n", Assert.Single(_f.LogCapture.Messages(LogLevel.Error)));
        long total = remote.Size("a.ab");
        Assert.Equal((total, total), _f.Progress[^1]);
    }

    /// <summary>
    /// The handler throws on every report, also on the one that follows the failed digest. The
    /// failure has to be on record regardless of that exception, or the pass would look complete
    /// and install the corrupted file.
    /// </summary>
    [Fact]
    public void A_subscriber_failing_on_the_report_of_a_last_failure_never_gets_the_wrong_file_installed()
    {
        ServeUpdate("a.ab");
        _f.Server.Corrupt("/Android/a.ab");
        _f.Patcher.MaxRetryTime = 0;
        _f.Patcher.OnProgress += (_, _) => throw new InvalidOperationException("progress view failed");

        _f.Check();

        Assert.Equal("state FAIL_TO_UPDATE", _f.Events[^1]);
        Assert.False(File.Exists(Path.Combine(_f.LocalFolder, "a.ab")));
        Assert.False(File.Exists(Path.Combine(_f.LocalFolder, "manifest.json")));
    }

    /// <summary>
    /// Each entry must equal a text that the handlers in the test below build, such as "state "
    /// plus the state's name. An entry that is never reached fails at the check of thrown.
    /// </summary>
    public static TheoryData<string> CallbackPoints => new()
    {
        "state LOADING_MANIFEST", "state LOADED_MANIFEST", "state DOWNLOADING_MANIFEST", "state DOWNLOADED_MANIFEST",
        "state NEED_UPDATE", "state UPDATING", "confirm", "progress", "error DOWNLOAD_BUNDLE_ERROR", "state UP_TO_DATE",
        "state FAIL_TO_UPDATE", "error FAIL_TO_UPDATE",
    };

    [Theory]
    [MemberData(nameof(CallbackPoints))]
    public void A_subscriber_that_throws_anywhere_never_holds_the_lock_nor_gets_a_partial_install(string point)
    {
        var remote = ServeUpdate("a.ab", "b.ab");
        // One failure makes the bundle error occur and still lets a retry succeed. The next two
        // lines change the run for points that such a run would not reach.
        _f.Server.Fail("/Android/b.ab", 500, times: 1);
        if (point == "state FAIL_TO_UPDATE") _f.Patcher.MaxRetryTime = 0;
        if (point == "error FAIL_TO_UPDATE") Directory.CreateDirectory(Path.Combine(_f.LocalFolder, "b.ab"));
        bool thrown = false;
        void Throw(string at)
        {
            // Throws once, so the second check below runs undisturbed and shows whether the first
            // one left something behind.
            if (thrown || at != point) return;
            thrown = true;
            throw new InvalidOperationException("subscriber failed at " + at);
        }
        _f.Patcher.OnStateChange += state => Throw("state " + state);
        _f.Patcher.OnDownloadConfirm += (_, _) => Throw("confirm");
        _f.Patcher.OnProgress += (_, _) => Throw("progress");
        _f.Patcher.OnError += (state, _, _, _) => Throw("error " + state);

        _f.Check();
        _f.Frames(3);

        Assert.True(thrown);
        // The failure is told: as the report that stops the check, or in the log when the check had ended or goes on.
        Assert.True(_f.Errors.Any(e => e.Error.Message == "subscriber failed at " + point)
            || _f.LogCapture.Messages(LogLevel.Error).Any(m => m.Contains("subscriber failed at " + point, StringComparison.Ordinal)));
        bool installed = File.Exists(Path.Combine(_f.LocalFolder, "manifest.json"));
        // The manifest and both bundles must be there together or the manifest must be missing
        // along with at least one of them. A folder named b.ab does not count, as File.Exists is
        // false for folders.
        Assert.Equal(installed, File.Exists(Path.Combine(_f.LocalFolder, "a.ab")) && File.Exists(Path.Combine(_f.LocalFolder, "b.ab")));

        // b.ab is a folder only in the "error FAIL_TO_UPDATE" case, where it would block the
        // second install too.
        PatchPaths.DeleteFolder(Path.Combine(_f.LocalFolder, "b.ab"));
        _f.Check();

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        // A check that finds the lock held logs a warning, so an empty list shows that the second
        // one was not refused.
        Assert.Empty(_f.LogCapture.Messages(LogLevel.Warning));
        Assert.All(["a.ab", "b.ab"], n => Assert.Equal(remote.Files[n], File.ReadAllBytes(Path.Combine(_f.LocalFolder, n))));
    }

    [Theory]
    [InlineData("state UPDATING")]
    [InlineData("confirm")]
    [InlineData("progress")]
    [InlineData("error DOWNLOAD_BUNDLE_ERROR")]
    public void A_check_started_from_a_report_of_the_running_download_is_refused_and_the_download_goes_on(string point)
    {
        var remote = ServeUpdate("a.ab", "b.ab");
        _f.Server.Fail("/Android/b.ab", 500, times: 1);
        int starts = 0;
        void Start(string at)
        {
            // The count goes up only at the chosen point, and only the first hit starts a check,
            // so exactly one refusal is expected.
            if (at != point || starts++ > 0) return;
            _f.Patcher.StartCheck(_f.Server.BaseAddress);
        }
        _f.Patcher.OnStateChange += state => Start("state " + state);
        _f.Patcher.OnDownloadConfirm += (_, _) => Start("confirm");
        _f.Patcher.OnProgress += (_, _) => Start("progress");
        _f.Patcher.OnError += (state, _, _, _) => Start("error " + state);

        _f.Check(fileProgress: true);
        _f.Frames(3);

        // The refusal is a logged warning and not an error event, and a single PRELOAD_MANIFEST
        // state shows that no second check began.
        Assert.Equal(["PatcherMgr is Patching, do not repeat call"], _f.LogCapture.Messages(LogLevel.Warning));
        Assert.Single(_f.Events, "state PRELOAD_MANIFEST");
        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.All(["a.ab", "b.ab"], n => Assert.Equal(remote.Files[n], File.ReadAllBytes(Path.Combine(_f.LocalFolder, n))));
    }

    /// <summary>
    /// Uses the task without the patcher: no check has run, so the task must create the staging
    /// subfolder by itself. ServeUpdate supplies the served file, its size and its digest.
    /// </summary>
    [Fact]
    public void A_download_task_started_by_the_game_code_fetches_and_verifies_one_file()
    {
        var remote = ServeUpdate("one.ab");
        var outcome = new List<string>();
        string staged = Path.Combine(_f.StagingFolder, "sub", "one.ab");
        var task = new DownloadTask(
            (t, _) => outcome.Add("success " + Path.GetFileName(t.StoragePath)),
            (down, last, size) => Assert.InRange(down, 0, size),
            (_, e, msg) => outcome.Add($"error {e.Message} {msg}"))
        {
            StoragePath = staged,
            RemoteUrl = _f.Server.BaseAddress + "Android/one.ab",
            Size = remote.Size("one.ab"),
            MD5 = remote.Manifest.Bundles.Single(b => b.BundleName == "one.ab").BundleMD5!,
        };

        task.StartDownload();
        _f.RunUntil(() => outcome.Count > 0);

        Assert.Equal(["success one.ab"], outcome);
        Assert.Equal(remote.Files["one.ab"], File.ReadAllBytes(staged));
    }
}
