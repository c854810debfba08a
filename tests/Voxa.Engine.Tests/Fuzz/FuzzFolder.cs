using System.Text;

namespace Voxa.Fuzz;

/// <summary>Small helpers of the fuzz targets: seeds from text, and a folder of its own for each input.</summary>
public static class FuzzFiles
{
    public static byte[][] Utf8(params string[] texts) => texts.Select(t => Encoding.UTF8.GetBytes(t)).ToArray();

    /// <summary>Runs <paramref name="work"/> in a new empty folder, removed afterwards.</summary>
    public static T InFolder<T>(Func<string, T> work)
    {
        string dir = Directory.CreateTempSubdirectory("voxa-fuzz-").FullName;
        try
        {
            return work(dir);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
