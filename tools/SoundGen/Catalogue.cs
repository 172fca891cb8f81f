/*
 * Maps output paths to recipes that synthesise the sounds. Content and Fixtures hold delegates, so
 * a sound is computed when its entry is invoked, and the path's extension later decides how
 * Encoder stores it. Most recipes create a Track, add voices built from Synth functions and Noise,
 * then call ToSamples, which scales the mix to a chosen peak; the factors inside a voice therefore
 * set balance, not final loudness. Track.Add runs its voice at once, sample by sample, so voices
 * sharing a Noise draw from it in the order they are added.
 */
using KZ.Engine.Audio;

namespace KZ.Tools.SoundGen;

/// <summary>The sample content's sounds, each made from tones and noise by a fixed recipe.</summary>
internal static class Catalogue
{
    private const string Bundled = "Assets/HotRes/Sounds/";

    // Sounds that came with version 1.0.1's battle content travel in its bundles.
    private const string Update101Battle = "update-101/Assets/HotRes/Battle/Sounds/";

    // The dialogs that click with these are built-in templates, so their sounds are built-in resources too.
    private const string Builtin = "package/Resources/";

    /// <summary>Each sound under its path in the content folder.</summary>
    public static IReadOnlyList<(string Name, Func<AudioSamples> Make)> Content { get; } =
    [
        (Bundled + "BGM_Update.ogg", UpdateMusic),
        (Bundled + "BGM_Hall.ogg", HallMusic),
        (Builtin + "SystemAE_Btn_02.mp3", ConfirmButton),
        (Builtin + "SystemAE_Btn_03.mp3", BackButton),
        (Bundled + "Battle_Hit.mp3", Hit),
        (Bundled + "Battle_Slash.mp3", Slash),
        (Bundled + "Battle_Shoot.mp3", Shoot),
        (Bundled + "Battle_Explosion.mp3", Explosion),
        (Bundled + "Battle_Heal.mp3", Heal),
        (Update101Battle + "Battle_Volley.wav", Volley),
    ];

    /// <summary>Known test tones: 440 Hz at half scale for half a second, mono and left-only stereo.</summary>
    public static IReadOnlyList<(string Name, Func<AudioSamples> Make)> Fixtures { get; } =
    [
        ("tone-mono.mp3", () => Tone("tone-mono", stereo: false)),
        ("tone-mono.ogg", () => Tone("tone-mono", stereo: false)),
        ("tone-left.mp3", () => Tone("tone-left", stereo: true)),
        ("tone-left.ogg", () => Tone("tone-left", stereo: true)),
    ];

    /// <summary>
    /// Skips Track, whose scaling and panning would alter the exact half-scale level. Half a second
    /// is 22,050 frames; stereo allocates 44,100 floats and fills the even indexes, leaving the
    /// right channel at zero.
    /// </summary>
    private static AudioSamples Tone(string name, bool stereo)
    {
        int frames = Track.Rate / 2;
        var data = new float[frames * (stereo ? 2 : 1)];
        for (int i = 0; i < frames; i++)
        {
            float s = 0.5f * Synth.Sine(440, (double)i / Track.Rate);
            data[stereo ? i * 2 : i] = s;
        }

        return new AudioSamples(name, Track.Rate, stereo ? 2 : 1, data);
    }

