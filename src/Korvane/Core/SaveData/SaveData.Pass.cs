using System.Buffers;
using System.Globalization;
using Plinwick.Engine;

namespace Korvane.Core;

public sealed partial class SaveData
{
    /// <summary>
    /// One save pass after another into the current slot, as one kept object: it deletes the slot's files (the pass
    /// number first), gives up a slot something else stands in, writes every record (last first), marks the set
    /// complete with its pass number, moves the index on and stores it. Each file step runs on the save worker and
    /// comes back through the starting thread's context (the frame loop), where the next record is encoded and every
    /// failure is reported, so a pass in steady play makes no task, closure or state machine.
    /// A failed step costs that slot alone; a cancelled one leaves the slot incomplete and the index where it was.
    /// </summary>
    public sealed class Pass
    {
        private enum Step
        {
            Clear,
            Write,
            Mark,
            StoreIndex,
        }

        private static readonly SendOrPostCallback Resume = static state => ((Pass)state!).OnLoop();

        private readonly SaveData _store;
        private readonly Action? _ended;
        private readonly List<ISaveData> _records = new();
        private readonly byte[] _numberText = new byte[20];
        private readonly object _gate = new();

        private SynchronizationContext? _context;
        internal LogStream _log = Log.stream;
        private CancellationToken _cancellation;
        private Step _step;
        private int _slot;
        private int _record;
        private string? _path;
        private ArrayBufferWriter<byte>? _bytes;
        private Exception? _encodeError;
        private long _number;
        private int _numberLength;

        // What the worker found, read back on the loop.
        private bool _cancelled;
        private Exception? _failure;
        private Exception? _fault;
        private string? _blocking;
        private string? _settingsFailure;

        private bool _running;
        private TaskCompletionSource? _completion;
        private Task? _last;

        /// <param name="ended">called on the loop when a pass ends, however it ends, before its task completes</param>
        public Pass(SaveData store, Action? ended = null)
        {
            _store = store;
            _ended = ended;
        }

        public SaveData store => _store;

        public bool running
        {
            get { lock (_gate) return _running; }
        }

        /// <summary>The pass in flight as a task (made only when asked for); once over, the last one asked for.</summary>
        public Task task
        {
            get
            {
                lock (_gate)
                {
                    if (_running) return (_completion ??= new TaskCompletionSource()).Task;
                    return _last ?? Task.CompletedTask;
                }
            }
        }

        /// <summary>Starts a pass; <paramref name="cancellation"/> stops it before its next file step.</summary>
        public void Start(CancellationToken cancellation)
        {
            lock (_gate)
            {
                if (_running) throw new InvalidOperationException("A save pass is already running.");
                _running = true;
                _last = null;
            }
            _context = SynchronizationContext.Current;
            _log = Log.stream;
            _cancellation = cancellation;
            _records.Clear();
            _records.AddRange(_store.saveDatas);
            Clear();
        }

        private void Clear()
        {
            _slot = _store.BackupIndex;
            Queue(Step.Clear);
        }

        private void Queue(Step step)
        {
            _step = step;
            _cancelled = false;
            _failure = null;
            _fault = null;
            _blocking = null;
            _settingsFailure = null;
            SaveWorker.Queue(this);
        }

        // ---- on the worker --------------------------------------------------------------------

        internal void Execute()
        {
            // The index is already moved on in memory: storing it is never skipped.
            if (_step != Step.StoreIndex && _cancellation.IsCancellationRequested) _cancelled = true;
            else
            {
                try
                {
                    Work();
                }
                catch (Exception e)
                {
                    _fault = e;
                }
            }
            // Never on the pool while the loop only pauses: the next record is encoded from the game's state.
            if (_context is LoopSynchronizationContext loop) loop.PostToLoop(Resume, this);
            else if (_context != null) _context.Post(Resume, this);
            else OnLoop();
        }

        private void Work()
        {
            var files = _store._fileSystem;
            switch (_step)
            {
                case Step.Clear:
                    try
                    {
                        // The pass number goes first: from here on the slot is no complete set.
                        files.DeleteFile(_store.GetPassFileName(_slot));
                        for (var i = _records.Count - 1; i >= 0; i--) files.DeleteFile(_store.GetSaveDataFileName(_records[i], _slot));
                    }
                    catch (Exception e)
                    {
                        _failure = e;
                        return;
                    }
                    _blocking = FindBlockingEntry();
                    return;
                case Step.Write:
                    _failure = _store.WriteEncoded(_path, _bytes, _encodeError);
                    return;
                case Step.Mark:
                    try
                    {
                        files.WriteAllBytes(_store.GetPassFileName(_slot), _numberText.AsSpan(0, _numberLength));
                    }
                    catch (Exception e)
                    {
                        _failure = e;
                    }
                    return;
                case Step.StoreIndex:
                    _store._settings.TrySave(out _settingsFailure);
                    return;
            }
        }

