/*
 * Composes five looping tracks in code and renders them to audio clips. A sequence method lays
 * notes on a grid of steps, four to a beat, using the shared instruments below; a lazy field
 * renders that sequence when its clip is first asked for and keeps the result. Pitches are MIDI
 * note numbers, so 12 is an octave. Chord lists, bass roots and melodies are written separately
 * but must agree on steps per chord and on total length.
 */
using VaskKrevlin.Engine.Audio;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The five music loops, written as short sequences and rendered once when the music controller is built: a calm
/// menu theme, a tense matchmaking pulse, a driving battle track, a bright win fanfare and a falling lose theme.
/// </summary>
public static class MusicTracks
{
    /// <summary>
    /// Sustain 0 makes this a hit: after 0.001 s of attack and 0.12 s of decay it is silent,
    /// however long the note is held.
    /// </summary>
    private static readonly SequencerInstrument Kick = new()
    {
        Wave = Waveform.Sine, Volume = 0.9f, Attack = 0.001f, Decay = 0.12f, Sustain = 0f, Release = 0.02f, PitchDrop = 24f,
    };

    private static readonly SequencerInstrument Snare = new()
    {
        Wave = Waveform.Noise, Volume = 0.35f, Attack = 0.001f, Decay = 0.12f, Sustain = 0f, Release = 0.02f,
    };

    /// <summary>
    /// Noise like the snare, but it dies in 0.035 s instead of 0.12 s and is about a third as loud,
    /// which gives a tick instead of a crack.
    /// </summary>
    private static readonly SequencerInstrument Hat = new()
    {
        Wave = Waveform.Noise, Volume = 0.12f, Attack = 0.001f, Decay = 0.035f, Sustain = 0f, Release = 0.01f,
    };

    private static readonly SequencerInstrument Bass = new()
    {
        Wave = Waveform.Saw, Volume = 0.32f, Attack = 0.004f, Decay = 0.15f, Sustain = 0.5f, Release = 0.05f, Brightness = 0.18f,
    };

    /// <summary>
    /// Quiet because three or four of its notes sound together. Attack and decay take 0.75 s, which
    /// fits the shortest chord in use: 8 steps at 72 beats a minute, about 1.67 s.
    /// </summary>
    private static readonly SequencerInstrument Pad = new()
    {
        Wave = Waveform.Saw, Volume = 0.07f, Attack = 0.35f, Decay = 0.4f, Sustain = 0.8f, Release = 0.5f, DetuneCents = 9f, Brightness = 0.06f,
    };

    private static readonly SequencerInstrument Pluck = new()
    {
        Wave = Waveform.Triangle, Volume = 0.22f, Attack = 0.003f, Decay = 0.22f, Sustain = 0.1f, Release = 0.12f,
    };

    private static readonly SequencerInstrument Lead = new()
    {
        Wave = Waveform.Square, Volume = 0.13f, Attack = 0.01f, Decay = 0.1f, Sustain = 0.7f, Release = 0.08f, DetuneCents = 6f, Brightness = 0.3f,
    };

    private static readonly SequencerInstrument Bell = new()
    {
        Wave = Waveform.Sine, Volume = 0.25f, Attack = 0.002f, Decay = 0.6f, Sustain = 0.15f, Release = 0.4f,
    };

    // Rendered once per process: clips are never changed, so every music controller can share them.
    private static readonly Lazy<AudioClip> MenuClip = new(() => MenuSequence().Render("Menu Theme"));
    /// <summary>
    /// Lazy with just a factory runs it on one thread while others wait, so two early callers still
    /// share one clip. An exception from the factory is kept and thrown again on later calls.
    /// </summary>
    private static readonly Lazy<AudioClip> MatchmakingClip = new(() => MatchmakingSequence().Render("Matchmaking Pulse"));
    private static readonly Lazy<AudioClip> BattleClip = new(() => BattleSequence().Render("Battle Drive"));
    private static readonly Lazy<AudioClip> WinClip = new(() => WinSequence().Render("Victory Fanfare"));
    private static readonly Lazy<AudioClip> LoseClip = new(() => LoseSequence().Render("Defeat Theme"));

    /// <summary>
    /// Later calls return the same object, which suits MusicController, as it compares clips by
    /// reference to tell whether a track is already playing.
    /// </summary>
    public static AudioClip Menu() => MenuClip.Value;

    public static AudioClip Matchmaking() => MatchmakingClip.Value;

    public static AudioClip Battle() => BattleClip.Value;

