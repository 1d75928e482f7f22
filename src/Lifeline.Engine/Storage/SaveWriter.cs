namespace Lifeline.Engine.Storage;

/// <summary>
/// Writes the data folder's files off the frame. <see cref="Write"/> hands over whole new file contents and returns
/// at once; a background task commits them through <see cref="SaveJournal"/>, so the files handed over together land
/// together or not at all. Contents handed over while a commit runs are merged (the newest content of a file wins)
/// and go out as the next commit. A commit that fails (read-only folder, full disk) keeps everything pending in
/// memory and reports why; it is tried again with the next write and at <see cref="Flush"/>, which the host calls
/// at exit.
///
/// A save on the frame of a win allocates nothing here: contents handed over as spans are copied into buffers the
/// writer keeps per file (their exact files' arrays are made by the commit, in the background), the commit runs as
/// a work item of the thread pool (no task per commit), and the tables of pending and in-flight contents take turns.
/// </summary>
public sealed class SaveWriter : IThreadPoolWorkItem
{
    private readonly DataFolder _folder;
    private readonly object _gate = new();

    // Handed over as whole arrays and not yet on the disk; null content deletes the file.
    private Dictionary<string, byte[]?> _pending = new(StringComparer.Ordinal);

    // Handed over as spans: copied into the file's kept buffer, with the content's length; newer than the same
    // file's entry in the pending table, which a span replaces.
    private readonly Dictionary<string, int> _staged = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _stageBuffers = new(StringComparer.Ordinal);

    // Being committed by the background work item right now; the other table waits empty for the next commit.
    private Dictionary<string, byte[]?>? _inFlight;
    private Dictionary<string, byte[]?>? _emptyTable = new(StringComparer.Ordinal);

    // Names already checked and their keys: a save neither checks its name nor works out its key again.
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    // True while a commit is queued or running (in the background or in Flush).
    private bool _busy;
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
            foreach (var (name, content) in files)
                if (!_staged.ContainsKey(Key(name))) _pending.TryAdd(Key(name), content);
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
        get { lock (_gate) return Waiting || _inFlight != null; }
    }

    /// <summary>Hands over new contents (null deletes) to be written together; never blocks on the disk.</summary>
    public void Write(IEnumerable<KeyValuePair<string, byte[]?>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        lock (_gate)
        {
            foreach (var (name, content) in files) Pend(name, content);
            StartIfIdle();
        }
    }

    public void Write(string name, byte[] content)
    {
        lock (_gate)
        {
            Pend(name, content);
            StartIfIdle();
        }
    }

    /// <summary>
    /// Hands over new contents to be written together, copied before this returns: the caller may fill its memory
    /// again at once. Allocates nothing once the writer's buffer for each file has grown to the file's size.
    /// </summary>
    public void Write(List<KeyValuePair<string, ReadOnlyMemory<byte>>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        lock (_gate)
        {
            foreach (var (name, content) in files) Stage(name, content.Span);
            StartIfIdle();
        }
    }

    /// <summary>As <see cref="Write(List{KeyValuePair{string, ReadOnlyMemory{byte}}})"/>, for one file.</summary>
    public void Write(string name, ReadOnlySpan<byte> content)
    {
        lock (_gate)
        {
            Stage(name, content);
            StartIfIdle();
        }
    }

    /// <summary>Makes the kept buffer for <paramref name="name"/> at least <paramref name="bytes"/> long now (when a
    /// game starts), so the first save of the file, on the frame of a win, allocates nothing.</summary>
    public void Reserve(string name, int bytes)
    {
        lock (_gate)
        {
            string key = KeyOf(name);
            if (!_stageBuffers.TryGetValue(key, out var buffer) || buffer.Length < bytes) _stageBuffers[key] = new byte[bytes];
        }
    }

    /// <summary>The newest content handed over for <paramref name="name"/> that may not be on the disk yet.</summary>
    public bool TryGetUnwritten(string name, out byte[]? content)
    {
        string key = Key(name);
        lock (_gate)
        {
            if (_staged.TryGetValue(key, out int length))
            {
                content = _stageBuffers[key].AsSpan(0, length).ToArray();
                return true;
            }
            if (_pending.TryGetValue(key, out content)) return true;
            if (_inFlight != null && _inFlight.TryGetValue(key, out content)) return true;
        }
        content = null;
        return false;
    }

    // Under the gate.
    private bool Waiting => _pending.Count > 0 || _staged.Count > 0;

    // Under the gate.
    private void Pend(string name, byte[]? content)
    {
        string key = KeyOf(name);
        _staged.Remove(key);
        _pending[key] = content;
    }

    // Under the gate: the content goes into the file's kept buffer, grown when the file has grown past it.
    private void Stage(string name, ReadOnlySpan<byte> content)
    {
        string key = KeyOf(name);
        if (!_stageBuffers.TryGetValue(key, out var buffer) || buffer.Length < content.Length)
            _stageBuffers[key] = buffer = new byte[Math.Max(content.Length, 2 * (buffer?.Length ?? 0))];
        content.CopyTo(buffer);
        _staged[key] = content.Length;
        _pending.Remove(key);
    }

    // Under the gate: the key of a name, refusing a bad name now, in the caller, not later in the background.
    private string KeyOf(string name)
    {
        if (_keys.TryGetValue(name, out var key)) return key;
        _folder.PathOf(name);
        return _keys[name] = Key(name);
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
            lock (_gate)
            {
                if (_busy)
                {
                    Monitor.Wait(_gate);
                    continue;
                }
                if (!Waiting) return true;
                // Commit on the caller's thread: at exit there is no frame left to keep smooth.
                _busy = true;
            }
            bool written = CommitPending();
            Idle();
            if (!written) return false;
        }
    }

    // Under the gate.
    private void StartIfIdle()
    {
        if (_busy) return;
        _busy = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    private void Idle()
    {
        lock (_gate)
        {
            _busy = false;
            Monitor.PulseAll(_gate);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            bool written = CommitPending();
            lock (_gate)
            {
                // Done, or failed: failed contents stay pending until the next write or the flush at exit tries
                // again. Checked under the gate, so a write handed over meanwhile is never left waiting.
                if (written && Waiting) continue;
                _busy = false;
                Monitor.PulseAll(_gate);
                return;
            }
        }
    }

    /// <summary>Commits what is pending as one change; false when the disk refused it (it is then pending again).</summary>
    private bool CommitPending()
    {
        Dictionary<string, byte[]?> batch;
        lock (_gate)
        {
            if (!Waiting) return true;
            batch = _pending;
            // The files' exact contents are made here, off the frame; the kept buffers are free again at once.
            foreach (var (key, length) in _staged) batch[key] = _stageBuffers[key].AsSpan(0, length).ToArray();
            _staged.Clear();
            _inFlight = batch;
            _pending = _emptyTable ?? new Dictionary<string, byte[]?>(StringComparer.Ordinal);
            _emptyTable = null;
        }
        try
        {
            SaveJournal.Commit(_folder, batch);
            Interlocked.Increment(ref _commitCount);
            lock (_gate)
            {
                batch.Clear();
                _emptyTable = batch;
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
                foreach (var (name, content) in batch)
                    if (!_staged.ContainsKey(name)) _pending.TryAdd(name, content);
                batch.Clear();
                _emptyTable = batch;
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
