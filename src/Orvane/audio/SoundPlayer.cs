using Kite;

namespace Orvane.Sound
{
    /// <summary>One authored entry of a sound player: a key, its clip, and the sources built for it.</summary>
    [Serializable]
    public class SoundPlayerData
    {
        /// <summary>The key callers address the entry by; compared exactly.</summary>
        public string soundKey = "key";
        public bool loopSound;
        public AudioClip? soundClip;
        public int maxAudioCount = 1;

        /// <summary>The entry's sources, built when the player is created.</summary>
        [RuntimeState]
        public List<AudioSource>? audio;
    }

    /// <summary>
    /// Plays authored clips by key. On create it builds every entry's sources under a child
    /// "SoundPlayerAudios" (one object per key, one per source). Afterwards every operation only switches
    /// those sources and creates nothing. An empty key addresses every entry.
    /// </summary>
    public class SoundPlayer : Component
    {
        public const string AudiosChildName = "SoundPlayerAudios";

        public List<SoundPlayerData> soundPlayerData = new();

        /// <summary>Clips that <see cref="CreateAutoClipList"/> turns into entries.</summary>
        public List<AudioClip> soundListClip = new();

        protected override void OnCreate()
        {
            for (int i = 0; i < soundPlayerData.Count; i++) BuildSources(soundPlayerData[i]);
        }

        private void BuildSources(SoundPlayerData data)
        {
            var holder = AudiosHolder();
            var keyObject = new SceneObject(data.soundKey ?? "");
            keyObject.Transform.SetParent(holder, false);
            Log.Info("Sound/" + (data.soundClip.Present() ? data.soundClip.Name : ""));
            Log.Info(data.maxAudioCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            data.audio ??= new List<AudioSource>();
            for (int i = 0; i < data.maxAudioCount; i++)
            {
                var o = new SceneObject(data.soundKey + "_audio_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                o.Transform.SetParent(keyObject.Transform, false);
                var source = o.AddComponent<AudioSource>();
                source.Clip = data.soundClip;
                source.Loop = data.loopSound;
                data.audio.Add(source);
            }
        }

        private Transform AudiosHolder()
        {
            var kids = Transform.Children;
            for (int i = 0; i < kids.Count; i++)
                if (kids[i].SceneObject.Name == AudiosChildName && !kids[i].IsDestroyed) return kids[i];
            var holder = new SceneObject(AudiosChildName);
            holder.Transform.SetParent(Transform, false);
            return holder.Transform;
        }

        /// <summary>An empty key selects every entry; any other key the entries with exactly that key.</summary>
        private static bool CheckSoundKey(SoundPlayerData data, string? soundKey)
            => string.IsNullOrEmpty(soundKey) || string.Equals(data.soundKey, soundKey, StringComparison.Ordinal);

        /// <summary>
        /// Starts at most one source of each selected entry: the first that is idle or does not loop, from the
        /// beginning. A looping entry playing on all its sources is left alone.
        /// </summary>
        public virtual void Play(string soundKey)
        {
            for (int e = 0; e < soundPlayerData.Count; e++)
            {
                var data = soundPlayerData[e];
                if (data.audio is null || !CheckSoundKey(data, soundKey)) continue;
                var audio = data.audio;
                for (int i = 0; i < audio.Count; i++)
                {
                    var source = audio[i];
                    if (!source.Present()) continue;
                    if (!source.IsPlaying || !source.Loop)
                    {
                        source.Play();
                        break;
                    }
                }
            }
        }

        /// <summary>Pauses (true) or resumes where they were held (false) the sources of the selected entries.</summary>
        public virtual void Pause(bool pause, string soundKey) => Apply(pause ? SourceOp.Pause : SourceOp.Resume, soundKey, 0f);

        public virtual void Stop(string soundKey) => Apply(SourceOp.Stop, soundKey, 0f);

        public virtual void Mute(bool mute, string soundKey) => Apply(mute ? SourceOp.Mute : SourceOp.Unmute, soundKey, 0f);

        /// <summary>Mutes or unmutes every source of every entry, whatever its key.</summary>
        public virtual void AllMute(bool mute) => Mute(mute, "");

        /// <summary>Sets the volume (0 to 1) of the sources of the selected entries.</summary>
        public virtual void SetVolume(float volume, string soundKey) => Apply(SourceOp.Volume, soundKey, volume);

        private enum SourceOp { Pause, Resume, Stop, Mute, Unmute, Volume }

        /// <summary>Switches every source of each selected entry, in list order.</summary>
        private void Apply(SourceOp op, string soundKey, float volume)
        {
            for (int e = 0; e < soundPlayerData.Count; e++)
            {
                var data = soundPlayerData[e];
                if (data.audio is null || !CheckSoundKey(data, soundKey)) continue;
                var audio = data.audio;
                for (int i = 0; i < audio.Count; i++)
                {
                    var source = audio[i];
                    if (!source.Present()) continue;
                    switch (op)
                    {
                        case SourceOp.Pause: source.Pause(); break;
                        case SourceOp.Resume: source.Resume(); break;
                        case SourceOp.Stop: source.Stop(); break;
                        case SourceOp.Mute: source.Mute = true; break;
                        case SourceOp.Unmute: source.Mute = false; break;
                        default: source.Volume = volume; break;
                    }
                }
            }
        }

        /// <summary>
        /// Appends one entry per clip of <see cref="soundListClip"/>, keyed by the clip's name. It builds no
        /// sources: such entries play once a new player is created with them.
        /// </summary>
        public void CreateAutoClipList(bool isLoop)
        {
            for (int i = 0; i < soundListClip.Count; i++)
            {
                var clip = soundListClip[i];
                if (!clip.Present()) continue;
                soundPlayerData.Add(new SoundPlayerData { soundKey = clip.Name, soundClip = clip, loopSound = isLoop });
            }
        }
    }
}
