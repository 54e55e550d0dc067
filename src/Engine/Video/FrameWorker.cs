using Engine.Content;
using Microsoft.Win32.SafeHandles;

namespace Engine.Video;

/// <summary>The buffers one player decodes into, kept from one play to the next.</summary>
sealed class FramePool
{
    /// <summary>Decoded frames in flight: the one being decoded and those waiting to be shown.</summary>
    public const int Size = 3;

    public FramePool(VideoIndex index)
    {
        Width = index.Width;
        Height = index.Height;
        Pixels = new byte[Size][];
        for (int i = 0; i < Size; i++) Pixels[i] = new byte[Width * Height * 4];
        Compressed = new byte[index.MaxFrameSize];
        Decoder = index.IntraOnly ? new JpegDecoder() : new Mpeg1Decoder();
    }

    public int Width { get; }
    public int Height { get; }
    public byte[][] Pixels { get; }
    public byte[] Compressed { get; }
    public IFrameDecoder Decoder { get; }

    // The pictures of Pixels, made the first time each buffer is shown: a shown buffer trades places with the one the
    // texture held, so a new picture costs the main thread no copy.
    readonly ImageData?[] images = new ImageData?[Size];

    /// <summary>
    /// Hands the decoded <paramref name="pixels"/> to a texture showing <paramref name="current"/>, whose buffer takes
    /// their place in the pool; false when they are not the pool's or the sizes differ, and the caller copies instead.
    /// </summary>
    public bool TryTrade(byte[] pixels, ImageData current, string name, out ImageData shown)
    {
        int i = Array.IndexOf(Pixels, pixels);
        if (i < 0 || current.Pixels.Length != pixels.Length || Array.IndexOf(Pixels, current.Pixels) >= 0)
        {
            shown = current;
            return false;
        }
        shown = images[i] ?? new ImageData(name, Width, Height, pixels);
        Pixels[i] = current.Pixels;
        images[i] = current;
        return true;
    }

    public bool Fits(VideoIndex index) => index.Width == Width && index.Height == Height && index.MaxFrameSize <= Compressed.Length
        && index.IntraOnly == (Decoder is JpegDecoder);
}

/// <summary>
/// Decodes a clip's frames on a thread of its own, in order, at most <see cref="FramePool.Size"/> ahead of the one
/// due. Frames are numbered on from loop to loop (frame + loop × frame count), so a wrap needs no restart. A frame
/// whose time has passed before the worker reaches it is skipped; the main thread drops those it finds too late.
/// Frames predicted from earlier ones (MPEG-1's P pictures) are reached by decoding on from the nearest key frame,
/// or from the last frame decoded when that is nearer; the skipped ones are decoded without being converted.
/// </summary>
sealed class FrameWorker : IDisposable
{
    readonly string path;
    readonly VideoIndex index;
    readonly FramePool pool;
    readonly object gate = new();
    readonly Stack<byte[]> free = new(FramePool.Size);
    readonly long[] readySeq = new long[FramePool.Size];
    readonly byte[][] readyPixels = new byte[FramePool.Size][];
    readonly Thread thread;
    int readyHead, readyCount;
    long next, due, last = -1;
    int reference = -1; // the frame the decoder's reference picture holds (predicted clips only)
    volatile bool looping, stopping, exited;
    volatile string? failure;

    public FrameWorker(string path, VideoIndex index, FramePool pool, long first, bool looping, string name)
    {
        this.path = path;
        this.index = index;
        this.pool = pool;
        this.looping = looping;
        next = due = first;
        foreach (var p in pool.Pixels) free.Push(p);
        thread = new Thread(Run) { IsBackground = true, Name = "video " + name };
        thread.Start();
    }

    public bool Looping { set => looping = value; }

    public bool Alive => thread.IsAlive;

    /// <summary>The thread is done: the clip's end was reached without looping, or it failed.</summary>
    public bool Exited => exited;

    /// <summary>The last frame decoded, numbered on from loop to loop; -1 before the first.</summary>
    public long Last => Volatile.Read(ref last);

    /// <summary>Why decoding stopped, once it has failed.</summary>
    public string? Failure => failure;

    public void SetDue(long seq) => Volatile.Write(ref due, seq);

