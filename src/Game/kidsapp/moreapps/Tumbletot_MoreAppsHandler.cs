using Engine;

namespace KidsAppPlugin.Modules.TumbletotMoreApps
{
    /// <summary>
    /// The partner catalogue handler the splash asks whether to open the partner screen. With no catalogue host
    /// configured it has no catalogue, so the splash goes home.
    /// </summary>
    public partial class Tumbletot_MoreAppsHandler : Behaviour
    {
        static Tumbletot_MoreAppsHandler() => Quillby.StaticState.Register(() => Instance = null);

        public static Tumbletot_MoreAppsHandler? Instance { get; protected set; }

        /// <summary>True once the catalogue list has been built.</summary>
        public bool CanShowMoreApps;

        protected override void Awake()
        {
            if (Instance == null || Instance.IsDestroyed) Instance = this;
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>Whether a complete catalogue is cached.</summary>
        public bool CheckLocalFiles()
        {
            var complete = false;
            CheckLocalFilesCore(ref complete);
            return complete;
        }

        partial void CheckLocalFilesCore(ref bool complete);
    }
}
