using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Content;

/// <summary>Reads and writes plain records: public fields and properties, keyed by their exact names.</summary>
/// <remarks>
/// A program compiled ahead of time has no reflection-based serializer: it registers the generated type information
/// of its records with <see cref="AddTypeInfo"/> before reading them. A program on the JIT also falls back to reflection.
/// </remarks>
public static class Json
{
    static readonly object gate = new();
    static readonly List<IJsonTypeInfoResolver> resolvers = new();
    static volatile JsonSerializerOptions? current;

    static JsonSerializerOptions Options => current ?? Build();

    /// <summary>Generated type information for records read later; adding the same resolver type again does nothing.</summary>
    public static void AddTypeInfo(IJsonTypeInfoResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (gate)
        {
            if (resolvers.Exists(r => r.GetType() == resolver.GetType())) return;
            resolvers.Add(resolver);
            current = null; // options lock once used, so the next read builds new ones
        }
    }

    static JsonSerializerOptions Build()
    {
        lock (gate)
        {
            if (current != null) return current;
            var options = new JsonSerializerOptions
            {
                IncludeFields = true,
                PropertyNameCaseInsensitive = false,
                AllowTrailingCommas = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
                WriteIndented = false,
            };
            foreach (var r in resolvers) options.TypeInfoResolverChain.Add(r);
            if (JsonSerializer.IsReflectionEnabledByDefault) options.TypeInfoResolverChain.Add(ReflectionResolver());
            options.MakeReadOnly();
            return current = options;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "only reached where reflection is enabled")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "only reached where reflection is enabled")]
    static IJsonTypeInfoResolver ReflectionResolver() => new DefaultJsonTypeInfoResolver();

    /// <summary>The record in <paramref name="text"/>; keys it lacks keep their defaults, keys it has extra are ignored.</summary>
    /// <exception cref="JsonReadException">the text is not JSON of that shape</exception>
    public static T FromJson<T>(string text)
    {
        try
        {
            return (T?)JsonSerializer.Deserialize(text, TypeInfo<T>())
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

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>());

    /// <summary>The type information of <typeparamref name="T"/>; a type nobody registered cannot be read.</summary>
    static JsonTypeInfo TypeInfo<T>()
    {
        try { return Options.GetTypeInfo(typeof(T)); }
        catch (InvalidOperationException e) { throw new NotSupportedException($"no type information for {typeof(T).Name}", e); }
    }
}

/// <summary>JSON that does not hold the record asked for.</summary>
public sealed class JsonReadException(string message, Exception? inner = null) : Exception(message, inner);
