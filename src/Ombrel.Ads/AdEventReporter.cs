using System.Globalization;
using System.Text.Json;
using Ombrel.Ads.Documents;
using Ombrel.Engine.Diagnostics;

namespace CorvaneStudio;

/// <summary>
/// Counts the ad layer's events per network, kind and scene slot and sends the counts to the server in batches
/// (POST api/ad-events): counts only, the finest time the UTC hour. The open batch collects; it is closed when its
/// hour ends, when it is full, and at each send round (at most one a minute of game time, and at exit). A closed
/// batch never changes, and its id makes a resend idempotent, so a batch sent twice (a kill between the send and
/// the answer) is counted once. Unsent batches are kept in the data folder, at most 7 days and 1 MB, the oldest
/// dropped first, and sent on a later run. A failing or slow server is retried with a growing pause.
/// </summary>
/// <remarks>
/// Nothing here blocks a frame: the sends run on the thread pool and are looked at from <see cref="Tick"/>, the
/// file is written off the frame, each write after the one before; only <see cref="Flush"/> (at exit) waits, bounded.
/// </remarks>
public sealed class AdEventReporter
{
    public const string FileName = "ad-events.json";

    /// <summary>Game seconds between send rounds.</summary>
    public const double SendEvery = 60;

    /// <summary>Game seconds between writes of changed counts to the file (what a kill can lose at most).</summary>
    public const double SaveEvery = 5;

    /// <summary>The longest pause after failed sends, in game seconds.</summary>
    public const double MaxBackoff = 3600;

    public const int MaxFileBytes = 1 << 20;

    public static readonly TimeSpan KeptFor = TimeSpan.FromDays(7);

    readonly string? path;
    readonly Log log;
    readonly Func<DateTimeOffset> utcNow;
    readonly Identity identity;
    readonly List<AdEventBatch> closed = new();
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly object fileLock = new();
    OpenBatch? open;
    Task writing = Task.CompletedTask;
    Task<int>? sending;
    AdEventBatch? sendingBatch;
    double nextRound = SendEvery;
    double nextSave;
    double backoff;
    bool dirty;
    bool unsavedClose;

    // Where the round's batches go: the rest of a round follows each answer at once.
    ServerCommunicator? pendingServer;
    string? pendingKey;

    /// <summary>What every batch of this run carries besides its counts.</summary>
    public sealed record Identity(string App, string Platform, int? Version, string? Variant, string Install);

    sealed class OpenBatch(string id, DateTimeOffset hour)
    {
        public string Id { get; } = id;

        public DateTimeOffset Hour { get; } = hour;

        public Dictionary<(string Network, string Kind, int Slot), long> Counts { get; } = new();
    }

    /// <param name="dataFolder">Where unsent batches are kept; null keeps them in memory for this run only.</param>
    public AdEventReporter(string? dataFolder, Identity identity, Log log, Func<DateTimeOffset> utcNow)
    {
        path = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        this.identity = identity;
        this.log = log;
        this.utcNow = utcNow;
        Load();
    }

    /// <summary>A send is out and its answer not in yet.</summary>
    public bool Sending => sending != null;

    /// <summary>
    /// Waits, at most <paramref name="max"/>, for the send that is out to be answered. Only a scripted run calls it,
    /// between frames, so that its game time cannot run ahead of the server's answer.
    /// </summary>
    public void WaitForAnswer(TimeSpan max)
    {
#pragma warning disable RS0030 // scripted runs only, between frames, bounded
        sending?.Wait(max);
#pragma warning restore RS0030
    }

    /// <summary>Batches sent and acknowledged in this run.</summary>
    public int Sent { get; private set; }

    /// <summary>The counts waiting to be sent (closed batches and the open one) of one kind and network, all slots together.</summary>
    public long Waiting(string kind, string network) =>
        closed.Sum(b => b.Counts.Where(c => c.Kind == kind && c.Network == network).Sum(c => c.Count))
        + (open?.Counts.Where(c => c.Key.Kind == kind && c.Key.Network == network).Sum(c => c.Value) ?? 0);

