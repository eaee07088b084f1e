/*
 * Puts pipes, links, folders, oversized and unreadable files where the engine expects its own, and
 * checks that they are refused, that nothing outside the data folder changes and that the engine
 * keeps running. HostileFiles makes each kind, knows the words of its refusal and checks the
 * outside files afterwards. The tests start with the low-level reading, go on to the preferences
 * and the credential file built on it, and end with leftover temporary files and the atomic write.
 * What happens to a refused file depends on its kind: a folder or an unreadable file stays in
 * place, others are set aside so that saving works again.
 */
using System.Runtime.Versioning;
using Quorlind.Engine;

namespace Quorlind.Engine.Tests;

/// <summary>The engine's stores over a data folder holding what should not be there.</summary>
[UnsupportedOSPlatform("windows")]
public class DataFolderFaultTests
{
    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void A_file_that_is_no_regular_file_inside_its_folder_is_refused_and_left_alone(string kind)
    {
        using var dir = new TempDir();
        using var hostile = new HostileFiles();
        var path = Path.Combine(dir.Path, "x.json");
        hostile.Make(kind, path);

        // The cap is 1 << 20, or 1,048,576 bytes. A refusal still hands out an empty array, so
        // callers need no null check.
        Assert.Equal(DataFileStatus.Refused, DataFiles.TryRead(path, dir.Path, 1 << 20, out var bytes, out var reason));
        Assert.Empty(bytes);
        Assert.Contains(HostileFiles.Refusal(kind), reason);
        Assert.True(HostileFiles.StillThere(kind, path));
        hostile.AssertOutsideUntouched();
    }

