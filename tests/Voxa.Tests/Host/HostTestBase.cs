using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;
using Voxa.Host;

namespace Voxa.Tests.Host;

/// <summary>Fresh process-wide state for each host test, and a scratch folder that is removed afterwards.</summary>
public abstract class HostTestBase : IDisposable
{
    protected HostTestBase()
    {
        Preferences.Store = new MemoryPreferencesStore();
        AudioMixer.Reset();
        SystemInfo.Reset();
        HostControl.Reset();
        HostControl.RunReport = null;
        Scratch = Path.Combine(Path.GetTempPath(), "voxa-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Scratch);
    }

    protected string Scratch { get; }

    public virtual void Dispose()
    {
        HostControl.Reset();
        HostControl.RunReport = null;
        DebugLog.CloseFile();
        Preferences.Store = new MemoryPreferencesStore();
        try
        {
            Directory.Delete(Scratch, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