    /// <summary>Every count waiting to be sent, by kind, network and slot (for the driver's print).</summary>
    public IEnumerable<AdEventCount> WaitingCounts()
    {
        var all = new Dictionary<(string Network, string Kind, int Slot), long>();
        foreach (var c in closed.SelectMany(b => b.Counts))
        {
            all[(c.Network, c.Kind, c.Slot)] = all.GetValueOrDefault((c.Network, c.Kind, c.Slot)) + c.Count;
        }
        foreach (var (k, v) in open?.Counts ?? [])
        {
            all[k] = all.GetValueOrDefault(k) + v;
        }
        return all.OrderBy(p => p.Key.Kind, StringComparer.Ordinal).ThenBy(p => p.Key.Network, StringComparer.Ordinal).ThenBy(p => p.Key.Slot)
            .Select(p => new AdEventCount(p.Key.Network, p.Key.Kind, p.Key.Slot, p.Value));
    }

    /// <summary>Counts one event.</summary>
    public void Count(string network, string kind, int slot)
    {
        var hour = AdEventBatch.HourOf(utcNow());
        if (open != null && (open.Hour != hour || (open.Counts.Count >= AdEventBatch.MaxCounts && !open.Counts.ContainsKey((network, kind, slot)))))
        {
            Close();
        }
        open ??= new OpenBatch(AdEventBatch.NewId(), hour);
        var key = (network, kind, slot);
        open.Counts[key] = open.Counts.GetValueOrDefault(key) + 1;
        dirty = true;
    }

    /// <summary>
    /// Once a frame: looks at the send that is out, starts a send round when one is due, writes changed counts.
    /// Without a server or a key the counts are kept, not sent.
    /// </summary>
    public void Tick(double now, ServerCommunicator? server, string? key)
    {
        if (sending is { IsCompleted: true })
        {
            Answered(now);
        }
        if (sending == null && now >= nextRound && server?.LINK_BASE != null && !string.IsNullOrEmpty(key))
        {
            nextRound = now + SendEvery;
            Close();
            SendNext(server, key);
        }
        if (dirty && now >= nextSave)
        {
            nextSave = now + SaveEvery;
            Save();
        }
    }

    void SendNext(ServerCommunicator server, string key)
    {
        if (closed.Count == 0)
        {
            return;
        }
        sendingBatch = closed[0];
        var json = sendingBatch.Write();
        // The batch is in the file before it leaves: a kill after the send finds it there and sends it again, under the same id.
        var written = unsavedClose ? Save() : writing;
        sending = server.PostEvents(json, key, written);
        pendingServer = server;
        pendingKey = key;
    }

    void Answered(double now)
    {
        var status = sending!.GetAwaiter().GetResult();
        var batch = sendingBatch!;
        sending = null;
        sendingBatch = null;
        if (status is >= 200 and <= 299 or 409)
        {
            closed.Remove(batch);
            Sent++;
            backoff = 0;
            dirty = true;
            // The rest of the round goes at once, one batch after the other.
            SendNext(pendingServer!, pendingKey!);
            return;
        }
        if (status is 400 or 413 or 415 or 422)
        {
            // The server will never take this batch; keeping it would only block the ones after it.
            log.Warning($"The ad server refused a batch of ad event counts (HTTP {status}); it is dropped.");
            closed.Remove(batch);
            dirty = true;
            SendNext(pendingServer!, pendingKey!);
            return;
        }
        backoff = backoff == 0 ? SendEvery : Math.Min(MaxBackoff, backoff * 2);
        nextRound = now + backoff;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Ad event counts not sent ({(status < 0 ? "no answer" : $"HTTP {status}")}); next try in {backoff:0} s."));
    }

    void Close()
    {
        if (open is { Counts.Count: > 0 })
        {
            closed.Add(ToBatch(open));
            dirty = true;
            unsavedClose = true;
        }
        open = null;
    }

    AdEventBatch ToBatch(OpenBatch b) => new(
        b.Id, identity.App, identity.Platform, identity.Version, identity.Variant, identity.Install, b.Hour,
        b.Counts.OrderBy(p => p.Key.Kind, StringComparer.Ordinal).ThenBy(p => p.Key.Network, StringComparer.Ordinal).ThenBy(p => p.Key.Slot)
            .Select(p => new AdEventCount(p.Key.Network, p.Key.Kind, p.Key.Slot, p.Value)).ToList());

