/*
 * Checks the small stateless helpers (ordinals, wrapped indices, list access, time and percent
 * text) against fixed inputs, mostly at their edges: zero counts, null lists, negative indices,
 * spans with empty units. The last two tests differ in that they touch shared state, namely the id
 * held in the static ZelUID.uid together with its file under the persistent data path, and the
 * ZelSupportMenu singleton. The id test therefore depends on the order of its steps and clears the
 * static field before it ends.
 */
using Tennis.Game.Platform;

namespace Tennis.Game.Tests;

public class HelperTests : GameTestBase
{
    /// <summary>
    /// The teens decide the suffix before the last digit does: 11 and 111 take "th", while 21 and
    /// 102 go by their final 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(8, "8th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(102, "102nd")]
    [InlineData(111, "111th")]
    public void Places_read_as_ordinals(int n, string expected) => Assert.Equal(expected, ZelFormat.Ordinal(n));

    /// <summary>
    /// C#'s % keeps the sign of the dividend, so -11 % 5 is -1 and needs 5 added to give 4, while
    /// -10 must stay 0 and not become 5. A count of 0 hands the index back unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(7, 0, 7)]
    [InlineData(12, 5, 2)]
    [InlineData(-10, 5, 0)]
    [InlineData(-11, 5, 4)]
    public void Wrapped_index(int index, int count, int expected) => Assert.Equal(expected, Zel.WrappedIndex(index, count));

    [Fact]
    public void List_helpers_tolerate_missing_and_empty_lists()
    {
        List<string>? none = null;
        var list = new List<string> { "a", "b" };
        Assert.Equal("d", Zel.Get(none, 0, "d"));
        Assert.Equal("d", Zel.Get(list, 2, "d"));
        Assert.Equal("b", Zel.Get(list, 1, "d"));
        Assert.Null(Zel.Last(none));
        Assert.Equal("b", Zel.Last(list));
        Assert.Null(Zel.FirstOrNull(new List<string>()));
        Assert.Equal(0, Zel.Len(none));
        // A null list counts as length 0, so the index comes back as it went in.
        Assert.Equal(3, Zel.WrappedIndex(3, none));
        Zel.RemoveLast(list);
        Zel.RemoveLast(none);
        Assert.Equal(new[] { "a" }, list);
        Assert.Equal(7, Zel.Value(null, 7));
        Assert.False(Zel.HasText("  \t"));
        Assert.True(Zel.HasText(" x "));
    }

    public static TheoryData<TimeSpan, string> Spans => new()
    {
        { new TimeSpan(1, 5, 9), "01:05:09" },
        { new TimeSpan(0, 4, 2), "04:02" },
        { new TimeSpan(0, 12, 30), "12:30" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Time_spans_for_counters(TimeSpan span, string expected) => Assert.Equal(expected, ZelFormat.FormatTimeSpan(span));

    /// <summary>
    /// Units that are zero are dropped, as the minutes are in 2 days 3 hours 7 seconds. The "and"
    /// goes only before seconds that follow a larger unit, and "2m " keeps its trailing space.
    /// </summary>
    public static TheoryData<TimeSpan, bool, string> HumanSpans => new()
    {
        { new TimeSpan(0, 2, 0), false, "2m " },
        { new TimeSpan(0, 1, 5), true, "1m and 5s" },
        { new TimeSpan(0, 1, 5), false, "1m 5s" },
        { new TimeSpan(2, 3, 0, 7), true, "2d 3h and 7s" },
        { new TimeSpan(0, 0, 9), true, "9s" },
    };

    [Theory]
    [MemberData(nameof(HumanSpans))]
    public void Time_spans_for_people(TimeSpan span, bool useAnd, string expected)
        => Assert.Equal(expected, ZelFormat.FormatTimeSpanHuman(span, "h", "m", "s", useAnd));

    [Fact]
    public void Percentages()
    {
        Assert.Equal(0f, ZelFormat.WinPercent(0, 0));
        Assert.Equal(0.75f, ZelFormat.WinPercent(3, 1));
        // 66.67 is cut down, not rounded up to 67.
        Assert.Equal("66", ZelFormat.FormatPercent(2f / 3f));
        Assert.Equal("09", ZelFormat.FormatTime(9));
        Assert.Equal("10", ZelFormat.FormatTime(10));
    }

    [Fact]
    public void The_install_id_is_made_once_and_kept_in_its_file()
    {
        var id = ZelUID.InstallId();
        Assert.True(Guid.TryParse(id, out _));
        var path = Path.Combine(Application.persistentDataPath, ZelUID.FileName);
        Assert.Equal(id, File.ReadAllText(path));

        // Forgetting the held id forces the next call to read the file; "kept-id" is no Guid, so
        // the text is taken as it stands.
        ZelUID.uid = null;
        File.WriteAllText(path, "kept-id");
        Assert.Equal("kept-id", ZelUID.InstallId());
        Assert.True(log.Contains("UID: kept-id"));
        ZelUID.uid = null;
    }

    [Fact]
    public void The_support_services_answer_harmless_defaults_on_the_desktop()
    {
        var s = ZelSupportMenu.instance;
        Assert.IsType<ZelSupportMenuAndroid>(s);
        Assert.Null(((ZelSupportMenuAndroid)s).javaInstance);
        Assert.Equal("", s.appUrl("GooglePlay", true));
        Assert.True(s.isWifiConnected());
        Assert.False(s.isAppInstalled("com.example.game"));
        Assert.Equal(Application.persistentDataPath, s.GetInternalPath());
        s.isNetworkConnected(); // answers without throwing whatever the machine's network
        bool ran = false;
        // The action must have run by the time the call returns, or the flag would still be false.
        ZelSupportMenu.OpenOnUIThread(() => ran = true);
        Assert.True(ran);
    }
}
