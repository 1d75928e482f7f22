namespace Lifeline.Engine.Storage;

/// <summary>
/// Writes the data folder's files off the frame. <see cref="Write"/> hands over whole new file contents and returns
/// at once; a background task commits them through <see cref="SaveJournal"/>, so the files handed over together land
/// together or not at all. Contents handed over while a commit runs are merged (the newest content of a file wins)
/// and go out as the next commit. A commit that fails (read-only folder, full disk) keeps everything pending in
/// memory and reports why; it is tried again with the next write and at <see cref="Flush"/>, which the host calls
/// at exit.
/// </summary>
public sealed class SaveWriter
{
    private readonly DataFolder _folder;
    private readonly object _gate = new();

    // Handed over and not yet on the disk; null content deletes the file.
    private Dictionary<string, byte[]?> _pending = new(StringComparer.Ordinal);

    // Being committed by the background task right now.
    private Dictionary<string, byte[]?>? _inFlight;
    private Task? _task;
    private string? _failure;
    private int _failureCount;
    private int _commitCount;

    internal SaveWriter(DataFolder folder) => _folder = folder;

    /// <summary>Takes back contents that could not be written earlier (an interrupted save the folder refused to
    /// finish): they count as pending and failed, and go out with the next write or flush.</summary>
    internal void KeepPending(IEnumerable<KeyValuePair<string, byte[]?>> files, Exception why)
    {
        lock (_gate)
        {
            foreach (var (name, content) in files) _pending.TryAdd(Key(name), content);
        }
        Failed(why);
    }

    /// <summary>Why the last commit failed, in plain words; null while saving works.</summary>
    public string? Failure
    {
        get { lock (_gate) return _failure; }
    }

    /// <summary>Counts failed commits since the writer was made; a notice can tell a new failure from one it has shown.</summary>
    public int FailureCount => Volatile.Read(ref _failureCount);

    /// <summary>Commits that reached the disk since the writer was made (each one file or one journaled group).</summary>
    public int CommitCount => Volatile.Read(ref _commitCount);

    /// <summary>True while something handed over has not reached the disk.</summary>
    public bool HasPending
    {
        get { lock (_gate) return _pending.Count > 0 || _inFlight != null; }
    }

    /// <summary>Hands over new contents (null deletes) to be written together; never blocks on the disk.</summary>
    public void Write(IEnumerable<KeyValuePair<string, byte[]?>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        lock (_gate)
        {
            foreach (var (name, content) in files)
            {
                _folder.PathOf(name); // refuse a bad name now, in the caller, not later in the background
                _pending[Key(name)] = content;
            }
            StartIfIdle();
        }
    }

    public void Write(string name, byte[] content) => Write(new[] { new KeyValuePair<string, byte[]?>(name, content) });

    /// <summary>The newest content handed over for <paramref name="name"/> that may not be on the disk yet.</summary>
    public bool TryGetUnwritten(string name, out byte[]? content)
    {
        string key = Key(name);
        lock (_gate)
        {
            if (_pending.TryGetValue(key, out content)) return true;
            if (_inFlight != null && _inFlight.TryGetValue(key, out content)) return true;
        }
        content = null;
        return false;
    }

    /// <summary>True when <paramref name="name"/> has content handed over that may not be on the disk yet.</summary>
    public bool IsUnwritten(string name) => TryGetUnwritten(name, out _);

    /// <summary>
    /// Waits for the background commit and writes what is still pending, here and now. Returns true when everything
    /// handed over is on the disk; false (with <see cref="Failure"/> saying why) when the disk refused it, in which
    /// case it stays pending.
    /// </summary>
    public bool Flush()
    {
        while (true)
        {
            Task? running;
            lock (_gate)
            {
                running = _task;
                if (running == null)
                {
                    if (_pending.Count == 0) return true;
                    // Commit on the caller's thread: at exit there is no frame left to keep smooth.
                    _task = Task.CompletedTask;
                }
            }
            if (running != null)
            {
                running.Wait();
                continue;
            }
            bool written = CommitPending();
            lock (_gate) _task = null;
            if (!written) return false;
        }
    }

    private void StartIfIdle()
    {
        if (_task != null) return;
        _task = Task.Run(Drain);
    }

    private void Drain()
    {
        while (CommitPending())
        {
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    _task = null;
                    return;
                }
            }
        }
        // Failed: the contents stay pending until the next write or the flush at exit tries again.
        lock (_gate) _task = null;
    }

    /// <summary>Commits what is pending as one change; false when the disk refused it (it is then pending again).</summary>
    private bool CommitPending()
    {
        Dictionary<string, byte[]?> batch;
        lock (_gate)
        {
            if (_pending.Count == 0) return true;
            batch = _pending;
            _inFlight = batch;
            _pending = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        }
        try
        {
            SaveJournal.Commit(_folder, batch);
            Interlocked.Increment(ref _commitCount);
            lock (_gate)
            {
                _inFlight = null;
                if (_failure != null) Log.Info($"saving works again in {_folder.Root}");
                _failure = null;
            }
            return true;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the background task must not die with the contents: they stay pending.
            lock (_gate)
            {
                // Contents handed over meanwhile are newer than the failed batch.
                foreach (var (name, content) in batch) _pending.TryAdd(name, content);
                _inFlight = null;
            }
            Failed(e);
            return false;
        }
    }

    private void Failed(Exception e)
    {
        string why = Explain(e);
        lock (_gate) _failure = why;
        Interlocked.Increment(ref _failureCount);
        Log.Error($"could not save in {_folder.Root}: {why}; the changes are kept and saved again later");
    }

    /// <summary>What went wrong, in words a player understands.</summary>
    private string Explain(Exception e) => e switch
    {
        UnauthorizedAccessException => $"the game is not allowed to write in the folder {_folder.Root}",
        IOException when e.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => $"the disk holding {_folder.Root} is full",
        IOException when e.Message.Contains("read-only", StringComparison.OrdinalIgnoreCase) => $"the folder {_folder.Root} is read-only",
        _ => $"writing in {_folder.Root} failed ({e.Message.TrimEnd('.')})",
    };

    private static string Key(string name) => name.TrimStart('/', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
}
