using System.Text.Json;
using System.Text.Json.Serialization;
using ArmoryDash.Content.Scenes;
using BrindleInteractive.Tamrack.Settings;
using BrindleInteractive.Vantix;

namespace BrindleInteractive.Shared;

/// <summary>
/// Readers of the designers' records under content/resources, made at build time: public
/// fields are members, comments and trailing commas are allowed, enum members read by name or
/// by number (and are written by name). Member names match exactly.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(TMRSettings))]
[JsonSerializable(typeof(ServerSettings))]
[JsonSerializable(typeof(VXSettings))]
[JsonSerializable(typeof(BrandPages))]
[JsonSerializable(typeof(StartupObjects.RemindersRecord))]
internal sealed partial class RecordJson : JsonSerializerContext;
