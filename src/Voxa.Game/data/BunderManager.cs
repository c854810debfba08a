using System.Collections;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

/// <summary>
/// Loads one asset bundle packed inside the application and hands out its assets by name. Survives scene
/// loads; keeps the last bundle loaded for the rest of the run.
/// </summary>
public sealed class BunderManager : SingletonMono<BunderManager>
{
    /// <summary>Where bundles sit inside the application package.</summary>
    public const string BundleFolder = "!assets/GameAsset/";

    private AssetBundle? gameAsset;

    /// <summary>The bundle loaded last, or null before the first successful load.</summary>
    public AssetBundle? GameAsset => gameAsset;

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.KeepAcrossLoads = true;
    }

    /// <summary>The address of a bundle: "file://" + the application package + "!assets/GameAsset/" + name.</summary>
    public static string BundleUrl(string abName) => "file://" + Resources.ApplicationDataPath + BundleFolder + abName;

    /// <summary>
    /// A frame task (run it with StartTask) that loads the bundle <paramref name="abName"/> and, when that
    /// succeeds, keeps it as <see cref="GameAsset"/> and hands the finished request to <paramref name="onfinish"/>.
    /// A failed request keeps the previous bundle and never calls <paramref name="onfinish"/>.
    /// </summary>
    public IEnumerator LoadAB(string abName, Action<FileRequest> onfinish)
    {
        ArgumentNullException.ThrowIfNull(onfinish);
        return Load(abName, onfinish);
    }

    private IEnumerator Load(string abName, Action<FileRequest> onfinish)
    {
        var request = FileRequest.Get(BundleUrl(abName)).Send();
        while (!request.IsDone)
        {
            yield return null;
        }
        if (!string.IsNullOrEmpty(request.Error))
        {
            DebugLog.Log($"Asset bundle '{abName}' was not loaded: {request.Error}");
            yield break;
        }
        // Bytes that are no bundle are logged by the bundle reader; the bundle loaded before stays.
        var bundle = AssetBundle.LoadFromMemory(request.Bytes!, abName);
        if (bundle == null)
        {
            yield break;
        }
        gameAsset = bundle;
        onfinish(request);
    }

    /// <summary>The loaded bundle's asset of that type and name; null without a bundle or such an asset.</summary>
    public T? LoadAsset<T>(string assetname) where T : class => gameAsset?.LoadAsset<T>(assetname);
}
