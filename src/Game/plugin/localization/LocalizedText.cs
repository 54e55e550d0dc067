using Engine;
using Engine.UI;

namespace NimbraPlugin.Localization
{
    /// <summary>
    /// Keeps a label in the device's language. The plug-in's own panels are built before the plug-in manager has
    /// loaded its table, so the label takes its text again each time it is shown, unless a caller gave it another.
    /// </summary>
    public sealed class LocalizedText : Behaviour
    {
        public string id = "";
        public string defValue = "";
        string? shown;

        /// <summary>The parent-facing text <paramref name="id"/> from the plug-in manager's table, or <paramref name="defValue"/>.</summary>
        public static string Get(string id, string defValue) =>
            PluginManager.Instance is { IsDestroyed: false, localization: { } table } ? table.GetText(id, defValue) : defValue;

        /// <summary>Gives <paramref name="label"/> the text <paramref name="id"/>, its current text being the default.</summary>
        public static Text Keep(Text label, string id)
        {
            var keeper = label.GameObject.AddComponent<LocalizedText>();
            keeper.id = id;
            keeper.defValue = label.Value;
            keeper.Apply();
            return label;
        }

        protected override void OnEnable() => Apply();

        /// <summary>
        /// Gives every kept label, shown or not, its text from the table just loaded: a scene that made the plug-in
        /// manager was built before the manager woke, and its labels would otherwise wait until they are next shown.
        /// </summary>
        internal static void ApplyAll(World world)
        {
            foreach (var go in world.AllObjects(includeInactive: true))
                foreach (var keeper in go.GetComponents<LocalizedText>())
                    keeper.Apply();
        }

        void Apply()
        {
            if (id.Length == 0 || GetComponent<Text>() is not { } label) return;
            if (shown != null && label.Value != shown) return;
            label.Value = shown = Get(id, defValue);
        }
    }
}
