using System.Collections.Concurrent;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// What a melody row of the library shows beyond its name (can the file be read, and the melody's code for the
/// new badge), read from the file only when a row first needs it and on a worker thread, since a folder may hold
/// thousands of files on a slow disk. Answers are taken in on the main thread by <see cref="TakeAnswers"/>.
/// </summary>
public sealed class MelodyRowReader
{
    /// <summary>A file read: its melody's code, or why it cannot be read.</summary>
    public readonly record struct Facts(bool Readable, int UniqueCode, string Reason);

    private readonly Dictionary<string, Facts> _known = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(int Generation, string File, (string Path, string Root) At)> _questions = new();
    private readonly ConcurrentQueue<(int Generation, string File, Facts Facts)> _answers = new();
    private string _folder = "";
    private int _generation;
    private int _working;

    /// <summary>Files read since the reader was made: the rows that needed them, not the folder's length.</summary>
    public int FilesRead { get; private set; }

    /// <summary>Files asked about whose answer has not been taken in yet.</summary>
    public int Pending => _asked.Count;

    /// <summary>Forgets everything known and starts over on a folder (the same one after a change on disk).</summary>
    public void Reset(string folder)
    {
        _folder = folder;
        _generation++;
        _known.Clear();
        _asked.Clear();
        _questions.Clear();
    }

    /// <summary>The facts of a file when known; otherwise asks for them (once) and gives false.</summary>
    public bool TryGet(string file, out Facts facts)
    {
        if (_known.TryGetValue(file, out facts)) return true;
        if (_asked.Add(file))
        {
            if (MelodyIO.PathForReading(_folder, file) is { } at) Ask(file, at);
            else
            {
                _asked.Remove(file);
                facts = _known[file] = new Facts(false, 0, "its name is refused");
                return true;
            }
        }
        return false;
    }

    /// <summary>Takes in the answers that came; true when any did. Files that cannot be read are logged here, once each.</summary>
    public bool TakeAnswers()
    {
        bool any = false;
        while (_answers.TryDequeue(out var answer))
        {
            if (answer.Generation != _generation) continue;
            _asked.Remove(answer.File);
            _known[answer.File] = answer.Facts;
            FilesRead++;
            if (!answer.Facts.Readable) Log.Error($"Melody '{answer.File}' in '{_folder}' could not be read: {answer.Facts.Reason}");
            any = true;
        }
        return any;
    }

    /// <summary>Blocks until every question asked so far is answered (or the time passes); for a caller whose frames take no time.</summary>
    public bool AwaitAnswers(TimeSpan within)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref _working) != 0 || !_questions.IsEmpty)
        {
            if (waited.Elapsed > within) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private void Ask(string file, (string Path, string Root) at)
    {
        _questions.Enqueue((_generation, file, at));
        if (Interlocked.CompareExchange(ref _working, 1, 0) != 0) return;
        // A thread of its own: a busy pool never keeps the rows waiting.
        _ = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>One worker at a time answers the questions in the order asked.</summary>
    private void Work()
    {
        while (true)
        {
            while (_questions.TryDequeue(out var question))
            {
                var melody = MelodyIO.ReadMelodyAt(question.At, out var reason);
                _answers.Enqueue((question.Generation, question.File, new Facts(melody != null, melody?.UniqueCode ?? 0, reason)));
            }
            Volatile.Write(ref _working, 0);
            // A question asked between the last look and the release is taken by this worker or the next one.
            if (_questions.IsEmpty || Interlocked.CompareExchange(ref _working, 1, 0) != 0) return;
        }
    }
}
