namespace BrindleInteractive.Tamrack.Settings;

/// <summary>
/// One placement row as the publisher server sends it: the placement's and the type's member
/// names as text, and <see cref="Use"/> as a whole number (0 off, anything else on). A row
/// without <see cref="Use"/> is malformed, not off.
/// </summary>
[Serializable]
public sealed class AdPlacementsServer
{
    public string? Placement;
    public string? PlacementType;
    [System.Text.Json.Serialization.JsonRequired]
    public int Use;
}