    [Fact]
    public void Regular_files_are_read_whole_up_to_the_cap_and_links_only_where_allowed()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "a.bin");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Directory.CreateDirectory(Path.Combine(dir.Path, "sub"));
        var link = Path.Combine(dir.Path, "sub", "link.bin");
        // The target is relative to the link's own folder, so "../a.bin" from "sub" leads back to
        // a file inside the data folder.
        File.CreateSymbolicLink(link, "../a.bin");

        // The cap is inclusive: three bytes pass with a cap of 3. With a cap of 2 the file is
        // refused as a whole and not cut short.
        Assert.Equal(DataFileStatus.Read, DataFiles.TryRead(path, dir.Path, 3, out var bytes, out _));
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes);
        Assert.Equal(DataFileStatus.Refused, DataFiles.TryRead(path, dir.Path, 2, out _, out var tooLong));
        Assert.Contains("more than the 2", tooLong);
        // Links are followed by default as long as they end inside the folder; allowLinks: false
        // refuses even those.
        Assert.Equal(DataFileStatus.Read, DataFiles.TryRead(link, dir.Path, 3, out var viaLink, out _));
        Assert.Equal(bytes, viaLink);
        Assert.Equal(DataFileStatus.Refused, DataFiles.TryRead(link, dir.Path, 3, out _, out var linkRefused, allowLinks: false));
        Assert.Contains("a link", linkRefused);
        // A file that is not there has its own status, which lets a caller tell a first start from
        // a refusal.
        Assert.Equal(DataFileStatus.Missing, DataFiles.TryRead(Path.Combine(dir.Path, "none"), dir.Path, 3, out _, out _));
        // The folder itself may be reached through a link: only what lies under it counts.
        var linkedRoot = dir.Path + "-link";
        // The link lies beside the temporary folder and not in it, so it has to be removed here;
        // deleting it leaves the folder it points at alone.
        Directory.CreateSymbolicLink(linkedRoot, dir.Path);
        try { Assert.Equal(DataFileStatus.Read, DataFiles.TryRead(Path.Combine(linkedRoot, "a.bin"), linkedRoot, 3, out _, out _, allowLinks: false)); }
        finally { Directory.Delete(linkedRoot); }
    }

    /// <summary>
    /// A plain comparison of beginnings would accept "/data/Melodies2" for "/data/Melodies". The
    /// match has to end at a separator or at the end of the path, and a separator at the end of the
    /// folder changes nothing.
    /// </summary>
    [Theory]
    [InlineData("/data/Melodies", "/data/Melodies", true)]
    [InlineData("/data/Melodies/a.bytes", "/data/Melodies", true)]
    [InlineData("/data/Melodies/deep/a.bytes", "/data/Melodies/", true)]
    [InlineData("/data/Melodies2", "/data/Melodies", false)]
    [InlineData("/data/Melodies2/a.bytes", "/data/Melodies", false)]
    [InlineData("/data/Melodies.bytes", "/data/Melodies", false)]
    [InlineData("/data", "/data/Melodies", false)]
    public void A_path_lies_in_a_folder_only_at_or_below_it_never_in_a_sibling_whose_name_begins_alike(string path, string folder, bool within) =>
        Assert.Equal(within, DataFiles.IsWithin(path, folder));

    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void Preferences_that_cannot_be_read_start_empty_and_say_what_was_refused(string kind)
    {
        using var dir = new TempDir();
        using var hostile = new HostileFiles();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        // A healthy file beside the preferences, which must survive whatever is done about the bad
        // one.
        var other = Path.Combine(dir.Path, "Melodies", "kept.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllText(other, "kept");
        hostile.Make(kind, prefs, "{\"ints\":{\"Language\":1}}");

        using (var app = Hosts.Start(dataRoot: dir.Path))
        {
            Assert.Empty(app.Engine.Prefs.Keys);
            // Of these kinds, the unreadable file alone is reported as a storage problem; the
            // others show up just as an error in the log.
            Assert.Equal(kind == HostileFiles.Unreadable ? DataFolderProblemKind.PreferencesNotReadable : null, app.Engine.Storage.Problem?.Kind);
            var error = Assert.Single(app.Log.Errors);
            Assert.Contains("prefs.json", error);
            Assert.Contains(HostileFiles.Refusal(kind), error);
            // Changing a value makes the next step try to save, and the branches below check what
            // that save did for each kind of file.
            Prefs.SetInt("Language", 0);
            app.Step();
        }

        Assert.True(HostileFiles.StillThere(kind, prefs));
        Assert.Equal("kept", File.ReadAllText(other));
        hostile.AssertOutsideUntouched();
        if (kind == HostileFiles.Folder)
        {
            // A folder stays where it is and nothing can be saved there: see the retry test below.
            Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
            Assert.False(File.Exists(prefs));
        }
        else if (kind == HostileFiles.Unreadable)
        {
            // Denied by the system: someone else's file, left exactly as it is, and nothing saved over it.
            Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(prefs));
            Assert.Equal("{\"ints\":{\"Language\":1}}", File.ReadAllText(prefs));
        }
        else
        {
            // The refused file was moved aside, so the save found the name free; a second start
            // then reads the new file without an error.
            Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.unreadable-*"));
            using var again = Hosts.Start(dataRoot: dir.Path);
            Assert.True(Prefs.Has("Language"));
            Assert.Empty(again.Log.Errors);
        }
    }

    [Fact]
    public void A_folder_in_place_of_the_preferences_is_retried_ever_more_rarely_and_reported_once()
    {
        using var dir = new TempDir();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        Directory.CreateDirectory(prefs);
        using var app = Hosts.Start(dataRoot: dir.Path);
        // Starting over a folder already logs errors about reading, so they are counted first and
        // left out when the save errors are checked.
        var startErrors = app.Log.Errors.Count;

        // At 60 frames a second the waits add up to tries at about 0, 1, 3, 7, 15 and 31 seconds,
        // and no seventh falls within the minute.
        for (int frame = 0; frame < 60 * 60; frame++)   // a minute of frames, each changing a value
        {
            Prefs.SetInt("Counter", frame);
            app.Step();
        }

        // Tries at the first frame and 1, 2, 4, 8 and 16 s after each failure: six in a minute instead of 3,600.
        Assert.Equal(6, app.Engine.Prefs.SaveAttempts);
        var saveErrors = app.Log.Errors.Skip(startErrors).ToList();
        Assert.Single(saveErrors);
        Assert.Contains("could not be saved", saveErrors[0]);
        // Each failed try must clean up its own temporary file, or the folder would fill up with
        // them.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        // Once the folder is gone the next retry saves everything that was kept in memory.
        Directory.Delete(prefs);
        // Nothing is changed during this second minute, so the save comes from the pending retry
        // alone. The value it writes is that of the last frame, 3600 - 1 = 3599.
        app.Step(60 * 60);
        Assert.True(File.Exists(prefs));
        Assert.Contains(app.Log.Entries, e => e.Message.Contains("saved to") && e.Message.Contains("again"));
        Assert.Contains("\"Counter\": 3599", File.ReadAllText(prefs));
    }

    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void A_credential_file_that_cannot_be_read_is_refused_and_nothing_outside_is_changed(string kind)
    {
        using var dir = new TempDir();
        using var hostile = new HostileFiles();
        var path = Path.Combine(dir.Path, CredentialStores.FileName);
        // The content is a valid credential file for the kinds that carry content, so a secret
        // coming back would mean the file had been read after all.
        hostile.Make(kind, path, "{\"UserPassword\":\"s3cret\"}");
        var log = CredentialFixtures.NewLog();
        var store = new FileCredentialStore(path, log);

        Assert.Null(store.Read("UserPassword"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("credential file could not be read", error);
        Assert.Contains(HostileFiles.Refusal(kind), error);
        Assert.True(HostileFiles.StillThere(kind, path));
        hostile.AssertOutsideUntouched();

        // Storing after a refusal ends in one of three ways: a folder makes the write fail, an
        // unreadable file is deliberately left unchanged, and any other kind has been set aside
        // and is replaced by a new file.
        store.Store("UserPassword", "n3w");
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        // Neither the secret in the refused file nor the new one may appear in a message,
        // whichever way the write went.
        CredentialFixtures.AssertNeverLogged(log, "s3cret", "n3w");
        if (kind == HostileFiles.Folder)
            Assert.Contains(log.Errors, e => e.Contains("could not be written"));
        else if (kind == HostileFiles.Unreadable)
        {
            // Not damage: someone's login the system keeps from this user, left where it is and never written over.
            Assert.Contains(log.Errors, e => e.Contains("The credential file is not changed: it could not be read"));
            Assert.Equal("{\"UserPassword\":\"s3cret\"}", File.ReadAllText(path));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.unreadable-*"));
        }
        else
            Assert.Equal("n3w", new FileCredentialStore(path, CredentialFixtures.NewLog()).Read("UserPassword"));
    }

    [Theory]
    [InlineData(HostileFiles.Fifo)]
    [InlineData(HostileFiles.Oversized)]
    public void A_credential_file_refused_before_parsing_is_narrowed_to_its_owner_before_it_is_set_aside(string kind)
    {
        using var dir = new TempDir();
        using var hostile = new HostileFiles();
        var path = Path.Combine(dir.Path, CredentialStores.FileName);
        hostile.Make(kind, path, "{\"UserPassword\":\"s3cret\"}");
        // The bits are rw-r--r--. These two kinds are refused before their content is parsed, so
        // narrowing must not depend on a successful read.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        Assert.Null(new FileCredentialStore(path, CredentialFixtures.NewLog()).Read("UserPassword"));

        // The set-aside name is looked up by its pattern, as the part after ".unreadable-" is not
        // known here.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, CredentialStores.FileName + ".unreadable-*"));
        Assert.Equal(CredentialFixtures.OwnerOnly, File.GetUnixFileMode(aside));
    }

    [Fact]
    public void A_credential_file_holding_null_is_read_as_empty_and_says_so()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, CredentialStores.FileName);
        // This is valid JSON, so parsing succeeds but yields no object. The store must treat that
        // as having no secrets and log one error instead of failing on a null reference.
        File.WriteAllText(path, "null");
        var log = CredentialFixtures.NewLog();

        Assert.Null(new FileCredentialStore(path, log).Read("UserPassword"));
        Assert.Single(log.Errors, e => e.Contains("null"));
    }

    [Fact]
    public void A_failed_rename_of_the_credential_file_leaves_no_temporary_copy_of_the_secret()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, CredentialStores.FileName);
        // A folder under the file's name lets the temporary file be written but makes the final
        // rename fail, which is the moment when a copy of the secret could stay behind.
        Directory.CreateDirectory(path);
        var log = CredentialFixtures.NewLog();
        var store = new FileCredentialStore(path, log);

        store.Store("UserPassword", "s3cret");

        Assert.Empty(Directory.GetFiles(dir.Path, "*" + DataFiles.TemporarySuffix));
        Assert.Contains(log.Errors, e => e.Contains("could not be written"));
        Assert.True(Directory.Exists(path));
        CredentialFixtures.AssertNeverLogged(log, "s3cret");
    }

    /// <summary>
    /// Builds a name in the form the engine gives its temporary files; the clean-up test relies on
    /// such names being recognised.
    /// </summary>
    private static string Temporary(string folder) =>
        Path.Combine(folder, DataFiles.TemporaryPrefix + Guid.NewGuid().ToString("N") + DataFiles.TemporarySuffix);

    [Fact]
    public void Temporary_files_no_write_holds_are_removed_at_once_and_one_being_written_stays()
    {
        using var dir = new TempDir();
        using var hostile = new HostileFiles();
        // Left a moment ago by a run that was killed: as new as anything this run writes.
        var left = Temporary(dir.Path);
        File.WriteAllText(left, "x");
        var pipe = Temporary(dir.Path);
        // Opening a pipe with nobody at the other end can block, so the clean-up has to deal with
        // it without hanging.
        hostile.Make(HostileFiles.Fifo, pipe);
        var link = Temporary(dir.Path);
        hostile.Make(HostileFiles.Outside, link);
        // Lacks the temporary prefix and suffix, so it must stay however old it looks.
        var other = Path.Combine(dir.Path, "old.bytes");
        File.WriteAllText(other, "x");
        var held = Temporary(dir.Path);
        var log = CredentialFixtures.NewLog();

        int removed;
        // The open stream with FileShare.None plays a write in progress. The clean-up has to run
        // inside the using block, because the hold on the file ends with the stream.
        using (var writing = new FileStream(held, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            removed = DataFiles.RemoveLeftovers(dir.Path, log);

        // The plain file, the pipe and the link. Removing the link must not reach the file it
        // points at.
        Assert.Equal(3, removed);
        Assert.False(Path.Exists(left) || Path.Exists(pipe) || Path.Exists(link));
        Assert.True(File.Exists(held));
        Assert.True(File.Exists(other));
        hostile.AssertOutsideUntouched();
        Assert.Contains(log.Entries, e => e.Message.Contains("Removed 3 temporary file"));
    }

    [Fact]
    public void The_atomic_write_replaces_whole_or_keeps_the_old_file_and_says_so_once()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "data.bin");
        var log = CredentialFixtures.NewLog();
        Assert.True(DataFiles.WriteAtomically(path, new byte[] { 1, 2 }, log, out _));
        // The second content is shorter than the first, so a byte left over from the old file
        // would show in the comparison.
        Assert.True(DataFiles.WriteAtomically(path, new byte[] { 3 }, log, out _));
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(path));

        // The hook makes writes fail on purpose. The earlier value is put back in the finally
        // block, so that a failing assertion cannot leave later writes broken.
        var previous = DataFiles.WriteFailure.Value;
        DataFiles.WriteFailure.Value = _ => new IOException("no space left on the device");
        try
        {
            Assert.False(DataFiles.WriteAtomically(path, new byte[] { 4, 5, 6 }, log, out var failure));
            Assert.Equal("no space left on the device", failure);
        }
        finally { DataFiles.WriteFailure.Value = previous; }

        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(path));
        Assert.Single(log.Errors, e => e.Contains("data.bin") && e.Contains("no space left"));
        // The old file must be the sole entry in the folder: the failed write took its temporary
        // file away again.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir.Path));

        // A folder where the file should be: refused by the rename, the folder kept, no temporary file left.
        var folder = Path.Combine(dir.Path, "taken");
        Directory.CreateDirectory(folder);
        Assert.False(DataFiles.WriteAtomically(folder, new byte[] { 7 }, log, out _));
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.GetFiles(dir.Path, "*" + DataFiles.TemporarySuffix));
    }
}
