using System.Text.Json.Serialization;

namespace Quillby;

/// <summary>The generated reader of the coloring screen's list of pictures, so a build compiled ahead of time reads it too.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(ColoringPictureList))]
internal partial class ColoringJson : JsonSerializerContext
{
}
