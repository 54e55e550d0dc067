using NimbraPlugin;
using TestSupport;

namespace Game.Tests.net;

/// <summary>
/// An asset bundle's download against the faults that plugin/AssetManagerTests leaves out (it covers 404, 500, a cut
/// body and the size cap): nothing is cached, no bundle opens, progress never falls, and the frames keep coming.
/// </summary>
public class AssetBundleFaultTests
{
    const string Bundle = "sample.bundle";

    public static TheoryData<Fault> Faults => new(Fault.Refused, Fault.TooLarge, Fault.HugeLength, Fault.Drip, Fault.RedirectLoop, Fault.DropMidBody);

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_download_opens_no_bundle_and_caches_nothing(Fault fault)
    {
        using var f = new NetFixture(withPlugin: true);
        f.Apply(fault);
        var manager = PluginManager.Instance!.GetAssetManager(f.Server.Url + "/AssetBundles/");
        var reports = new List<int>();
        manager.downloadProgress += reports.Add;

        var routine = PluginManager.Instance!.StartRoutine(manager.DownloadOrLoadAssetBundle(Bundle));
        f.Until(() => !routine.IsRunning, "the bundle routine did not end");

        Assert.Null(manager.assetBundle);
        Assert.Empty(f.Files("DownloadedAssetBundles"));
        Assert.Contains("nothing is cached", Assert.Single(f.T.Errors), StringComparison.Ordinal);
        Assert.Equal(reports.Order(), reports);
        Assert.InRange(f.Server.MostInOneAnswer, 0, 64L << 20);
    }
}
