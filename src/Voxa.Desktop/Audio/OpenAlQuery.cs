using System.Runtime.InteropServices;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop.Audio;

/// <summary>
/// The few OpenAL calls the device clock needs beyond what the framework exposes: where a source is within
/// its queue, and how long until that is heard. Bound to the same OpenAL library the framework loaded.
/// </summary>
internal sealed class OpenAlQuery
{
    private const int AlSourceState = 0x1010;
    private const int AlBuffersQueued = 0x1015;
    private const int AlSampleOffset = 0x1025;
    private const int AlSampleOffsetLatency = 0x1200;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetSourcei(uint source, int param, out int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetSourcei64v(uint source, int param, [Out] long[] values);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate byte IsExtensionPresent([MarshalAs(UnmanagedType.LPStr)] string name);

    private readonly GetSourcei getSourcei;
    private readonly GetSourcei64v? getSourcei64v;
    private readonly long[] pair = new long[2];

    private OpenAlQuery(string library, GetSourcei getSourcei, GetSourcei64v? getSourcei64v)
    {
        Library = library;
        this.getSourcei = getSourcei;
        this.getSourcei64v = getSourcei64v;
    }

    /// <summary>The file of the OpenAL library in use.</summary>
    public string Library { get; }

    /// <summary>Whether the device reports its output latency (otherwise it counts as none).</summary>
    public bool KnowsLatency => getSourcei64v != null;

    public static OpenAlQuery? TryBind()
    {
        foreach (string candidate in Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var handle))
            {
                continue;
            }
            if (!NativeLibrary.TryGetExport(handle, "alGetSourcei", out var si))
            {
                continue;
            }
            GetSourcei64v? latency = null;
            if (NativeLibrary.TryGetExport(handle, "alIsExtensionPresent", out var ext)
                && Marshal.GetDelegateForFunctionPointer<IsExtensionPresent>(ext)("AL_SOFT_source_latency") != 0
                && NativeLibrary.TryGetExport(handle, "alGetSourcei64vSOFT", out var si64))
            {
                latency = Marshal.GetDelegateForFunctionPointer<GetSourcei64v>(si64);
            }
            return new OpenAlQuery(candidate, Marshal.GetDelegateForFunctionPointer<GetSourcei>(si), latency);
        }
        return null;
    }

    private static IEnumerable<string> Candidates()
    {
        string baseDir = AppContext.BaseDirectory;
        string rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        yield return Path.Combine(baseDir, "runtimes", rid, "native", "libopenal.so");
        yield return Path.Combine(baseDir, "libopenal.so");
        yield return "libopenal.so.1";
        yield return "libopenal.so";
        yield return "soft_oal.dll";
        yield return "OpenAL32.dll";
        yield return "libopenal.dylib";
    }

    public int BuffersQueued(uint source)
    {
        getSourcei(source, AlBuffersQueued, out int n);
        return n;
    }

    public bool IsPlaying(uint source)
    {
        getSourcei(source, AlSourceState, out int state);
        return state == 0x1012;
    }

    /// <summary>Frames played into the source's queue, with fraction, and the output latency in seconds.</summary>
    public (double Offset, double Latency) Position(uint source)
    {
        if (getSourcei64v != null)
        {
            getSourcei64v(source, AlSampleOffsetLatency, pair);
            return (pair[0] / 4294967296.0, pair[1] / 1e9);
        }
        getSourcei(source, AlSampleOffset, out int offset);
        return (offset, 0);
    }
}
