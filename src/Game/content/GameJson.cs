using System.Text.Json.Serialization;

namespace Quillby;

/// <summary>
/// Generated readers of the content documents, so a build compiled ahead of time (no reflection) reads them too.
/// The options match the engine's: fields included, trailing commas and comments allowed, exact key names.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(WordGameData))]
[JsonSerializable(typeof(TextGameData))]
[JsonSerializable(typeof(TextDatabase))]
internal partial class GameJson : JsonSerializerContext
{
}
