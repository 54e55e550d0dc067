using Engine;

namespace NimbraPlugin
{
    /// <summary>Locked down, the window's close request asks the parental gate, and only a right answer closes the game.</summary>
    public static class KioskGate
    {
        public static void Bind(World world)
        {
            ArgumentNullException.ThrowIfNull(world);
            world.Kiosk.CloseGate = () => Ask(world);
        }

        static bool Ask(World world) =>
            UIManager.ParentalDialog(world.Random.Range(1, 5), world.Random.Range(1, 9), passed =>
            {
                if (!passed) return;
                world.Log.Info("kiosk mode: the parental gate was passed; closing");
                world.Quit();
            });
    }
}
