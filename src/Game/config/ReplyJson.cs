using System.Text.Json.Serialization;
using BrindleInteractive.BrindleAds;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;
using BrindleInteractive.Vantix;

namespace BrindleInteractive.Shared;

/// <summary>
/// Readers of the publisher server's and the region service's replies, made at build time:
/// public fields are members, names match exactly (letter case included), numbers must be JSON
/// numbers, members a type does not declare are skipped. A list reply's row type is read here
/// only when its wrapper is listed below.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(TMR_Initializer.TMRVariables))]
[JsonSerializable(typeof(JsonHelper.Wrapper<AdPlacementsServer>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<BannerData>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<AdIdData>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<CrossPromoId>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<PromoText>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<CrossPromoURL>))]
[JsonSerializable(typeof(VX_PrivacyConsent.GoogleServiceResponse))]
internal sealed partial class ReplyJson : JsonSerializerContext;
