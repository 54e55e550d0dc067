namespace NimbraPlugin
{
    public partial class PluginManager
    {
        /// <summary>A new asset-bundle manager for the base address <paramref name="uri"/> (ending in "/"); every call makes a new one.</summary>
        public AssetManager GetAssetManager(string uri) => new(World, uri);
    }
}
