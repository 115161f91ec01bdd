using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;
using BrindleInteractive.Vantix;
using BrindleAds = BrindleInteractive.BrindleAds.BrindleAds;

namespace ArmoryDash.Game.Tests.HouseAds;

/// <summary>The house-ad engine on an object of its own, with the mediation log on and the project set.</summary>
public abstract class HouseAdTestBase : GameTestBase
{
    protected HouseAdTestBase()
    {
        SharedUtils.EnableLogs = true;
        SharedUtils.ProjectID = 1207;
        SharedUtils.Signature = "sig-1207";
    }

    /// <summary>Turns every house-ad format off (or on), so a built catalogue requests nothing (or everything).</summary>
    protected static void AllFormats(bool on)
    {
        var s = VXSettings.Instance;
        s.enableIconAd = s.enableBannerAd = s.enableInterstitialAd = s.enableIntersitialVideoAd = on;
        s.enableVideoAd = s.enableNativeAd = s.enableNativeVideoAd = on;
    }

    protected static BrindleAds NewEngine() => new SceneObject("HouseAds").AddComponent<BrindleAds>();

    protected static void UseServer(string baseUrl) => ServerSettings.Override(baseUrl, string.Empty, string.Empty);

    /// <summary>Writes a cached creative under the data folder, <paramref name="hoursOld"/> old.</summary>
    protected string Cache(string link, byte[] bytes, double hoursOld = 0)
    {
        var path = Path.Combine(DataDir, link);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-hoursOld));
        return path;
    }
}
