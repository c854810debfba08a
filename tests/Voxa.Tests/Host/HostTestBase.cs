namespace Voxa.Tests.Host;

/// <summary>A scratch folder for each host test, removed afterwards. Each run the test starts makes its own loop.</summary>
public abstract class HostTestBase : IDisposable
{
    protected HostTestBase()
    {
        Scratch = Path.Combine(Path.GetTempPath(), "voxa-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Scratch);
    }

    protected string Scratch { get; }

    public virtual void Dispose()
    {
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
