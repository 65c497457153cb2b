using System.Text.Json.Serialization;

namespace Bolvane.Engine.Prefs;

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PreferenceStore.Values))]
internal sealed partial class PreferenceJson : JsonSerializerContext;
