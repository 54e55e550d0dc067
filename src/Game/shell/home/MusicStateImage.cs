using Engine;
using Engine.UI;

namespace Quillby.Scenes;

/// <summary>Shows the stored music state on a button that is not the settings' own music button.</summary>
public sealed class MusicStateImage : Behaviour
{
    Settings? settings;

    public void Bind(Settings s) => settings = s;

    protected override void OnEnable()
    {
        var image = GetComponent<Image>();
        if (image == null || settings == null) return;
        image.Sprite = World.Settings.GetInt(AudioHandler.BgMusicKey, 1) != 0 ? settings.bgOn_Sprite : settings.bgOff_Sprite;
    }
}
