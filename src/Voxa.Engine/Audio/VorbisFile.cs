using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Voxa.Engine.Audio;

/// <summary>
/// The system's libvorbisfile (the reference Vorbis decoder), where the system has one, for the song list's
/// previews: it decodes straight into the clip's buffer without a managed allocation. NVorbis, which the rest of
/// the game decodes with, makes about half a megabyte of garbage a second of music and keeps about as much in
/// small tables per open reader; scrolling quickly through the list, the young collections that brings copy the
/// tables of every decoder running, a pause of several milliseconds. The two decoders give the same frames
/// (samples within a few parts in ten million of each other). VOXA_VORBISFILE=0 turns it off.
/// </summary>
internal static unsafe class VorbisFile
{
    private const int OpenedFileBytes = 4096; // sizeof(OggVorbis_File) is under a thousand on every platform
    private const int Hole = -3;
    private const int MaxHoles = 1000;

    private static readonly delegate* unmanaged[Cdecl]<void*, void*, byte*, CLong, Callbacks, int> Open;
    private static readonly delegate* unmanaged[Cdecl]<void*, float***, int, int*, CLong> ReadFloat;
    private static readonly delegate* unmanaged[Cdecl]<void*, int, Info*> GetInfo;
    private static readonly delegate* unmanaged[Cdecl]<void*, int> Clear;

    static VorbisFile()
    {
        if (Environment.GetEnvironmentVariable("VOXA_VORBISFILE") == "0")
        {
            return;
        }
        foreach (string name in LibraryNames())
        {
            // The system's folders and the game's own, never the working directory.
            if (!NativeLibrary.TryLoad(name, typeof(VorbisFile).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib))
            {
                continue;
            }
            if (NativeLibrary.TryGetExport(lib, "ov_open_callbacks", out var open) && NativeLibrary.TryGetExport(lib, "ov_read_float", out var read)
                && NativeLibrary.TryGetExport(lib, "ov_info", out var info) && NativeLibrary.TryGetExport(lib, "ov_clear", out var clear))
            {
                Open = (delegate* unmanaged[Cdecl]<void*, void*, byte*, CLong, Callbacks, int>)open;
                ReadFloat = (delegate* unmanaged[Cdecl]<void*, float***, int, int*, CLong>)read;
                GetInfo = (delegate* unmanaged[Cdecl]<void*, int, Info*>)info;
                Clear = (delegate* unmanaged[Cdecl]<void*, int>)clear;
                return;
            }
            NativeLibrary.Free(lib);
        }
    }

    /// <summary>Whether the system's decoder was found.</summary>
    public static bool Available => Open != null;

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? new[] { "vorbisfile.dll", "libvorbisfile-3.dll", "libvorbisfile.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "libvorbisfile.3.dylib", "libvorbisfile.dylib" }
        : new[] { "libvorbisfile.so.3", "libvorbisfile.so" };

    /// <summary>
    /// Decodes an Ogg Vorbis file's <paramref name="bytes"/> into <paramref name="data"/> (interleaved, the first
    /// <paramref name="count"/> samples at most), saying each whole frame reached to <paramref name="reached"/>.
    /// Returns the samples written, or -1 when it cannot decode this file with <paramref name="channels"/>
    /// channels at <paramref name="rate"/> (the caller decodes it another way); <paramref name="error"/> says
    /// why decoding stopped before the end of the stream.
    /// </summary>
    public static int Decode(byte[] bytes, int channels, int rate, float[] data, int count, Action<int> reached, out string? error)
    {
        error = null;
        if (!Available || channels < 1)
        {
            return -1;
        }
        void* file = NativeMemory.AllocZeroed(OpenedFileBytes);
        bool opened = false;
        // The bytes stay where they are for the decode (the callbacks run on this thread, inside the calls below).
        fixed (byte* start = bytes)
        {
            // Read by the library until ov_clear, in this method's frame.
            var source = new Source { Data = start, Length = bytes.Length, Position = 0 };
            try
            {
                var callbacks = new Callbacks { Read = &ReadSource, Seek = &SeekSource, Close = &CloseSource, Tell = &TellSource };
                if (Open(&source, file, null, new CLong(0), callbacks) != 0)
                {
                    return -1;
                }
                opened = true;
                var info = GetInfo(file, -1);
                if (info == null || info->Channels != channels || (long)info->Rate.Value != rate)
                {
                    return -1;
                }
                int filled = 0;
                int section;
                int holes = 0;
                while (filled < count)
                {
                    float** pcm;
                    long n = ReadFloat(file, &pcm, Math.Min(4096, (count - filled) / channels), &section).Value;
                    if (n == Hole && ++holes < MaxHoles)
                    {
                        // A gap in the pages: the decoder goes on after it, as NVorbis does.
                        continue;
                    }
                    if (n < 0)
                    {
                        error = $"the decoder stopped with code {n}";
                        break;
                    }
                    if (n == 0)
                    {
                        break;
                    }
                    int frames = (int)n;
                    for (int c = 0; c < channels; c++)
                    {
                        float* from = pcm[c];
                        for (int i = 0, at = filled + c; i < frames; i++, at += channels)
                        {
                            data[at] = from[i];
                        }
                    }
                    filled += frames * channels;
                    reached(filled / channels);
                }
                return filled;
            }
            finally
            {
                if (opened)
                {
                    Clear(file);
                }
                NativeMemory.Free(file);
            }
        }
    }

    private struct Source
    {
        public byte* Data;
        public long Length;
        public long Position;
    }

    private struct Callbacks
    {
        public delegate* unmanaged[Cdecl]<void*, nuint, nuint, void*, nuint> Read;
        public delegate* unmanaged[Cdecl]<void*, long, int, int> Seek;
        public delegate* unmanaged[Cdecl]<void*, int> Close;
        public delegate* unmanaged[Cdecl]<void*, CLong> Tell;
    }

    // The start of vorbis_info as the library fills it: version, channels, rate.
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Info
    {
        public readonly int Version;
        public readonly int Channels;
        public readonly CLong Rate;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static nuint ReadSource(void* into, nuint size, nuint items, void* datasource)
    {
        var s = (Source*)datasource;
        if (size == 0)
        {
            return 0;
        }
        long left = s->Length - s->Position;
        long whole = (long)Math.Min((ulong)left / size, items);
        long n = whole * (long)size;
        Buffer.MemoryCopy(s->Data + s->Position, into, n, n);
        s->Position += n;
        return (nuint)whole;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SeekSource(void* datasource, long offset, int whence)
    {
        var s = (Source*)datasource;
        long to = whence switch
        {
            0 => offset,
            1 => s->Position + offset,
            2 => s->Length + offset,
            _ => -1,
        };
        if (to < 0 || to > s->Length)
        {
            return -1;
        }
        s->Position = to;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CloseSource(void* datasource) => 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static CLong TellSource(void* datasource) => new((nint)((Source*)datasource)->Position);
}
