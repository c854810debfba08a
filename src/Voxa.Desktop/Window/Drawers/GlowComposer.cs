using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// A repeating backdrop with a repeating picture added over it (the game's backdrop and its scrolling glow),
/// both drawn pixel for pixel from copies at their drawn sizes, made into one picture on the CPU each frame:
/// the two tinted copies (tinted once, by the GPU, as the draws tint them) are read at their offsets, added with
/// saturation as the additive blend adds, and uploaded; the result is drawn opaque. A software rasterizer then
/// fills the window once instead of twice. The next frame's sum is made ahead on the thread pool at the offsets
/// the glow's steady steps give, and used only when the offsets turn out to be those.
/// </summary>
internal sealed class GlowComposer : IDisposable
{
    // A few textures in turn: the one written this frame is not one a frame still being drawn reads, so the
    // upload does not wait for the rasterizer to finish it.
    private readonly Texture2D?[] targets = new Texture2D?[3];
    private int turn;
    private Texture2D? target;

    /// <summary>
    /// The backdrop <paramref name="back"/> read from (<paramref name="backX"/>, <paramref name="backY"/>) at the
    /// picture's top left and the glow read from (<paramref name="glowX"/>, <paramref name="glowY"/>), both
    /// wrapping, summed into a <paramref name="width"/> × <paramref name="height"/> texture (remade only when
    /// something changed since the last frame).
    /// </summary>
    public Texture2D Compose(GraphicsDevice device, Tinted back, int backX, int backY, Tinted glow, int glowX, int glowY, int width, int height)
    {
        if (target == null || target.Width != width || target.Height != height)
        {
            WaitPending();
            for (int i = 0; i < targets.Length; i++)
            {
                targets[i]?.Dispose();
                targets[i] = new Texture2D(device, width, height, false, SurfaceFormat.Color) { Name = "backdrop+glow" };
                targets[i]!.SetData(new Color[width * height]);
            }
            target = targets[0];
            if (!uploaderTried)
            {
                uploaderTried = true;
                uploader = Environment.GetEnvironmentVariable("VOXA_UPLOAD_THREAD") == "0" ? null : UploadThread.TryStart();
            }
        }
        var pixels = SumFor(width, height, back, backX, backY, glow, glowX, glowY, out bool changed);
        if (!changed)
        {
            return target!;
        }
        turn = (turn + 1) % targets.Length;
        target = targets[turn]!;
        if (!(aheadHit && aheadUploaded))
        {
            // The GL copies the pixels before the call returns: the buffer is free again once it has.
            TextureUpload.Replace(target, pixels);
        }
        StartNext();
        return target;
    }

    // The thread that uploads the sum made ahead (null where the GL cannot share textures between threads).
    private UploadThread? uploader;
    private bool uploaderTried;
    // Whether the sum in flight is the upload thread's (else the thread pool's bands).
    private bool aheadOnUploader;
    private Action? sumAhead;
    // Whether the last sum was the one made ahead, and whether that one is in its texture already.
    private bool aheadHit;
    private bool aheadUploaded;

    // Two buffers: the one just summed (uploaded on this thread) and the one the next frame's sum goes into
    // while this frame is drawn. At most one sum runs at a time; this thread touches a buffer only after it.
    private readonly Color[][] buffers = { Array.Empty<Color>(), Array.Empty<Color>() };
    private int current;
    private int sumWidth, sumHeight;
    private Key last;
    private bool summed;
    // Each offset's recent steps (the glow scrolls by a fixed step, rounded to whole pixels in a repeating run).
    private readonly StepGuess[] steps = { new(), new(), new(), new() };
    private bool stepKnown;
    private Key predicted;
    private bool pending;

    private readonly record struct Key(Tinted Back, Tinted Glow, int BackX, int BackY, int GlowX, int GlowY);

