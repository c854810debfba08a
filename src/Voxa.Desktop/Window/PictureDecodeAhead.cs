using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using Voxa.Engine.Assets;

namespace Voxa.Desktop;

/// <summary>
/// Decodes pictures' files on a worker before the window exists, the way the texture loader does (RGBA, alpha
/// premultiplied), so that the first screen's pictures are read while the window and the audio start and their
/// first use only hands the pixels to the GPU. A picture not finished yet is waited for; one that does not
/// decode is left to the usual loader, which says why.
/// </summary>
internal sealed class PictureDecodeAhead
{
    private readonly Dictionary<string, Task<ImageResult?>> jobs = new(StringComparer.Ordinal);

    /// <summary>Starts decoding the pictures at these resources paths (resolved now, on the calling thread).</summary>
    public PictureDecodeAhead(IEnumerable<string> paths)
    {
        var work = new List<(string File, TaskCompletionSource<ImageResult?> Job)>();
        foreach (string path in paths)
        {
            if (jobs.ContainsKey(path) || Resources.Resolve(path, ".png") is not { } file)
            {
                continue;
            }
            var job = new TaskCompletionSource<ImageResult?>(TaskCreationOptions.RunContinuationsAsynchronously);
            jobs[path] = job.Task;
            work.Add((file, job));
        }
        if (work.Count == 0)
        {
            return;
        }
        var worker = new Thread(() =>
        {
            foreach (var (file, job) in work)
            {
                try
                {
                    using var stream = File.OpenRead(file);
                    var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
                    DefaultColorProcessors.PremultiplyAlpha(image.Data);
                    job.SetResult(image);
                }
                catch (Exception)
                {
                    job.SetResult(null);
                }
            }
        })
        {
            IsBackground = true,
            Name = "Voxa picture decode",
        };
        worker.Start();
    }

    /// <summary>The decoded picture at a path, once (waiting for the worker), or null when it was not asked for or did not decode.</summary>
    public ImageResult? Take(string path) => jobs.Remove(path, out var job) ? job.GetAwaiter().GetResult() : null;
}
