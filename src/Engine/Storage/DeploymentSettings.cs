using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// The settings of a release that are not the player's: addresses of the catalogue host, the store, the feedback
/// endpoint, the privacy and terms pages, ad unit ids. Read from "deployment.json" in the shipped assets (a flat JSON
/// object of texts), overridden by the environment (the program's prefix, e.g. "NAME_SET_", followed by the key in
/// capitals, other characters as "_") and by "--set KEY=VALUE" on the command line. A key set nowhere is empty, so
/// its feature stays quiet.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "deployment.json";

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> overrides = new(StringComparer.Ordinal);

    /// <param name="environmentPrefix">what the settings' environment variables start with</param>
    public DeploymentSettings(string? file, EngineLog log, string environmentPrefix)
    {
        ArgumentNullException.ThrowIfNull(environmentPrefix);
        EnvironmentPrefix = environmentPrefix;
        if (file == null || !File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString() ?? "";
                else log.Error($"{FileName}: \"{p.Name}\" is not a text; it is left empty");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"{FileName} cannot be read ({e.Message}); every deployment setting is empty");
            values.Clear();
        }
    }

    public string EnvironmentPrefix { get; }

    /// <summary>The command line's value for <paramref name="key"/>, ahead of the environment and the file.</summary>
    public void Override(string key, string value) => overrides[key] = value;

    public string Get(string key, string fallback = "")
    {
        if (overrides.TryGetValue(key, out var o)) return o;
        var env = Environment.GetEnvironmentVariable(EnvironmentPrefix + EnvironmentName(key));
        if (env != null) return env;
        return values.TryGetValue(key, out var v) ? v : fallback;
    }

    public bool GetBool(string key, bool fallback) =>
        Get(key) is { Length: > 0 } s ? s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1" : fallback;

    static string EnvironmentName(string key) =>
        new(key.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_').ToArray());
}
