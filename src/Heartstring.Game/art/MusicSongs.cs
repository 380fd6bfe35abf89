/// <summary>
/// The six worlds' songs, written for <see cref="MusicSynth"/>: sixteen bars each, an A half
/// stated and answered, then a B half that lifts and comes home, so the loop runs well past half
/// a minute before it repeats. Each world has its own key, tempo and band: a flute over plucked
/// strings in the meadow, warm keys and brushes in autumn, marimba and ukulele on the beach, a
/// music box and sleigh bells in the snow, a whistle over a trotting guitar in the canyon, and a
/// slow lullaby of bells and pads at night.
/// </summary>
public static class MusicSongs
{
    // Before the songs: static fields are made in the order they are written.
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    /// <summary>
    /// Semitone steps above the key's root, as InScale compares them. Neither scale leaves out two
    /// neighbouring semitones, and Step and FitToScale lean on that to find a scale note close by.
    /// </summary>
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    // Chord tones of an upward arpeggio; 3 is the root an octave up.
    private static readonly int[] ArpUp = { 0, 1, 2, 3, 2, 1, 2, 1 };

    /// <summary>
    /// Takes a three-note chord and loops after eight steps: C (48, 52, 55) gives 48, 52, 55, 60,
    /// 55, 52, 55, 52.
    /// </summary>
    private static int Arp(int[] chord, int step)
    {
        int tone = ArpUp[step % ArpUp.Length];
        return tone == 3 ? chord[0] + 12 : chord[tone];
    }

    /// <summary>
    /// The 16 must match the number of chords. Bars sizes the buffer while Write walks the chord
    /// list, so extra chords would wrap round and sound on top of the opening. Write only builds a
    /// delegate here; the chord and rhythm texts are parsed when MusicSynth.Track runs it, so a
    /// typo surfaces then.
    /// </summary>
    public static readonly MusicSong Meadow = new("meadow", 100f, 16, 101, Write(
        chords: "C G Am F C G F G F G Em Am F G C C",
        scale: Major, range: (72, 86),
        leadRhythmA: "0:1 1:0.5 1.5:0.5 2:1.5 3.5:0.5", leadRhythmB: "0:1.5 1.5:0.5 2:1 3:1",
        play: (s, bar, chord, b) =>
        {
            // Score.Bass lifts anything under 82 Hz by octaves, so the offset picks the note's
            // name more than its octave: C goes in as 24 and sounds as 48, E goes in as 28 and
            // sounds as 40.
            s.Bass(b, chord[0] - 24, 2f, 0.22f);
            s.Bass(b + 2, (bar % 2 == 0 ? chord[2] : chord[0]) - 24, 2f, 0.2f);
            for (int e = 0; e < 8; e++) s.Pluck(b + e * 0.5f, Arp(chord, e), e == 0 ? 0.11f : 0.08f, -0.35f);
            s.Kick(b, 0.3f);
            s.Kick(b + 2, 0.22f);
            for (int e = 1; e < 8; e += 2) s.Noise(b + e * 0.5f, 0.035f, 0.45f, 0.06f, 0.9f, 70f);
            // The B half gains a backbeat on the second and fourth beats and a pad on the chord's
            // third, so the lift is heard in the band as well as in the tune.
            if (bar >= 8)
            {
                s.Noise(b + 1, 0.07f, -0.1f, 0.15f, 0.7f, 28f);
                s.Noise(b + 3, 0.07f, -0.1f, 0.15f, 0.7f, 28f);
                s.Pad(b, chord[1] + 12, 4f, 0.035f);
            }
        },
        tune: (s, beat, note, beats) => s.Flute(beat, note, 0.17f, 0.2f, beats * s.BeatSeconds * 0.95f)));

