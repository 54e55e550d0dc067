using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>Reads and writes plain records: public fields and properties, keyed by their exact names.</summary>
public static class Json
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = false,
    };

    /// <summary>The record in <paramref name="text"/>; keys it lacks keep their defaults, keys it has extra are ignored.</summary>
    /// <exception cref="JsonReadException">the text is not JSON of that shape</exception>
    public static T FromJson<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, options)
                ?? throw new JsonReadException($"{typeof(T).Name} expected, found null");
        }
        catch (JsonException e)
        {
            throw new JsonReadException($"not a valid {typeof(T).Name}: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new JsonReadException($"{typeof(T).Name} cannot be read: {e.Message}", e);
        }
    }

    public static bool TryFromJson<T>(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value, out string? error)
    {
        try
        {
            value = FromJson<T>(text)!;
            error = null;
            return true;
        }
        catch (JsonReadException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);
}

/// <summary>JSON that does not hold the record asked for.</summary>
public sealed class JsonReadException(string message, Exception? inner = null) : Exception(message, inner);
