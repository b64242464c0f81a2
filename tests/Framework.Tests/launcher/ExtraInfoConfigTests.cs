/*
 * Exercises ExtraInfoConfig, which takes a JSON text of server information and answers typed
 * questions about it. Its state is static: SetUpdateExtraJsonString replaces it and the getters
 * read it, so each test sets its own document and LauncherFixture brackets the test. Two things
 * are followed throughout, the raw text and the values parsed from it, because a rejected input
 * does not treat them alike in every case.
 */
using Engine;
using PatchUpdate;

namespace Framework.Tests.Launcher;

public sealed class ExtraInfoConfigTests : IDisposable
{
    private readonly LauncherFixture _launcher = new();

    public void Dispose() => _launcher.Dispose();

    /// <summary>
    /// Collects the seven text values in a fixed order: verify version, verify address, official
    /// address, update address, announcement id, background path, opening time. The expected arrays
    /// below rely on these positions.
    /// </summary>
    private static string[] Texts() =>
    [
        ExtraInfoConfig.GetVerifyVersion(), ExtraInfoConfig.GetVerifyHttpaddr(), ExtraInfoConfig.GetOfficialHttpaddr(),
        ExtraInfoConfig.GetUpdateAppUrl(), ExtraInfoConfig.GetAnnouncementId(), ExtraInfoConfig.GetBgPath(),
        ExtraInfoConfig.GetServerOpenTime(),
    ];

    [Fact]
    public void Before_the_file_is_fetched_every_text_is_empty_and_the_server_open()
    {
        Assert.Equal(Enumerable.Repeat("", 7), Texts());
        // The default state is 1, while the fixture document holds 0, so later tests can tell a
        // value that was read from one that was missing.
        Assert.Equal(1, ExtraInfoConfig.GetServerState());
        Assert.Equal("", ExtraInfoConfig.GetUpdateExtraJsonString());
    }

    [Fact]
    public void Reads_the_served_file()
    {
        string text = File.ReadAllText(_launcher.ServedFile(ExtraInfoConfig.FileName, Fixtures.ExtraInfo));

        Assert.True(ExtraInfoConfig.SetUpdateExtraJsonString(text));

        Assert.Equal(text, ExtraInfoConfig.GetUpdateExtraJsonString());
        Assert.Equal(
            ["1.3.0", "http://127.0.0.1:9001/verify", "http://127.0.0.1:9002/official", "https://127.0.0.1/store", "notice-7",
             "http://127.0.0.1:8080/bg/spring.png", "2027-01-01 10:00"],
            Texts());
        Assert.Equal(0, ExtraInfoConfig.GetServerState());
    }

    [Fact]
    public void Absent_null_and_empty_values_read_as_their_defaults()
    {
        // Covers three kinds of absence in one document: an explicit null, an empty text and keys
        // that are not there. Only the fifth text, the announcement id, is set.
        Assert.True(ExtraInfoConfig.SetUpdateExtraJsonString("""{ "verify_version": null, "bg_path": "", "announcement_id": "a1" }"""));

        Assert.Equal(["", "", "", "", "a1", "", ""], Texts());
        Assert.Equal(1, ExtraInfoConfig.GetServerState());
    }