    public static AudioClip Win() => WinClip.Value;

    public static AudioClip Lose() => LoseClip.Value;

    // A minor: Am - F - C - G, slow pads under a triangle arpeggio and a soft kick on the bar.
    public static MusicSequence MenuSequence()
    {
        // Four chords of 16 steps fill the 64-step loop. The lowest note comes first in each,
        // because Roots takes element 0 as the bass.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        var sequence = new MusicSequence(92f, 64);
        sequence.AddChords(Pad, 16, chords);
        var arpeggio = new List<SequencerNote>();
        for (var step = 0; step < 64; step += 2)
        {
            // Integer division picks the chord: step 40 gives 40 / 16 = 2, the third one.
            var chord = chords[step / 16];
            var order = (step / 2) % 4;
            // Plays low, middle, high, middle, an octave above the pad. The fourth position reuses
            // the middle note, since a chord has no element 3: 57, 60, 64 becomes 69, 72, 76, 72.
            var midi = (order == 3 ? chord[1] : chord[order]) + 12;
            arpeggio.Add(new SequencerNote(step, 2f, midi, order == 0 ? 1f : 0.7f));
        }

        sequence.Add(Pluck, arpeggio);
        // With a length of 16 there is one bass note per chord, an octave below its root: 57
        // becomes 45.
        sequence.Add(Bass, Roots(chords, 16, -12, 16));
        sequence.AddPattern(Kick, "x.......o.......", 36);
        sequence.AddPattern(Hat, "....o.......o...", 80);
        return sequence;
    }

    // D minor pedal: an eighth-note bass pulse, ticking hats and a rising two-note motif.
    public static MusicSequence MatchmakingSequence()
    {
        var sequence = new MusicSequence(120f, 64);
        var pulse = new List<SequencerNote>();
        // One root per 16 steps, two octaves below the lowest notes of the pad chords added
        // further down: 38 under 62, 41 under 65, 36 under 60. Change both together.
        int[] roots = [38, 38, 41, 36];
        for (var step = 0; step < 64; step += 2)
        {
            // A note lasts 1.5 of its 2 steps, and the gap keeps the pulse detached. Notes on the
            // beat are at full strength, those between at 0.7.
            pulse.Add(new SequencerNote(step, 1.5f, roots[step / 16], step % 4 == 0 ? 1f : 0.7f));
        }

        sequence.Add(Bass, pulse);
        sequence.AddChords(Pad, 16, [62, 65, 69], [62, 65, 69], [65, 69, 72], [60, 64, 67]);
        sequence.AddPattern(Hat, "x.o.x.o.x.o.x.oo", 84);
        sequence.AddPattern(Kick, "x.......x.......", 36);
        // The motif comes twice, at steps 0 and 32: first 74 up to 77, then 74 up to 81, a wider
        // rise in the second half.
        sequence.Add(Bell, [new(0, 4, 74), new(6, 4, 77), new(32, 4, 74), new(38, 4, 81)]);
        return sequence;
    }

    // E minor at 140: four-on-the-floor with backbeat snares, a driving bass line and a square-wave lead.
    public static MusicSequence BattleSequence()
    {
        var sequence = new MusicSequence(140f, 128);
        sequence.AddPattern(Kick, "x...x...x...x..o", 36);
        sequence.AddPattern(Snare, "....x.......x...", 60);
        sequence.AddPattern(Hat, "x.x.x.x.x.x.xxx.", 88);
        // Eight bars of 16 steps make the 128. The roots lie two octaves below the first notes of
        // the pad chords, so the two lists must change together.
        int[] roots = [40, 40, 36, 38, 40, 40, 43, 38];
        var bass = new List<SequencerNote>();
        for (var step = 0; step < 128; step += 2)
        {
            var root = roots[step / 16];
            // The last eighth of each half bar jumps an octave: a bar on 40 plays 40, 40, 40, 52
            // twice.
            var up = step % 8 == 6 ? 12 : 0;
            bass.Add(new SequencerNote(step, 1.6f, root + up, step % 4 == 0 ? 1f : 0.75f));
        }

        sequence.Add(Bass, bass);
        sequence.AddChords(Pad, 16, [64, 67, 71], [64, 67, 71], [60, 64, 67], [62, 66, 69], [64, 67, 71], [64, 67, 71], [67, 71, 74], [62, 66, 69]);
        // Each note starts where the one before ends and the last ends at 120 + 8 = 128, so the
        // lead runs into the loop point without a gap.
        sequence.Add(Lead,
        [
            new(0, 3, 76), new(3, 1, 79), new(4, 2, 78), new(6, 2, 76), new(8, 4, 74), new(12, 4, 71),
            new(16, 3, 76), new(19, 1, 79), new(20, 2, 81), new(22, 2, 79), new(24, 8, 78),
            new(32, 3, 72), new(35, 1, 76), new(36, 2, 79), new(38, 2, 76), new(40, 4, 74), new(44, 4, 78),
            new(48, 6, 79), new(54, 2, 78), new(56, 8, 74),
            new(64, 3, 76), new(67, 1, 79), new(68, 2, 78), new(70, 2, 76), new(72, 4, 74), new(76, 4, 71),
            new(80, 3, 76), new(83, 1, 79), new(84, 2, 83), new(86, 2, 81), new(88, 8, 79),
            new(96, 2, 79), new(98, 2, 81), new(100, 4, 83), new(104, 4, 81), new(108, 4, 79),
            new(112, 6, 78), new(118, 2, 76), new(120, 8, 78),
        ]);
        return sequence;
    }

