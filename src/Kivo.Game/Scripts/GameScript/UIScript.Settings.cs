/*
 * Keeps each setting as a 0 or 1 in three places that must agree: the field, the button's look and
 * the stored preference. A click flips the field, applies it through a Show method and then stores
 * it. The two Init methods apply the loaded values from Start, after the buttons are found and the
 * icons loaded, since both are used here.
 */
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The settings panel: sound, music, colour-blind shapes and motion.</summary>
public sealed partial class UIScript
{
    private void InitMoreMenu()
    {
        // Nothing is unmuted here: sources start unmuted and only an off setting changes them.
        ShowSetting(soundButton, sound == 1, icons[13], icons[14], script.MuteSoundEffects, null);
        ShowSetting(musicButton, music == 1, icons[15], icons[16], script.MuteMusic, null);
        ShowColorBlind(colorBlind == 1);
    }

    /// <summary>
    /// With unmute null, as at start-up, an on setting changes only the sprite; a click passes both
    /// actions, so turning sound from 0 to 1 also unmutes.
    /// </summary>
    private static void ShowSetting(UiImage button, bool on, Sprite onIcon, Sprite offIcon, Action mute, Action? unmute)
    {
        button.Sprite = on ? onIcon : offIcon;
        if (!on) mute();
        else unmute?.Invoke();
    }

    private void ShowColorBlind(bool on)
    {
        if (on)
        {
            colorBlindButton.Sprite = icons[21];
            colorBlindButton.Color = colorBlindEnableColor;
            script.ActivateColorBlindMode();
        }
        else
        {
            colorBlindButton.Sprite = icons[22];
            colorBlindButton.Color = colorBlindDisableColor;
            script.DeactivateColorBlindMode();
        }
    }

    public void SoundButtonClick()
    {
        // Any value but 1 counts as off and becomes 1. AlterSoundForAd reads this field too, to
        // decide what to silence around an advert.
        sound = sound == 1 ? 0 : 1;
        ShowSetting(soundButton, sound == 1, icons[13], icons[14], script.MuteSoundEffects, script.UnMuteSoundEffects);
        Prefs.SetInt("Sound", sound);
    }

    public void MusicButtonClick()
    {
        music = music == 1 ? 0 : 1;
        ShowSetting(musicButton, music == 1, icons[15], icons[16], script.MuteMusic, script.UnMuteMusic);
        Prefs.SetInt("Music", music);
    }

    private void InitReducedMotion()
    {
        // A stored choice wins; otherwise the host's wish decides, and an unknown (null) wish
        // gives 0. Nothing is stored here, so the host is asked again at each start until the
        // first click writes the key.
        reducedMotion = Prefs.HasKey("ReducedMotion") ? Prefs.GetInt("ReducedMotion") : Scene.Host.PrefersReducedMotion == true ? 1 : 0;
        ShowReducedMotion();
    }

    private void ShowReducedMotion()
    {
        Scene.ReducedMotion = reducedMotion == 1;
        reducedMotionButton.Sprite = icons[reducedMotion == 1 ? 29 : 28];
    }

    public void ReducedMotionButtonClick()
    {
        reducedMotion = reducedMotion == 1 ? 0 : 1;
        ShowReducedMotion();
        Prefs.SetInt("ReducedMotion", reducedMotion);
    }

    public void ColorBlindButtonClick()
    {
        colorBlind = colorBlind == 1 ? 0 : 1;
        ShowColorBlind(colorBlind == 1);
        Prefs.SetInt("ColorBlind", colorBlind);
    }
}