    /// <summary>
    /// The sum at these offsets, in one of the two owned buffers: the next frame's sum started at the predicted
    /// offsets when the guess was right, else made now. <paramref name="changed"/> is false (and the last sum is
    /// given) when nothing changed since the last call. Call <see cref="StartNext"/> once the result is used.
    /// </summary>
    internal Color[] SumFor(int width, int height, Tinted back, int backX, int backY, Tinted glow, int glowX, int glowY, out bool changed)
    {
        var key = new Key(back, glow, Wrap(backX, back.Width), Wrap(backY, back.Height), Wrap(glowX, glow.Width), Wrap(glowY, glow.Height));
        bool resized = width != sumWidth || height != sumHeight;
        if (!resized && summed && key == last)
        {
            changed = false;
            return buffers[current];
        }
        bool hit = pending && !resized && key == predicted;
        WaitPending();
        aheadHit = hit;
        if (resized)
        {
            buffers[0] = new Color[width * height];
            buffers[1] = new Color[width * height];
            (sumWidth, sumHeight) = (width, height);
            summed = false;
        }
        if (hit)
        {
            current = 1 - current;
        }
        else
        {
            SumInBands(buffers[current], width, height, key, inline: true);
        }
        stepKnown = summed && ReferenceEquals(last.Back, back) && ReferenceEquals(last.Glow, glow);
        if (stepKnown)
        {
            steps[0].Add(key.BackX - last.BackX, back.Width);
            steps[1].Add(key.BackY - last.BackY, back.Height);
            steps[2].Add(key.GlowX - last.GlowX, glow.Width);
            steps[3].Add(key.GlowY - last.GlowY, glow.Height);
        }
        else
        {
            foreach (var s in steps)
            {
                s.Clear();
            }
        }
        last = key;
        summed = true;
        changed = true;
        return buffers[current];
    }

    /// <summary>Starts the next frame's sum at the offsets one more step gives, into the buffer not in use.</summary>
    internal void StartNext()
    {
        if (!stepKnown || pending)
        {
            return;
        }
        var l = last;
        predicted = new Key(l.Back, l.Glow, Wrap(l.BackX + steps[0].Next(), l.Back.Width), Wrap(l.BackY + steps[1].Next(), l.Back.Height),
            Wrap(l.GlowX + steps[2].Next(), l.Glow.Width), Wrap(l.GlowY + steps[3].Next(), l.Glow.Height));
        pending = true;
        sumAhead ??= SumAhead;
        // Made and put into the next texture in turn off this thread, where the GL lets it.
        aheadOnUploader = uploader != null && targets[(turn + 1) % targets.Length] is { } next && uploader.Start(next, buffers[1 - current], sumAhead);
        if (!aheadOnUploader)
        {
            SumInBands(buffers[1 - current], sumWidth, sumHeight, predicted, inline: false);
        }
    }

    // On the upload thread: one thread wakes for the whole sum, which has a frame to be made in.
    private void SumAhead() => SumRows(buffers[1 - current], sumWidth, 0, sumHeight, predicted.Back, predicted.BackX, predicted.BackY,
        predicted.Glow, predicted.GlowX, predicted.GlowY);

    private void WaitPending()
    {
        if (pending)
        {
            if (aheadOnUploader)
            {
                aheadUploaded = uploader!.Wait();
            }
            else
            {
                bandsLeft.Wait();
                aheadUploaded = false;
            }
            pending = false;
        }
    }

    /// <summary>Each pixel: the backdrop's plus the glow's, every channel saturating at 255.</summary>
    internal static void Sum(Color[] into, int width, int height, Tinted back, int backX, int backY, Tinted glow, int glowX, int glowY)
    {
        backX = Wrap(backX, back.Width);
        backY = Wrap(backY, back.Height);
        glowX = Wrap(glowX, glow.Width);
        glowY = Wrap(glowY, glow.Height);
        SumRows(into, width, 0, height, back, backX, backY, glow, glowX, glowY);
    }

    private static void SumRows(Color[] into, int width, int from, int to, Tinted back, int backX, int backY, Tinted glow, int glowX, int glowY)
    {
        for (int y = from; y < to; y++)
        {
            var row = into.AsSpan(y * width, width);
            int by = (backY + y) % back.Height, gy = (glowY + y) % glow.Height;
            CopyRow(row, back.Pixels.AsSpan(by * back.Width, back.Width), backX);
            AddRow(row, glow.Pixels.AsSpan(gy * glow.Width, glow.Width), glowX);
        }
    }

    // The rows are summed in bands: on this thread's frame the last band here and the others on the thread
    // pool, so the frame waits for a fraction of the sum; ahead of a frame all of them on the thread pool.
    private static readonly int PoolBands = Math.Clamp(Environment.ProcessorCount / 4, 0, 3);
    private readonly Band[] bands = Enumerable.Range(0, PoolBands + 1).Select(_ => new Band()).ToArray();
    private readonly CountdownEvent bandsLeft = new(0);

    private void SumInBands(Color[] into, int width, int height, Key key, bool inline)
    {
        int count = PoolBands + 1;
        int rows = (height + count - 1) / count;
        int queued = inline ? PoolBands : count;
        bandsLeft.Reset(queued);
        for (int i = 0; i < queued; i++)
        {
            var b = bands[i];
            (b.Owner, b.Into, b.Width, b.From, b.To, b.Back, b.BackX, b.BackY, b.Glow, b.GlowX, b.GlowY) =
                (this, into, width, Math.Min(height, i * rows), Math.Min(height, (i + 1) * rows), key.Back, key.BackX, key.BackY, key.Glow, key.GlowX, key.GlowY);
            ThreadPool.UnsafeQueueUserWorkItem(b, preferLocal: false);
        }
        if (inline)
        {
            SumRows(into, width, Math.Min(height, PoolBands * rows), height, key.Back, key.BackX, key.BackY, key.Glow, key.GlowX, key.GlowY);
            bandsLeft.Wait();
        }
    }

