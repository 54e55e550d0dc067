using Engine;
using Engine.Animation;
using Engine.Routines;
using Quillby.Scenes;

namespace KidsAppPlugin.Modules.TumbletotMoreApps
{
    /// <summary>The partner screen's play button: its own curtain closes, the home scene loads behind it, the curtain opens.</summary>
    public class TumbletotScreenHandler : Behaviour
    {
        public const float CurtainSeconds = 1.3f;

        /// <summary>The curtain's animator, with the states "Close" and "Reveal".</summary>
        public Animator? transition;

        /// <summary>The curtain object.</summary>
        public GameObject? Transition;

        bool leaving;

        public void OnPlayButtonClick()
        {
            if (leaving) return; // a second tap while the curtain closes would load home twice
            leaving = true;
            AudioHandler.Instance?.PlaySound(AudioDatabase.Instance?.PlayButton, false);
            StartRoutine(LoadScene(1));
        }

        public IEnumerable<Wait> LoadScene(int sceneNo)
        {
            // The curtain's canvas stays through the load so it can open on the new screen.
            World.Scenes.KeepAlive(GameObject);
            Transition?.SetActive(true);
            transition?.Play("Close");
            var preload = Road.Preload(World, SceneNames.Home);
            yield return Wait.Seconds(CurtainSeconds);
            if (preload != null) yield return Wait.For(preload);

            var load = World.Scenes.LoadAsync(sceneNo);
            if (load == null) World.Log.Error($"no scene with build index {sceneNo}; staying on the partner screen");
            else yield return Wait.For(load);

            transition?.Play("Reveal");
            yield return Wait.Seconds(CurtainSeconds);
            Transition?.SetActive(false);
            if (load != null) World.Destroy(GameObject); // its work is done; nothing of the partner screen lingers
            else leaving = false;
        }
    }
}
