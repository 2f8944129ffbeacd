/*
 * Lets a developer try sounds by writing the chosen player object and key into a SoundTestUI,
 * whose play, stop, pause and mute handlers then act on them. Target choices go through Choose and
 * key changes through SetKey, and both refresh the target line. PlayCue plays through
 * EffectManager instead, then leaves the target and key set to that cue. Nothing reports sound
 * changes back, so OnFrame polls the pause and mute flags and the players' audio sources, and
 * compares them with what was last shown.
 */
using Kite;

namespace Orvane.Sound
{
    /// <summary>
    /// The sound test screen around <see cref="SoundTestUI"/>: chooses the player object (effects, music or
    /// every player), takes the key from a text field, plays single cues from their own buttons, and keeps
    /// its labels (target, pause and mute state, what is playing) up to date. Labels change only when what
    /// they show changes.
    /// </summary>
    public class SoundTestScreen : Component
    {
        public enum Target { Effects, Music, All }

        public SoundTestUI? soundTest;
        public SceneObject? effectsPlayer;
        public SceneObject? musicPlayer;
        public TextField? keyField;
        public UiText? targetLine;
        public UiText? stateLine;
        public UiText? playingLine;
        public UiText? pauseLabel;
        public UiText? muteLabel;
        public UiImage? effectsChoice;
        public UiImage? musicChoice;
        public UiImage? allChoice;
        public Color chosenColor = new(0.56f, 0.42f, 0.94f);
        public Color otherColor = new(0.48f, 0.39f, 0.56f, 0.45f);

        /// <summary>
        /// Change it through Choose: writing the field alone leaves the SoundTestUI's player
        /// object, the tints and the target line as they were.
        /// </summary>
        public Target target = Target.Effects;

        private readonly List<string> _playing = new();
        /// <summary>
        /// Silence gives a mask of 0, so this start value makes the first pass write the line even
        /// when nothing sounds.
        /// </summary>
        private ulong _shownPlaying = ulong.MaxValue;
        /// <summary>
        /// Real states run from 0 to 3, so -1 forces the first write of the labels.
        /// </summary>
        private int _shownState = -1;

        protected override void OnStart()
        {
            Choose(target);
            if (keyField.Present() && soundTest.Present()) keyField.SetTextWithoutNotify(soundTest.playSoundKey);
        }

        public void ChooseEffects() => Choose(Target.Effects);
        public void ChooseMusic() => Choose(Target.Music);
        public void ChooseAll() => Choose(Target.All);

        public void Choose(Target which)
        {
            target = which;
            // Null is how All reaches SoundTestUI: with no player object present, its handlers
            // call the manager's all-player methods.
            if (soundTest.Present())
                soundTest.soundObject = which switch { Target.Effects => effectsPlayer, Target.Music => musicPlayer, _ => null };
            Tint(effectsChoice, which == Target.Effects);
            Tint(musicChoice, which == Target.Music);
            Tint(allChoice, which == Target.All);
            ShowTarget();
        }

        /// <summary>The key field changed.</summary>
        public void SetKey(string key)
        {
            if (soundTest.Present()) soundTest.playSoundKey = key ?? "";
            ShowTarget();
        }

        /// <summary>Plays one game cue by name through the cue layer, and points the four buttons at it.</summary>
        public void PlayCue(string cue)
        {
            var effects = EffectManager.Instance;
            if (effects is null) return;
            // TryParse also accepts digits, so IsDefined turns away numbers that match no member.
            // Effects are tried first, so a name found in both enums plays as an effect; a name in
            // neither returns with target and key untouched.
            if (Enum.TryParse<EffectManager.E_SoundFX>(cue, out var fx) && Enum.IsDefined(fx))
            {
                Choose(Target.Effects);
                effects.SoundPlay(fx);
            }
            else if (Enum.TryParse<EffectManager.E_SoundBGM>(cue, out var bgm) && Enum.IsDefined(bgm))
            {
                Choose(Target.Music);
                effects.BgmStop();
                effects.BGMPlay(bgm);
            }
            else return;
            // The field is filled silently because SetKey is called directly on the next line.
            if (keyField.Present()) keyField.SetTextWithoutNotify(cue);
            SetKey(cue);
        }

        /// <summary>Stops every music cue, whichever started it.</summary>
        public void StopMusic()
        {
            EffectManager.Instance?.BgmStop();
            // Goes straight to the player object, past the cue layer, and runs even when there is
            // no EffectManager.
            if (musicPlayer.Present()) SoundManager.Instance?.StopSound(musicPlayer, "");
        }

