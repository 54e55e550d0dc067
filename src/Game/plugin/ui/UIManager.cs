namespace NimbraPlugin
{
    /// <summary>The one entry point for parent-facing dialogs: native alerts through the plug-in, and e-mail.</summary>
    public partial class UIManager
    {
    }
}