    /// <summary>
    /// The E chord's G sharp lies outside this scale. The tune can still touch it in bar 11,
    /// because notes on whole beats come from the chord and not from the scale.
    /// </summary>
    public static readonly MusicSong Autumn = new("autumn", 86f, 16, 202, Write(
        chords: "Am F C G Am F G E Dm Am F E Dm Am F Am",
        scale: Minor, range: (69, 84),
        leadRhythmA: "0:1.5 1.5:0.5 2:2", leadRhythmB: "0:0.5 0.5:0.5 1:1 2:1 3:1",
        play: (s, bar, chord, b) =>
        {
            s.Bass(b, chord[0] - 24, 1.5f, 0.24f);
            s.Bass(b + 1.5f, chord[0] - 24, 0.5f, 0.14f);
            s.Bass(b + 2, chord[2] - 24, 2f, 0.2f);
            // The three notes start 0.02 beat apart, so the chord rolls a little instead of
            // landing as one block.
            foreach (var at in new[] { 0f, 1.5f, 2.5f })
                for (int k = 0; k < 3; k++) s.Keys(b + at + k * 0.02f, chord[k], 0.075f, -0.3f + k * 0.1f);
            s.Pad(b, chord[0] + 12, 4f, 0.03f);
            s.Kick(b, 0.28f);
            s.Kick(b + 2.5f, 0.18f);
            s.Noise(b + 1, 0.06f, 0.3f, 0.25f, 0.8f, 14f);
            s.Noise(b + 3, 0.06f, 0.3f, 0.25f, 0.8f, 14f);
            for (int e = 0; e < 8; e++) s.Noise(b + e * 0.5f, 0.02f, 0.5f, 0.05f, 0.95f, 90f);
        },
        tune: (s, beat, note, beats) => s.Pluck(beat, note, 0.2f, 0.25f, MathF.Max(0.6f, beats * s.BeatSeconds))));

    public static readonly MusicSong Beach = new("beach", 112f, 16, 303, Write(
        chords: "F Bb C F F Bb C C Dm Bb F C Dm Bb C F",
        scale: Major, range: (72, 88),
        leadRhythmA: "0:0.5 0.5:0.5 1:0.5 1.5:1 3:0.5 3.5:0.5", leadRhythmB: "0:1 1:0.5 1.5:0.5 2:0.5 2.5:1.5",
        play: (s, bar, chord, b) =>
        {
            s.Bass(b, chord[0] - 24, 1.5f, 0.22f);
            s.Bass(b + 1.5f, chord[2] - 24, 1f, 0.16f);
            s.Bass(b + 2.5f, chord[0] - 12, 1.5f, 0.16f);
            // Strums fall only on the off-beats (0.5, 1.5, 2.5, 3.5), leaving the beats to bass
            // and kick.
            for (int e = 1; e < 8; e += 2)
                for (int k = 0; k < 3; k++) s.Guitar(b + e * 0.5f + k * 0.012f, chord[k] + 12, 0.05f, -0.4f, 0.25f);
            s.Kick(b, 0.26f);
            s.Kick(b + 2, 0.2f);
            s.Knock(b + 0.75f, 240f, 0.12f, 0.45f, 18f);
            s.Knock(b + 1.5f, 330f, 0.1f, 0.5f, 22f);
            s.Knock(b + 3f, 240f, 0.12f, 0.45f, 18f);
            s.Knock(b + 3.5f, 330f, 0.1f, 0.5f, 22f);
            for (int e = 0; e < 16; e++) s.Noise(b + e * 0.25f, e % 2 == 0 ? 0.03f : 0.018f, 0.3f, 0.04f, 0.95f, 110f);
        },
        tune: (s, beat, note, beats) => s.Marimba(beat, note, 0.24f, 0.25f)));

    public static readonly MusicSong Snow = new("snow", 84f, 16, 404, Write(
        chords: "D Bm G A D Bm Em A G A F#m Bm G A D D",
        scale: Major, range: (79, 93),
        leadRhythmA: "0:1 1:1 2:2", leadRhythmB: "0:0.5 0.5:0.5 1:1 2:1.5 3.5:0.5",
        play: (s, bar, chord, b) =>
        {
            s.Bass(b, chord[0] - 24, 4f, 0.18f);
            s.Pad(b, chord[0] + 12, 4f, 0.04f);
            s.Pad(b, chord[2], 4f, 0.03f);
            // Four steps use just the rising part of the arpeggio, one climb a bar: over D that is
            // 62, 66, 69, 74.
            for (int q = 0; q < 4; q++) s.Bell(b + q, Arp(chord, q) + 12, 0.05f, -0.45f, 1.2f);
            s.Kick(b, 0.2f);
            s.Jingle(b + 1, 0.07f, 0.5f);
            s.Jingle(b + 3, 0.07f, 0.5f);
            s.Jingle(b + 3.5f, 0.04f, 0.55f);
        },
        tune: (s, beat, note, beats) => s.Bell(beat, note, 0.2f, 0.2f, 1.6f)));

