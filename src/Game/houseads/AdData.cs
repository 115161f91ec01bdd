namespace BrindleInteractive.BrindleAds;

/// <summary>One promoted project of the house-ad catalogue: its name, store page and creative file links.</summary>
public sealed class AdData
{
    public int project;
    public string[]? promoMessage;
    public string name = string.Empty;
    public string iconFileLink = string.Empty;
    public int interstitialFileCounter = -1;
    public string[] interstitialFileLink = [];
    public int videoFileCounter = -1;
    public string[] videoFileLink = [];
    public int interstitialVideoCounter = -1;
    public string[] interstitialVideoLink = [];
    public string downloadLink = string.Empty;
}

/// <summary>A promoted project's id in the project-list reply.</summary>
[Serializable]
public sealed class CrossPromoId
{
    public int Project;
}

/// <summary>One promotional message of a promoted project.</summary>
[Serializable]
public sealed class PromoText
{
    public int Project;
    public string? PromoMessage;
}

/// <summary>One creative file row of a promoted project.</summary>
[Serializable]
public sealed class CrossPromoURL
{
    public string? Name;
    public int Project;
    public int AdType;
    public string? FileLink;
    public string? DownloadLink;
}