        // After the deletes: the first save path of the slot where something still stands (a folder, or anything
        // else the pass cannot replace), or null when the slot is clear.
        private string? FindBlockingEntry()
        {
            var files = _store._fileSystem;
            foreach (var record in _records)
            {
                var path = _store.GetSaveDataFileName(record, _slot);
                if (files.GetEntry(path).kind != FileEntryKind.None) return path;
            }
            var passPath = _store.GetPassFileName(_slot);
            return files.GetEntry(passPath).kind != FileEntryKind.None ? passPath : null;
        }

        // ---- on the loop ----------------------------------------------------------------------

        private void OnLoop()
        {
            try
            {
                if (_cancelled) End();
                else if (_fault != null)
                {
                    Log.Exception(_fault);
                    _store.MarkUnsaved(_fault);
                    End();
                }
                else Next();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                _store.MarkUnsaved(e);
                End();
            }
        }

        private void Next()
        {
            if (_step == Step.Write)
            {
                _store.GiveBack(_bytes);
                _bytes = null;
            }
            if (_failure != null)
            {
                _store.ReportFailedSave(_failure, _log);
                _store.MarkUnsaved(_failure);
                End();
                return;
            }
            switch (_step)
            {
                case Step.Clear:
                    if (_blocking != null)
                    {
                        // A folder in place of a save file would fail this slot for ever: use the others.
                        if (_store.SkipSlot(_slot, _blocking)) Clear();
                        else
                        {
                            _store.MarkUnsaved("every save slot is blocked by something that is not a file");
                            End();
                        }
                        return;
                    }
                    _record = _records.Count;
                    Write();
                    return;
                case Step.Write:
                    Write();
                    return;
                case Step.Mark:
                    _store.MarkSaved();
                    _store.passNumber = _number;
                    _store.IncrementBackupIndex();
                    Queue(Step.StoreIndex);
                    return;
                case Step.StoreIndex:
                    if (_settingsFailure != null)
                    {
                        Log.Error(_settingsFailure);
                        _store.WarnIndexNotStored();
                    }
                    End();
                    return;
            }
        }

        // The next record (last first), encoded here so that the game may change it while its file is written.
        private void Write()
        {
            if (--_record < 0)
            {
                _number = _store.passNumber + 1;
                _number.TryFormat(_numberText, out _numberLength, default, CultureInfo.InvariantCulture);
                Queue(Step.Mark);
                return;
            }
            var record = _records[_record];
            _path = record == null ? null : _store.GetSaveDataFileName(record, _slot);
            (_bytes, _encodeError) = _store.Encode(record);
            Queue(Step.Write);
        }

        private void End()
        {
            _store.GiveBack(_bytes);
            _bytes = null;
            TaskCompletionSource? done;
            lock (_gate)
            {
                _running = false;
                done = _completion;
                _completion = null;
                _last = done?.Task;
            }
            _ended?.Invoke();
            done?.TrySetResult();
        }
    }

    /// <summary>
    /// The one thread that does the file steps of every pass, in the order they come. Not the thread pool: its shared
    /// queue grows on whichever thread adds to it when it is full, and that may be the frame loop.
    /// </summary>
    private static class SaveWorker
    {
        private static readonly Queue<Pass> Jobs = new(8);
        private static Thread? _thread;

        public static void Queue(Pass pass)
        {
            lock (Jobs)
            {
                Jobs.Enqueue(pass);
                if (_thread == null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "Save files" };
                    _thread.Start();
                }
                else Monitor.Pulse(Jobs);
            }
        }

        private static void Run()
        {
            while (true)
            {
                Pass job;
                lock (Jobs)
                {
                    while (Jobs.Count == 0) Monitor.Wait(Jobs);
                    job = Jobs.Dequeue();
                }
                try
                {
                    job.Execute();
                }
                catch (Exception e)
                {
                    // A step reports its own faults; past that (a context that no longer takes work) the pass is lost,
                    // but saving must not end for every store.
                    job._log.Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty);
                }
            }
        }
    }
}
