/*
 * Covers the small static helpers for URL escaping, paths, text formatting and time, together with
 * the JSON helper. Most tests are plain input and output checks. The directory test works in a
 * temporary folder that it removes, and the log test swaps the shared GameLog.Current and must
 * reset it afterwards.
 */
using Halvane.Engine.Core;

namespace Halvane.Game.Tests.Utility;

public sealed class SmallUtilityTests
{
    /// <summary>
    /// Characters outside the unreserved set become the percent-encoded bytes of their UTF-8 form,
    /// in upper-case hex: "é" is the two bytes C3 A9, hence "%C3%A9". Each row is also run
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(" ", "%20")]
    [InlineData("é", "%C3%A9")]
    [InlineData("", "")]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("a/b?c=d&e", "a%2Fb%3Fc%3Dd%26e")]
    [InlineData("关卡", "%E5%85%B3%E5%8D%A1")]
    [InlineData("%", "%25")]
    public void Escaping_is_rfc_3986_and_reverses(string text, string escaped)
    {
        Assert.Equal(escaped, WebUtility.EscapeString(text));
        Assert.Equal(text, WebUtility.UnescapeString(escaped));
    }

    [Fact]
    public void Unescaping_text_without_percent_signs_changes_nothing_and_null_is_an_error()
    {
        // A plus sign stays a plus sign; it is not read as a space the way form encoding would.
        Assert.Equal("a+b c", WebUtility.UnescapeString("a+b c"));
        Assert.Throws<ArgumentNullException>(() => WebUtility.EscapeString(null!));
        Assert.Throws<ArgumentNullException>(() => WebUtility.UnescapeString(null!));
    }

    [Theory]
    [InlineData(@"C:\a\b", "C:/a/b", "file:///C:/a/b")]
    [InlineData("/sdcard/x", "/sdcard/x", "file:///sdcard/x")]
    [InlineData(@"http:\\host\x", "http://host/x", "http://host/x")]
    [InlineData("jar:file:///a", "jar:file:///a", "jar:file:///a")]
    [InlineData("", "", "file:///")]
    public void Paths_become_regular_and_remote(string path, string regular, string remote)
    {
        // The full name is needed: Path alone means System.IO.Path here, and Utility alone would
        // resolve to the enclosing test namespace.
        Assert.Equal(regular, Halvane.Utility.Path.GetRegularPath(path));
        Assert.Equal(remote, Halvane.Utility.Path.GetRemotePath(path));
    }

    [Fact]
    public void Null_paths_stay_null()
    {
        Assert.Null(Halvane.Utility.Path.GetRegularPath(null));
        Assert.Null(Halvane.Utility.Path.GetRemotePath(null));
    }

    [Fact]
    public void Empty_directories_are_removed_bottom_up_and_files_keep_theirs()
    {
        var root = Directory.CreateTempSubdirectory("halvane-empty-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "a", "b", "c"));
            Directory.CreateDirectory(Path.Combine(root, "keep", "empty"));
            File.WriteAllText(Path.Combine(root, "keep", "file.txt"), "x");

            Assert.False(Halvane.Utility.Path.RemoveEmptyDirectory(root));

            Assert.False(Directory.Exists(Path.Combine(root, "a")));
            Assert.False(Directory.Exists(Path.Combine(root, "keep", "empty")));
            Assert.True(File.Exists(Path.Combine(root, "keep", "file.txt")));

            File.Delete(Path.Combine(root, "keep", "file.txt"));
            // With the last file gone, "keep" and then the root can be removed, so the result
            // turns true. A further call on the missing directory gives false and does not throw.
            Assert.True(Halvane.Utility.Path.RemoveEmptyDirectory(root));
            Assert.False(Directory.Exists(root));
            Assert.False(Halvane.Utility.Path.RemoveEmptyDirectory(root));
        }
        finally
        {
            // The root is normally gone by now. Deleting it unconditionally would throw and hide
            // the outcome of the test.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void Formatting_reuses_one_builder_and_refuses_a_null_format()
    {
        Assert.Equal("1.5 and 2", Halvane.Utility.Text.Format("{0} and {1}", 1.5f, 2));
        // A short result right after a longer one would show text left over in a reused builder.
        Assert.Equal("x", Halvane.Utility.Text.Format("{0}", "x"));
        Assert.Equal("a,b,c,d", Halvane.Utility.Text.Format("{0},{1},{2},{3}", "a", "b", "c", "d"));
        Assert.Throws<ArgumentNullException>(() => Halvane.Utility.Text.Format(null!, 1));
        Assert.Throws<FormatException>(() => Halvane.Utility.Text.Format("{1}", 1));
    }

    /// <summary>
    /// Division drops the remainder toward zero: -119,999 / 60,000 is about -1.99998 and gives -1,
    /// where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(59_999L, 0)]
    [InlineData(60_000L, 1)]
    [InlineData(-119_999L, -1)]
    [InlineData(7_200_000L, 120)]
    public void Milliseconds_round_toward_zero_to_minutes(long milliseconds, int minutes) =>
        Assert.Equal(minutes, Halvane.Utility.Time.MillisecondsToMinutes(milliseconds));

    [Fact]
    public void Minutes_become_seconds() => Assert.Equal(120, Halvane.Utility.Time.MinutesToSeconds(2));

    /// <summary>
    /// A record compares by value, so the round trip can be checked with a plain equality
    /// assertion.
    /// </summary>
    private sealed record Info(string GameVersion, int InternalGameVersion);

    [Fact]
    public void Json_round_trips_with_exact_member_names_and_refuses_run_time_types()
    {
        var json = new JsonHelper();

        Assert.Equal("{\"GameVersion\":\"1.0\",\"InternalGameVersion\":3}", json.ToJson(new Info("1.0", 3)));
        Assert.Equal(new Info("2.0", 7), json.ToObject<Info>("{\"GameVersion\":\"2.0\",\"InternalGameVersion\":7}"));
        Assert.Throws<System.Text.Json.JsonException>(() => json.ToObject<Info>("{not json"));
        // The overload that takes a run-time type always refuses, and its message is its own
        // signature.
        Assert.Equal(
            "ToObject(Type objectType, string json)",
            Assert.Throws<NotSupportedException>(() => json.ToObject(typeof(Info), "{}")).Message);
    }

    [Fact]
    public void Log_lines_of_the_static_helpers_go_to_the_game_log()
    {
        var log = new Logger();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // The static helpers take no logger, so the shared current log has to be set before they
        // are called.
        GameLog.Current = log;
        try
        {
            Assert.False(Halvane.Utility.Path.RemoveEmptyDirectory(""));
            Assert.Throws<ArgumentNullException>(() => Halvane.Utility.Text.Format(null!, 1, 2));
        }
        finally
        {
            // Back to following the started game's log, not pinned to whichever host ran before.
            GameLog.Current = null;
        }

        // The whole list is compared, so each failure must log exactly one line, in call order.
        // The formatting failure logs and also throws.
        Assert.Equal([(LogLevel.Error, "Directory name is invalid."), (LogLevel.Error, "Format is invalid.")], lines.Lines);
    }
}
