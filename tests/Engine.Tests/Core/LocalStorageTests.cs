/*
 * Exercises the key-value store against real files: what is written must come back after a
 * restart, even when a save was cut short. A restart is played out by switching the static
 * LocalStorage to memory and then opening the same path again, which forces a read from disk. The
 * damage tests write broken main and temporary files between those two steps.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Core;

public class LocalStorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so the random name gives each test its
    /// own directory.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bulwark-storage-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "save.json");

    public void Dispose()
    {
        // Moves the static store off the file first, so it no longer points into the directory
        // that is about to be deleted.
        LocalStorage.OpenInMemory();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        LocalStorage.Open(File_);
        LocalStorage.SetString("LOCALDATABRAMVELTORIC", "{\"cash\":5}");
        LocalStorage.SetString("other", "x");
        LocalStorage.DeleteKey("other");
        LocalStorage.OpenInMemory();
        Assert.False(LocalStorage.HasKey("LOCALDATABRAMVELTORIC"));

        LocalStorage.Open(File_);
        Assert.Equal("{\"cash\":5}", LocalStorage.GetString("LOCALDATABRAMVELTORIC"));
        Assert.False(LocalStorage.HasKey("other"));
    }

    [Fact]
    public void The_save_and_its_backup_are_readable_by_the_user_only()
    {
        // File.GetUnixFileMode isn't supported on Windows, so there the test ends early and counts
        // as passed.
        if (OperatingSystem.IsWindows()) return;
        LocalStorage.Open(File_);
        LocalStorage.SetString("LOCALDATABRAMVELTORIC", "{\"cash\":5}");
        // One SetString must already have produced both files, because asking for the mode of a
        // missing file throws.
        foreach (string file in new[] { File_, File_ + ".bak" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    public static TheoryData<string, string?, string?> TornWrites => new()
    {
        // main file, leftover temporary file, expected value of "k" after reopening
        { "garbage", "{\"k\":\"ne", "good" },            // both torn: the backup holds the last good state
        { "", null, "good" },                             // emptied main file
        { "whole", "{\"k\":\"ne", "good" },               // a torn temporary beside a whole main file is ignored
        { "garbage", "{\"k\":\"newer\"}", "newer" },      // a whole temporary that never got renamed
        { "missing", null, "good" },                      // killed between the two renames of a save
    };

    [Theory]
    [MemberData(nameof(TornWrites))]
    public void A_torn_write_never_loses_the_last_good_state(string main, string? tmp, string? expected)
    {
        LocalStorage.Open(File_);
        LocalStorage.SetString("k", "older");
        // The second save tells a current backup from one that lags behind: if the backup were one
        // save old, the recovery cases would give "older".
        LocalStorage.SetString("k", "good");
        LocalStorage.OpenInMemory();

        // "missing" deletes the file and "whole" leaves it alone. "garbage" becomes JSON cut off
        // in mid-value and padded with NUL characters, and an empty string is written as it is.
        if (main == "missing") File.Delete(File_);
        else if (main != "whole") File.WriteAllText(File_, main == "garbage" ? "{\"k\":\"go\u0000\u0000" : main);
        if (tmp != null) File.WriteAllText(File_ + ".tmp", tmp);

        LocalStorage.Open(File_);
        Assert.Equal(expected, LocalStorage.GetString("k", "<none>"));
        // Opening must also clear away the temporary file, whether it was used or ignored.
        Assert.False(File.Exists(File_ + ".tmp"));

        // the repaired store keeps working across another restart
        LocalStorage.SetString("after", "1");
        LocalStorage.Open(File_);
        Assert.Equal(expected, LocalStorage.GetString("k"));
        Assert.Equal("1", LocalStorage.GetString("after"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside()
    {
        // The directory is made by hand because the broken file has to exist before the store is
        // first opened. There is no backup to fall back on, so the store starts empty and the
        // unreadable content survives under a new name.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, "not json");
        LocalStorage.Open(File_);
        Assert.False(LocalStorage.HasKey("k"));
        Assert.Single(Directory.GetFiles(_dir, "save.json.unreadable-*"));
    }
}
