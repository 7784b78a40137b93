using System.Text.Json.Serialization;

namespace Quarrox.Game;

/// <summary>
/// The session record described at compile time: the record is first written as the game quits, where describing
/// it by reflection cost a fresh process about 40 ms of its exit.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(AppData))]
internal sealed partial class AnalyticsJson : JsonSerializerContext;
