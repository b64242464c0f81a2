/*
 * Runs whole patch checks against a patcher and asserts on what they leave behind: the ordered
 * event log, the local and staging folders, the server's request counts and the captured log
 * messages. A test ships a built-in manifest, may install a local patch or write staging files by
 * hand, serves a remote manifest, and then starts the check, so all folder contents must be in
 * place before that call. Releases built in memory supply both the manifests and the file bytes.
 * Refusing the download confirmation halts a check with its staged diff still on disk, which is
 * how the comparison result is read. Several tests restart a check from inside a callback to prove
 * when the lock is released.
 */
using System.Text.Json;
using Engine;
using Framework.Patcher;
using Framework.ResourceMananger;

namespace Framework.Tests.Patcher;

/// <summary>The check: manifest comparison, versions, staging resume and the reports that end a check.</summary>
public sealed class PatchCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row gets its
    /// own fixture and no folder, event log or server count carries over.
    /// </summary>
    private readonly PatchFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a new release on each call, so a test may change the returned manifest, or use one
    /// copy as the built-in release and another as the remote one, without the two affecting each
    /// other.
    /// </summary>
    private static Release Shipped() => new Release("1.0.0")
        .Bundle("base.ab", "base v1")
        .Bundle("ui/atlas.ab", "atlas v1")
        .Code("Game.dll.bytes", "game code v1");

    /// <summary>The shipped release as 1.1.0, with one bundle more.</summary>
    private static Release Newer(string bundle, string content)
    {
        // The version is raised after the entries are added, leaving the three shipped entries
        // identical. Against a shipped 1.0.0 the only difference is therefore the one added
        // bundle, which lets tests expect exactly one diff entry.
        var release = Shipped().Bundle(bundle, content);
        release.Manifest.Version = "1.1.0".ToBundleVersion();
        return release;
    }

    [Fact]
    public void A_first_patch_announces_every_state_in_order_and_installs()
    {
        _f.Ship(Shipped());
        var remote = new Release("1.1.0")
            .Bundle("base.ab", "base v1")
            .Bundle("ui/atlas.ab", "atlas v1")
            .Bundle("new.ab", "new bundle 2")
            .Code("Game.dll.bytes", "game code v2");
        _f.Serve(remote);
        // Progress entries reach the event log only with this switched on; the expected list below
        // includes two of them.
        _f.RecordProgress = true;

        _f.Check();

        // Both changed texts are 12 characters long. With equal sizes the expected progress is the
        // same whichever file finishes first: confirm 24, then 12/24, then 24/24. Changing one
        // text to another length would make the list depend on download order, which the next
        // assertion guards against.
        long size = remote.Size("new.ab");
        Assert.Equal(size, remote.Size("PatchCode/Game.dll.bytes"));
        Assert.Equal(
        [
            "state PRELOAD_MANIFEST", "state LOADING_MANIFEST", "state LOADED_MANIFEST", "state DOWNLOADING_MANIFEST",
            "state DOWNLOADED_MANIFEST", "state NEED_UPDATE", "state UPDATING", $"confirm {2 * size}",
            $"progress {size}/{2 * size}", $"progress {2 * size}/{2 * size}", "state UP_TO_DATE",
        ], _f.Events);
        // Only the new bundle, the changed code file and the manifest land in the local folder.
        // The two bundles that match the shipped release are not copied there. The listing also
        // names folders, hence the bare PatchCode entry.
        Assert.Equal(["PatchCode", "PatchCode/Game.dll.bytes", "manifest.json", "new.ab"], PatchFixture.Listing(_f.LocalFolder));
        Assert.Equal(remote.Manifest.ToJson(), File.ReadAllText(Path.Combine(_f.LocalFolder, "manifest.json")));
        Assert.Equal("game code v2", File.ReadAllText(Path.Combine(_f.LocalFolder, "PatchCode/Game.dll.bytes")));
        Assert.False(Directory.Exists(_f.StagingFolder));
        Assert.Equal(PatchState.UP_TO_DATE, _f.Patcher.State);
    }

    [Fact]
    public void The_diff_lists_new_changed_and_missing_files_in_reverse_remote_order()
    {
        // One entry per comparison case. The names tell how each differs: same hash and on disk,
        // same hash but lost, same content hash with other stored bytes, changed hash, and present
        // only in the built-in folder.
        var installed = new Release("1.0.0")
            .Bundle("same.ab", "same")
            .Bundle("same-missing.ab", "downloaded once, since lost")
            .Bundle("bundle-md5-only.ab", "old stored bytes", md5: "content-unchanged")
            .Bundle("changed.ab", "changed v1")
            .Bundle("ui/shipped.ab", "shipped in a subfolder")
            .Code("Shipped.dll.bytes", "shipped code")
            .Code("Lost.dll.bytes", "lost code")
            .Code("Changed.dll.bytes", "changed code v1");
        // The extra arguments name the files placed in the built-in folder. These two are absent
        // from the local folder later on, so their absence from the diff shows that a built-in
        // copy counts as present.
        _f.Ship(new Release("1.0.0").Bundle("ui/shipped.ab", "shipped in a subfolder").Code("Shipped.dll.bytes", "shipped code"),
            "ui/shipped.ab", "PatchCode/Shipped.dll.bytes");
        // Holds the same entries under 1.0.5. Being above the shipped 1.0.0, this local patch is
        // not wiped as older than the application, so its manifest is the one compared.
        var local = new Release("1.0.5");
        foreach (var b in installed.Manifest.Bundles) local.Manifest.Bundles.Add(b);
        foreach (var c in installed.Manifest.CodeRes) local.Manifest.CodeRes.Add(c);
        foreach (var (path, bytes) in installed.Files) local.Files[path] = bytes;
        // Only these three files reach the disk, although the manifest lists more. same-missing.ab
        // and Lost.dll.bytes therefore have matching hashes but no file, and must still be
        // fetched.
        _f.Install(local, "same.ab", "bundle-md5-only.ab", "changed.ab");
        var remote = new Release("1.1.0")
            .Bundle("same.ab", "same")
            .Bundle("same-missing.ab", "downloaded once, since lost")
            .Bundle("bundle-md5-only.ab", "new stored bytes", md5: "content-unchanged")
            .Bundle("changed.ab", "changed v2")
            .Bundle("ui/shipped.ab", "shipped in a subfolder")
            .Bundle("added.ab", "added")
            .Code("Shipped.dll.bytes", "shipped code")
            .Code("Lost.dll.bytes", "lost code")
            .Code("Changed.dll.bytes", "changed code v2")
            .Code("Added.dll.bytes", "added code");
        _f.Serve(remote);
        // A refused confirmation ends the run before any download or install. The staged diff
        // stays readable and the state remains UPDATING, as asserted at the end.
        _f.ConfirmAnswer = false;

        _f.Check();

        // Bundles come first, then code files, each group running backwards through the remote
        // list. The remote order same-missing, changed, added becomes added, changed,
        // same-missing. bundle-md5-only.ab is left out because its explicit md5 is equal on both
        // sides, even though its stored bytes differ.
        Assert.Equal(
        [
            "bundle added.ab", "bundle changed.ab", "bundle same-missing.ab",
            "code Added.dll.bytes", "code Changed.dll.bytes", "code Lost.dll.bytes",
        ], _f.DiffEntries());
        // The staging folder holds two manifests: the diff, which carries the remote version, and
        // a full copy of the remote manifest under manifest.json. A resumed check needs both.
        Assert.Equal("1.1.0", _f.StagedDiff!.Version!.ToString());
        Assert.Equal(remote.Manifest.ToJson(), File.ReadAllText(Path.Combine(_f.StagingFolder, "manifest.json")));
        Assert.Equal(PatchState.UPDATING, _f.Patcher.State);
    }

    /// <summary>
    /// extra.ab is the only file that can be missing. A lower remote version ends the check even
    /// though the file is absent, and an equal version notices the gap only when validation is on.
    /// A higher version with everything present still announces an update, but with an empty diff.
    /// </summary>
    public static TheoryData<string, bool, string[], string> Versions => new()
    {
        // remote version, ValidateVersion, installed files, expected outcome
        { "0.9.0", true, [], "up to date" },
        { "1.0.0", false, [], "up to date" },
        { "1.0.0", true, ["extra.ab"], "up to date" },
        { "1.0.0", true, [], "fetch extra.ab" },
        { "1.0.1", false, ["extra.ab"], "fetch nothing" },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void Versions_decide_whether_to_update(string remoteVersion, bool validate, string[] installedFiles, string outcome)
    {
        var release = Shipped().Bundle("extra.ab", "extra");
        var shipped = Shipped();
        _f.Ship(shipped);
        var local = new Release("1.0.0").Bundle("extra.ab", "extra");
        // Only manifest entries are copied, not file bytes, so extra.ab is the one file this
        // release can install. The shipped entries are put in front of it, which makes it the last
        // bundle to be validated.
        foreach (var b in shipped.Manifest.Bundles) local.Manifest.Bundles.Insert(0, b);
        local.Manifest.CodeRes.AddRange(shipped.Manifest.CodeRes);
        // Installing with no names writes all files of the release. The name "none" matches no
        // file, so just the manifest is installed and extra.ab is really missing.
        _f.Install(local, installedFiles.Length == 0 ? ["none"] : installedFiles);
        var remote = new Release(remoteVersion);
        remote.Manifest.Bundles.AddRange(release.Manifest.Bundles);
        remote.Manifest.CodeRes.AddRange(release.Manifest.CodeRes);
        _f.Serve(remote);
        _f.Patcher.ValidateVersion = validate;
        _f.ConfirmAnswer = false;

        _f.Check();

        if (outcome == "up to date")
        {
            Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
            Assert.DoesNotContain("state NEED_UPDATE", _f.Events);
            Assert.Empty(_f.LogCapture.Messages(LogLevel.Error));
            return;
        }
        Assert.Contains("state NEED_UPDATE", _f.Events);
        string[] expected = outcome == "fetch extra.ab" ? ["bundle extra.ab"] : [];
        // For 1.0.1 the expected list is empty: the newer version alone triggers NEED_UPDATE, and
        // there is nothing to download.
        Assert.Equal(expected, _f.DiffEntries());
        if (outcome == "fetch extra.ab")
            Assert.Equal(["ValidatePatchFiles(): Bundle file unExist: extra.ab, manifest: 1.0.0"], _f.LogCapture.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The rows cover the first, a middle and the last bundle plus a code file, so validation that
    /// stopped early or skipped one of the two lists would fail at least one row.
    /// </summary>
    [Theory]
    [InlineData("first.ab")]
    [InlineData("middle.ab")]
    [InlineData("last.ab")]
    [InlineData("PatchCode/Game.dll.bytes")]
    public void At_equal_versions_a_missing_file_is_fetched_never_taken_as_up_to_date(string missing)
    {
        // The built-in release is empty, so no built-in copy can stand in for the file left out of
        // the local folder.
        _f.Ship(new Release("1.0.0"));
        var installed = new Release("1.0.0")
            .Bundle("first.ab", "first").Bundle("middle.ab", "middle").Bundle("last.ab", "last")
            .Code("Game.dll.bytes", "game code");
        // Installs all but one file, then serves the very same release. Version and hashes are
        // equal on both sides, which leaves the missing file as the only reason to update.
        _f.Install(installed, installed.Files.Keys.Where(k => k != missing).ToArray());
        _f.Serve(installed);
        _f.Patcher.ValidateVersion = true;

        _f.Check();

        // The log message gives a code file by its bare name and a different kind, while the
        // release's file keys carry the PatchCode/ prefix. PatchCode/Game.dll.bytes is thus logged
        // as Code Res, Game.dll.bytes.
        string name = missing.Replace("PatchCode/", "");
        string kind = missing.StartsWith("PatchCode/", StringComparison.Ordinal) ? "Code Res" : "Bundle file";
        Assert.Equal([$"ValidatePatchFiles(): {kind} unExist: {name}, manifest: 1.0.0"], _f.LogCapture.Messages(LogLevel.Error));
        Assert.Contains("state NEED_UPDATE", _f.Events);
        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        // The manifest and the missing file, nothing else.
        Assert.Equal(1, _f.Server.Requests("/Android/" + missing));
        Assert.Equal(2, _f.Server.TotalRequests);
        Assert.Equal(installed.Files[missing], File.ReadAllBytes(Path.Combine(_f.LocalFolder, missing)));
    }

    [Fact]
    public void A_local_patch_older_than_the_application_is_wiped_with_its_staging_before_comparing()
    {
        _f.Ship(new Release("2.0.0").Bundle("base.ab", "base v2"));
        var old = new Release("1.5.0").Bundle("base.ab", "base v1.5").Bundle("old.ab", "old");
        _f.Install(old);
        // An interrupted update made against the old patch.
        Directory.CreateDirectory(_f.StagingFolder);
        // The staged version 2.1.0 is above the server's 2.0.0, so the rule that drops older
        // staged diffs would not remove it. It has to go together with the outdated local patch.
        File.WriteAllText(_f.StagedDiffPath, new Release("2.1.0").Bundle("old.ab", "old").Manifest.ToJson());
        _f.Serve(new Release("2.0.0").Bundle("base.ab", "base v2"));

        _f.Check();

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal([], PatchFixture.Listing(_f.LocalFolder));
        Assert.False(Directory.Exists(_f.StagingFolder));
        // With the local patch wiped, the patcher's local manifest is the built-in one, so the
        // comparison is 2.0.0 against 2.0.0 and nothing is downloaded.
        Assert.Equal("2.0.0", _f.Patcher.LocalManifest!.Version!.ToString());
    }

    public static TheoryData<string, bool> StagedDiffs => new()
    {
        { "1.1.0", true },  // same version as the server: resumed
        { "1.2.0", true },  // newer: resumed
        { "1.0.5", false }, // older: deleted and made anew
    };

    [Theory]
    [MemberData(nameof(StagedDiffs))]
    public void A_staged_diff_is_resumed_unless_older_than_the_remote_manifest(string stagedVersion, bool resumed)
    {
        _f.Ship(Shipped());
        var remote = Newer("a.ab", "a v1.1");
        _f.Serve(remote);
        var staged = new Release(stagedVersion).Bundle("b.ab", "b staged");
        // A resumable folder needs the staged manifest as well as the diff. The staged diff names
        // b.ab while the remote adds a.ab, so the name found in the diff afterwards tells whether
        // it was resumed or made anew.
        Directory.CreateDirectory(_f.StagingFolder);
        File.WriteAllText(Path.Combine(_f.StagingFolder, "manifest.json"), staged.Manifest.ToJson());
        File.WriteAllText(_f.StagedDiffPath, staged.Manifest.ToJson());
        // The staged file is already complete, so a resumed check has nothing left to download and
        // asks to confirm 0 bytes. A diff made anew asks for the size of a.ab.
        File.WriteAllText(Path.Combine(_f.StagingFolder, "b.ab"), "b staged");
        _f.ConfirmAnswer = false;

        _f.Check();

        Assert.Equal(resumed ? ["bundle b.ab"] : ["bundle a.ab"], _f.DiffEntries());
        // The refused confirmation is the last event, so its byte count is read by cutting off the
        // "confirm " prefix.
        Assert.Equal(resumed ? 0 : remote.Size("a.ab"), long.Parse(_f.Events[^1]["confirm ".Length..]));
        Assert.Equal(resumed, File.Exists(Path.Combine(_f.StagingFolder, "b.ab")));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("unreadable")]
    public void A_staging_folder_whose_staged_manifest_is_unusable_is_discarded_not_resumed(string kind)
    {
        _f.Ship(Shipped());
        var remote = Newer("a.ab", "a v1.1");
        _f.Serve(remote);
        // The staged diff has the same version as the remote and would be resumed on that ground
        // alone. The unusable manifest.json beside it is what forces a fresh diff.
        var staged = new Release("1.1.0").Bundle("b.ab", "b staged");
        Directory.CreateDirectory(_f.StagingFolder);
        File.WriteAllText(_f.StagedDiffPath, staged.Manifest.ToJson());
        File.WriteAllText(Path.Combine(_f.StagingFolder, "b.ab"), "b staged");
        // In the "missing" case the file is simply not written, and the folder is dropped without
        // a report. Only the unreadable text gives an error event, and that error does not stop
        // the check.
        if (kind == "unreadable") File.WriteAllText(Path.Combine(_f.StagingFolder, "manifest.json"), "{\"Version\":");

        _f.Check();

        // Resumed, it could never be installed: every later check would stop on it again.
        string[] reports = kind == "unreadable" ? ["error PARSE_MANIFEST_ERROR ~/persistent/Android_temp/manifest.json goes on"] : [];
        Assert.Equal(reports, _f.Events.Where(e => e.StartsWith("error", StringComparison.Ordinal)));
        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal(remote.Manifest.ToJson(), File.ReadAllText(Path.Combine(_f.LocalFolder, "manifest.json")));
        Assert.Equal("a v1.1", File.ReadAllText(Path.Combine(_f.LocalFolder, "a.ab")));
        Assert.False(File.Exists(Path.Combine(_f.LocalFolder, "b.ab")));
    }

    /// <summary>
    /// Shared by the tests for the built-in, remote, local and staged manifests. The same texts
    /// must be refused in all four places; what differs is whether the check stops or goes on. Some
    /// rows are valid JSON, so successful parsing is not enough: a version and both lists are
    /// required, and a null list counts as missing.
    /// </summary>
    public static TheoryData<string, string> BadManifestTexts => new()
    {
        { "not json", "{\"Version\":" },
        { "empty", "" },
        { "JSON null", "null" },
        { "no version", "{\"Bundles\":[],\"CodeRes\":[]}" },
        { "no version, no code files", "{\"Bundles\":[]}" },
        { "no bundles", "{\"Version\":{\"MainVersion\":1,\"SubVersion\":0,\"RevisedVersion\":0},\"CodeRes\":[]}" },
        { "null code files", "{\"Version\":{\"MainVersion\":1,\"SubVersion\":0,\"RevisedVersion\":0},\"Bundles\":[],\"CodeRes\":null}" },
    };

    [Theory]
    [MemberData(nameof(BadManifestTexts))]
    public void A_bad_built_in_manifest_stops_the_check_with_the_lock_released(string kind, string text)
    {
        // The kind only labels the row in the test output; the text alone drives the test.
        _ = kind;
        File.WriteAllText(Path.Combine(_f.StreamFolder, "manifest.json"), text);
        int restarts = 0;
        _f.Patcher.OnError += (_, _, _, stopped) =>
        {
            // The first stopping report starts another check from inside the handler, and the
            // second only raises the counter to 2. If the lock were still held during the report,
            // that restart would be refused and the event sequence would appear once instead of
            // twice. Reports that do not stop the check leave the counter alone.
            if (stopped && restarts++ == 0) _f.Patcher.StartCheck(_f.Server.BaseAddress);
        };

        _f.Check();
        _f.RunUntil(() => restarts == 2);

        Assert.Equal(
        [
            "state PRELOAD_MANIFEST", "state LOADING_MANIFEST", "error PARSE_MANIFEST_ERROR ~/streaming/Android/manifest.json stopped",
            "state PRELOAD_MANIFEST", "state LOADING_MANIFEST", "error PARSE_MANIFEST_ERROR ~/streaming/Android/manifest.json stopped",
        ], _f.Events);
    }

    [Theory]
    [MemberData(nameof(BadManifestTexts))]
    public void A_bad_remote_manifest_stops_after_the_download_is_announced(string kind, string text)
    {
        _ = kind;
        _f.Ship(Shipped());
        Directory.CreateDirectory(_f.ServerFolder);
        File.WriteAllText(Path.Combine(_f.ServerFolder, "manifest.json"), text);

        _f.Check();
        // DOWNLOADED_MANIFEST is announced after the error, so a few more frames run to catch it
        // and to show that nothing else follows.
        _f.Frames(3);

        Assert.Equal(
        [
            "state PRELOAD_MANIFEST", "state LOADING_MANIFEST", "state LOADED_MANIFEST", "state DOWNLOADING_MANIFEST",
            "error PARSE_MANIFEST_ERROR http://server/Android/manifest.json stopped", "state DOWNLOADED_MANIFEST",
        ], _f.Events);
    }

    [Theory]
    [MemberData(nameof(BadManifestTexts))]
    public void A_bad_local_manifest_is_reported_and_the_local_patch_wiped_and_the_check_goes_on(string kind, string text)
    {
        _ = kind;
        _f.Ship(Shipped());
        _f.Serve(Shipped());
        Directory.CreateDirectory(_f.LocalFolder);
        File.WriteAllText(Path.Combine(_f.LocalFolder, "manifest.json"), text);
        // A file no manifest mentions, together with a staged diff, shows that the whole local
        // folder and its staging are cleared rather than just the listed files. The remote equals
        // the shipped release, so the check then ends as up to date.
        File.WriteAllText(Path.Combine(_f.LocalFolder, "stray.ab"), "stray");
        Directory.CreateDirectory(_f.StagingFolder);
        File.WriteAllText(_f.StagedDiffPath, Shipped().Manifest.ToJson());

        _f.Check();

        Assert.Equal(
        [
            "state PRELOAD_MANIFEST", "state LOADING_MANIFEST", "error PARSE_MANIFEST_ERROR ~/persistent/Android/manifest.json goes on",
            "state LOADED_MANIFEST", "state DOWNLOADING_MANIFEST", "state DOWNLOADED_MANIFEST", "state UP_TO_DATE",
        ], _f.Events);
        Assert.Equal([], PatchFixture.Listing(_f.LocalFolder));
        Assert.False(Directory.Exists(_f.StagingFolder));
    }

    [Theory]
    [MemberData(nameof(BadManifestTexts))]
    public void A_bad_staged_diff_is_reported_and_discarded(string kind, string text)
    {
        _ = kind;
        _f.Ship(Shipped());
        var remote = Newer("a.ab", "a");
        _f.Serve(remote);
        Directory.CreateDirectory(_f.StagingFolder);
        File.WriteAllText(_f.StagedDiffPath, text);
        File.WriteAllText(Path.Combine(_f.StagingFolder, "left-over.ab"), "x");
        _f.ConfirmAnswer = false;

        _f.Check();

        // Index 2 comes right after PRELOAD_MANIFEST and LOADING_MANIFEST, so the staged diff is
        // examined during loading, before the remote manifest is requested.
        Assert.Equal("error PARSE_MANIFEST_ERROR ~/persistent/Android_temp/manifest.json_temp goes on", _f.Events[2]);
        Assert.Equal(["bundle a.ab"], _f.DiffEntries());
        Assert.False(File.Exists(Path.Combine(_f.StagingFolder, "left-over.ab")));
    }

    /// <summary>
    /// Nothing is shipped, so the built-in manifest cannot be read. The check must end before
    /// contacting the server or creating the local folder, and the restart from inside the report
    /// must be accepted.
    /// </summary>
    [Fact]
    public void A_missing_built_in_manifest_stops_the_check_with_a_load_error_and_the_lock_released()
    {
        int restarts = 0;
        _f.Patcher.OnError += (_, _, _, stopped) =>
        {
            if (stopped && restarts++ == 0) _f.Patcher.StartCheck(_f.Server.BaseAddress);
        };

        _f.Check();
        _f.RunUntil(() => restarts == 2);

        string[] once = ["state PRELOAD_MANIFEST", "state LOADING_MANIFEST", "error LOAD_MANIFEST_ERROR ~/streaming/Android/manifest.json stopped"];
        Assert.Equal([.. once, .. once], _f.Events);
        var error = Assert.IsType<WebRequsetException>(_f.Errors[0].Error);
        Assert.StartsWith("Cannot read file", error.Message);
        Assert.Equal(0, _f.Server.TotalRequests);
        Assert.False(Directory.Exists(_f.LocalFolder));
    }

    [Fact]
    public void A_missing_remote_manifest_gives_one_stopping_report_and_the_next_check_is_accepted()
    {
        // No remote release is served, so the manifest request gets a 404. The handler below
        // restarts once, giving two requests in all, one per check.
        _f.Ship(Shipped());
        int restarts = 0;
        _f.Patcher.OnError += (_, _, _, stopped) =>
        {
            if (stopped && restarts++ == 0) _f.Patcher.StartCheck(_f.Server.BaseAddress);
        };

        _f.Check();
        _f.RunUntil(() => restarts == 2);
        _f.Frames(3);

        string[] once =
        [
            "state PRELOAD_MANIFEST", "state LOADING_MANIFEST", "state LOADED_MANIFEST", "state DOWNLOADING_MANIFEST",
            "error DOWNLOAD_MANIFEST_ERROR http://server/Android/manifest.json stopped",
        ];
        // The check restarted from inside the report owns the state: the first one announces nothing more.
        Assert.Equal([.. once, .. once, "state DOWNLOADED_MANIFEST"], _f.Events);
        var error = Assert.IsType<WebRequsetException>(_f.Errors[0].Error);
        Assert.Equal(404, error.ErrorCode);
        Assert.Equal("HTTP/1.1 404 Not Found", error.Message);
        Assert.Equal(2, _f.Server.Requests("/Android/manifest.json"));
    }

    [Fact]
    public void A_remote_manifest_that_never_answers_stops_the_check_after_the_inactivity_time_out()
    {
        _f.Ship(Shipped());
        _f.Serve(Shipped());
        _f.Server.Hold("manifest.json");

        _f.Patcher.StartCheck(_f.Server.BaseAddress);
        // The clock is moved by hand, so the request must already be in flight; otherwise the time
        // would pass before the inactivity period began.
        _f.RunUntil(() => _f.Server.InFlight == 1);
        // After 29 seconds the check must still be waiting, and after 31 in total it must have
        // stopped, which places the limit between the two without any real waiting.
        _f.Clock.Advance(TimeSpan.FromSeconds(29));
        _f.Frames(5);
        Assert.False(_f.Finished);
        _f.Clock.Advance(TimeSpan.FromSeconds(2));
        _f.RunUntil(() => _f.Finished);
        _f.Frames(2);

        Assert.Equal(["error DOWNLOAD_MANIFEST_ERROR http://server/Android/manifest.json stopped", "state DOWNLOADED_MANIFEST"], _f.Events[^2..]);
        Assert.Equal(WebRequest.TimeoutError, _f.Errors.Single().Error.Message);
    }

    /// <summary>
    /// The last announcement of a check can itself start the next one. What is left of the first
    /// check, or an exception thrown by the subscriber, must not release the lock that the second
    /// one now holds.
    /// </summary>
    [Theory]
    [InlineData(PatchState.DOWNLOADED_MANIFEST, false)]
    [InlineData(PatchState.UP_TO_DATE, true)]
    public void A_check_started_from_the_last_state_of_the_one_before_keeps_its_lock(PatchState last, bool subscriberThrowsAfterwards)
    {
        _f.Ship(Shipped());
        // Without a remote manifest the first check fails, and announces DOWNLOADED_MANIFEST last.
        if (last == PatchState.UP_TO_DATE) _f.Serve(Shipped());
        bool restarted = false;
        _f.Patcher.OnStateChange += state =>
        {
            if (state != last || restarted) return;
            restarted = true;
            _f.Patcher.StartCheck(_f.Server.BaseAddress);
            if (subscriberThrowsAfterwards) throw new InvalidOperationException("view failed");
        };

        _f.Check();
        Assert.True(restarted);
        // This third start comes while the restarted check is running and must be refused. Exactly
        // one warning shows that the lock is still held.
        _f.Patcher.StartCheck(_f.Server.BaseAddress);

        Assert.Equal(["PatcherMgr is Patching, do not repeat call"], _f.LogCapture.Messages(LogLevel.Warning));
        // The first check has already set the flag, so it is cleared to wait for the end of the
        // second. Without a remote manifest each of the two checks reports one error, hence the
        // count of 2.
        _f.Finished = false;
        _f.RunUntil(() => _f.Finished);
        Assert.Equal(last == PatchState.UP_TO_DATE ? 0 : 2, _f.Events.Count(e => e.StartsWith("error", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("installed")]
    [InlineData("remote manifest does not parse")]
    [InlineData("install failed")]
    public void The_lock_is_free_inside_the_report_that_ends_a_check_and_after_it(string end)
    {
        _f.Ship(Shipped());
        var remote = Newer("new.ab", "new");
        _f.Serve(remote);
        if (end == "remote manifest does not parse") File.WriteAllText(Path.Combine(_f.ServerFolder, "manifest.json"), "{\"Version\":");
        // A folder occupying the path of new.ab makes installing the file of that name fail, after
        // the download has succeeded.
        if (end == "install failed") Directory.CreateDirectory(Path.Combine(_f.LocalFolder, "new.ab"));
        int ends = 0;
        // Called at every end, whether success or stopping error. The first end starts a check
        // from inside the report, later ones only count. Together with the start made from outside
        // further down, that gives three checks and three PRELOAD_MANIFEST events, none refused.
        void Again()
        {
            if (ends++ == 0) _f.Patcher.StartCheck(_f.Server.BaseAddress);
        }
        _f.Patcher.OnStateChange += state =>
        {
            if (state == PatchState.UP_TO_DATE) Again();
        };
        _f.Patcher.OnError += (_, _, _, stopped) =>
        {
            if (stopped) Again();
        };

        _f.Check();
        _f.RunUntil(() => ends == 2);
        _f.Patcher.StartCheck(_f.Server.BaseAddress);
        _f.RunUntil(() => ends == 3);

        Assert.Empty(_f.LogCapture.Messages(LogLevel.Warning));
        Assert.Equal(3, _f.Events.Count(e => e == "state PRELOAD_MANIFEST"));
        // A failed install or an unreadable manifest is never reported as success.
        if (end != "installed") Assert.DoesNotContain("state UP_TO_DATE", _f.Events);
        Assert.Empty(_f.LogCapture.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_second_check_while_one_runs_is_refused_with_a_warning()
    {
        _f.Ship(Shipped());
        _f.Serve(Shipped());
        _f.Patcher.StartCheck(_f.Server.BaseAddress);
        _f.Patcher.StartCheck(_f.Server.BaseAddress);
        // A repair would delete the folders the running check works on, so it is refused too and
        // returns false. It adds no warning of its own: the single one expected below belongs to
        // the second start.
        Assert.False(_f.Patcher.RepairPatch());

        _f.RunUntil(() => _f.Finished);

        Assert.Equal(["PatcherMgr is Patching, do not repeat call"], _f.LogCapture.Messages(LogLevel.Warning));
        Assert.Single(_f.Events, "state PRELOAD_MANIFEST");
        Assert.Equal(1, _f.Server.Requests("/Android/manifest.json"));
    }

    /// <summary>
    /// Null and empty both mean the plain manifest name. Otherwise the version is appended with
    /// underscores for dots, so 1.2.3 asks for manifest_1_2_3.json.
    /// </summary>
    [Theory]
    [InlineData(null, "/Android/manifest.json")]
    [InlineData("", "/Android/manifest.json")]
    [InlineData("1.2.3", "/Android/manifest_1_2_3.json")]
    public void The_remote_manifest_name_follows_the_custom_version(string? version, string path)
    {
        _f.Ship(Shipped());
        _f.Serve(Shipped(), Path.GetFileName(path));
        _f.Patcher.CustomRemoteVersion = version;

        // The address is passed without its trailing slash, and the request path must still come
        // out with exactly one separator.
        _f.Check(url: _f.Server.BaseAddress.TrimEnd('/'));

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal(1, _f.Server.Requests(path));
    }

    [Fact]
    public void Without_an_address_the_installed_manifest_names_the_server()
    {
        var shipped = Shipped();
        // The address comes from the manifest's RemoteUrl when the caller passes an empty one. No
        // local patch is installed here, so it is the built-in manifest that supplies it.
        shipped.Manifest.RemoteUrl = _f.Server.BaseAddress.TrimEnd('/');
        _f.Ship(shipped);
        _f.Serve(Shipped());

        _f.Check(url: "");

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal(1, _f.Server.Requests("/Android/manifest.json"));
    }

    [Fact]
    public void Without_any_address_the_check_stops_with_a_report()
    {
        _f.Ship(Shipped());

        _f.Check(url: "");

        // The two spaces are intended: the report's address is empty, so nothing stands between
        // the error name and "stopped".
        Assert.Equal("error DOWNLOAD_MANIFEST_ERROR  stopped", _f.Events[^1]);
        Assert.Equal(0, _f.Server.TotalRequests);
    }

    [Fact]
    public void Repair_deletes_the_local_patch_and_its_staging_folder()
    {
        _f.Install(Shipped());
        Directory.CreateDirectory(_f.StagingFolder);
        File.WriteAllText(_f.StagedDiffPath, Shipped().Manifest.ToJson());

        Assert.True(_f.Patcher.RepairPatch());

        Assert.False(Directory.Exists(_f.LocalFolder));
        Assert.False(Directory.Exists(_f.StagingFolder));
        // Repairing again with both folders already gone also succeeds, so callers need not check
        // whether a patch exists.
        Assert.True(_f.Patcher.RepairPatch());
    }

    [Fact]
    public void CheckVersion_removes_a_stale_local_patch_with_its_staging_folder()
    {
        _f.Ship(new Release("2.0.0").Bundle("base.ab", "v2"));
        _f.Install(new Release("1.0.0").Bundle("base.ab", "v1"));
        Directory.CreateDirectory(_f.StagingFolder);
        File.WriteAllText(_f.StagedDiffPath, new Release("1.1.0").Manifest.ToJson());
        var outcome = new List<string>();

        // CheckVersion is run on its own as a task, without a full check, and answers through one
        // of two callbacks. Recording both in a single list proves that exactly one fires, and
        // only once.
        var task = _f.Patcher.StartTask(_f.Patcher.CheckVersion(() => outcome.Add("success"), (s, _, p) => outcome.Add($"{s} {p}")));
        _f.RunUntil(() => task.IsDone);

        Assert.Equal(["success"], outcome);
        Assert.False(Directory.Exists(_f.LocalFolder));
        Assert.False(Directory.Exists(_f.StagingFolder));
    }

    /// <summary>
    /// A null local manifest is reported as a local error, and an unreadable built-in one as a
    /// built-in error. kept.ab must survive both when the versions are equal and when the built-in
    /// manifest is missing, since without that there is no version to judge the patch by.
    /// </summary>
    [Theory]
    [InlineData("none", "success")]
    [InlineData("bad local", "PARSE_MANIFEST_ERROR local")]
    [InlineData("no built-in", "LOAD_MANIFEST_ERROR built-in")]
    [InlineData("current", "success")]
    public void CheckVersion_reports_once(string setup, string expected)
    {
        if (setup != "no built-in") _f.Ship(new Release("1.0.0"));
        if (setup == "bad local") _f.Install(new Release("1.0.0"));
        if (setup == "bad local") File.WriteAllText(Path.Combine(_f.LocalFolder, "manifest.json"), "null");
        if (setup is "no built-in" or "current") _f.Install(new Release("1.0.0").Bundle("kept.ab", "kept"));
        var outcome = new List<string>();

        var task = _f.Patcher.StartTask(_f.Patcher.CheckVersion(() => outcome.Add("success"),
            (s, _, p) => outcome.Add($"{s} {(p.Contains("streaming") ? "built-in" : "local")}")));
        _f.RunUntil(() => task.IsDone);

        Assert.Equal([expected], outcome);
        Assert.Equal(setup is "no built-in" or "current", File.Exists(Path.Combine(_f.LocalFolder, "kept.ab")));
    }

    [Fact]
    public void Remote_names_listed_twice_count_once_and_the_first_entry_wins()
    {
        _f.Ship(Shipped());
        var remote = Shipped().Bundle("twice.ab", "first").Code("Twice.dll.bytes", "first code");
        // Only this release's manifest entries are appended to the remote, not its file bytes, so
        // each name is listed twice with different hashes. Its own version is not used.
        var second = new Release("1.0.0").Bundle("twice.ab", "second").Code("Twice.dll.bytes", "second code");
        remote.Manifest.Bundles.AddRange(second.Manifest.Bundles);
        remote.Manifest.CodeRes.AddRange(second.Manifest.CodeRes);
        remote.Manifest.Version = "1.1.0".ToBundleVersion();
        _f.Serve(remote);

        _f.Check();

        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal("first", File.ReadAllText(Path.Combine(_f.LocalFolder, "twice.ab")));
        Assert.Equal("first code", File.ReadAllText(Path.Combine(_f.LocalFolder, "PatchCode/Twice.dll.bytes")));
        Assert.Equal(1, _f.Server.Requests("/Android/twice.ab"));
    }

    /// <summary>
    /// Bundles and code files share one staging folder, so their names must differ from each other
    /// and from the patcher's own files there. In the last row the names differ, yet the code file
    /// a.ab.part still clashes with the bundle a.ab.
    /// </summary>
    [Theory]
    [InlineData("same.ab", "same.ab")]
    [InlineData("manifest.json", null)]
    [InlineData("manifest.json_temp", null)]
    [InlineData("manifest.json_install", null)]
    [InlineData("a.ab", "a.ab.part")]
    public void Entries_that_would_share_a_staged_file_refuse_the_remote_manifest(string bundle, string? code)
    {
        _f.Ship(Shipped());
        var remote = new Release("1.1.0").Bundle(bundle, "bundle bytes");
        if (code != null) remote.Code(code, "code bytes");
        // The manifest is served under a versioned name because a bundle called manifest.json
        // would otherwise take the same path on the server.
        _f.Serve(remote, "manifest_1_1_0.json");
        _f.Patcher.CustomRemoteVersion = "1.1.0";

        _f.Check();

        // The refusal is the last event here, whereas for a manifest that does not parse
        // DOWNLOADED_MANIFEST still follows the error.
        Assert.Equal("error PARSE_MANIFEST_ERROR http://server/Android/manifest_1_1_0.json stopped", _f.Events[^1]);
        Assert.IsType<InvalidDataException>(_f.Errors[^1].Error);
        Assert.False(Directory.Exists(_f.StagingFolder));
        Assert.Equal(1, _f.Server.TotalRequests);
    }

    [Theory]
    [InlineData("on disk")]
    [InlineData("changed in memory")]
    public void A_hostile_installed_manifest_gets_nothing_outside_the_local_folder_deleted(string where)
    {
        string outside = Path.Combine(Path.GetDirectoryName(_f.LocalFolder)!, "outside.ab");
        string sibling = Path.Combine(Path.GetDirectoryName(_f.LocalFolder)!, "kept.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "not the patcher's");
        File.WriteAllText(sibling, "not the patcher's either");
        _f.Ship(Shipped());
        // The first name climbs one level to outside.ab. The second enters sub and climbs two
        // levels, reaching kept.txt. The third is the absolute path of kept.txt. Code files live
        // one folder deeper, so their name needs two climbs to reach outside.ab.
        string[] hostile = ["../outside.ab", "sub/../../kept.txt", sibling];
        if (where == "on disk")
        {
            // The names are swapped in after serialising, so the release object itself holds only
            // harmless ones and the bad paths exist just in the JSON text.
            string text = new Release("1.0.5").Bundle("ONE", "x").Bundle("TWO", "y").Code("THREE", "z").Manifest.ToJson()
                .Replace("ONE", hostile[0]).Replace("TWO", hostile[1]).Replace("THREE", "../../outside.ab");
            Directory.CreateDirectory(_f.LocalFolder);
            File.WriteAllText(Path.Combine(_f.LocalFolder, "manifest.json"), text);
        }
        else
        {
            // The manifests are public objects: whatever a subscriber puts in, the clean-up stays inside.
            _f.Patcher.OnDownloadConfirm = (_, answer) =>
            {
                foreach (var name in hostile) _f.Patcher.LocalManifest!.Bundles.Add(new BundleInfo { BundleName = name });
                _f.Patcher.LocalManifest!.CodeRes.Add(new CodeResInfo { DllName = "../../outside.ab" });
                answer(true);
            };
        }
        var remote = Newer("new.ab", "new");
        _f.Serve(remote);

        _f.Check();

        // On disk, the bad names are refused while the manifest is being loaded. Added in memory
        // they come after that point, so the clean-up has to refuse each one: three bundles and
        // one code file make four messages.
        if (where == "on disk") Assert.Equal("error PARSE_MANIFEST_ERROR ~/persistent/Android/manifest.json goes on", _f.Events[2]);
        else Assert.Equal(4, _f.LogCapture.Messages(LogLevel.Error).Count(m => m.StartsWith("CleanUnNeededFiles(): refused to delete outside", StringComparison.Ordinal)));
        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal("not the patcher's", File.ReadAllText(outside));
        Assert.Equal("not the patcher's either", File.ReadAllText(sibling));
        Assert.Equal(["manifest.json", "new.ab"], PatchFixture.Listing(_f.LocalFolder));
    }

    /// <summary>
    /// Each row breaks one rule for staged names: unique within the bundles, unique across bundles
    /// and code files, not one of the patcher's own staged files, and naming something inside the
    /// folder rather than the folder itself.
    /// </summary>
    public static TheoryData<string, string[], string[]> UnsafeStagedDiffs => new()
    {
        // kind, bundle names, code names
        { "a bundle named twice", ["a.ab", "a.ab"], [] },
        { "a bundle and a code file of one name", ["Game.dll.bytes"], ["Game.dll.bytes"] },
        { "a bundle named like the staged manifest", ["manifest.json"], [] },
        { "a name that is the folder itself", ["."], [] },
        { "a name that is the folder itself, spelt with a slash", ["./"], [] },
    };

    [Theory]
    [MemberData(nameof(UnsafeStagedDiffs))]
    public void A_staged_diff_whose_names_collide_or_leave_the_folder_is_refused_on_resume(string kind, string[] bundles, string[] code)
    {
        _ = kind;
        _f.Ship(Shipped());
        var remote = Newer("a.ab", "a v1.1");
        _f.Serve(remote);
        var staged = new Release("1.1.0");
        foreach (var name in bundles) staged.Manifest.Bundles.Add(new BundleInfo { BundleName = name, MD5 = "m", BundleMD5 = "m", Size = 1 });
        foreach (var name in code) staged.Manifest.CodeRes.Add(new CodeResInfo { DllName = name, MD5 = "m", Size = 1 });
        Directory.CreateDirectory(_f.StagingFolder);
        // The staged manifest is a valid copy of the remote one and the versions are equal, so the
        // names in the diff are the only reason left to refuse resuming.
        File.WriteAllText(Path.Combine(_f.StagingFolder, "manifest.json"), remote.Manifest.ToJson());
        File.WriteAllText(_f.StagedDiffPath, staged.Manifest.ToJson());
        File.WriteAllText(Path.Combine(_f.StagingFolder, "left-over.ab"), "x");

        _f.Check();

        Assert.Equal("error PARSE_MANIFEST_ERROR ~/persistent/Android_temp/manifest.json_temp goes on", _f.Events[2]);
        Assert.IsType<InvalidDataException>(_f.Errors.Single().Error);
        Assert.Equal("state UP_TO_DATE", _f.Events[^1]);
        Assert.Equal("a v1.1", File.ReadAllText(Path.Combine(_f.LocalFolder, "a.ab")));
        // The download of a.ab proves that a new diff was made after the refused one was
        // discarded.
        Assert.Equal(1, _f.Server.Requests("/Android/a.ab"));
        Assert.False(Directory.Exists(_f.StagingFolder));
    }

    [Fact]
    public void A_remote_name_that_climbs_out_of_the_folders_refuses_the_manifest()
    {
        _f.Ship(Shipped());
        string text = new Release("1.1.0").Bundle("PLACEHOLDER", "x").Manifest.ToJson().Replace("PLACEHOLDER", "../../escape.ab");
        File.WriteAllText(Path.Combine(_f.ServerFolder, "manifest.json"), text);

        _f.Check();

        // The error is second to last because DOWNLOADED_MANIFEST is still announced after it. The
        // climbing name is refused while the text is being parsed, so the exception is a
        // JsonException or derived from it, unlike the InvalidDataException for colliding names.
        Assert.Equal("error PARSE_MANIFEST_ERROR http://server/Android/manifest.json stopped", _f.Events[^2]);
        Assert.IsAssignableFrom<JsonException>(_f.Errors[^1].Error);
        Assert.False(Directory.Exists(_f.StagingFolder));
    }
}
