namespace Velkoran.RoomService;

public sealed partial class RoomClient
{
    /// <summary>An unchanged state is sent again after this many seconds, so a lost last update does not freeze a copy.</summary>
    public const double FullStateInterval = 1.0;
    /// <summary>Updates kept for views that are not registered yet.</summary>
    public const int MaxKeptUpdates = 512;

    private sealed class KeptUpdate(int scene, double time, int count, byte[] data)
    {
        public readonly int Scene = scene;
        public readonly double Time = time;
        public readonly int Count = count;
        public readonly byte[] Data = data;
    }

    private readonly Dictionary<int, RoomView> _views = new();
    private readonly Dictionary<int, KeptUpdate> _kept = new();
    private readonly HashSet<int> _allocated = new();
    private readonly ViewStreamWriter _stateWriter = new();
    private readonly ViewStreamReader _stateReader = new();
    private readonly WireWriter _streamOut = new(Limits.MaxStreamMessageBytes);
    private readonly List<RoomView> _viewScratch = new();
    private int _nextViewNumber;
    private double _nextTick;
    private int _sendRate = 30, _serializationRate = 30;

    public RoomClientStats Stats { get; } = new();

    /// <summary>Stream messages per second at most (1..60).</summary>
    public int SendRate { get => _sendRate; set => _sendRate = Math.Clamp(value, 1, 60); }
    /// <summary>How often the owned views are written, per second (1..60); a view is sent when its bytes changed.</summary>
    public int SerializationRate { get => _serializationRate; set => _serializationRate = Math.Clamp(value, 1, 60); }

    public IReadOnlyCollection<RoomView> Views => _views.Values;
    public RoomView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>A free id in the local player's range; false outside a room or when all 999 are in use.</summary>
    public bool TryAllocateViewId(out int viewId)
    {
        viewId = 0;
        if (_room == null) return false;
        var actor = _room.LocalActorNumber;
        if (actor <= 0 || actor >= int.MaxValue / ViewIds.PerActor) return false;
        for (var k = 0; k < ViewIds.MaxSceneViewId; k++)
        {
            var n = (_nextViewNumber + k) % ViewIds.MaxSceneViewId + 1;
            var id = actor * ViewIds.PerActor + n;
            if (_allocated.Contains(id) || _views.ContainsKey(id)) continue;
            _allocated.Add(id);
            _nextViewNumber = n;
            viewId = id;
            return true;
        }
        return false;
    }

    public void ReleaseViewId(int viewId) => _allocated.Remove(viewId);

    /// <summary>Starts serving a view; an update that arrived for its id before is applied now (or once the scene is ready).</summary>
    public bool RegisterView(RoomView view)
    {
        if (view == null) return false;
        if (view.Client != null) { Log($"{view} is registered already."); return view.Client == this; }
        if (view.ViewId <= 0) { Log($"Cannot register a view with id {view.ViewId}."); return false; }
        if (_views.ContainsKey(view.ViewId)) { Log($"Another view already has id {view.ViewId}."); return false; }
        view.Client = this;
        view.SceneNumber = _room?.SceneNumber ?? 0;
        view.LastSent = null;
        view.Kinds = null;
        view.LastUpdateTime = double.NegativeInfinity;
        _views[view.ViewId] = view;
        if (!_holding) ApplyKept(view);
        return true;
    }

