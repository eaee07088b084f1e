/*
 * Checks the engine's preferences, credentials, random numbers, clock, window, data folder and
 * thread ownership against a running headless host. A test starts a host, then calls static
 * classes such as Prefs, Credentials, Screen and Storage, which act on the host just started.
 * Changes are often queued, so app.Step, which runs a frame, stands between a request and the
 * check of its effect. To check what is saved, a test ends one host and starts another on the same
 * TempDir. Declare the TempDir before the host: using disposes in reverse order, so the host ends
 * before its folder is deleted.
 */
using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

public sealed class TempDir : IDisposable
{
    /// <summary>
    /// System.IO.Path is spelled out because this property hides the class name here. A new Guid in
    /// the name keeps tests that run side by side apart, and the initializer runs before the
    /// constructor body that creates the folder.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ql-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    /// <summary>
    /// An IOException is swallowed so that a file still in use, or a folder already gone, does not
    /// fail a test that passed. Other exceptions still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class PreferenceTests
{
    [Fact]
    public void Values_survive_a_restart_and_are_written_at_the_end_of_the_frame()
    {
        using var dir = new TempDir();
        using (var app = Hosts.Start(dataRoot: dir.Path))
        {
            Prefs.SetInt("Language", 1);
            Prefs.SetString("UserName", "Ayşe Çınar");
            // Setting a value changes memory alone; the file must not appear before the frame
            // ends.
            Assert.False(File.Exists(System.IO.Path.Combine(dir.Path, "prefs.json")));
            app.Step();
            Assert.True(File.Exists(System.IO.Path.Combine(dir.Path, "prefs.json")));
        }
        using (var app = Hosts.Start(dataRoot: dir.Path))
        {
            Assert.Equal(1, Prefs.GetInt("Language"));
            Assert.Equal("Ayşe Çınar", Prefs.GetString("UserName"));
            Assert.Equal(7, Prefs.GetInt("UserName", 7));          // a string is not an int
            Assert.Equal(5, Prefs.GetInt("Missing", 5));
            Assert.False(Prefs.Has("Missing"));                     // reading does not write
            // No Step follows, so the third host finds the key gone only if ending the host saves
            // what is pending.
            Prefs.DeleteAll();
        }
        using (var app = Hosts.Start(dataRoot: dir.Path))
            Assert.False(Prefs.Has("Language"));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_last_saved_values()
    {
        using var dir = new TempDir();
        using (var app = Hosts.Start(dataRoot: dir.Path))
        {
            Prefs.SetInt("Version", 10);
            // Leaves a complete prefs.json on disk before the partial file is put beside it.
            app.Step();
        }
        // A write that died before its rename leaves only a partial temporary file.
        var partial = System.IO.Path.Combine(dir.Path, DataFiles.TemporaryPrefix + "killed" + DataFiles.TemporarySuffix);
        File.WriteAllText(partial, "{\"ints\":{\"Vers");
        using var again = Hosts.Start(dataRoot: dir.Path);
        Assert.Equal(10, Prefs.GetInt("Version"));
        Assert.Empty(again.Log.Errors);
        // The second start cleared the leftover away, and did so without logging an error.
        Assert.False(File.Exists(partial));
    }

    /// <summary>
    /// Here nothing in the file can be used: JSON cut short, an array or a string where an object
    /// is needed, or no text. The file is then moved aside whole, unlike the single bad values
    /// further down.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":")]
    [InlineData("[1,2,3]")]
    [InlineData("\"ints\"")]
    [InlineData("")]
    public void Unreadable_preferences_are_set_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var file = System.IO.Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(file, content);
        using var app = Hosts.Start(dataRoot: dir.Path);
        Assert.Empty(app.Engine.Prefs.Keys);
        Assert.Single(app.Log.Errors, e => e.Contains("could not be read"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
        // The text is kept unchanged under the new name, so whatever it held can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(app.Engine.Prefs.LoadedFromDamagedFile);
    }

    /// <summary>
    /// Has no braces, so that a case can add its bad entry after a comma inside the same "ints"
    /// object.
    /// </summary>
    private const string Good = "\"Language\":1,\"NameTheNote3\":40";
    private const string GoodStrings = "\"strings\":{\"UserName\":\"Ayşe\"}";

    /// <summary>One bad value in an otherwise good file: the bad one is dropped, named in the log, the rest kept.</summary>
    public static TheoryData<string, string> DamagedValues => new()
    {
        { "{\"ints\":{" + Good + ",\"NameTheNote4\":1.5}," + GoodStrings + "}", "NameTheNote4" },
        { "{\"ints\":{" + Good + ",\"NameTheNote4\":3000000000}," + GoodStrings + "}", "NameTheNote4" },
        { "{\"ints\":{" + Good + ",\"NameTheNote4\":\"12\"}," + GoodStrings + "}", "NameTheNote4" },
        { "{\"ints\":{" + Good + ",\"NameTheNote4\":null}," + GoodStrings + "}", "NameTheNote4" },
        { "{\"ints\":{" + Good + ",\"NameTheNote4\":1e2}," + GoodStrings + "}", "NameTheNote4" },
        { "{\"ints\":{" + Good + ",\"NameTheNote4\":{\"a\":[1]}}," + GoodStrings + "}", "NameTheNote4" },
        { "{\"ints\":{" + Good + "},\"strings\":{\"UserName\":\"Ayşe\",\"Other\":7}}", "Other" },
        { "{\"ints\":{" + Good + "},\"strings\":{\"UserName\":\"Ayşe\",\"Other\":null}}", "Other" },
        { "\uFEFF{\"ints\":{" + Good + "}," + GoodStrings + "}", "" },
    };

    /// <summary>
    /// An int must be written as a plain whole number in range: 3000000000 is above 2147483647, and
    /// 1e2 is refused although it equals 100. In the last case the file is good and merely starts
    /// with a byte order mark, so its empty second argument means that nothing is dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_bad_value_is_dropped_and_every_other_preference_survives(string content, string dropped)
    {
        using var dir = new TempDir();
        var file = System.IO.Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(file, content, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        using var app = Hosts.Start(dataRoot: dir.Path);

        Assert.Equal(1, Prefs.GetInt("Language"));
        Assert.Equal(40, Prefs.GetInt("NameTheNote3"));
        Assert.Equal("Ayşe", Prefs.GetString("UserName"));
        // One bad value is no reason to move the file aside; that is for a file which can't be
        // read at all.
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
        if (dropped == "")
        {
            Assert.Empty(app.Log.Errors);
            Assert.False(app.Engine.Prefs.LoadedFromDamagedFile);
            return;
        }
        Assert.False(Prefs.Has(dropped));
        // Exactly one error for one bad value, even where that value is a nested object.
        var error = Assert.Single(app.Log.Errors);
        Assert.Contains($"'{dropped}'", error);
        Assert.True(app.Engine.Prefs.LoadedFromDamagedFile);
    }
}

public class CredentialTests
{
    [Fact]
    public void File_store_is_owner_only_and_separate_from_preferences()
    {
        using var dir = new TempDir();
        using (var app = Hosts.Start(dataRoot: dir.Path))
        {
            Credentials.Store("UserPassword", "s3cret!");
            // Makes sure prefs.json is written, as the check below reads it and would throw if it
            // were missing.
            Prefs.SetString("UserName", "x");
            app.Step();
        }
        var file = System.IO.Path.Combine(dir.Path, "credentials.json");
        // The comparison is exact (mode 600), so a single right for group or others fails it.
        // Windows has no such modes, and GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain("s3cret", File.ReadAllText(System.IO.Path.Combine(dir.Path, "prefs.json")));

        using (var app = Hosts.Start(dataRoot: dir.Path))
        {
            Assert.Equal("s3cret!", Credentials.Read("UserPassword"));
            Credentials.Delete("UserPassword");
            Assert.Null(Credentials.Read("UserPassword"));
            Assert.DoesNotContain(app.Log.Entries, e => e.Message.Contains("s3cret"));
        }
        // A third start shows that the deletion reached the disk and not just the memory of the
        // second host.
        using (var app = Hosts.Start(dataRoot: dir.Path))
            Assert.Null(Credentials.Read("UserPassword"));
    }
}

public class SystemServiceTests
{
    [Fact]
    public void Random_range_covers_the_full_int_range_and_repeats_for_a_seed()
    {
        List<int> Draw(int seed)
        {
            using var app = Hosts.Start(seed: seed);
            // ToList draws the numbers while the host still runs; a lazy sequence would draw them
            // after app is disposed.
            return Enumerable.Range(0, 200).Select(_ => Platform.RandomRange(int.MinValue, int.MaxValue)).ToList();
        }
        var a = Draw(42);
        Assert.Equal(a, Draw(42));
        // The width of this range, 4294967295, does not fit an int and would wrap to -1 there.
        // Values of both signs show that it is computed without that overflow.
        Assert.Contains(a, v => v < 0);
        Assert.Contains(a, v => v > 0);
        // The upper bound is exclusive, which is also why the small range below ends at 99998.
        Assert.DoesNotContain(int.MaxValue, a);

        using var app = Hosts.Start();
        Assert.Equal(5, Platform.RandomRange(5, 5));
        // An empty or reversed range gives its lower bound instead of throwing.
        Assert.Equal(5, Platform.RandomRange(5, 2));
        var small = Enumerable.Range(0, 500).Select(_ => Platform.RandomRange(10000, 99999)).ToList();
        Assert.All(small, v => Assert.InRange(v, 10000, 99998));
    }

    [Fact]
    public void Local_time_and_language_come_from_the_options_and_follow_the_virtual_clock()
    {
        // One second before the year ends, so two seconds on the clock must carry through day,
        // month and year to 00:00:01.
        var start = new DateTime(2024, 12, 31, 23, 59, 59);
        using var app = HeadlessHost.Start(new HeadlessOptions { LocalStart = start, SystemLanguage = "tr" });
        Assert.Equal("tr", Platform.SystemLanguage);
        app.Step(121);                                      // frame 120: two seconds in
        Assert.Equal(start.AddSeconds(2), Platform.LocalNow);
    }

    [Fact]
    public void Window_requests_take_effect_next_frame_and_resolutions_ascend()
    {
        using var app = HeadlessHost.Start(new HeadlessOptions
        {
            Screen = (1920, 1080), Resolutions = new[] { (3840, 2160), (1280, 720), (1920, 1080) },
        });
        Assert.Equal(new[] { (1280, 720), (1920, 1080), (3840, 2160) }, Screen.Resolutions);
        app.Step();
        Screen.SetWindow(1152, 2160, maximized: true);
        // The request waits for the next frame, so code in this frame still sees the old size.
        Assert.Equal(1920, Screen.Width);
        app.Step();
        // The height of 2160 exceeds the screen's 1080 and is still taken as asked, with no
        // clamping.
        Assert.Equal((1152, 2160), (Screen.Width, Screen.Height));
        Assert.IsType<ScreenRequest.SetWindow>(app.Engine.Screen.History.Last());
    }

    [Fact]
    public void Handhelds_turn_the_screen_on_an_orientation_request()
    {
        using var app = HeadlessHost.Start(new HeadlessOptions { Screen = (1080, 1920), Kind = DeviceKind.Mobile });
        Screen.Orientation = Orientation.LandscapeLeft;
        app.Step();
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        // Asking for the orientation already in force must not swap width and height a second
        // time.
        Screen.Orientation = Orientation.LandscapeLeft;
        app.Step();
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Screen.Orientation = Orientation.Portrait;
        app.Step();
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void Data_folder_lists_in_ordinal_order_and_refuses_paths_outside_it()
    {
        using var app = Hosts.Start();
        foreach (var name in new[] { "b", "B", "a", "İ" }) Directory.CreateDirectory(Storage.Resolve("Melodies/" + name));
        var names = Storage.ListFolders(Storage.Resolve("Melodies")).Select(System.IO.Path.GetFileName);
        // Ordinal order goes by code unit: B is 0x42, a 0x61, b 0x62 and İ 0x130. A cultural sort
        // would put a before B.
        Assert.Equal(new[] { "B", "a", "b", "İ" }, names);
        // A leading slash counts from the data folder and not from the root of the disk, as
        // Path.Combine would take it.
        Assert.StartsWith(Storage.DataRoot, Storage.Resolve("/CustomLevels/NameTheNote/x"));
        Assert.Throws<ArgumentException>(() => Storage.Resolve("../outside"));
    }

    [Fact]
    public void Scene_calls_from_another_thread_are_refused()
    {
        using var app = Hosts.Start();
        var host = app.Engine;
        Exception? seen = null;
        var t = new Thread(() =>
        {
            // Calls the host's own Scene, so the call reaches this host from the foreign thread.
            // The exception is caught here because one that leaves a thread ends the whole test
            // process.
            try { host.Scene.CreateNode("FromSocket"); }
            catch (Exception ex) { seen = ex; }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void Each_test_owns_its_host()
    {
        using var a = Hosts.Start();
        Scene.CreateNode("OnlyInA");
        // Starts at -1 so that the 0 expected below can come only from the count made in the
        // thread.
        int other = -1;
        var t = new Thread(() =>
        {
            using var b = Hosts.Start();
            // Looks at b both through the static Scene and through its own engine: neither may
            // show the node made in a.
            other = Scene.FindAll<Probe>().Count + b.Engine.Scene.RootNodes.Count;
        });
        t.Start();
        t.Join();
        Assert.Equal(0, other);
        Assert.Single(Scene.Roots);                           // b's start and end did not disturb a
    }
}
