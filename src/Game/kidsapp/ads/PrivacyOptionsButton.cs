/*
 * Ties a button on the same object to the consent SDK's privacy form. Start reads the requirement
 * once to remove, enable or disable the button, and the form's callback reads it again after each
 * showing.
 */
using Engine;
using Engine.UI;
using Platform.Consent;

namespace KidsAppPlugin.Scripts
{
    /// <summary>Lets a parent reopen the consent SDK's privacy options; gone where the options are not required.</summary>
    public class PrivacyOptionsButton : Behaviour
    {
        static PrivacyOptionsButton() => Quillby.StaticState.Register(() => instance = null);

        public static PrivacyOptionsButton? instance;

        public Button? privacyButton;

        protected override void Awake() => privacyButton = GetComponent<Button>();

        protected override void Start()
        {
            // The latest button to start takes the slot, replacing an earlier one.
            instance = this;
            privacyButton?.OnClick.AddListener(ShowPrivacyOptionsForm);
            var requirement = ConsentInfo.Of(World).PrivacyOptions;
            if (requirement == PrivacyOptionsRequirement.NotRequired)
            {
                World.Destroy(GameObject);
                World.Log.Info("privacyButton Destroyed!!");
            }
            // Reached after the destroy branch too; every answer but Required leaves the button
            // disabled.
            if (privacyButton != null) privacyButton.Interactable = requirement == PrivacyOptionsRequirement.Required;
        }

        protected override void OnDestroy()
        {
            // Clears the slot only if it still holds this button, so a newer one stays registered.
            if (instance == this) instance = null;
        }

        public void ShowPrivacyOptionsForm()
        {
            World.Log.Info("Showing privacy options form using button.");
            ConsentInfo.Of(World).ShowPrivacyOptionsForm(error =>
            {
                if (error != null) World.Log.Error("Error showing privacy options form with error: " + error.Message);
                // Runs after an error as well, and skips a button destroyed while the form was
                // open.
                if (privacyButton is { IsDestroyed: false })
                    privacyButton.Interactable = ConsentInfo.Of(World).PrivacyOptions == PrivacyOptionsRequirement.Required;
            });
        }

        public void DestroyPrivacyButton()
        {
            if (privacyButton != null) World.Destroy(privacyButton.GameObject);
            World.Log.Info("=============destroyed=============");
        }
    }
}
