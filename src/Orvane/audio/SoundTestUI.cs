using Kite;

namespace Orvane.Sound
{
    /// <summary>
    /// A developer screen's logic for trying the sound players: play, stop, pause and mute either one key on
    /// one player object or, with no player object set (or it is gone), every sound player.
    /// </summary>
    public class SoundTestUI : Component
    {
        public SceneObject? soundObject;
        public string playSoundKey = "";
        public bool pause;
        public bool mute;

        public void OnPlaySound()
        {
            var manager = SoundManager.Instance;
            if (manager is null) return;
            if (soundObject.Present()) manager.PlaySound(soundObject, playSoundKey);
            else manager.AllPlaySound();
        }

        public void OnStopSound()
        {
            var manager = SoundManager.Instance;
            if (manager is null) return;
            if (soundObject.Present()) manager.StopSound(soundObject, playSoundKey);
            else manager.AllStopSound();
        }

        public void OnPauseButtonClick()
        {
            pause = !pause;
            var manager = SoundManager.Instance;
            if (manager is null) return;
            if (soundObject.Present()) manager.PauseSound(soundObject, pause, playSoundKey);
            else manager.AllPasueSound(pause);
        }

        public void OnMuteButtonClick()
        {
            mute = !mute;
            var manager = SoundManager.Instance;
            if (manager is null) return;
            if (soundObject.Present()) manager.MuteSound(soundObject, mute, playSoundKey);
            else manager.AllMuteSound(mute);
        }
    }
}
