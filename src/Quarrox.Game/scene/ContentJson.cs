using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quarrox.Engine.Content;

namespace Quarrox.Game;

/// <summary>
/// The game's content records described at compile time, so the first file a process reads costs no reflection.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(MapRecord))]
[JsonSerializable(typeof(WorkerRecord))]
[JsonSerializable(typeof(ButtonsRecord))]
[JsonSerializable(typeof(RunTuningRecord))]
[JsonSerializable(typeof(GiftAssets))]
[JsonSerializable(typeof(LVConfig))]
internal sealed partial class GameContentJson : JsonSerializerContext
{
    // Runs as the assembly loads, before any of its records can be read.
#pragma warning disable CA2255 // the content reader must know these records before the first file, whoever reads it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentLibrary.Types.Add(Default);
}
