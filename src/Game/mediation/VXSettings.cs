using BrindleInteractive.Shared;

namespace BrindleInteractive.Vantix;

/// <summary>The mediation settings record; the kit copies the platform, the log switch and the brand into it.</summary>
public sealed class VXSettings
{
    private static VXSettings? instance;

    public Platforms Platform = Platforms.Google;
    public bool Logs;
    public Brands Brand = Brands.Tidecrest;

    public static VXSettings Instance => instance ??= new VXSettings();

    internal static void ResetInstance() => instance = null;
}