    [Theory]
    [InlineData("1.3.0", "http://127.0.0.1:9001/verify")]
    [InlineData("1.2.0", "http://127.0.0.1:9002/official")]
    public void The_final_service_address_follows_the_build_under_verification(string appVersion, string expected)
    {
        // The fixture names 1.3.0 as the version under verification. An application at 1.3.0
        // therefore gets the verify address, and one at 1.2.0 gets the official address.
        App.Version = appVersion;
        ExtraInfoConfig.SetUpdateExtraJsonString(Fixtures.ExtraInfo);

        Assert.Equal(expected, ExtraInfoConfig.GetFinalHttpaddr());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_text_is_stored_but_keeps_the_document_before(string? text)
    {
        ExtraInfoConfig.SetUpdateExtraJsonString(Fixtures.ExtraInfo);

        Assert.False(ExtraInfoConfig.SetUpdateExtraJsonString(text));

        // The raw text is replaced by null or empty although the call returned false, while the
        // parsed values stay those of the earlier document. A malformed text, tested further down,
        // leaves both as they were.
        Assert.Equal(text, ExtraInfoConfig.GetUpdateExtraJsonString());
        Assert.Equal("1.3.0", ExtraInfoConfig.GetVerifyVersion());
        Assert.Equal(0, ExtraInfoConfig.GetServerState());
    }

    /// <summary>
    /// Texts refused as a whole: a cut-off object, a page that is not JSON, an array and a bare
    /// string in place of an object, and an object that repeats a key.
    /// </summary>
    public static TheoryData<string> BadDocuments => new()
    {
        "{ \"server_state\": 1",
        "<html>502 Bad Gateway</html>",
        "[ { \"server_state\": 1 } ]",
        "\"server_state\"",
        "{ \"server_state\": 1, \"server_state\": 0 }",
    };

    /// <summary>
    /// Numbers and booleans are read as their written form, so 1.50 keeps its final zero. A state
    /// given as the text "0" counts as 0, and null counts as missing without an error, but
    /// 99999999999 exceeds the int maximum of 2147483647 and falls back to 1 with an error.
    /// </summary>
    public static TheoryData<string, string, int, string?> OddValues => new()
    {
        // document, announcement id, server state, the error (none: no error)
        { """{ "announcement_id": 5, "server_state": 0 }""", "5", 0, null },
        { """{ "announcement_id": true, "server_state": 0 }""", "true", 0, null },
        { """{ "announcement_id": 1.50, "server_state": 0 }""", "1.50", 0, null },
        { """{ "announcement_id": [5], "server_state": 0 }""", "", 0, "\"announcement_id\" in \"extrainfo.json\" holds an array, not a text; it is read as missing." },
        { """{ "announcement_id": { "id": 5 }, "server_state": 0 }""", "", 0, "\"announcement_id\" in \"extrainfo.json\" holds an object, not a text; it is read as missing." },
        { """{ "announcement_id": "a1", "server_state": "0" }""", "a1", 0, null },
        { """{ "announcement_id": "a1", "server_state": null }""", "a1", 1, null },
        { """{ "announcement_id": "a1", "server_state": 1.5 }""", "a1", 1, NotAnInteger },
        { """{ "announcement_id": "a1", "server_state": 99999999999 }""", "a1", 1, NotAnInteger },
        { """{ "announcement_id": "a1", "server_state": "closed" }""", "a1", 1, NotAnInteger },
        { """{ "announcement_id": "a1", "server_state": [0] }""", "a1", 1, NotAnInteger },
    };

    private const string NotAnInteger = "\"server_state\" in \"extrainfo.json\" is not an integer; it is read as missing.";

    [Theory]
    [MemberData(nameof(OddValues))]
    public void A_value_of_another_kind_is_read_as_text_or_as_missing_and_the_rest_of_the_document_stands(
        string text, string announcementId, int serverState, string? error)
    {
        // Puts a known good value in front of the odd one, to prove that the rest of the document
        // is still read. In the row with a nested object the replacement also hits the inner
        // brace, which does no harm because that object is read as missing.
        Assert.True(ExtraInfoConfig.SetUpdateExtraJsonString(text.Replace("{ ", "{ \"server_open_time\": \"10:00\", ")));

        Assert.Equal(announcementId, ExtraInfoConfig.GetAnnouncementId());
        Assert.Equal(serverState, ExtraInfoConfig.GetServerState());
        Assert.Equal("10:00", ExtraInfoConfig.GetServerOpenTime());
        Assert.Equal(error == null ? [] : [error], _launcher.Lines(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_and_the_document_before_stays(string text)
    {
        ExtraInfoConfig.SetUpdateExtraJsonString(Fixtures.ExtraInfo);

        Assert.False(ExtraInfoConfig.SetUpdateExtraJsonString(text));

        // The raw text and the parsed values must both be those of the document before, which
        // shows that nothing is stored until the new text has been accepted.
        Assert.Equal(Fixtures.ExtraInfo, ExtraInfoConfig.GetUpdateExtraJsonString());
        Assert.Equal("1.3.0", ExtraInfoConfig.GetVerifyVersion());
        Assert.Equal(0, ExtraInfoConfig.GetServerState());
        Assert.Contains(_launcher.Lines(LogLevel.Error), line => line.StartsWith("ExtraInfoConfig refused, \"extrainfo.json\" is not a valid server information: "));
    }
}