    public static readonly MusicSong Canyon = new("canyon", 96f, 16, 505, Write(
        chords: "Em C D Em Em C D B Am Em C D Am Em B Em",
        scale: Minor, range: (71, 86),
        leadRhythmA: "0:1.5 1.5:0.5 2:1 3:1", leadRhythmB: "0:2 2:0.5 2.5:0.5 3:1",
        play: (s, bar, chord, b) =>
        {
            // Boom-chick: a bass note, a strum, the fifth, a strum.
            s.Bass(b, chord[0] - 24, 1f, 0.24f);
            s.Bass(b + 2, chord[2] - 24, 1f, 0.2f);
            foreach (var at in new[] { 1f, 3f })
                for (int k = 0; k < 3; k++) s.Guitar(b + at + k * 0.015f, chord[k], 0.07f, -0.3f, 0.4f);
            // Odd e only, so e / 2 runs 0, 1, 2, 3 and the picked notes are root, third, fifth,
            // root, an octave up between the beats.
            for (int e = 0; e < 8; e++) if (e % 2 == 1) s.Guitar(b + e * 0.5f, chord[(e / 2) % 3] + 12, 0.04f, -0.45f, 0.3f);
            s.Kick(b, 0.26f);
            s.Kick(b + 2, 0.2f);
            // Hooves: a trot of two knocks a beat.
            for (int q = 0; q < 4; q++)
            {
                s.Knock(b + q, 820f, 0.06f, 0.4f, 45f);
                s.Knock(b + q + 0.5f, 640f, 0.05f, 0.45f, 45f);
            }
        },
        tune: (s, beat, note, beats) => s.Flute(beat, note, 0.17f, 0.25f, beats * s.BeatSeconds * 0.9f)));

    public static readonly MusicSong Night = new("night", 76f, 16, 606, Write(
        chords: "Ab Fm Db Eb Ab Fm Db Eb Db Eb Cm Fm Db Eb Ab Ab",
        scale: Major, range: (75, 87),
        leadRhythmA: "0:2 2:1 3:1", leadRhythmB: "0:1 1:1 2:2",
        play: (s, bar, chord, b) =>
        {
            s.Bass(b, chord[0] - 24, 2f, 0.18f);
            s.Bass(b + 2, chord[0] - 24, 2f, 0.14f);
            s.Pad(b, chord[0] + 12, 4f, 0.045f);
            s.Pad(b, chord[1] + 12, 4f, 0.035f);
            // An eighth lasts about 0.39 s at this tempo and each note rings for 1 s, so
            // neighbours overlap into a wash.
            for (int e = 0; e < 8; e++) s.Keys(b + e * 0.5f, Arp(chord, e), 0.045f, -0.35f, 1.0f);
            s.Kick(b, 0.16f);
            s.Noise(b + 2, 0.04f, 0.25f, 0.3f, 0.8f, 10f);
        },
        tune: (s, beat, note, beats) => s.Bell(beat, note, 0.17f, 0.3f, 2.2f)));

    /// <summary>
    /// Has to stay below the songs, or it would be filled with nulls. Meadow has to stay first:
    /// GameArt plays All[0] for a level with no world or with one that has no song.
    /// </summary>
    public static readonly IReadOnlyList<MusicSong> All = new[] { Meadow, Autumn, Beach, Snow, Canyon, Night };

    public static IEnumerable<string> Worlds => All.Select(s => s.World);

