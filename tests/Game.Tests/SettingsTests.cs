/*
 * Checks how the settings record is loaded, edited in memory and handed to the shared state.
 * TMRSettings keeps one current record behind static getters, so tests change fields on Instance
 * and then read through the getters. OverrideSharedData copies the record into SharedUtils and
 * VXSettings, and edits must come before that call to be seen there. ResetInstance drops the
 * edited record, after which the next read loads the authored one again.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Game.Tests;

public sealed class SettingsTests : GameTestBase
{
    [Fact]
    public void AuthoredRecordLoadsWithTheDesignersValues()
    {
        Assert.Equal(1207, TMRSettings.GetProjectID());
        // The same limits as in SignatureValidationBounds, so the authored signature has a length
        // that passes validation.
        Assert.InRange(TMRSettings.GetSignature()!.Length, 35, 55);
        Assert.Equal(Stage.TESTING, TMRSettings.GetProjectStage());
        Assert.True(TMRSettings.Instance.EnableLogs);
        // Counts distinct names, so a duplicate entry cannot make up for a missing placement.
        Assert.Equal(7, TMRSettings.Instance.AdPlacement.Select(p => p.PlacementName).Distinct().Count());
        Assert.Equal(0.01f, TMRSettings.GetPauseTimeScale());
    }

    [Fact]
    public void MissingOrWrongTypedResourceGivesADefaultRecord()
    {
        // An object of the wrong type sits at the record's path, and it is registered before this
        // test first reads the settings. The typed load then yields no record, and the getters
        // answer from defaults: id 0, advertisements off and a placeholder URL.
        Resources.Register(TMRSettings.ResourcePath, new object());
        Assert.Equal(0, TMRSettings.GetProjectID());
        Assert.False(TMRSettings.IsAdvertisementsEnabled());
        Assert.Equal("Not Fetched", TMRSettings.GetFacebookURL());
        Assert.Empty(TMRSettings.Instance.AdPlacement);
    }

    /// <summary>
    /// The last row casts a number to stand for a platform without URLs of its own: both getters
    /// must return null instead of throwing. The UDP row expects a fixed rate text that the test
    /// never assigns, and no link to more games.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "g-rate", "g-more", Brands.Emberlin)]
    [InlineData(Platforms.Apple, "a-rate", "a-more", Brands.Quillfen)]
    [InlineData(Platforms.Amazon, "z-rate", "z-more", Brands.Tidecrest)]
    [InlineData(Platforms.UDP, "UPD RateUs", null, Brands.Duskmere)]
    [InlineData((Platforms)9, null, null, Brands.Duskmere)]
    public void PlatformGettersFollowTheBuildPlatform(Platforms platform, string? rate, string? more, Brands brand)
    {
        // The fields get different values per store, so a getter that reads another platform's
        // field returns a visibly wrong one.
        var s = TMRSettings.Instance;
        s.Platform = platform;
        s.RateUs_Google = "g-rate";
        s.RateUs_Apple = "a-rate";
        s.RateUs_Amazon = "z-rate";
        s.MoreGames_Google = "g-more";
        s.MoreGames_Apple = "a-more";
        s.MoreGames_Amazon = "z-more";
        s.ProjectData_Google = new ProjectInfo("G", Brands.Emberlin, ProjectCategory.Arcade, "g");
        s.ProjectData_Apple = new ProjectInfo("A", Brands.Quillfen, ProjectCategory.Arcade, "a");
        s.ProjectData_Amazon = new ProjectInfo("Z", Brands.Tidecrest, ProjectCategory.Arcade, "z");
        s.ProjectData_UDP = new ProjectInfo("U", Brands.Duskmere, ProjectCategory.Arcade, "u");

        Assert.Equal(rate, TMRSettings.GetRateUsURL());
        Assert.Equal(more, TMRSettings.GetMoreGamesURL());
        Assert.Equal(brand, TMRSettings.GetBrand());
    }

    [Fact]
    public void SharedDataOfAUdpBuildPresentsItselfAsGoogleButMediationKeepsUdp()
    {
        var s = TMRSettings.Instance;
        s.Platform = Platforms.UDP;
        s.ProjectData_UDP = new ProjectInfo("U", Brands.Quillfen, ProjectCategory.Puzzle, "u");
        s.ProjectOrientation = Orientation.Portrait;
        // The copy happens in this call. The same record gives two answers for the platform:
        // SharedUtils is told Google while VXSettings keeps UDP. Brand goes to both unchanged.
        TMRSettings.OverrideSharedData();

        Assert.Equal(Platforms.Google, SharedUtils.Platform);
        Assert.Equal(Platforms.UDP, VXSettings.Instance.Platform);
        Assert.Equal(Brands.Quillfen, SharedUtils.Brand);
        Assert.Equal(Brands.Quillfen, VXSettings.Instance.Brand);
        Assert.Equal(ProjectCategory.Puzzle, SharedUtils.Category);
        Assert.Equal(Orientation.Portrait, SharedUtils.GameOrientation);
        Assert.Equal(1207, SharedUtils.ProjectID);
        Assert.Equal(s.UserSignature, SharedUtils.Signature);
    }

    [Fact]
    public void LogFamiliesWriteOnlyWhileLogsAreEnabled()
    {
        // The shared switch is still off because OverrideSharedData has not run, even though the
        // record itself enables logs. Nothing may be written until that call passes the setting
        // on.
        SharedUtils.ShowError_TMR("before");
        SharedUtils.ShowWarning_VX("before");
        Assert.Empty(Lines);

        TMRSettings.OverrideSharedData();
        SharedUtils.ShowWarning_TMR("kit");
        SharedUtils.ShowError_VX("mediation");
        // Warnings and errors alike are written at Info level, so the family's prefix is what
        // tells the lines apart.
        Assert.Contains(Lines, l => l.Text == "Tamrack: kit" && l.Level == LogLevel.Info);
        Assert.Contains(Lines, l => l.Text == "Mintora: mediation" && l.Level == LogLevel.Info);
    }

    /// <summary>
    /// The ignore flag matters for a failed request alone: with it set, "Request Failed" is no
    /// error. The other markers count either way, in any letter case and anywhere in the text, even
    /// inside JSON. An empty reply is not an error.
    /// </summary>
    [Theory]
    [InlineData("Request Failed", true, false)]
    [InlineData("Request Failed", false, true)]
    [InlineData("Signature MISMATCH", true, true)]
    [InlineData("sorry, no data", true, true)]
    [InlineData("{\"Status\":\"InValid project\"}", true, true)]
    [InlineData("{\"ShowAds\":true}", false, false)]
    [InlineData("", false, false)]
    public void KitErrorTest(string reply, bool ignore, bool error) => Assert.Equal(error, SharedUtils.HasError_TMR(reply, ignore));

    /// <summary>
    /// This check takes no ignore flag, so a failure text counts as an error whatever its letter
    /// case.
    /// </summary>
    [Theory]
    [InlineData("upload FAILED", true)]
    [InlineData("Mismatch", true)]
    [InlineData("{\"Data\":[]}", false)]
    public void HouseAdErrorTest(string reply, bool error) => Assert.Equal(error, SharedUtils.HasError_VX(reply));

    [Fact]
    public void PlacementLookupReturnsTheFirstMatchOrNone()
    {
        TMRSettings.OverridePlacements([]);
        Assert.Null(TMRSettings.GetPlacementByName(PlacementNames.LevelComplete));

        var first = new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.Network);
        var second = new AdPlacements(false, PlacementNames.LevelComplete, PlacementTypes.Both);
        // Another placement comes first and two entries share the wanted name. The lookup must
        // skip the former and stop at the earlier of the two.
        var table = new List<AdPlacements> { new(true, PlacementNames.MainMenu, PlacementTypes.CrossPromo), first, second };
        TMRSettings.OverridePlacements(table);
        Assert.Same(first, TMRSettings.GetPlacementByName(PlacementNames.LevelComplete));
        // The settings hold the caller's list itself, not a copy, so later changes to that list
        // show up in the settings.
        Assert.Same(table, TMRSettings.Instance.AdPlacement);
    }

    [Fact]
    public void ServerOverrideSetsTheSixSwitchesInMemoryOnly()
    {
        // The two numbers become campaign types: 2 reads back as CategoryCampaign and 1 as
        // BrandCampaign.
        TMRSettings.OverrideProjectSettings(false, false, false, false, 2, 1);
        var s = TMRSettings.Instance;
        Assert.False(s.EnableAdvertisements);
        Assert.False(s.EnableCrossPromo);
        Assert.False(s.EnableLogs);
        Assert.Equal(CampaignType.CategoryCampaign, s.CampaignType);
        Assert.Equal(CampaignType.BrandCampaign, s.ReceiveUniversalAds);

        // After the reset the record is loaded again and advertisements are back on, which shows
        // that the override did not reach the stored resource.
        TMRSettings.ResetInstance();
        Assert.True(TMRSettings.IsAdvertisementsEnabled());
    }

    /// <summary>
    /// Both limits are inclusive: 35 and 55 pass, while 34 and 56 fail.
    /// </summary>
    [Theory]
    [InlineData(34, false)]
    [InlineData(35, true)]
    [InlineData(55, true)]
    [InlineData(56, false)]
    public void SignatureValidationBounds(int length, bool valid)
    {
        TMRSettings.Instance.UserSignature = new string('s', length);
        // The length is taken from the stored signature, not from the argument: the one-letter "x"
        // passes when the record holds 35 characters. An empty argument is refused first, with its
        // own message, whatever the record holds.
        Assert.Equal(valid, TMRSettings.ValidateSignature("x", out var message));
        Assert.Equal(valid ? string.Empty : "Please provide a valid user signature !", message);
        Assert.False(TMRSettings.ValidateSignature("", out message));
        Assert.Equal("Please provide your user signature !", message);
    }

    [Fact]
    public void CopyGoogleSettingsToTheBuildPlatformOnly()
    {
        var s = TMRSettings.Instance;
        s.ProjectData_Google = new ProjectInfo("Armory", Brands.Emberlin, ProjectCategory.Action, "b") { Version = "9", BuildCode = 9 };
        s.Platform = Platforms.Amazon;
        // Writes to the current build platform alone, so Apple keeps its authored name. Version
        // and build code are left out of the copy: 9 and 9 on Google become an empty string and 0
        // on Amazon.
        TMRSettings.CopyGoogleSettingstoOthers();
        Assert.Equal("Armory", s.ProjectData_Amazon!.ProjectName);
        Assert.Equal(string.Empty, s.ProjectData_Amazon.Version);
        Assert.Equal(0, s.ProjectData_Amazon.BuildCode);
        Assert.Equal("Armory Dash", s.ProjectData_Apple!.ProjectName);
    }
}