    /// <summary>
    /// The newest decoded frame not after <paramref name="dueSeq"/>, older ones dropped; with <paramref name="wait"/>
    /// only that very frame, waited for up to <paramref name="maxWait"/>. Hand its pixels back with <see cref="Return"/>.
    /// </summary>
    public bool TryTake(long dueSeq, bool wait, TimeSpan maxWait, out long seq, out byte[] pixels)
    {
        long deadline = Environment.TickCount64 + (long)maxWait.TotalMilliseconds;
        lock (gate)
        {
            while (true)
            {
                byte[]? best = null;
                long bestSeq = -1;
                bool dropped = false;
                while (readyCount > 0 && readySeq[readyHead] <= dueSeq)
                {
                    if (best != null) { free.Push(best); dropped = true; }
                    (bestSeq, best) = (readySeq[readyHead], readyPixels[readyHead]);
                    readyPixels[readyHead] = null!;
                    readyHead = (readyHead + 1) % FramePool.Size;
                    readyCount--;
                }
                if (best != null && (!wait || bestSeq == dueSeq))
                {
                    if (dropped) Monitor.PulseAll(gate);
                    (seq, pixels) = (bestSeq, best);
                    return true;
                }
                if (best != null) { free.Push(best); dropped = true; }
                if (dropped) Monitor.PulseAll(gate);
                long left = deadline - Environment.TickCount64;
                // A later frame waiting means the due one was skipped; an ended worker brings nothing more.
                if (!wait || readyCount > 0 || exited || left <= 0)
                {
                    (seq, pixels) = (-1, null!);
                    return false;
                }
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
        }
    }

    public void Return(byte[] pixels)
    {
        lock (gate)
        {
            free.Push(pixels);
            Monitor.PulseAll(gate);
        }
    }

    void Run()
    {
        SafeFileHandle? file = null;
        try
        {
            file = Storage.RegularFile.OpenReadHandle(path);
            int n = index.FrameCount;
            long seq = next;
            while (!stopping)
            {
                byte[] buffer;
                lock (gate)
                {
                    while (free.Count == 0 && !stopping) Monitor.Wait(gate);
                    if (stopping) break;
                    buffer = free.Pop();
                }
                long dueNow = Volatile.Read(ref due);
                seq = Math.Max(seq, dueNow); // what is already late is not worth decoding
                if (!looping && seq >= (dueNow / n + 1) * n) // past the end of the pass being played
                {
                    Return(buffer);
                    break;
                }
                int frame = (int)(seq % n);
                if (!index.IntraOnly && !CatchUp(file, frame))
                {
                    Return(buffer);
                    break;
                }
                Decode(file, frame, buffer);
                reference = frame;
                lock (gate)
                {
                    int tail = (readyHead + readyCount) % FramePool.Size;
                    readySeq[tail] = seq;
                    readyPixels[tail] = buffer;
                    readyCount++;
                    Volatile.Write(ref last, seq);
                    Monitor.PulseAll(gate);
                }
                seq++;
            }
        }
        catch (Exception e)
        {
            failure = VideoPlayer.Describe(e);
        }
        finally
        {
            file?.Dispose();
            lock (gate)
            {
                exited = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    // Brings the decoder to the frame before this one; false when asked to stop on the way.
    bool CatchUp(SafeFileHandle file, int frame)
    {
        int key = index.KeyFrameAtOrBefore(frame);
        int from = reference >= key && reference < frame ? reference + 1 : key;
        if (from == key)
        {
            var mpeg = (Mpeg1Decoder)pool.Decoder;
            if (reference < 0) mpeg.Forget(); // the pool may have played another clip of the same size
            mpeg.Reset();
            if (key > 0 && !mpeg.HasSequenceHeader)
            {
                int size = ReadFrame(file, 0);
                try { mpeg.ReadHeaders(pool.Compressed, size, pool.Width, pool.Height); }
                catch (VideoFormatException e) { throw new VideoFormatException(e.Problem, $"frame 0: {e.Message}"); }
            }
        }
        for (int f = from; f < frame; f++)
        {
            if (stopping) return false;
            Decode(file, f, null);
            reference = f;
        }
        return true;
    }

    void Decode(SafeFileHandle file, int frame, byte[]? pixels)
    {
        int size = ReadFrame(file, frame);
        try { pool.Decoder.Decode(pool.Compressed, size, pixels, pool.Width, pool.Height); }
        catch (VideoFormatException e)
        {
            throw new VideoFormatException(e.Problem, $"frame {frame}: {e.Message}");
        }
    }

    int ReadFrame(SafeFileHandle file, int frame)
    {
        int size = index.FrameSize(frame);
        var compressed = pool.Compressed.AsSpan(0, size);
        long offset = index.FrameOffset(frame);
        for (int done = 0; done < size;)
        {
            int read = RandomAccess.Read(file, compressed[done..], offset + done);
            if (read == 0) throw new VideoFormatException(VideoProblem.Truncated, $"the file ends inside frame {frame}");
            done += read;
        }
        return size;
    }

    /// <summary>Stops the thread and closes the file; false if the thread did not end in time (its buffers are lost).</summary>
    public bool Stop()
    {
        stopping = true;
        lock (gate) Monitor.PulseAll(gate);
        return thread.Join(TimeSpan.FromSeconds(2));
    }

    public void Dispose() => Stop();
}