    /// <summary>
    /// Matches the exact name, case included. On null, MusicSynth.Track throws while
    /// GameArt.PlayWorldMusic falls back to the first song.
    /// </summary>
    public static MusicSong? Find(string world)
    {
        foreach (var s in All) if (s.World == world) return s;
        return null;
    }

    /// <summary>
    /// The bar counts from 0; the beat is where it starts, counted from the start of the song.
    /// </summary>
    private delegate void Bar(Score s, int bar, int[] chord, float beat);
    /// <summary>
    /// The beat counts from the start of the song, and beats is the written length. A tune may
    /// ignore that length and let its instrument ring for a fixed time, as Beach, Snow and Night
    /// do.
    /// </summary>
    private delegate void Note(Score s, float beat, int note, float beats);

    /// <summary>
    /// A song's writing: each bar's accompaniment by <paramref name="play"/>, and over it a tune
    /// made from the chords: the A half's four-bar phrase comes twice (the second time ending
    /// home), the B half has its own rhythm and climbs before it settles on the key's root.
    /// </summary>
    private static Action<Score> Write(string chords, int[] scale, (int Low, int High) range, string leadRhythmA, string leadRhythmB, Bar play, Note tune)
        => s =>
        {
            var bars = chords.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Chord).ToArray();
            // The key is read from the first chord's root, so a song must open on its home chord:
            // Am gives 57 % 12 = 9.
            int key = bars[0][0] % 12;
            var rhythmA = Rhythm(leadRhythmA);
            var rhythmB = Rhythm(leadRhythmB);
            int last = (range.Low + range.High) / 2;
            var phrase = new List<int>();
            for (int bar = 0; bar < bars.Length; bar++)
            {
                float b = bar * 4f;
                // Runs before the bar's tune and shares s.Random with it. Noise and Jingle draw a
                // number per sample, so adding, removing or resizing one in the accompaniment also
                // changes the melody picked after it.
                play(s, bar, bars[bar], b);
                var rhythm = bar < 8 ? rhythmA : rhythmB;
                bool closing = bar == bars.Length - 1 || bar == 7;
                for (int i = 0; i < rhythm.Length; i++)
                {
                    var (at, beats) = rhythm[i];
                    int note;
                    // In bars 7 and 15 the first note at beat 2 or later, or failing that the last
                    // one, becomes the home note. It is held to the bar's end and the rest of the
                    // rhythm is dropped: in Meadow's bar 7 it starts at 2, lasts 2 beats, and the
                    // note at 3.5 is never played.
                    if (closing && i == rhythm.Length - 1 || closing && at >= 2f)
                    {
                        note = Nearest(key + 60, last, range.Low, range.High, 12);
                        tune(s, b + at, note, Math.Max(beats, 4f - at));
                        last = note;
                        break;
                    }
                    // The second phrase of the A half keeps the first one's shape over its own chords.
                    if (bar is >= 4 and < 8 && phrase.Count > 0)
                    {
                        // Bars 0 to 3 each store one note per rhythm entry, so the index finds the
                        // same place four bars earlier. With Meadow's five entries, bar 5 and i =
                        // 2 give 7, the third note of bar 1.
                        int shape = phrase[(bar - 4) * rhythm.Length + i < phrase.Count ? (bar - 4) * rhythm.Length + i : phrase.Count - 1];
                        // In Meadow, bar 6 (F) answers bar 2 (Am), a shift of -4: a stored 72
                        // becomes 68, rises an octave to 80 to be in range, and drops to 79 to be
                        // in scale.
                        note = FitToScale(shape + Transposition(bars[bar - 4], bars[bar]), key, scale, range.Low, range.High);
                    }
                    else
                    {
                        // Whole beats land on a chord tone near the last note; notes between them
                        // step to a neighbouring scale note. Halves are exact in a float, so the
                        // comparison with 0 holds.
                        bool strong = at % 1f == 0f;
                        // Raises the target by two semitones in bars 8 to 11, so the line drifts
                        // upward until the range stops it.
                        int climb = bar >= 8 && bar < 12 ? 2 : 0;
                        note = strong
                            ? NearestChordTone(bars[bar], last + climb + s.Random.Range(-3, 4), range.Low, range.High)
                            : Step(last, key, scale, s.Random.Range(0, 2) == 0 ? -1 : 1, range.Low, range.High);
                    }
                    if (bar < 4) phrase.Add(note);
                    tune(s, b + at, note, beats);
                    last = note;
                }
            }
        };

    /// <summary>
    /// Each entry is start:length in beats within the bar, written in rising order because the
    /// closing test takes the first late one. The invariant culture keeps "1.5" readable where the
    /// decimal sign is a comma.
    /// </summary>
    private static (float At, float Beats)[] Rhythm(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p =>
        {
            var parts = p.Split(':');
            return (float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }).ToArray();

    // "F#m" → the triad's notes as MIDI pitches round middle C: root, third, fifth.
    private static int[] Chord(string name)
    {
        // The spaces stand for the black keys, so a letter's index is its semitone: G is 7. An
        // unknown letter gives -1, which ends up as B without an error.
        int pc = "C D EF G A B".IndexOf(name[0]);
        int i = 1;
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        // Only the character after the accidental counts: G7 reads as G, and Cmaj7 would read as C
        // minor.
        bool minor = i < name.Length && name[i] == 'm';
        // The wrap keeps roots in 48 to 59, also for Cb. F#m gives 54, 57, 61.
        int root = 48 + (pc + 12) % 12;
        return new[] { root, root + (minor ? 3 : 4), root + 7 };
    }

    /// <summary>
    /// The shorter way between two roots, from -6 to 6, so an answered phrase stays near its first
    /// register: C to G is 7 up and becomes 5 down.
    /// </summary>
    private static int Transposition(int[] from, int[] to)
    {
        int d = (to[0] - from[0]) % 12;
        if (d > 6) d -= 12;
        if (d < -6) d += 12;
        return d;
    }

    // The octave of pitch nearest to near that lies in low..high.
    private static int Nearest(int pitch, int near, int low, int high, int period)
    {
        int best = int.MinValue;
        for (int p = pitch - 48; p <= pitch + 48; p += period)
            if (p >= low && p <= high && (best == int.MinValue || Math.Abs(p - near) < Math.Abs(best - near))) best = p;
        // The clamp is reached only if no octave of the pitch lies in the range, and it may then
        // return a different note. A range of at least twelve semitones, low and high included,
        // avoids that.
        return best == int.MinValue ? Math.Clamp(pitch, low, high) : best;
    }

    /// <summary>
    /// The near pitch may lie outside the range; the result does not. On a tie the earlier chord
    /// tone wins, root before third before fifth.
    /// </summary>
    private static int NearestChordTone(int[] chord, int near, int low, int high)
    {
        int best = -1;
        foreach (var tone in chord)
        {
            int p = Nearest(tone, near, low, high, 12);
            if (best < 0 || Math.Abs(p - near) < Math.Abs(best - near)) best = p;
        }
        return best;
    }

    private static bool InScale(int pitch, int key, int[] scale) => Array.IndexOf(scale, ((pitch - key) % 12 + 12) % 12) >= 0;

    private static int Step(int from, int key, int[] scale, int direction, int low, int high)
    {
        // Turns back at the edge. A scale step is at most two semitones, so checking two ahead is
        // enough: in Meadow, 86 going up turns down, skips 85 and lands on 84.
        if (from + direction * 2 > high || from + direction * 2 < low) direction = -direction;
        int p = from + direction;
        while (!InScale(p, key, scale)) p += direction;
        return Math.Clamp(p, low, high);
    }

    private static int FitToScale(int pitch, int key, int[] scale, int low, int high)
    {
        while (pitch > high) pitch -= 12;
        while (pitch < low) pitch += 12;
        // In both scales the semitone below an outside note is a scale note, so the nudge goes
        // down. It stays in range because each song's low note is itself in the scale; keep that
        // when changing a range.
        if (!InScale(pitch, key, scale)) pitch += InScale(pitch - 1, key, scale) ? -1 : 1;
        return pitch;
    }
}
