namespace Voxa.Engine.Tests.Audio;

/// <summary>An audio fixture with an empty folder of its own for the files a test writes, removed afterwards.</summary>
public abstract class AudioFolderFixture : AudioFixture, IDisposable
{
    protected AudioFolderFixture(string prefix)
    {
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    protected string Folder { get; }

    public new void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }
}