    public void UnregisterView(RoomView view)
    {
        if (view?.Client != this) return;
        if (_views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
        view.Client = null;
    }

    private void ApplyKept(RoomView view)
    {
        if (!_kept.TryGetValue(view.ViewId, out var k) || k.Scene != view.SceneNumber) return;
        _kept.Remove(view.ViewId);
        if (!view.IsMine) Deliver(view, k.Time, k.Count, k.Data);
    }

    private void Deliver(RoomView view, double time, int count, ReadOnlySpan<byte> values)
    {
        if (time <= view.LastUpdateTime) { Stats.UpdatesStale++; return; }
        view.LastUpdateTime = time;
        _stateReader.Set(view.ViewId, time, count, values);
        Stats.UpdatesApplied++;
        try { view.Observer.ReadState(_stateReader); }
        catch (Exception e) { Log($"Reading {view} threw: {e}"); }
    }

    private void Keep(int id, int scene, double time, int count, ReadOnlySpan<byte> values)
    {
        if (_kept.TryGetValue(id, out var old) && (old.Scene > scene || old.Scene == scene && old.Time >= time)) { Stats.UpdatesStale++; return; }
        if (old == null && _kept.Count >= MaxKeptUpdates)
        {
            var oldest = _kept.MinBy(kv => kv.Value.Time).Key;
            _kept.Remove(oldest);
        }
        _kept[id] = new KeptUpdate(scene, time, count, values.ToArray());
        Stats.UpdatesKept++;
    }

    private void OnSceneNumberChanged(bool loading)
    {
        var number = _room?.SceneNumber ?? 0;
        foreach (var id in _kept.Where(kv => kv.Value.Scene < number).Select(kv => kv.Key).ToList()) _kept.Remove(id);
        // Without a load the scene carries on under its new number, and so do its views.
        if (!loading) foreach (var v in _views.Values) v.SceneNumber = number;
    }

    private void OnSceneReady()
    {
        if (_kept.Count == 0) return;
        _viewScratch.Clear();
        _viewScratch.AddRange(_views.Values);
        foreach (var v in _viewScratch) ApplyKept(v);
    }

    /// <summary>Leaving or losing the room: ids and kept updates belonged to it.</summary>
    private void ForgetRoomViews()
    {
        _kept.Clear();
        _kinds.Clear();
        _allocated.Clear();
        _nextViewNumber = 0;
    }

    /// <summary>A newcomer should not wait for the once-a-second repeat: everything owned goes out at the next tick.</summary>
    private void ResendOwnedViews()
    {
        foreach (var v in _views.Values)
        {
            v.LastSent = null;
            v.Kinds = null; // and in full, so the newcomer can read what follows
        }
    }

    private void ForgetPlayerViews(int actor)
    {
        foreach (var id in _kept.Keys.Where(id => ViewIds.ActorOf(id) == actor).ToList()) _kept.Remove(id);
    }

    // ---- sending ----

    private void StreamTick(double now)
    {
        // Send times are stamps of the shared clock, which means nothing before the first time reply.
        if (_offline || _room == null || _state != ClientState.InRoom || _transport == null || _holding || _views.Count == 0 || !_timeSync.HasSample) return;
        if (now < _nextTick) return;
        // Ticks fall on the room's slots of the shared clock, so the members of a room send together and the server
        // can pass their updates on in one datagram each; a late tick keeps the cadence instead of shifting it.
        var interval = 1.0 / Math.Min(_sendRate, _serializationRate);
        var time = ServerTime;
        var slot = Math.Floor(time / interval - _room.TickPhase);
        var due = (slot + _room.TickPhase) * interval;
        _nextTick = now + (due + interval - time);
        _stateWriter.TickTime = due;

        var scene = _room.SceneNumber;
        var entries = 0;
        // What one datagram carries can be less than the server's limit early in a connection.
        var budget = Math.Min(Limits.MaxStreamMessageBytes, _transport.MaxUnreliableMessageBytes);
        // A writer may register or remove views; walk a copy.
        _viewScratch.Clear();
        _viewScratch.AddRange(_views.Values);
        foreach (var view in _viewScratch)
        {
            if (view.Client != this) continue;
            if (view.SceneNumber != scene || !view.IsMine) continue;
            var w = _stateWriter;
            w.Reset();
            try { view.Observer.WriteState(w); }
            catch (Exception e) { Log($"Writing {view} threw: {e}"); continue; }
            if (w.Count == 0) continue;
            if (w.NonFinite || w.W.Length > Limits.MaxViewStateBytes)
            {
                if (!view.Complained) Log(w.NonFinite ? $"{view} wrote a value that is not a finite number; not sent." : $"{view} wrote {w.W.Length} bytes, over {Limits.MaxViewStateBytes}; not sent.");
                view.Complained = true;
                continue;
            }
            var bytes = w.W.Span;
            var unchanged = view.LastSent != null && bytes.SequenceEqual(view.LastSent.AsSpan(0, view.LastSentLength));
            if (unchanged && now - view.LastSentAt < FullStateInterval) { Stats.UnchangedSkipped++; continue; }

            var entrySize = StreamMessage.EntryOverhead + bytes.Length;
            if (entries > 0 && (entries == byte.MaxValue || _streamOut.Length + entrySize > budget))
            {
                SendStream(entries);
                entries = 0;
            }
            if (entries == 0) BeginStream(scene, time);
            WriteEntry(view, w, bytes, now);
            entries++;
            if (view.LastSent == null || view.LastSent.Length < bytes.Length) view.LastSent = new byte[Math.Max(bytes.Length, 32)];
            bytes.CopyTo(view.LastSent);
            view.LastSentLength = bytes.Length;
            view.LastSentAt = now;
            view.Complained = false;
        }
        if (entries > 0) SendStream(entries);
    }

    private readonly List<byte> _kindScratch = new();
    private readonly WireWriter _compactScratch = new(Limits.MaxViewStateBytes);

    /// <summary>
    /// Tags tell the values' kinds, and a view's kinds hardly ever change: its entry goes compact, without them, once
    /// the room has had a full one with the same kinds, which goes again once a second for whoever missed it.
    /// </summary>
    private void WriteEntry(RoomView view, ViewStreamWriter w, ReadOnlySpan<byte> bytes, double now)
    {
        _compactScratch.Reset();
        if (!ValueCodec.SplitStreamValues(bytes, _kindScratch, _compactScratch)) return;
        var compact = _compactScratch.Length is > 0 and <= StreamMessage.MaxCompactBytes
            && view.Kinds != null && now - view.KindsSentAt < FullStateInterval && KindsEqual(view.Kinds, _kindScratch);
        if (compact)
        {
            StreamMessage.WriteCompactEntry(_streamOut, view.ViewId, _compactScratch.Span);
            return;
        }
        StreamMessage.WriteEntry(_streamOut, view.ViewId, w.Count, bytes);
        if (view.Kinds == null || !KindsEqual(view.Kinds, _kindScratch)) view.Kinds = _kindScratch.ToArray();
        view.KindsSentAt = now;
    }

    private static bool KindsEqual(byte[] a, List<byte> b)
    {
        if (a.Length != b.Count) return false;
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    private int _countAt;

    private void BeginStream(int scene, double time)
    {
        _streamOut.Reset();
        _countAt = StreamMessage.WriteHeader(_streamOut, (byte)ClientOp.Stream, scene, StreamTime.Stamp(time));
    }

    private void SendStream(int entries)
    {
        StreamMessage.SetCount(_streamOut, _countAt, entries);
        // Unreliable rather than sequenced: three bytes less a datagram, and receivers drop an older update anyway.
        _transport!.Send(_streamOut.Span, Delivery.Unreliable);
        _transport.Flush();
        Stats.StreamMessagesSent++;
        Stats.StreamBytesSent += _streamOut.Length;
        Stats.UpdatesSent += entries;
    }

    // ---- receiving ----

    private readonly List<(int Id, int Count, int Start, int End)> _entryScratch = new();

    /// <summary>The kinds of each view's values as its last full entry gave them, by view id.</summary>
    private readonly Dictionary<int, byte[]> _kinds = new();
    private readonly WireWriter _joined = new(Limits.MaxViewStateBytes + 64);

    private void RememberKinds(int id, ReadOnlySpan<byte> tagged)
    {
        _compactScratch.Reset();
        if (!ValueCodec.SplitStreamValues(tagged, _kindScratch, _compactScratch)) return;
        if (_kinds.TryGetValue(id, out var known) && KindsEqual(known, _kindScratch)) return;
        if (known == null && _kinds.Count >= MaxKeptUpdates) return;
        _kinds[id] = _kindScratch.ToArray();
    }

    private bool HandleStreamBatch(ref WireReader r)
    {
        if (!MessageBatch.TryReadCount(ref r, out var n)) return false;
        for (var i = 0; i < n; i++)
        {
            if (!MessageBatch.TryReadPart(ref r, out var start)) return false;
            var one = new WireReader(r.Slice(start, r.Position));
            if (!HandleStream(ref one)) return false;
        }
        return r.AtEnd;
    }

    private bool HandleStream(ref WireReader r)
    {
        StreamMessage.TryReadHeader(ref r, out var scene, out var stamp, out var n);
        _entryScratch.Clear();
        for (var i = 0; i < n && !r.Failed; i++)
        {
            StreamMessage.TryReadEntry(ref r, out var id, out var count, out var compact, out var start, out _);
            _entryScratch.Add((id, compact ? -1 : count, start, r.Position));
        }
        if (r.Failed || !r.AtEnd) return false;
        if (_room == null) return true;
        var time = StreamTime.Expand(stamp, ServerTime);
        if (scene < _room.SceneNumber) { Stats.UpdatesStale += n; return true; }
        foreach (var (id, form, start, end) in _entryScratch)
        {
            var values = r.Slice(start, end);
            var count = form;
            if (form >= 0) RememberKinds(id, values);
            else
            {
                // a compact entry reads by the kinds of the view's last full one; without them it waits for the next
                if (!_kinds.TryGetValue(id, out var kinds)) { Stats.UpdatesStale++; continue; }
                _joined.Reset();
                if (!ValueCodec.JoinStreamValues(values, kinds, _joined)) { Stats.UpdatesStale++; continue; }
                values = _joined.Span;
                count = kinds.Length;
            }
            if (!_holding && _views.TryGetValue(id, out var view) && view.SceneNumber == scene)
            {
                if (!view.IsMine) Deliver(view, time, count, values);
            }
            else Keep(id, scene, time, count, values);
        }
        return true;
    }
}
