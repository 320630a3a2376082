/*
 * Checks how preferences are kept in memory, written to disk and recovered, and how AppData
 * chooses and opens the folder they live in. Prefs is one static store over a replaceable storage:
 * setters change memory and mark it dirty, Flush hands the values to the storage, and Prefs.Open
 * loads afresh. Tests therefore write, flush and reopen to prove what reached the disk. The
 * AppData tests add start and shutdown, timed flushing, and folders that refuse writes. Cleanup
 * shuts AppData down and opens Prefs on null, so that no test inherits another's store.
 */
namespace Kestrelon.Engine.Tests;

[Collection("Engine")]
public sealed class PrefsStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrelon-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and a log that
    /// counts from zero. The folder must exist already because some tests write the save file
    /// themselves before opening it.
    /// </summary>
    public PrefsStoreTests() { Directory.CreateDirectory(_dir); Log.ClearRecent(); }

    public void Dispose()
    {
        AppData.Shutdown();
        Prefs.Open(null);
        // Deletion is best effort: an IOException during cleanup must not fail a test that has
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string PrefsFile => Path.Combine(_dir, FilePrefsStorage.FileName);

    /// <summary>
    /// Stands in for a restart of the game, since the values are loaded again from the folder.
    /// </summary>
    static void Reopen(string dir) => Prefs.Open(FilePrefsStorage.InFolder(dir));

    [Fact]
    public void ValuesSurviveAFlushAndReopen()
    {
        Reopen(_dir);
        // The values are chosen to strain the file format: the smallest int, a fraction with no
        // exact binary form, NaN, quotes, a line break, an empty key, and JSON inside a string.
        Prefs.SetInt("Coins", -2147483648);
        Prefs.SetFloat("Energy", 0.1f);
        Prefs.SetFloat("Odd", float.NaN);
        Prefs.SetString("PlayerName", "Zoë \"Ace\"\nO'Neil");
        Prefs.SetString("", "empty key");
        Prefs.SetString("Mission_0_CompletionData", "{\"completedChallenges\":[false,false,false]}");
        Prefs.Flush();
        Reopen(_dir);
        Assert.Equal(int.MinValue, Prefs.GetInt("Coins"));
        Assert.Equal(0.1f, Prefs.GetFloat("Energy"));
        // The store keeps what was written; reading it gives the default, since no caller can use a NaN.
        Assert.True(float.IsNaN(Prefs.All["Odd"].f));
        Assert.Equal(2f, Prefs.GetFloat("Odd", 2f));
        Assert.Equal("Zoë \"Ace\"\nO'Neil", Prefs.GetString("PlayerName"));
        Assert.Equal("empty key", Prefs.GetString(""));
        Assert.Equal("{\"completedChallenges\":[false,false,false]}", Prefs.GetString("Mission_0_CompletionData"));
        Assert.Equal(6, Prefs.All.Count);
        Assert.Contains("\"Coins\": { \"int\": -2147483648 }", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void UnflushedWritesAreVisibleAtOnceButNotOnDisk()
    {
        Reopen(_dir);
        Prefs.SetInt("MissionSelected", 4);
        Assert.Equal(4, Prefs.GetInt("MissionSelected"));
        Assert.True(Prefs.dirty);
        // Opening again drops the pending write instead of flushing it, so anything not flushed by
        // then is lost.
        Reopen(_dir);
        Assert.False(Prefs.HasKey("MissionSelected"));
    }

    [Theory]
    [InlineData("Coins", 0, 0f, "")]
    [InlineData("CurrentDay", 1, 1f, "x")]
    [InlineData("TotalChallenges3", 1, -1f, "{\"completedChallenges\":[]}")]
    public void AbsentKeysGiveTheDefault(string key, int i, float f, string s)
    {
        Reopen(_dir);
        Assert.False(Prefs.HasKey(key));
        Assert.Equal(i, Prefs.GetInt(key, i));
        Assert.Equal(f, Prefs.GetFloat(key, f));
        Assert.Equal(s, Prefs.GetString(key, s));
        // Without an explicit default the getters fall back to 0, 0 and the empty string.
        Assert.Equal(0, Prefs.GetInt(key));
        Assert.Equal(0f, Prefs.GetFloat(key));
        Assert.Equal("", Prefs.GetString(key));
    }

    // A key holds one kind; reading another kind gives the caller's default and leaves the value alone.
    [Theory]
    [InlineData("int", "float", "0")]
    [InlineData("int", "text", "")]
    [InlineData("float", "int", "0")]
    [InlineData("float", "text", "")]
    [InlineData("text", "int", "0")]
    [InlineData("text", "float", "0")]
    public void ReadingAnotherKindGivesTheDefault(string stored, string read, string expected)
    {
        Reopen(_dir);
        // Each kind stores a 3, so a conversion between kinds would show up as 3. The expected "0"
        // or empty text can only be the default.
        switch (stored)
        {
            case "int": Prefs.SetInt("k", 3); break;
            case "float": Prefs.SetFloat("k", 3f); break;
            default: Prefs.SetString("k", "3"); break;
        }
        string got = read switch
        {
            "int" => Prefs.GetInt("k").ToString(),
            "float" => Prefs.GetFloat("k").ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => Prefs.GetString("k"),
        };
        Assert.Equal(expected, got);
        Assert.True(Prefs.HasKey("k"));
        Assert.Equal(stored switch { "int" => PrefKind.Int, "float" => PrefKind.Float, _ => PrefKind.Text }, Prefs.KindOf("k"));
    }

    [Fact]
    public void AvatarCodeStoredAsTextReadsAsTheFirstAvatar()
    {
        Reopen(_dir);
        Prefs.SetString("PlayerAvatarIndex", "3");
        // The text "3" is not parsed into a number; the caller's 0 comes back.
        Assert.Equal(0, Prefs.GetInt("PlayerAvatarIndex", 0));
        Assert.Equal("3", Prefs.GetString("PlayerAvatarIndex"));
        Prefs.SetInt("PlayerAvatarIndex", 2); // a write of another kind replaces the kind
        Assert.Equal(2, Prefs.GetInt("PlayerAvatarIndex"));
        Assert.Equal("", Prefs.GetString("PlayerAvatarIndex"));
    }

    [Fact]
    public void DeleteAndDeleteAllReachTheDisk()
    {
        Reopen(_dir);
        foreach (var k in new[] { "PlayerName", "PlayerCountry", "Set", "Coins" }) Prefs.SetString(k, "v");
        Prefs.Flush();
        Prefs.DeleteKey("PlayerName");
        // Deleting a key that does not exist does nothing and must not throw.
        Prefs.DeleteKey("NotThere");
        Prefs.Flush();
        Reopen(_dir);
        Assert.False(Prefs.HasKey("PlayerName"));
        Assert.True(Prefs.HasKey("Coins"));
        // DeleteAll empties memory at once, but the file keeps its values until the Flush below.
        Prefs.DeleteAll();
        Assert.Empty(Prefs.All);
        Prefs.Flush();
        Reopen(_dir);
        Assert.Empty(Prefs.All);
        Assert.Equal(0, Prefs.GetInt("TutorialLevel"));
    }

    /// <summary>
    /// Each case breaks the save in its own way: no JSON, a missing closing brace, a fraction or an
    /// overflow in an int (99999999999 is above 2147483647), a bare number without its kind, two
    /// kinds in one entry, format 99, an array as root, and an empty file. One bad entry is enough
    /// to reject the whole save.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":1,\"values\":{\"Coins\":{\"int\":12}")]
    [InlineData("{\"format\":1,\"values\":{\"Coins\":{\"int\":12.5}}}")]
    [InlineData("{\"format\":1,\"values\":{\"Coins\":{\"int\":99999999999}}}")]
    [InlineData("{\"format\":1,\"values\":{\"Coins\":12}}")]
    [InlineData("{\"format\":1,\"values\":{\"Coins\":{\"int\":1,\"text\":\"a\"}}}")]
    [InlineData("{\"format\":99,\"values\":{}}")]
    [InlineData("[]")]
    [InlineData("")]
    public void ADamagedSaveIsKeptAsideAndTheGameStartsFresh(string content)
    {
        File.WriteAllText(PrefsFile, content);
        Reopen(_dir);
        Assert.Empty(Prefs.All);
        // The damaged file is moved, not copied: its exact content sits under the .corrupt- name
        // and the normal name is free again.
        var aside = Directory.GetFiles(_dir, FilePrefsStorage.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(1, Log.Count("is damaged"));
        Prefs.SetInt("Coins", 5);
        Prefs.Flush();
        Reopen(_dir);
        Assert.Equal(5, Prefs.GetInt("Coins"));
        // The count is still 1 because the newly written save loads without complaint.
        Assert.Equal(1, Log.Count("is damaged"));
    }

    [Fact]
    public void ADamagedSaveNeverOverwritesAnEarlierBackup()
    {
        File.WriteAllText(PrefsFile, "bad 1");
        Reopen(_dir);
        // The second damaged save comes right after the first, so the backup name has to differ
        // even between two opens in quick succession.
        File.WriteAllText(PrefsFile, "bad 2");
        Reopen(_dir);
        // Directory listings have no promised order, so the texts are sorted before they are
        // compared.
        var texts = Directory.GetFiles(_dir, "*.corrupt-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "bad 1", "bad 2" }, texts);
    }

    [Fact]
    public void HandEditedSavesWithCommentsAndTrailingCommasLoad()
    {
        // This save also has no format field, and gives the float as a whole number; both are
        // accepted.
        File.WriteAllText(PrefsFile, "{ // edited\n \"values\": { \"Coins\": { \"int\": 9 }, \"Energy\": { \"float\": 1 }, } }");
        Reopen(_dir);
        Assert.Equal(9, Prefs.GetInt("Coins"));
        Assert.Equal(1f, Prefs.GetFloat("Energy"));
        // UTF8Encoding(true) puts a byte order mark at the start of the file, as some text editors
        // do, and the loader has to get past it.
        File.WriteAllText(PrefsFile, "{\"values\":{\"Coins\":{\"int\":4}}}", new System.Text.UTF8Encoding(true));
        Reopen(_dir);
        Assert.Equal(4, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void LeftoverTempFilesOfDeadProcessesAreCleared()
    {
        // Opening the store is enough to remove a file named after the save plus a number and
        // .tmp; no flush is needed.
        var stale = PrefsFile + ".999999.tmp";
        File.WriteAllText(stale, "half");
        Reopen(_dir);
        Assert.False(File.Exists(stale));
    }
}

/// <summary>
/// AppData is static, so each test ends with Shutdown to release its folder before that folder is
/// deleted.
/// </summary>
[Collection("Engine")]
public sealed class AppDataTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "kestrelon-data-" + Guid.NewGuid().ToString("N"));

    public AppDataTests() { Directory.CreateDirectory(_root); Log.ClearRecent(); }

    public void Dispose()
    {
        AppData.Shutdown();
        Prefs.Open(null);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void InitCreatesTheFolderOpensTheSaveAndLogsToAFile()
    {
        // Neither a nor b exists yet, so Init has to create both levels.
        var dir = Path.Combine(_root, "a", "b");
        AppData.Init(dir);
        Assert.Equal(dir, AppData.Folder);
        Assert.True(AppData.Writable);
        Prefs.SetInt("Coins", 3);
        Log.Warning("<color=red>boom</color> happened");
        AppData.Shutdown(); // flushes on quit
        Assert.Contains("\"Coins\": { \"int\": 3 }", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        var log = File.ReadAllText(Path.Combine(dir, AppData.LogFileName));
        // Colour markup is stripped on the way to the file, which leaves plain "boom happened"
        // after the level.
        Assert.Contains("warning boom happened", log);
        Assert.DoesNotContain("<color", log);
    }

    [Fact]
    public void DirtyStoreIsFlushedEveryFewSecondsOfRealTime()
    {
        AppData.Init(_root);
        // Frames of 0.1 seconds make ten frames one second, which the step counts below rely on.
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        host.Load(s => { });
        Time.timeScale = Time.PauseScale; // paused games save too
        Prefs.SetInt("Money", 100);
        // Stops two frames short of the flush interval, when the store must still be dirty. The
        // next three frames end one past it: an interval of 5 seconds would give 48 frames and
        // then 51.
        host.Step(Math.Max(1, (int)(AppData.FlushEverySeconds * 10) - 2));
        Assert.True(Prefs.dirty);
        host.Step(3);
        Assert.False(Prefs.dirty);
        var storage = FilePrefsStorage.InFolder(_root);
        // Loading through a separate storage object shows that the value is in the file and not
        // only in memory.
        Assert.Equal(100, storage.Load()["Money"].i);
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("proc")]
    public void AFolderThatCannotBeWrittenRunsInMemoryAndSaysSoOnce(string how)
    {
        string dir;
        // Linux refuses new folders directly under /proc, even for root. The other case fails
        // because a plain file cannot have children.
        if (how == "proc") dir = "/proc/kestrelon-" + Guid.NewGuid().ToString("N");
        else
        {
            var file = Path.Combine(_root, "file");
            File.WriteAllText(file, "");
            dir = Path.Combine(file, "data");
        }
        if (how == "proc" && !Directory.Exists("/proc")) return;
        AppData.Init(dir);
        Assert.False(AppData.Writable);
        Assert.Equal(1, Log.Count("cannot be written"));
        Prefs.SetInt("Coins", 1);
        // There is nowhere to write, so Flush must not throw or lose the value, and must not add a
        // second warning.
        Prefs.Flush();
        Assert.Equal(1, Prefs.GetInt("Coins"));
        AppData.Shutdown();
        Assert.Equal(1, Log.Count("cannot be written"));
    }

    [Fact]
    public void AReadOnlyFolderStillShowsTheSavedProgress()
    {
        if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return; // permissions do not bind root
        File.WriteAllBytes(Path.Combine(_root, "prefs.json"), FilePrefsStorage.Serialize(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Int(40) }));
        // Read and execute let the process list the folder and open its files, but not create or
        // replace any. The finally block restores write permission so that Dispose can delete the
        // folder.
        File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            AppData.Init(_root);
            Assert.False(AppData.Writable);
            Assert.Equal(40, Prefs.GetInt("Coins"));
        }
        finally { File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    [Fact]
    public void ReadOnlyStorageLoadsButNeverWrites()
    {
        // A save written by another run, seen through a folder that cannot be written.
        var data = FilePrefsStorage.Serialize(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Int(7), ["Energy"] = PrefValue.Float(0.5f) });
        var path = Path.Combine(_root, "prefs.json");
        File.WriteAllBytes(path, data);
        var ro = new ReadOnlyPrefsStorage(path);
        Prefs.Open(ro);
        Assert.Equal(7, Prefs.GetInt("Coins"));
        // The change lives in memory only. Flush goes through the read-only storage, and the bytes
        // on disk stay identical.
        Prefs.SetInt("Coins", 8);
        Prefs.Flush();
        Assert.Equal(data, File.ReadAllBytes(path));
    }

    [Fact]
    public void SaveFaultsAreReportedOnceAndRetried()
    {
        var failing = new FlakyStorage();
        Prefs.Open(failing);
        Prefs.SetInt("a", 1);
        failing.fail = true;
        Prefs.Flush();
        // The second failure adds no log entry, but the store stays dirty, so the change is still
        // waiting to be saved.
        Prefs.Flush();
        Assert.True(Prefs.dirty);
        Assert.Equal(1, Log.Count("Could not save progress"));
        failing.fail = false;
        Prefs.FlushIfDirty();
        Assert.False(Prefs.dirty);
        // Only successful saves are counted, so 1 means that the retry got through and nothing was
        // written before it.
        Assert.Equal(1, failing.saves);
    }

    /// <summary>
    /// Storage that starts empty and fails on demand. The throw comes before the counter, so failed
    /// attempts leave saves unchanged.
    /// </summary>
    sealed class FlakyStorage : IPrefsStorage
    {
        public bool fail;
        public int saves;
        public Dictionary<string, PrefValue> Load() => new();
        public void Save(IReadOnlyDictionary<string, PrefValue> values) { if (fail) throw new IOException("disk full"); saves++; }
    }

    [Fact]
    public void TheDefaultFolderFollowsXdgDataHome()
    {
        // Environment variables are shared by the whole process, so the old value is put back in
        // the finally block.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/kestrelon", AppData.DefaultFolder());
            // An empty variable counts as unset and leads to the .local/share folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "");
            Assert.EndsWith(Path.Combine(".local", "share", "kestrelon"), AppData.DefaultFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}

[Collection("Engine")]
public sealed class AppDataFolderTests
{
    [Fact]
    public void BeforeInitTheFolderIsAScratchFolderNotTheWorkingOne()
    {
        // An earlier test may have initialised AppData; Shutdown brings back the state before
        // Init.
        AppData.Shutdown();
        var f = AppData.Folder;
        Assert.True(Path.IsPathRooted(f));
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(f));
        // Folder can be used straight away: the directory already exists once the property has
        // been read.
        Assert.True(Directory.Exists(f));
    }
}