    // C major fanfare: a rising arpeggio to a held top note over full chords and a bright bell.
    public static MusicSequence WinSequence()
    {
        var sequence = new MusicSequence(112f, 64);
        // The closing chord doubles its root an octave up, 60 and 72, for a fuller ending.
        sequence.AddChords(Pad, 16, [60, 64, 67], [65, 69, 72], [67, 71, 74], [60, 64, 67, 72]);
        // The held top note ends at 48 + 12 = 60, which leaves the lead four steps of rest before
        // the loop starts again.
        sequence.Add(Lead,
        [
            new(0, 2, 72), new(2, 2, 76), new(4, 2, 79), new(6, 6, 84), new(12, 4, 79),
            new(16, 2, 77), new(18, 2, 81), new(20, 2, 84), new(22, 6, 81), new(28, 4, 77),
            new(32, 2, 79), new(34, 2, 83), new(36, 2, 86), new(38, 6, 83), new(44, 4, 79),
            new(48, 12, 84),
        ]);
        // Single-note chords serve as a plain list of roots. With a length of 4, each is struck
        // four times in its 16 steps.
        sequence.Add(Bass, Roots([[48], [53], [55], [48]], 16, 0, 4));
        sequence.AddPattern(Kick, "x.......x.......", 36);
        sequence.AddPattern(Snare, "....x.......x.x.", 62);
        sequence.Add(Bell, [new(0, 8, 96), new(48, 8, 96)]);
        return sequence;
    }

    // A minor, slow: a falling line over sinking chords, no drums but a muffled heartbeat.
    public static MusicSequence LoseSequence()
    {
        // Chords last 8 steps here instead of 16, so four of them fill the 32 steps; the bass
        // below uses the same 8.
        var sequence = new MusicSequence(72f, 32);
        sequence.AddChords(Pad, 8, [57, 60, 64], [55, 58, 62], [53, 57, 60], [52, 56, 59]);
        // The line sinks from 76 to 64, exactly an octave, over the length of the loop.
        sequence.Add(Pluck,
        [
            new(0, 2, 76), new(2, 2, 74), new(4, 4, 72), new(8, 2, 74), new(10, 2, 72), new(12, 4, 70),
            new(16, 2, 72), new(18, 2, 69), new(20, 4, 65), new(24, 4, 68), new(28, 4, 64),
        ]);
        sequence.Add(Bass, Roots([[45], [43], [41], [40]], 8, 0, 8));
        sequence.AddPattern(Kick, "x.o.....", 33);
        return sequence;
    }

    // The lowest note of each chord, shifted, as notes of the given length starting every stepsPerChord steps.
    private static List<SequencerNote> Roots(int[][] chords, int stepsPerChord, int shift, float length)
    {
        var notes = new List<SequencerNote>();
        for (var i = 0; i < chords.Length; i++)
        {
            // The length must be above 0, or the loop would not end. One that does not divide the
            // chord lets the last note run over: length 6 in 16 steps starts at 0, 6 and 12, and
            // the third lasts to 17.4.
            for (var step = 0f; step < stepsPerChord; step += length)
            {
                // Sounding for 0.9 of the length leaves a short gap, so repeated notes are heard
                // as separate: length 4 sounds for 3.6 steps.
                notes.Add(new SequencerNote(i * stepsPerChord + step, length * 0.9f, chords[i][0] + shift));
            }
        }

        return notes;
    }
}