        protected override void OnFrame()
        {
            if (!soundTest.Present()) return;
            // Pause is bit 0 and mute is bit 1, so paused and muted together give 3.
            int state = (soundTest.pause ? 1 : 0) | (soundTest.mute ? 2 : 0);
            if (state != _shownState)
            {
                _shownState = state;
                if (pauseLabel.Present()) pauseLabel.Text = soundTest.pause ? "Resume" : "Pause";
                if (muteLabel.Present()) muteLabel.Text = soundTest.mute ? "Unmute" : "Mute";
                if (stateLine.Present())
                    stateLine.Text = (soundTest.pause ? "Paused" : "Not paused") + " · " + (soundTest.mute ? "muted" : "not muted");
            }
            ShowPlaying();
        }

        private void ShowTarget()
        {
            if (!targetLine.Present() || !soundTest.Present()) return;
            string key = soundTest.playSoundKey;
            string who = target switch { Target.Effects => "SoundPlayerFX", Target.Music => "SoundPlayerBGM", _ => "every player" };
            targetLine.Text = target == Target.All
                ? "Buttons act on every player, every key"
                : key.Length == 0 ? $"Buttons act on {who}, every key" : $"Buttons act on {who}, key \"{key}\"";
        }

        /// <summary>
        /// Names the entries that sound now, wrapped over the lines the label holds; a list too long for them
        /// ends with how many more there are. Rebuilt only when that set changes.
        /// </summary>
        private void ShowPlaying()
        {
            if (!playingLine.Present()) return;
            ulong mask = 0;
            int bit = 0;
            Collect(effectsPlayer, ref mask, ref bit, null);
            Collect(musicPlayer, ref mask, ref bit, null);
            // The first pass only builds the mask, so an unchanged frame makes no name list or
            // text.
            if (mask == _shownPlaying) return;
            _shownPlaying = mask;
            _playing.Clear();
            // The second pass must count from slot 0 again; it then ORs the same codes into the
            // mask, which leaves it unchanged.
            bit = 0;
            Collect(effectsPlayer, ref mask, ref bit, _playing);
            Collect(musicPlayer, ref mask, ref bit, _playing);
            if (_playing.Count == 0)
            {
                playingLine.Text = "Playing: nothing";
                return;
            }
            var size = playingLine.Rect.Size;
            // Drops one name at a time from the end until the text fits. The text is assigned
            // before measuring because the height is asked of the label itself. With five entries
            // and room for three names, it ends as three names and "… and 2 more". A label without
            // height keeps the full list.
            for (int shown = _playing.Count; shown > 0; shown--)
            {
                int more = _playing.Count - shown;
                string text = "Playing: " + string.Join(", ", _playing.GetRange(0, shown)) + (more > 0 ? $" … and {more} more" : "");
                playingLine.Text = text;
                if (size.Y <= 0f || playingLine.PreferredHeightAt(size.X) <= size.Y + 0.5f) return;
            }
            // Reached when not even one name fits.
            playingLine.Text = $"Playing: {_playing.Count} sounds";
        }

        /// <summary>Two bits an entry (sounding, paused, muted) for change detection, and the names when asked.</summary>
        private static void Collect(SceneObject? player, ref ulong mask, ref int bit, List<string>? names)
        {
            var p = player.Present() ? player.GetComponent<SoundPlayer>() : null;
            if (p is null) return;
            var entries = p.soundPlayerData;
            // The step sits in the loop header so that skipped entries still use up their two
            // bits. The count carries on into the next player: after three effect entries, music
            // starts at bit 6.
            for (int e = 0; e < entries.Count; e++, bit += 2)
            {
                var audio = entries[e].audio;
                if (audio is null) continue;
                bool playing = false, muted = false, paused = false;
                // An entry may have several sources, and one is enough to set each flag.
                for (int i = 0; i < audio.Count; i++)
                {
                    if (!audio[i].Present()) continue;
                    playing |= audio[i].IsPlaying;
                    paused |= audio[i].State == AudioSourceState.Paused;
                    muted |= audio[i].Mute;
                }
                if (!playing && !paused) continue;
                // Paused wins over muted, and 0 is left for silence. A muted third entry of the
                // first player adds 3 << 4 = 48.
                ulong code = paused ? 2UL : muted ? 3UL : 1UL;
                // The mask has room for 32 entries. C# wraps a ulong shift at 64, so without this
                // check the 33rd entry would write over the first one's bits; later entries are
                // still named.
                if (bit < 64) mask |= code << bit;
                if (names is null) continue;
                names.Add(paused ? entries[e].soundKey + " (paused)" : muted ? entries[e].soundKey + " (muted)" : entries[e].soundKey);
            }
        }

        private void Tint(UiImage? image, bool chosen)
        {
            if (image.Present()) image.Color = chosen ? chosenColor : otherColor;
        }
    }
}
