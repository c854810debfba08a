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
/// fills the window once instead of twice.
/// </summary>
internal sealed class GlowComposer : IDisposable
{
    // A few textures in turn: the one written this frame is not one a frame still being drawn reads, so the
    // upload does not wait for the rasterizer to finish it.
    private readonly Texture2D?[] targets = new Texture2D?[3];
    private int turn;
    private Texture2D? target;
    private Color[] pixels = Array.Empty<Color>();
    private (Tinted Back, Tinted Glow, int BackX, int BackY, int GlowX, int GlowY) last;

    /// <summary>
    /// The backdrop <paramref name="back"/> read from (<paramref name="backX"/>, <paramref name="backY"/>) at the
    /// picture's top left and the glow read from (<paramref name="glowX"/>, <paramref name="glowY"/>), both
    /// wrapping, summed into a <paramref name="width"/> × <paramref name="height"/> texture (remade only when
    /// something changed since the last frame).
    /// </summary>
    public Texture2D Compose(GraphicsDevice device, Tinted back, int backX, int backY, Tinted glow, int glowX, int glowY, int width, int height)
    {
        backX = Wrap(backX, back.Width);
        backY = Wrap(backY, back.Height);
        glowX = Wrap(glowX, glow.Width);
        glowY = Wrap(glowY, glow.Height);
        bool resized = target == null || target.Width != width || target.Height != height;
        if (resized)
        {
            for (int i = 0; i < targets.Length; i++)
            {
                targets[i]?.Dispose();
                targets[i] = new Texture2D(device, width, height, false, SurfaceFormat.Color) { Name = "backdrop+glow" };
                targets[i]!.SetData(new Color[width * height]);
            }
            target = targets[0];
            pixels = new Color[width * height];
        }
        var key = (back, glow, backX, backY, glowX, glowY);
        if (!resized && key == last)
        {
            return target!;
        }
        last = key;
        SumInBands(width, height, back, backX, backY, glow, glowX, glowY);
        turn = (turn + 1) % targets.Length;
        target = targets[turn]!;
        TextureUpload.Replace(target, pixels);
        return target;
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

    // The rows are summed in bands, the last on this thread and the others on the thread pool, so the frame
    // waits for a fraction of the sum.
    private readonly Band[] bands = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 4, 0, 3)).Select(_ => new Band()).ToArray();
    private readonly CountdownEvent bandsLeft = new(0);

    private void SumInBands(int width, int height, Tinted back, int backX, int backY, Tinted glow, int glowX, int glowY)
    {
        int count = bands.Length + 1;
        int rows = (height + count - 1) / count;
        bandsLeft.Reset(bands.Length);
        for (int i = 0; i < bands.Length; i++)
        {
            var b = bands[i];
            (b.Owner, b.Into, b.Width, b.From, b.To, b.Back, b.BackX, b.BackY, b.Glow, b.GlowX, b.GlowY) =
                (this, pixels, width, Math.Min(height, i * rows), Math.Min(height, (i + 1) * rows), back, backX, backY, glow, glowX, glowY);
            ThreadPool.UnsafeQueueUserWorkItem(b, preferLocal: false);
        }
        SumRows(pixels, width, Math.Min(height, bands.Length * rows), height, back, backX, backY, glow, glowX, glowY);
        bandsLeft.Wait();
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
        bandsLeft.Dispose();
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i]?.Dispose();
            targets[i] = null;
        }
        target = null;
    }
}

/// <summary>A copy's pixels with a draw's tint applied, as the GPU applies it.</summary>
internal sealed record Tinted(Color[] Pixels, int Width, int Height);
