using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Media;

/// <summary>
/// Plays a <see cref="VideoClip"/> or a local video file into <see cref="Texture"/>, which widgets show.
/// Frames are made on a thread of their own (the clip draws them, or ffmpeg decodes them) into a
/// small ring of reused buffers; the frame loop only copies the frame that is due into the picture,
/// so the main thread never waits for a decoder and nothing is allocated per frame. Playback runs on
/// real time. Events: <see cref="PrepareCompleted"/> once the first frame is ready,
/// <see cref="LoopPointReached"/> at the end of each pass, <see cref="ErrorReceived"/> when the source
/// cannot be played (no decoder, a damaged file).
/// </summary>
public sealed class VideoPlayer : Component, IFrameStep
{
    /// <summary>Largest picture a video is decoded to; bigger videos are scaled down.</summary>
    public int MaxWidth = 854, MaxHeight = 480;
    public VideoClip Clip;
    /// <summary>A local file path (used when <see cref="Clip"/> is null).</summary>
    public string Url;
    public bool IsLooping;

    public event Action<VideoPlayer> PrepareCompleted;
    public event Action<VideoPlayer> LoopPointReached;
    public event Action<VideoPlayer, string> ErrorReceived;

    /// <summary>The current frame (null until the first frame of the first source).</summary>
    public Picture Texture { get; private set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the current pass.</summary>
    public double Time { get; private set; }
    /// <summary>Index of the frame on show (-1 before the first; <see cref="FrameCount"/> once a pass has ended without looping).</summary>
    public long Frame { get; private set; } = -1;
    /// <summary>Frames in one pass (0 when the source does not say).</summary>
    public ulong FrameCount { get; private set; }
    public float FrameRate { get; private set; } = 30;
    /// <summary>The decoder that opens files; the platform's unless set.</summary>
    public IVideoDecoder Decoder;
    public string LastError { get; private set; }
    /// <summary>Frames decoded so far by the worker threads (benchmarks).</summary>
    public long FramesDecoded => _ring.Decoded;
    /// <summary>Stopwatch ticks spent by the frame loop in this player, and by its decoding threads making frames (benchmarks).</summary>
    public long MainThreadTicks { get; private set; }
    public long DecodeTicks => Interlocked.Read(ref _decodeTicks);
    private long _decodeTicks;

    private readonly FrameRing _ring = new();
    private int _session;
    private bool _preparing, _playWhenPrepared;

    private IVideoDecoder DecoderInUse => Decoder ?? Runtime?.Platform.Video ?? new NoVideoDecoder();

    /// <summary>Starts opening the source; <see cref="PrepareCompleted"/> follows once a frame is ready.</summary>
    public void Prepare()
    {
        StopWorker();
        IsPrepared = false;
        _preparing = true;
        Frame = -1;
        Time = 0;
        StartWorker();
    }

    /// <summary>Plays from where it stands; prepares first when needed.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            if (!_preparing) Prepare();
            return;
        }
        IsPlaying = true;
    }

    /// <summary>Stops and rewinds; the last frame stays in <see cref="Texture"/>.</summary>
    public void Stop()
    {
        StopWorker();
        IsPlaying = IsPrepared = _preparing = _playWhenPrepared = false;
        Time = 0;
        Frame = -1;
    }

    public void Pause() => IsPlaying = false;

    protected override void OnDestroyed() => StopWorker();
    protected override void OnDeactivated() { if (IsPlaying || _preparing) Stop(); }

    private void StartWorker()
    {
        int session = _session = _ring.NewSession();
        var clip = Clip;
        string path = Url;
        var decoder = DecoderInUse;
        int maxW = MaxWidth, maxH = MaxHeight;
        var t = new Thread(() => Decode(session, clip, path, decoder, maxW, maxH)) { IsBackground = true, Name = "video " + (clip?.Name ?? Path.GetFileName(path ?? "")) };
        t.Start();
    }

    private void StopWorker() => _session = _ring.NewSession();

    private void Decode(int session, VideoClip clip, string path, IVideoDecoder decoder, int maxW, int maxH)
    {
        IVideoFrameSource source;
        try
        {
            if (clip != null) source = new ClipFrameSource(clip);
            else if (string.IsNullOrEmpty(path)) throw new IOException("nothing to play");
            else source = decoder.Open(path, maxW, maxH);
        }
        catch (Exception e) { _ring.Fail(session, e.Message); return; }
        using (source)
        {
            if (source.Width <= 0 || source.Height <= 0) { _ring.Fail(session, "the video has no picture"); return; }
            if (!_ring.Header(session, source.Width, source.Height, source.FrameRate, source.FrameCount)) return;
            while (true)
            {
                var buffer = _ring.WaitFree(session);
                if (buffer == null) return; // stopped or replaced
                bool ok;
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                try { ok = source.Read(buffer); }
                catch (Exception e) { _ring.Return(session, buffer); _ring.Fail(session, e.Message); return; }
                finally { Interlocked.Add(ref _decodeTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0); }
                if (!ok) { _ring.Return(session, buffer); _ring.End(session); return; }
                _ring.Push(session, buffer);
            }
        }
    }

    public void OnFrame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Step(); }
        finally { MainThreadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    private void Step()
    {
        var state = _ring.Poll(_session, out int w, out int h, out float fps, out int count, out string error);
        if (state == FrameRing.State.Failed)
        {
            LastError = error;
            Stop();
            try { ErrorReceived?.Invoke(this, error); }
            catch (Exception e) { Runtime?.ReportException(this, "video error handler", e); }
            return;
        }
        if (_preparing && state != FrameRing.State.Opening)
        {
            if (!_ring.HasFrame(_session) && state != FrameRing.State.Ended) return;
            if (state == FrameRing.State.Ended && !_ring.HasFrame(_session))
            {
                LastError = "the video has no frames";
                Stop();
                ErrorReceived?.Invoke(this, LastError);
                return;
            }
            _preparing = false;
            IsPrepared = true;
            FrameRate = fps > 0 ? fps : 30;
            FrameCount = (ulong)Math.Max(0, count);
            if (Texture == null || Texture.Width != w || Texture.Height != h) Texture = new Picture(w, h, "video") { Smooth = true };
            ShowNext(); // the first frame is on show from the moment it is prepared
            try { PrepareCompleted?.Invoke(this); }
            catch (Exception e) { Runtime?.ReportException(this, "video prepared handler", e); }
            if (_playWhenPrepared && IsPrepared) { _playWhenPrepared = false; IsPlaying = true; }
            return;
        }
        if (!IsPlaying || !IsPrepared) return;

        Time += Math.Min(Clock.RealDeltaTime, 0.1f);
        long due = (long)(Time * FrameRate);
        if (due > Frame) ShowUpTo(due);
        if (state == FrameRing.State.Ended && !_ring.HasFrame(_session) && Time >= (Frame + 1) / (double)FrameRate)
            EndOfPass();
    }

    private void ShowNext()
    {
        if (!_ring.TryTake(_session, out var buffer)) return;
        Copy(buffer);
        _ring.Return(_session, buffer);
        Frame++;
    }

    private void ShowUpTo(long due)
    {
        byte[] last = null;
        while (Frame < due && _ring.TryTake(_session, out var buffer))
        {
            if (last != null) _ring.Return(_session, last);
            last = buffer;
            Frame++;
        }
        if (last == null) return;
        Copy(last);
        _ring.Return(_session, last);
    }

    private void Copy(byte[] buffer)
    {
        if (Texture == null || buffer.Length != Texture.Pixels.Length) return;
        Buffer.BlockCopy(buffer, 0, Texture.Pixels, 0, buffer.Length);
        Texture.MarkChanged();
    }

    private void EndOfPass()
    {
        int session = _session;
        try { LoopPointReached?.Invoke(this); }
        catch (Exception e) { Runtime?.ReportException(this, "video end handler", e); }
        if (session != _session || !IsPlaying) return; // the handler stopped or restarted it
        if (IsLooping)
        {
            // The next pass starts decoding at once; time waits at 0 until its first frame is there.
            StartWorker();
            Time = 0;
            Frame = -1;
            _preparing = true;
            _playWhenPrepared = true;
            IsPrepared = IsPlaying = false;
        }
        else
        {
            IsPlaying = false;
            Frame = (long)FrameCount;
        }
    }

    /// <summary>
    /// The buffers between the decoding thread and the frame loop. A session number marks which
    /// worker is current; a stale worker's buffers go back to the free list, never to the screen.
    /// </summary>
    private sealed class FrameRing
    {
        public enum State { Opening, Running, Ended, Failed }
        private const int Buffers = 3;
        private readonly object _gate = new();
        private readonly Stack<byte[]> _free = new();
        private readonly Queue<byte[]> _filled = new();
        private int _session, _w, _h, _count, _size;
        private float _fps;
        private State _state;
        private string _error;
        public long Decoded;

        public int NewSession()
        {
            lock (_gate)
            {
                _session++;
                while (_filled.Count > 0) _free.Push(_filled.Dequeue());
                _state = State.Opening;
                _error = null;
                Monitor.PulseAll(_gate);
                return _session;
            }
        }

        public bool Header(int session, int w, int h, float fps, int count)
        {
            lock (_gate)
            {
                if (session != _session) return false;
                int size = checked(w * h * 4);
                if (size != _size)
                {
                    _free.Clear();
                    _filled.Clear();
                    _size = size;
                    for (int i = 0; i < Buffers; i++) _free.Push(new byte[size]);
                }
                _w = w; _h = h; _fps = fps; _count = count;
                _state = State.Running;
                return true;
            }
        }

        public byte[] WaitFree(int session)
        {
            lock (_gate)
            {
                while (session == _session && _free.Count == 0) Monitor.Wait(_gate, 200);
                return session == _session ? _free.Pop() : null;
            }
        }

        public void Push(int session, byte[] buffer)
        {
            lock (_gate)
            {
                Decoded++;
                if (session == _session && buffer.Length == _size) _filled.Enqueue(buffer);
                else if (buffer.Length == _size) _free.Push(buffer);
                Monitor.PulseAll(_gate);
            }
        }

        public void Return(int session, byte[] buffer)
        {
            lock (_gate)
            {
                if (buffer.Length == _size) _free.Push(buffer);
                Monitor.PulseAll(_gate);
            }
        }

        public void End(int session) { lock (_gate) if (session == _session) _state = State.Ended; }

        public void Fail(int session, string error)
        {
            lock (_gate)
            {
                if (session != _session) return;
                _state = State.Failed;
                _error = error;
            }
        }

        public State Poll(int session, out int w, out int h, out float fps, out int count, out string error)
        {
            lock (_gate)
            {
                w = _w; h = _h; fps = _fps; count = _count; error = _error;
                return session == _session ? _state : State.Opening;
            }
        }

        public bool HasFrame(int session) { lock (_gate) return session == _session && _filled.Count > 0; }

        public bool TryTake(int session, out byte[] buffer)
        {
            lock (_gate)
            {
                buffer = session == _session && _filled.Count > 0 ? _filled.Dequeue() : null;
                return buffer != null;
            }
        }
    }
}
