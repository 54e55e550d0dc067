namespace NimbraPlugin
{
    /// <summary>The in-engine dialogs: the parental gate, the rate-us panels, the feedback form and the consent dialog.</summary>
    public partial class UIManager
    {
    }
}
