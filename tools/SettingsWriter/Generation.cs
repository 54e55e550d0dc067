using System.Globalization;
using Engine.Storage;

namespace SettingsWriter;

/// <summary>
/// The settings written for one generation, derived from its number alone, so a reader can tell a whole
/// generation from a torn or mixed one.
/// </summary>
public static class Generation
{
    public const string Key = "generation";
    public const int KeysPerType = 100;

    public static string IntKey(int i) => "int " + i.ToString(CultureInfo.InvariantCulture);
    public static string FloatKey(int i) => "float " + i.ToString(CultureInfo.InvariantCulture);
    public static string StringKey(int i) => "string " + i.ToString(CultureInfo.InvariantCulture);

    public static int IntValue(int generation, int i) => unchecked(generation * 7919 + i * 31);

    public static float FloatValue(int generation, int i) => generation * 0.37f - i / 3f;

    // The length varies with the generation so that a new file is sometimes shorter than the old one,
    // which is what exposes a save that rewrites in place.
    public static string StringValue(int generation, int i) =>
        string.Create(CultureInfo.InvariantCulture, $"{generation}:{i}:") + new string('é', (generation * 13 + i) % 41) + "🦔";

    public static void Write(SettingsStore store, int generation)
    {
        for (var i = 0; i < KeysPerType; i++)
        {
            store.SetInt(IntKey(i), IntValue(generation, i));
            store.SetFloat(FloatKey(i), FloatValue(generation, i));
            store.SetString(StringKey(i), StringValue(generation, i));
        }
        store.SetInt(Key, generation);
    }
}