    /// <summary>Slow pad over A minor, F, C, G with a quiet arpeggio: eight seconds, looping.</summary>
    private static AudioSamples UpdateMusic()
    {
        var track = new Track(8, loops: true);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 55, 64], [55, 59, 62]];
        for (int c = 0; c < chords.Length; c++)
        {
            double at = c * 2.0;
            foreach (int note in chords[c])
            {
                double hz = Synth.Note(note);
                // Chords start 2 seconds apart but last 2.9, so the 0.9-second release begins just
                // as the next chord fades in. The last one starts at 6 and its tail wraps onto the
                // first 0.9 seconds. The two saws are detuned by 0.2 percent each way, so at 220
                // Hz they beat about 0.9 times a second; the 0.3 offset starts them out of phase.
                track.Add(at, 2.9, 0f, t => 0.12f * Synth.Envelope(t, 0.5, 0.9, 2.9)
                    * (Synth.SoftSaw(hz * 0.998, t, 4) + Synth.SoftSaw(hz * 1.002, t + 0.3, 4)));
            }

            double bass = Synth.Note(chords[c][0] - 12);
            track.Add(at, 2.2, 0f, t => 0.35f * Synth.Envelope(t, 0.05, 0.4, 2.2) * Synth.Sine(bass, t));
            for (int step = 0; step < 8; step++)
            {
                // Cycles through the chord's three notes, two octaves up for steps 0 to 2, one
                // octave up for 3 to 5, then two again. For the first chord that gives 81, 84, 88,
                // 69, 72, 76, 81, 84.
                int note = chords[c][step % 3] + (step >= 3 && step < 6 ? 12 : 24);
                double hz = Synth.Note(note);
                float pan = step % 2 == 0 ? -0.4f : 0.4f;
                track.Add(at + (step * 0.25), 0.9, pan, t => 0.1f * Synth.Pluck(t, 0.12) * Synth.Sine(hz, t));
            }
        }

        return track.ToSamples("BGM_Update", 0.6f, stereo: true);
    }

    /// <summary>Brighter loop at 120 beats a minute over C, G, A minor, F: kick, hats, bass and a tune.</summary>
    private static AudioSamples HallMusic()
    {
        var track = new Track(8, loops: true);
        // One generator serves all the hats, so each beat continues the random sequence instead of
        // repeating the same burst. Changing how many samples a hat takes alters the hats after
        // it.
        var hats = new Noise(7);
        int[] roots = [48, 43, 45, 41];
        int[] tune = [76, 74, 72, 74, 76, 76, 76, -1, 74, 74, 74, -1, 76, 79, 79, -1];
        for (int beat = 0; beat < 16; beat++)
        {
            double at = beat * 0.5;
            track.Add(at, 0.3, 0f, t => 0.45f * Synth.Pluck(t, 0.06, 0.002) * Synth.Glide(150, 48, 0.08, t));
            track.Add(at + 0.25, 0.08, 0.3f, _ => 0.12f * hats.White());
            // Four beats of half a second share a root, so beats 0 to 3 use 48 and beats 4 to 7
            // use 43. The bass plays it, then its octave; each note lasts 0.24 seconds and ends
            // before the next begins at 0.25.
            int root = roots[beat / 4];
            for (int half = 0; half < 2; half++)
            {
                double hz = Synth.Note(root + (half == 1 ? 12 : 0));
                track.Add(at + (half * 0.25), 0.24, 0f, t => 0.3f * Synth.Envelope(t, 0.005, 0.06, 0.24) * Synth.Triangle(hz, t));
            }

            // An entry of -1 is a rest. The tune needs one entry for each of the 16 beats.
            if (tune[beat] > 0)
            {
                double hz = Synth.Note(tune[beat]);
                track.Add(at, 0.46, -0.2f, t => 0.18f * Synth.Envelope(t, 0.01, 0.12, 0.46) * Synth.SoftSaw(hz, t, 5));
            }
        }

        for (int bar = 0; bar < 4; bar++)
        {
            int root = roots[bar] + 12;
            foreach (int interval in new[] { 0, 4, 7 })
            {
                // Intervals 0, 4, 7 make a major chord. Bar 2 lowers the 4 to 3 for A minor: 45 +
                // 12 gives 57, 60, 64.
                double hz = Synth.Note(root + interval + (bar == 2 ? (interval == 4 ? -1 : 0) : 0));
                track.Add(bar * 2.0, 2.0, 0.35f, t => 0.05f * Synth.Envelope(t, 0.2, 0.4, 2.0) * Synth.SoftSaw(hz, t, 3));
            }
        }

        return track.ToSamples("BGM_Hall", 0.7f, stereo: true);
    }

    private static AudioSamples ConfirmButton()
    {
        // The level halves every 18 ms after the attack, down to about 3 percent at 90 ms, so
        // ending the track there cuts off little.
        var track = new Track(0.09, loops: false);
        track.Add(0, 0.09, 0f, t => Synth.Pluck(t, 0.018, 0.002) * (Synth.Glide(1250, 1500, 0.03, t) + (0.4f * Synth.Sine(2500, t))));
        return track.ToSamples("SystemAE_Btn_02", 0.8f, stereo: false);
    }

    private static AudioSamples BackButton()
    {
        // The pitch falls, where the confirm sound's rises, which tells the two buttons apart by
        // ear.
        var track = new Track(0.12, loops: false);
        track.Add(0, 0.12, 0f, t => Synth.Pluck(t, 0.025, 0.002) * Synth.Glide(900, 620, 0.08, t));
        return track.ToSamples("SystemAE_Btn_03", 0.8f, stereo: false);
    }

    private static AudioSamples Hit()
    {
        var track = new Track(0.3, loops: false);
        // The noise gives the impact and the 140 to 45 Hz glide the thump; the noise fades faster,
        // with a half-life of 30 ms against 50.
        var noise = new Noise(11);
        track.Add(0, 0.3, 0f, t => Synth.Pluck(t, 0.03, 0.001) * noise.Low(2500));
        track.Add(0, 0.3, 0f, t => 0.9f * Synth.Pluck(t, 0.05, 0.002) * Synth.Glide(140, 45, 0.12, t));
        return track.ToSamples("Battle_Hit", 0.85f, stereo: false);
    }

    private static AudioSamples Slash()
    {
        var track = new Track(0.35, loops: false);
        var noise = new Noise(23);
        track.Add(0, 0.35, 0f, t =>
        {
            // Half a sine period, squared below: zero at the start, full at 0.175 seconds and back
            // to nothing at 0.35, so neither end clicks. Meanwhile the first cutoff climbs from
            // 800 to 5800 Hz.
            double swell = Math.Sin(Math.PI * t / 0.35);
            return (float)(swell * swell) * (noise.Low(800 + (5000 * t / 0.35)) - (0.5f * noise.Low(300)));
        });
        return track.ToSamples("Battle_Slash", 0.8f, stereo: false);
    }

    private static AudioSamples Shoot()
    {
        var track = new Track(0.2, loops: false);
        var noise = new Noise(31);
        // Tone and noise share one envelope, so they fade together; by the time the glide reaches
        // 300 Hz at 0.15 seconds, under 1 percent of the level is left.
        track.Add(0, 0.2, 0f, t => Synth.Pluck(t, 0.02, 0.001) * ((0.6f * Synth.Glide(1800, 300, 0.15, t)) + (0.5f * noise.White())));
        return track.ToSamples("Battle_Shoot", 0.8f, stereo: false);
    }

    private static AudioSamples Explosion()
    {
        var track = new Track(1.2, loops: false);
        var noise = new Noise(47);
        // The cutoff starts at 3600 Hz and sinks towards 600, about 750 after half a second, so
        // the blast grows duller as it fades.
        track.Add(0, 1.2, 0f, t => Synth.Pluck(t, 0.18, 0.003) * noise.Low(600 + (3000 * Math.Exp(-t * 6))));
        track.Add(0, 1.2, 0f, t => 0.8f * Synth.Pluck(t, 0.25, 0.005) * Synth.Glide(70, 35, 0.8, t));
        return track.ToSamples("Battle_Explosion", 0.9f, stereo: false);
    }

    /// <summary>The archer's volley: five shots close behind one another, each a little lower.</summary>
    private static AudioSamples Volley()
    {
        var track = new Track(0.45, loops: false);
        var noise = new Noise(53);
        for (int i = 0; i < 5; i++)
        {
            // Starting pitches run 2000, 1850, 1700, 1550, 1400 Hz. Shots begin 0.05 seconds apart
            // and overlap; the last ends at 0.4, inside the 0.45-second track.
            double high = 2000 - (i * 150);
            track.Add(i * 0.05, 0.2, 0f, t => Synth.Pluck(t, 0.02, 0.001) * ((0.6f * Synth.Glide(high, 300, 0.15, t)) + (0.4f * noise.White())));
        }

        return track.ToSamples("Battle_Volley", 0.8f, stereo: false);
    }

    private static AudioSamples Heal()
    {
        var track = new Track(0.9, loops: false);
        int[] chime = [84, 88, 91, 96];
        for (int i = 0; i < chime.Length; i++)
        {
            double hz = Synth.Note(chime[i]);
            // Each later note is shortened by its own delay, so all four end with the track at 0.9
            // seconds. The overtone at 2.01 times the pitch, not exactly 2, gives a slight
            // shimmer.
            track.Add(i * 0.08, 0.9 - (i * 0.08), 0f, t => Synth.Pluck(t, 0.15) * (Synth.Sine(hz, t) + (0.3f * Synth.Sine(hz * 2.01, t))));
        }

        return track.ToSamples("Battle_Heal", 0.75f, stereo: false);
    }
}