    /// <summary>
    /// At exit: closes the open batch, sends what is waiting if a server and a key are there (within
    /// <paramref name="budget"/> in all), and writes what is left to the file.
    /// </summary>
    public void Flush(ServerCommunicator? server, string? key, TimeSpan budget)
    {
        var end = Ombrel.Engine.Time.RealTimestamp.Now + budget;
        Close();
        if (server?.LINK_BASE != null && !string.IsNullOrEmpty(key))
        {
            pendingServer = server;
            pendingKey = key;
            if (sending == null)
            {
                SendNext(server, key);
            }
            while (sending != null)
            {
                var left = end - Ombrel.Engine.Time.RealTimestamp.Now;
#pragma warning disable RS0030 // at exit, not in a frame: bounded by the budget
                if (left <= TimeSpan.Zero || !sending.Wait(left))
#pragma warning restore RS0030
                {
                    break;
                }
                Answered(0);
            }
        }
        dirty = true;
        Save();
#pragma warning disable RS0030 // at exit: the last write goes to the disk before the run ends
        writing.Wait(TimeSpan.FromSeconds(5));
#pragma warning restore RS0030
    }

    /// <summary>
    /// The player switched reports off: nothing waiting is kept, nothing more is counted here. The file is gone when
    /// this returns (after the write that may be landing), so a reporter made next cannot read the counts back.
    /// </summary>
    public void Forget()
    {
        closed.Clear();
        open = null;
        dirty = false;
        if (path != null)
        {
#pragma warning disable RS0030 // a press of the player's switch, not a frame's work: bounded, and the file is small
            writing.Wait(TimeSpan.FromSeconds(2));
#pragma warning restore RS0030
            Delete(path);
        }
    }

    // ---- the file ----

    /// <summary>
    /// Drops what is too old or too much, and writes the rest off the frame; the task ends when it is written. A
    /// closed batch never changes, so its text is made once: a save on the frame costs the open batch's text only.
    /// </summary>
    Task Save()
    {
        dirty = false;
        unsavedClose = false;
        var oldest = AdEventBatch.HourOf(utcNow() - KeptFor);
        var dropped = closed.RemoveAll(b => b.Hour < oldest);
        var openJson = open is { Counts.Count: > 0 } o ? ToBatch(o).Write() : "null";
        var parts = closed.Select(JsonOf).ToList();
        // The frame around the batches, and a comma between two.
        long size = openJson.Length + 24 + parts.Sum(p => p.Length + 1L);
        while (size > MaxFileBytes && closed.Count > 0 && closed[0] != sendingBatch)
        {
            size -= parts[0].Length + 1L;
            closed.RemoveAt(0);
            parts.RemoveAt(0);
            dropped++;
        }
        foreach (var gone in texts.Keys.Where(id => closed.All(b => b.Batch != id)).ToList())
        {
            texts.Remove(gone);
        }
        if (dropped > 0)
        {
            log.Info($"Dropped {dropped} batch{(dropped == 1 ? "" : "es")} of unsent ad event counts (older than 7 days or beyond 1 MB).");
        }
        if (path == null)
        {
            return Task.CompletedTask;
        }
        var target = path;
        writing = writing.ContinueWith(_ => Write(target, "{\"closed\":[" + string.Join(',', parts) + "],\"open\":" + openJson + "}"), TaskScheduler.Default);
        return writing;
    }

    /// <summary>A closed batch's text, made once (the texts are ASCII: their length is their size in the file).</summary>
    string JsonOf(AdEventBatch b)
    {
        if (!texts.TryGetValue(b.Batch, out var text))
        {
            text = b.Write();
            texts[b.Batch] = text;
        }
        return text;
    }

    void Write(string target, string text)
    {
        lock (fileLock)
        {
            try
            {
                var temp = target + ".tmp";
                File.WriteAllText(temp, text);
                File.Move(temp, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Unsent ad event counts could not be kept in {target} ({e.Message}); they stay in memory for this run.");
            }
        }
    }

    void Delete(string target)
    {
        lock (fileLock)
        {
            try
            {
                File.Delete(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Unsent ad event counts in {target} could not be deleted ({e.Message}).");
            }
        }
    }

    /// <summary>The batches an earlier run left; its open batch is closed as it was (it is never added to).</summary>
    void Load()
    {
        if (path == null || !File.Exists(path))
        {
            return;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                throw new InvalidDataException("larger than 1 MB");
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("closed", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var b in list.EnumerateArray())
                {
                    closed.Add(AdEventBatch.Read(b.GetRawText()));
                }
            }
            if (root.TryGetProperty("open", out var last) && last.ValueKind == JsonValueKind.Object)
            {
                closed.Add(AdEventBatch.Read(last.GetRawText()));
            }
            // A batch kept twice (closed, then still open in an older write) is sent once.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            closed.RemoveAll(b => !seen.Add(b.Batch));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or AdDocumentException or InvalidDataException)
        {
            closed.Clear();
            log.Warning($"Unsent ad event counts in {path} could not be read ({e.Message}); they are dropped.");
        }
    }
}
