namespace Kestrelon.Engine;

/// <summary>
/// The game's data folder: the save, the log file and anything else written between runs.
/// $XDG_DATA_HOME/kestrelon, else ~/.local/share/kestrelon; a --data-dir folder overrides both.
/// </summary>
public static class AppData
{
    public const string LogFileName = "kestrelon.log";
    /// <summary>Seconds of unscaled time between flushes of a store with unsaved writes.</summary>
    public static float FlushEverySeconds = 3f;

    static LogFileSink? _logSink;
    static bool _flushInstalled, _exitHooked;
    static double _lastFlush;

    static string? _folder;

    /// <summary>
    /// The resolved data folder (set by <see cref="Init"/>; also when it turned out unwritable). Read
    /// before Init (tests, tools), it is a scratch folder of this process under the temp folder, so
    /// nothing lands in the working folder or in the player's real data.
    /// </summary>
    public static string Folder
    {
        get
        {
            if (_folder != null) return _folder;
            var scratch = Path.Combine(Path.GetTempPath(), $"kestrelon-{Environment.ProcessId}");
            try { Directory.CreateDirectory(scratch); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return _folder = scratch;
        }
        private set => _folder = value;
    }
    /// <summary>Whether the save and log are written to <see cref="Folder"/>; false means this run keeps progress in memory.</summary>
    public static bool Writable { get; private set; }
    public static bool Initialized { get; private set; }
    public static string PrefsPath => Path.Combine(Folder, FilePrefsStorage.FileName);
    public static string LogPath => Path.Combine(Folder, LogFileName);

    /// <summary>The data folder the game uses when no override is given.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kestrelon");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "kestrelon");
        return Path.Combine(home, ".local", "share", "kestrelon");
    }

    /// <summary>
    /// Resolves the folder, opens the preference store from it, adds the log file and starts the
    /// periodic flush. A folder that cannot be created or written gives one clear line and an
    /// in-memory store (values already saved there are still read).
    /// </summary>
    public static void Init(string? dataDirOverride) => Init(dataDirOverride, TimeSpan.Zero);

    /// <param name="waitForLock">
    /// How long to wait for another process using the same folder to let go of it. One that still holds it
    /// after that leaves this run on a store that reads the save but never writes it (<see cref="InUse"/>).
    /// </param>
    public static void Init(string? dataDirOverride, TimeSpan waitForLock)
    {
        if (Initialized) Shutdown();
        Folder = Path.GetFullPath(string.IsNullOrWhiteSpace(dataDirOverride) ? DefaultFolder() : dataDirOverride);
        var problem = ProbeWritable(Folder);
        Writable = problem == null;
        InUse = false;
        if (Writable)
        {
            _lock = DataFolderLock.TryTake(Folder, waitForLock);
            InUse = _lock == null;
        }
        if (Writable && !InUse)
        {
            _logSink = LogFileSink.TryOpen(LogPath);
            if (_logSink != null) Log.AddSink(_logSink);
            Prefs.Open(new FilePrefsStorage(PrefsPath));
            LocalNotifications.service = new FileNotifications(Path.Combine(Folder, FileNotifications.FileName));
        }
        else
        {
            if (InUse) Log.Warning($"<color=yellow>Another Kestrelon process is using the data folder {Folder}; this one reads the saved progress but keeps its own in memory.</color>");
            else Log.Warning($"<color=yellow>The data folder {Folder} cannot be written ({problem}); progress is kept in memory for this run only.</color>");
            Prefs.Open(new ReadOnlyPrefsStorage(PrefsPath));
            LocalNotifications.service = new MemoryNotifications();
        }
        if (!_flushInstalled) { EngineLoop.LateSystems.Add(PeriodicFlush); _flushInstalled = true; }
        if (!_exitHooked) { AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushOnExit(); _exitHooked = true; }
        _lastFlush = Time._unscaledTime;
        Initialized = true;
    }

    /// <summary>Whether another process held the data folder when this one started (progress then stays in memory).</summary>
    public static bool InUse { get; private set; }
    static DataFolderLock? _lock;

    /// <summary>Flushes the store and closes the log file (quit).</summary>
    public static void Shutdown()
    {
        if (!Initialized) return;
        Prefs.FlushIfDirty();
        if (_logSink != null) { Log.RemoveSink(_logSink); _logSink.Dispose(); _logSink = null; }
        _lock?.Dispose();
        _lock = null;
        Initialized = false;
        // Read after this, the folder is a scratch one again: the run's folder may be gone (tests, tools).
        _folder = null;
    }

    static void PeriodicFlush()
    {
        if (!Initialized) return;
        double now = Time._unscaledTime;
        if (now < _lastFlush) _lastFlush = now; // the clock was reset (a new host)
        if (now - _lastFlush < FlushEverySeconds) return;
        _lastFlush = now;
        Prefs.FlushIfDirty();
    }

    static void FlushOnExit()
    {
        // A last chance when the process ends without Shutdown (a signal, a closed terminal).
        try { if (Initialized) Prefs.FlushIfDirty(); }
        catch (Exception ex) when (ex is InvalidOperationException or IOException) { }
    }

    /// <summary>Null when the folder exists (or was created) and a file can be written in it; otherwise why not.</summary>
    static string? ProbeWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException) { return "permission denied"; }
        catch (IOException ex) { return ex.Message; }
    }
}

/// <summary>
/// One process at a time writes a data folder: the game and the prefs tool each hold this lock while they
/// have the save open, so neither silently overwrites what the other saved. The lock is the operating
/// system's (released when the process ends, however it ends); the file itself holds nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kestrelon.lock";
    readonly FileStream? _fs;
    DataFolderLock(FileStream? fs) { _fs = fs; }

    /// <summary>The lock on a folder, waiting up to <paramref name="wait"/> for a holder to let go; null when it did not.</summary>
    public static DataFolderLock? TryTake(string folder, TimeSpan wait)
    {
        var path = Path.Combine(folder, FileName);
        var until = DateTime.UtcNow + wait;
        var rng = new Random();
        while (true)
        {
            try { return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(rng.Next(10, 40)); }
            catch (IOException) { return null; }
            // A folder that takes files but not this one: go on without the lock rather than without the save.
            catch (UnauthorizedAccessException) { return new DataFolderLock(null); }
        }
    }

    public void Dispose() => _fs?.Dispose();
}

/// <summary>Appends log lines, markup stripped and stamped, to a file in the data folder.</summary>
public sealed class LogFileSink : Log.ISink, IDisposable
{
    /// <summary>A log file past this size is moved to "*.old" when a run starts, so it never grows without end.</summary>
    public const long MaxBytes = 2 << 20;
    readonly StreamWriter _w;

    LogFileSink(StreamWriter w) { _w = w; }

    public static LogFileSink? TryOpen(string path)
    {
        try
        {
            var fi = new FileInfo(path);
            if (fi.Exists && fi.Length > MaxBytes) File.Move(path, path + ".old", overwrite: true);
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
            w.WriteLine($"---- {DateTime.Now:yyyy-MM-dd HH:mm:ss} start (pid {Environment.ProcessId})");
            return new LogFileSink(w);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The log file {path} cannot be written ({ex.Message}); logging to the console only.");
            return null;
        }
    }

    public void Write(LogLevel level, string line)
    {
        var text = Log.StripMarkup(line);
        lock (_w)
        {
            try
            {
                _w.Write(DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
                _w.Write(level switch { LogLevel.Warning => " warning ", LogLevel.Error => " error ", _ => " info " });
                _w.WriteLine(text);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose() { lock (_w) _w.Dispose(); }
}
