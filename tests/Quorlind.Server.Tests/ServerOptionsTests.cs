/*
 * Checks how the server turns its command line into options and how melody files in a folder reach
 * the store. The parser gives a pair, options and a reason: a success fills the first, a refusal
 * the second, and a plea for help neither. Parsed holds the first two cases for the theories on
 * ports, addresses and new users; the PostgreSQL theory calls the parser itself, because it also
 * passes an environment value and needs files on disk. Tests that write files do so in a temp
 * folder with a fresh GUID in its name and delete it at the end.
 */
using System.Net;
using Quorlind.Server;
using Quorlind.Server.Store;
using ServerProgram = Quorlind.Server.Program;

namespace Quorlind.Tests.LiveClass;

/// <summary>The server's command line and the global melodies it takes from its data folder.</summary>
public sealed class ServerOptionsTests
{
    [Theory]
    [InlineData("", 1998, "::", null)]
    [InlineData("--port 2001 --bind 127.0.0.1", 2001, "127.0.0.1", null)]
    [InlineData("--port 0", 0, "::", null)]
    [InlineData("--port 70000", 0, "", "--port")]
    [InlineData("--port", 0, "", "--port")]
    [InlineData("--bind school", 0, "", "--bind")]
    [InlineData("--tls-cert a.pem", 0, "", "--tls-cert and --tls-key")]
    [InlineData("--colour red", 0, "", "Unknown option --colour")]
    public void The_options_are_read_or_refused_with_a_reason(string line, int port, string bind, string? error)
    {
        // A refused row gives null here, so its port and bind are not compared and IPAddress.Parse
        // does not meet an empty text, on which it would throw.
        if (Parsed(line, error) is { } options) Assert.Equal((port, IPAddress.Parse(bind)), (options.Port, options.Bind));
    }

    [Theory]
    [InlineData("", ServerLimits.NewUsersPerAddressPerHour, null)]
    [InlineData("--new-users 150", 150, null)]
    [InlineData("--new-users 1", 1, null)]
    [InlineData("--new-users 0", 0, "--new-users takes a number")]
    [InlineData("--new-users -5", 0, "--new-users takes a number")]
    [InlineData("--new-users many", 0, "--new-users takes a number")]
    [InlineData("--new-users", 0, "--new-users takes a number")]
    public void The_new_users_an_address_may_make_in_an_hour_are_an_option_whose_default_lets_a_first_lesson_of_100_register(string line, int newUsers, string? error)
    {
        // A floor, not the exact default: it may be raised freely, but under 150 a first lesson of
        // 100 behind one address would have less than half as many registrations again to spare.
        Assert.True(ServerLimits.NewUsersPerAddressPerHour >= 150);
        if (Parsed(line, error) is { } options) Assert.Equal(newUsers, options.NewUsersPerHour);
        Assert.Contains("--new-users N", ServerProgram.Usage);
    }

    /// <summary>The options of a line, or null once its refusal is checked to name <paramref name="error"/>.</summary>
    private static ServerProgram.Options? Parsed(string line, string? error)
    {
        // Dropping empty entries turns the empty line into no arguments at all; a plain Split
        // would hand the parser one empty argument.
        var (options, why) = ServerProgram.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (error != null)
        {
            // A refusal carries no half-read options. Only a part of the reason is compared, so
            // the words around it may change.
            Assert.Null(options);
            Assert.Contains(error, why);
            return null;
        }
        Assert.Null(why);
        return options!;
    }

    [Fact]
    public void Help_asks_for_the_usage_and_the_data_folder_is_under_the_XDG_data_folder()
    {
        // Help is neither a success nor a refusal: with both halves null, a caller has to look for
        // this case before it uses either.
        Assert.Equal((null, null), ServerProgram.Parse(["--help"]));
        var (options, _) = ServerProgram.Parse(["--data", "/srv/classes", "--postgres", "Host=db;Database=q"]);
        Assert.Equal(("/srv/classes", "Host=db;Database=q"), (options!.DataFolder, options.Postgres));
        Assert.EndsWith("Quorlind-server", ServerProgram.DefaultDataFolder());
    }

    /// <summary>
    /// The rows fix the order of precedence: an option on the line, direct or through a file, beats
    /// the environment, and both options together are refused rather than ranked.
    /// </summary>
    [Theory]
    [InlineData("", "Host=env", "Host=env", null)]
    [InlineData("", null, null, null)]
    [InlineData("--postgres Host=line", "Host=env", "Host=line", null)]
    [InlineData("--postgres-file FILE", "Host=env", "Host=file;Password=secret", null)]
    [InlineData("--postgres-file FILE --postgres Host=line", null, null, "one of them")]
    [InlineData("--postgres-file EMPTY", null, null, "holds no connection string")]
    [InlineData("--postgres-file MISSING", null, null, "cannot be read")]
    [InlineData("--postgres-file", null, null, "--postgres-file takes a file")]
    public void The_PostgreSQL_connection_string_comes_from_the_line_a_file_or_the_environment(string line, string? environment, string? postgres, string? error)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorlind-pgfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Blanks and a second line show what is taken: the first line, trimmed, so this
            // content gives "Host=file;Password=secret".
            File.WriteAllText(Path.Combine(folder, "FILE"), "  Host=file;Password=secret  \nsecond line\n");
            File.WriteAllText(Path.Combine(folder, "EMPTY"), "\n");
            // The words become paths after the split, so a temp path with a space in it stays one
            // argument. MISSING gets a path too, but no file is written there, which makes the
            // unreadable case.
            var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(a => a is "FILE" or "EMPTY" or "MISSING" ? Path.Combine(folder, a) : a).ToArray();
            var (options, why) = ServerProgram.Parse(args, environment);
            if (error != null)
            {
                Assert.Null(options);
                Assert.Contains(error, why);
                return;
            }
            Assert.Null(why);
            Assert.Equal(postgres, options!.Postgres);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Help_says_where_the_connection_string_may_come_from_and_why()
    {
        Assert.Contains("--postgres-file FILE", ServerProgram.Usage);
        Assert.Contains(ServerProgram.PostgresVariable, ServerProgram.Usage);
        Assert.Contains("every user of this machine", ServerProgram.Usage);
    }

    [Fact]
    public void Melody_files_in_the_global_folder_are_added_once_and_a_file_that_is_no_melody_is_left_out()
    {
        string data = Path.Combine(Path.GetTempPath(), "quorlind-global-" + Guid.NewGuid().ToString("N"));
        string global = Path.Combine(data, ServerProgram.GlobalFolder);
        Directory.CreateDirectory(global);
        try
        {
            File.WriteAllBytes(Path.Combine(global, "anthem.bytes"), LiveServer.Melody("Anthem"));
            // Four bytes that do not read as a melody: the import must pass over them without
            // failing, so that the count below is 1 and not 2.
            File.WriteAllBytes(Path.Combine(global, "broken.bytes"), [10, 1, 2, 3]);
            using var store = new SqliteClassStore(data);
            Assert.Equal(1, ServerProgram.ImportGlobalMelodies(store, global));
            // A second run over the same folder adds nothing, so the import can be repeated; the
            // single melody under -1, the id that global melodies are kept by, confirms it.
            Assert.Equal(0, ServerProgram.ImportGlobalMelodies(store, global));
            Assert.Equal(LiveServer.Melody("Anthem"), Assert.Single(store.Melodies(-1)).Bytes);
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after the store is disposed,
            // which can stop the folder from being deleted. A failed deletion is swallowed so that
            // it does not hide the test's own result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