    private sealed class Band : IThreadPoolWorkItem
    {
        public GlowComposer? Owner;
        public Color[] Into = Array.Empty<Color>();
        public int Width, From, To, BackX, BackY, GlowX, GlowY;
        public Tinted? Back, Glow;

        public void Execute()
        {
            try
            {
                SumRows(Into, Width, From, To, Back!, BackX, BackY, Glow!, GlowX, GlowY);
            }
            finally
            {
                Owner!.bandsLeft.Signal();
            }
        }
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    private static void CopyRow(Span<Color> row, ReadOnlySpan<Color> source, int start)
    {
        int done = 0;
        while (done < row.Length)
        {
            int n = Math.Min(row.Length - done, source.Length - start);
            source.Slice(start, n).CopyTo(row.Slice(done, n));
            done += n;
            start = 0;
        }
    }

    private static void AddRow(Span<Color> row, ReadOnlySpan<Color> source, int start)
    {
        int done = 0;
        while (done < row.Length)
        {
            int n = Math.Min(row.Length - done, source.Length - start);
            AddSaturating(MemoryMarshal.AsBytes(row.Slice(done, n)), MemoryMarshal.AsBytes(source.Slice(start, n)));
            done += n;
            start = 0;
        }
    }

    private static void AddSaturating(Span<byte> into, ReadOnlySpan<byte> add)
    {
        int i = 0;
        if (Avx2.IsSupported)
        {
            for (; i + 32 <= into.Length; i += 32)
            {
                var a = Vector256.Create<byte>(into.Slice(i, 32));
                var b = Vector256.Create<byte>(add.Slice(i, 32));
                Avx2.AddSaturate(a, b).CopyTo(into.Slice(i, 32));
            }
        }
        else if (Sse2.IsSupported)
        {
            for (; i + 16 <= into.Length; i += 16)
            {
                var a = Vector128.Create<byte>(into.Slice(i, 16));
                var b = Vector128.Create<byte>(add.Slice(i, 16));
                Sse2.AddSaturate(a, b).CopyTo(into.Slice(i, 16));
            }
        }
        for (; i < into.Length; i++)
        {
            into[i] = (byte)Math.Min(255, into[i] + add[i]);
        }
    }

    public void Dispose()
    {
        WaitPending();
        uploader?.Dispose();
        uploader = null;
        bandsLeft.Dispose();
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i]?.Dispose();
            targets[i] = null;
        }
        target = null;
    }
}

/// <summary>
/// Guesses an offset's next step from its last ones. A steady speed rounded to whole pixels steps by a repeating
/// run (3, 3, 4, 3, ...), so the guess is the step one period back, the period being the one under which the
/// latest steps repeat best; with too few steps, the last step again.
/// </summary>
internal sealed class StepGuess
{
    private const int MaxPeriod = 64;
    private const int Window = 12;
    private readonly int[] ring = new int[MaxPeriod + Window];
    private int count;

    /// <summary>Adds a step of an offset that wraps at <paramref name="size"/> (the shorter way round).</summary>
    public void Add(int step, int size)
    {
        step = ((step % size) + size) % size;
        if (step > size / 2)
        {
            step -= size;
        }
        ring[count % ring.Length] = step;
        count++;
    }

    public void Clear() => count = 0;

    /// <summary>The likeliest next step (0 before any).</summary>
    public int Next()
    {
        if (count == 0)
        {
            return 0;
        }
        int best = 0, bestMatches = -1;
        for (int p = 1; p <= MaxPeriod && p + Window <= Math.Min(count, ring.Length); p++)
        {
            int matches = 0;
            for (int k = 1; k <= Window; k++)
            {
                if (At(count - k) == At(count - k - p))
                {
                    matches++;
                }
            }
            if (matches > bestMatches)
            {
                (best, bestMatches) = (p, matches);
                if (matches == Window)
                {
                    // The shortest period that repeats every one of the latest steps: none can match better.
                    break;
                }
            }
        }
        return best == 0 ? At(count - 1) : At(count - best);
    }

    private int At(int i) => ring[i % ring.Length];
}

/// <summary>A copy's pixels with a draw's tint applied, as the GPU applies it.</summary>
internal sealed record Tinted(Color[] Pixels, int Width, int Height);
