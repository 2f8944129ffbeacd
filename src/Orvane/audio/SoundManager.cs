using Orvane.Utility;
using Kite;

namespace Orvane.Sound
{
    /// <summary>
    /// Reaches sound players through the scene object that carries them: an operation on a player object
    /// goes to every sound player on it and on its active descendants, taken afresh at each call. The
    /// operations named All... go to every active sound player in the loaded scenes.
    /// </summary>
    public class SoundManager : Singleton<SoundManager>
    {
        // Reused for every call so that playing allocates nothing; calls come from the world's main thread only.
        private readonly List<SoundPlayer> _players = new();

        public void PlaySound(SceneObject? player, string soundkey)
        {
            if (!Collect(player)) return;
            for (int i = 0; i < _players.Count; i++) _players[i].Play(soundkey);
            _players.Clear();
        }

        public void PauseSound(SceneObject? player, bool pause, string soundkey)
        {
            if (!Collect(player)) return;
            for (int i = 0; i < _players.Count; i++) _players[i].Pause(pause, soundkey);
            _players.Clear();
        }

        public void StopSound(SceneObject? player, string soundkey)
        {
            if (!Collect(player)) return;
            for (int i = 0; i < _players.Count; i++) _players[i].Stop(soundkey);
            _players.Clear();
        }

        public void MuteSound(SceneObject? player, bool mute, string soundkey)
        {
            if (!Collect(player)) return;
            for (int i = 0; i < _players.Count; i++) _players[i].Mute(mute, soundkey);
            _players.Clear();
        }

        public void SetVolume(SceneObject? player, float volume, string soundkey)
        {
            if (!Collect(player)) return;
            for (int i = 0; i < _players.Count; i++) _players[i].SetVolume(volume, soundkey);
            _players.Clear();
        }

        public void AllPlaySound()
        {
            CollectAll();
            for (int i = 0; i < _players.Count; i++) _players[i].Play("");
            _players.Clear();
        }

        public void AllPasueSound(bool pause)
        {
            CollectAll();
            for (int i = 0; i < _players.Count; i++) _players[i].Pause(pause, "");
            _players.Clear();
        }

        public void AllStopSound()
        {
            CollectAll();
            for (int i = 0; i < _players.Count; i++) _players[i].Stop("");
            _players.Clear();
        }

        public void AllMuteSound(bool mute)
        {
            CollectAll();
            for (int i = 0; i < _players.Count; i++) _players[i].AllMute(mute);
            _players.Clear();
        }

        public void AllSetVolume(float volum)
        {
            CollectAll();
            for (int i = 0; i < _players.Count; i++) _players[i].SetVolume(volum, "");
            _players.Clear();
        }

        /// <summary>The player object's own sound players first, then those of its active descendants in hierarchy order.</summary>
        private bool Collect(SceneObject? player)
        {
            _players.Clear();
            if (!player.Present()) return false;
            player.GetComponents(_players);
            CollectActiveChildren(player.Transform);
            return _players.Count > 0;
        }

        private void CollectActiveChildren(Transform parent)
        {
            var kids = parent.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var child = kids[i].SceneObject;
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                child.GetComponents(_players);
                CollectActiveChildren(kids[i]);
            }
        }

        private void CollectAll()
        {
            _players.Clear();
            World.Scenes.FindComponents(_players);
        }
    }
}
