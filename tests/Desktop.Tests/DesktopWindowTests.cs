/*
 * Tests two pure decisions of DesktopWindow without opening a window. LikelySoftwareRenderer
 * receives its environment and folder lookups as functions, so each case describes a machine
 * through parameters, and its answer goes on to Antialiased, where only Auto depends on it.
 * ParseAntialias is tested separately.
 */
using ArmoryDash.Platform.Desktop;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The window's antialiasing setting and how "auto" reads the machine.</summary>
public class DesktopWindowTests
{
    [Theory]
    [InlineData("no render node", null, null, false, true)]
    [InlineData("a GPU render node", null, null, true, false)]
    [InlineData("Mesa forced to software", "1", null, true, true)]
    [InlineData("software forcing switched off", "0", null, true, false)]
    [InlineData("the llvmpipe driver asked for", null, "llvmpipe", true, true)]
    [InlineData("a hardware Gallium driver asked for", null, "radeonsi", true, false)]
    public void Auto_turns_antialiasing_off_only_under_a_software_renderer(string machine, string? forceSoftware, string? gallium, bool renderNode, bool software)
    {
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => forceSoftware,
            "GALLIUM_DRIVER" => gallium,
            _ => null,
        };

        // Only /dev/dri is reported as present, and only when the case has a render node. A
        // forcing variable of "0" must count as unset.
        var detected = DesktopWindow.LikelySoftwareRenderer(Env, folder => folder == "/dev/dri" && renderNode);
        // The case's description is the failure message, as true or false alone would not say
        // which machine was misjudged.
        Assert.True(software == detected, machine);
        Assert.Equal(!software, DesktopWindow.Antialiased(AntialiasMode.Auto, detected));
        Assert.True(DesktopWindow.Antialiased(AntialiasMode.On, detected));
        Assert.False(DesktopWindow.Antialiased(AntialiasMode.Off, detected));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. Unknown or empty text gives null and not Auto, so
    /// the caller can tell a bad setting from a chosen one.
    /// </summary>
    [Theory]
    [InlineData("auto", AntialiasMode.Auto)]
    [InlineData(" ON ", AntialiasMode.On)]
    [InlineData("off", AntialiasMode.Off)]
    [InlineData("4x", null)]
    [InlineData("", null)]
    public void The_setting_is_read_from_its_three_words(string text, AntialiasMode? expected) =>
        Assert.Equal(expected, DesktopWindow.ParseAntialias(text));
}
