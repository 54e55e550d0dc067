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
        image.Sprite = AudioHandler.ChoicesIn(World).IsOn(SoundKind.Music) ? settings.bgOn_Sprite : settings.bgOff_Sprite;
    }
}
