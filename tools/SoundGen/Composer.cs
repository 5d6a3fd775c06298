/*
 * Composes a piece from a TrackPlan as a list of notes placed by sample. The constructor flattens
 * the form into chord segments, then Compose runs the writers for melody, arpeggio, counter-line,
 * and pads with bass; they read those segments and append to one note list through Emit. The first
 * three writers each get their own generator, forked from the plan's seed in a fixed order, so
 * swapping the calls changes the music. Writers place phrase p at bar p * 4, so a phrase must list
 * exactly four bars.
 */
namespace Windstack.Tools.SoundGen;

/// <summary>What a four-bar phrase does in the form of a piece.</summary>
internal enum Role
{
    /// <summary>Pads, arpeggio and a few bell notes; no tune.</summary>
    Intro,
    /// <summary>A new tune that ends open, away from the home note.</summary>
    Theme,
    /// <summary>Starts like the phrase before it, then finds its own way home.</summary>
    Answer,
    /// <summary>A contrasting tune with a counter-line above it.</summary>
    Bridge,
    /// <summary>The first theme again, with a few notes changed.</summary>
    Reprise,
    /// <summary>Thins out and leads back to the intro, where the loop begins again.</summary>
    Outro,
}

/// <summary>Four bars: a role and a chord per bar ("Gmaj7|A" splits a bar in two).</summary>
internal sealed record Phrase(Role Role, string[] Bars);

/// <summary>Everything that makes one piece its own: tempo, metre, key, voices, registers and form.</summary>
internal sealed record TrackPlan(
    string Name,
    ulong Seed,
    int Bpm,
    int BeatsPerBar,
    int TonicPc,
    int[] ScalePcs,
    Voice Melody,
    int MelodyLow,
    int MelodyHigh,
    Voice Arp,
    int ArpLow,
    Voice Counter,
    int CounterLow,
    Phrase[] Form);

/// <summary>Turns a plan into notes: a pentatonic tune, an arpeggio, pads, bass and a counter-line.</summary>
internal sealed class Composer
{
    private const int PhraseBars = 4;
    private const int PadLow = 55;
    /// <summary>
    /// This window covers 43 to 54 and ends just below PadLow, which is how EmitPad can tell the
    /// low root from the other pad tones.
    /// </summary>
    private const int PadRootLow = 43;
    private const int BassLow = 36;

    /// <summary>
    /// Entry i is the weight of a move by i - 3 scale steps: 3.0 for one step either way, 0.7 for
    /// repeating the note, 0.3 for a leap of three.
    /// </summary>
    private static readonly double[] StepWeights = [0.3, 1.0, 3.0, 0.7, 3.0, 1.0, 0.3];

    // Rhythms as (onset, length) pairs in eighths; body bars lead, ending bars settle.
    private static readonly int[][] BodiesFour =
    [
        [0, 4, 4, 4], [0, 3, 3, 1, 4, 4], [0, 2, 2, 2, 4, 4], [0, 2, 2, 2, 4, 2, 6, 2],
        [0, 6, 6, 2], [2, 2, 4, 2, 6, 2], [0, 3, 3, 3, 6, 2], [0, 4, 4, 2, 6, 2],
    ];
    private static readonly int[][] EndingsFour = [[0, 8], [0, 6], [0, 2, 2, 6], [0, 4]];
    private static readonly int[][] BodiesThree =
    [
        [0, 4, 4, 2], [0, 2, 2, 2, 4, 2], [0, 3, 3, 1, 4, 2], [2, 2, 4, 2], [0, 2, 2, 4], [0, 3, 3, 3],
    ];
    private static readonly int[][] EndingsThree = [[0, 6], [0, 4], [0, 2, 2, 4]];

    /// <summary>
    /// Entries are positions among the chord tones from ArpLow upwards, one entry per eighth of the
    /// bar.
    /// </summary>
    private static readonly int[][] ArpFour = [[0, 2, 1, 3, 2, 4, 3, 1], [0, 1, 2, 3, 4, 3, 2, 1], [0, 2, 3, 1, 2, 4, 3, 2]];
    private static readonly int[][] ArpThree = [[0, 2, 4, 3, 2, 1], [0, 1, 2, 4, 3, 2], [0, 2, 1, 3, 2, 4]];

    private readonly TrackPlan _plan;
    private readonly int _eighth;
    private readonly int _eighthsPerBar;
    private readonly int[] _scale;
    /// <summary>
    /// Kept in order of bar and then onset, which ChordAt relies on when it takes the last match.
    /// </summary>
    private readonly List<(int Bar, int Onset, int Length, Chord Chord)> _segments = [];
    private readonly List<Note> _notes = [];
    private readonly Rng _seeds;

    private Composer(TrackPlan plan)
    {
        _plan = plan;
        // Positions are whole samples, so a tempo that does not divide evenly is rejected rather
        // than rounded, which would let the parts drift. With a rate of 48000, say, 120 bpm gives
        // 24000 samples per beat and 12000 per eighth, while 110 bpm leaves a remainder and
        // throws.
        var beat = Dsp.Rate * 60 / plan.Bpm;
        if (Dsp.Rate * 60 % plan.Bpm != 0 || beat % 2 != 0)
            throw new ArgumentException($"{plan.Name}: {plan.Bpm} bpm does not give a whole, even number of samples per beat");
        _eighth = beat / 2;
        _eighthsPerBar = plan.BeatsPerBar * 2;
        // Ascending midi notes of the scale within the melody's range, both ends included. The
        // melody moves by index into this array, so one step is a scale step and not a semitone.
        _scale = Enumerable.Range(plan.MelodyLow, plan.MelodyHigh - plan.MelodyLow + 1)
            .Where(m => plan.ScalePcs.Contains(Chord.Mod12(m))).ToArray();
        _seeds = new Rng(plan.Seed ^ 0x5EED);
        var bar = 0;
        foreach (var name in plan.Form.SelectMany(p => p.Bars))
        {
            var parts = name.Split('|');
            // In a four-beat bar "Gmaj7|A" gives two segments of 4 eighths at onsets 0 and 4; in a
            // three-beat bar they are 3 long, at 0 and 3.
            var each = _eighthsPerBar / parts.Length;
            for (var i = 0; i < parts.Length; i++)
                _segments.Add((bar, i * each, each, Chord.Parse(parts[i])));
            bar++;
        }
    }

    public int BarSamples => _eighth * _eighthsPerBar;

    public static (IReadOnlyList<Note> Notes, int Length) Compose(TrackPlan plan)
    {
        var composer = new Composer(plan);
        var rng = new Rng(plan.Seed);
        composer.WriteMelody(rng.Fork());
        composer.WriteArpeggio(rng.Fork());
        composer.WriteCounter(rng.Fork());
        composer.WritePadsAndBass();
        var length = plan.Form.Sum(p => p.Bars.Length) * composer.BarSamples;
        return (composer._notes, length);
    }

    /// <summary>
    /// The latest segment that has begun by the onset wins: in a bar split at 4, onset 5 gets the
    /// second chord. A bar outside the form has no segment, and Last throws.
    /// </summary>
    private Chord ChordAt(int bar, int onset) =>
        _segments.Last(s => s.Bar == bar && s.Onset <= onset).Chord;

    /// <summary>
    /// The casts come before the multiplications, so the products are formed in 64 bits.
    /// </summary>
    private long At(int bar, int onset) => (long)bar * BarSamples + (long)onset * _eighth;

    /// <summary>
    /// The start is in samples but the length in seconds. Each note draws its own seed here in call
    /// order, so one added note shifts the seeds of those after it.
    /// </summary>
    private void Emit(long start, double seconds, int midi, double velocity, Part part, Voice voice, double pan, double reverb, double delay) =>
        _notes.Add(new Note(start, seconds, midi, velocity, part, voice, pan, reverb, delay, _seeds.NextUlong()));

    /// <summary>
    /// Bar counts from the start of the phrase, Onset and Length are in eighths, and Index points
    /// into _scale. Being relative, a tune can be reused in a later phrase over other chords.
    /// </summary>
    private sealed record MelodyNote(int Bar, int Onset, int Length, int Index);

    private void WriteMelody(Rng rng)
    {
        List<MelodyNote>? firstTheme = null;
        List<MelodyNote>? previous = null;
        for (var p = 0; p < _plan.Form.Length; p++)
        {
            var phraseBar = p * PhraseBars;
            Chord chordAt(int bar, int onset) => ChordAt(phraseBar + bar, onset);
            var role = _plan.Form[p].Role;
            var isLast = p == _plan.Form.Length - 1;
            // A new tune starts on a tone of its first chord near the middle of the range, two
            // scale steps higher for a bridge. An Answer with no tune just before it, or a Reprise
            // before any Theme, gets null and stays silent, as Intro and Outro do.
            List<MelodyNote>? notes = role switch
            {
                Role.Theme or Role.Bridge => Walk(rng, chordAt, [], 0, Nearest(_scale.Length / 2 + (role == Role.Bridge ? 2 : 0), m => chordAt(0, 0).Contains(m), 3), stepFirst: false, homeEnding: false),
                Role.Answer when previous != null => Answer(rng, chordAt, previous),
                Role.Reprise when firstTheme != null => Vary(rng, chordAt, firstTheme),
                _ => null,
            };
            // Only the first theme is kept, so a reprise returns to it even if other themes
            // followed.
            if (role == Role.Theme)
                firstTheme ??= notes;
            // Set before the null check, so a silent phrase also clears the tune an Answer could
            // build on.
            previous = notes;
            if (notes == null)
                continue;
            for (var i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                var last = i == notes.Count - 1;
                var accent = n.Onset == 0 ? 0.08 : 0;
                // The closing note of a phrase is softer and takes no downbeat accent; the others
                // start from 0.8, or 0.88 on the downbeat.
                var velocity = (last ? 0.72 : 0.8 + accent) + rng.Range(-0.06, 0.06);
                var start = At(phraseBar + n.Bar, n.Onset) + Dsp.Samples(rng.Range(-0.004, 0.004));
                var seconds = n.Length * _eighth * 0.95 / Dsp.Rate;
                Emit(start, seconds, _scale[n.Index], velocity, Part.Melody, _plan.Melody, 0.45, 0.35, isLast ? 0.15 : 0.25);
            }
        }
    }

    private List<MelodyNote> Answer(Rng rng, Func<int, int, Chord> chordAt, List<MelodyNote> call)
    {
        // The first two bars of the call are kept but fitted to the chords now under them. Walk
        // then appends bars 2 and 3 to this same list, stepping on from the last kept note instead
        // of repeating it.
        var opening = call.Where(n => n.Bar < 2).Select(n => Snap(n, chordAt)).ToList();
        var from = opening.Count > 0 ? opening[^1].Index : _scale.Length / 2;
        return Walk(rng, chordAt, opening, 2, from, stepFirst: opening.Count > 0, homeEnding: true);
    }

    private List<MelodyNote> Vary(Rng rng, Func<int, int, Chord> chordAt, List<MelodyNote> theme)
    {
        var varied = new List<MelodyNote>();
        for (var i = 0; i < theme.Count; i++)
        {
            var n = theme[i];
            // Roughly three notes in ten move one scale step. The last note is spared so that the
            // phrase keeps its ending, though Snap may still fit it to the chord.
            if (i < theme.Count - 1 && rng.NextDouble() < 0.3)
                n = n with { Index = Math.Clamp(n.Index + (rng.Next(2) == 0 ? -1 : 1), 0, _scale.Length - 1) };
            varied.Add(Snap(n, chordAt));
        }
        return varied;
    }

    /// <summary>
    /// Only notes on the downbeat or at least four eighths long are pulled to a chord tone, at most
    /// two scale steps away; short notes in between may pass outside the chord.
    /// </summary>
    private MelodyNote Snap(MelodyNote n, Func<int, int, Chord> chordAt) =>
        n.Onset == 0 || n.Length >= 4 ? n with { Index = Nearest(n.Index, m => chordAt(n.Bar, n.Onset).Contains(m), 2) } : n;

    /// <summary>
    /// A stepwise walk over the pentatonic notes that rises through the first half of the phrase
    /// and falls through the second, lands on chord tones on strong beats, and ends either on the
    /// home note or on another chord tone.
    /// </summary>
    private List<MelodyNote> Walk(Rng rng, Func<int, int, Chord> chordAt, List<MelodyNote> notes, int fromBar, int index, bool stepFirst, bool homeEnding)
    {
        var four = _plan.BeatsPerBar == 4;
        var step = stepFirst;
        for (var bar = fromBar; bar < PhraseBars; bar++)
        {
            var ending = bar == PhraseBars - 1;
            var rhythm = rng.Pick(ending ? (four ? EndingsFour : EndingsThree) : (four ? BodiesFour : BodiesThree));
            for (var k = 0; k < rhythm.Length; k += 2)
            {
                var (onset, length) = (rhythm[k], rhythm[k + 1]);
                // Runs from 0 towards 1 over the phrase. Bar 2, onset 0 in four beats is 16 / 32 =
                // 0.5, where Move starts to favour falling steps.
                var progress = (double)(bar * _eighthsPerBar + onset) / (PhraseBars * _eighthsPerBar);
                if (step)
                    index = Move(rng, index, progress);
                step = true;
                var chord = chordAt(bar, onset);
                // Rhythms are flat pairs, so Length - 2 is where the last pair begins: this is the
                // final note of the phrase.
                if (ending && k == rhythm.Length - 2)
                {
                    // Going home needs a last chord that contains the tonic, and then the whole
                    // scale may be searched for it. Otherwise the tonic is avoided, so the phrase
                    // ends open on another chord tone if one lies within three steps.
                    var home = homeEnding && chord.Contains(_plan.TonicPc);
                    index = home
                        ? Nearest(index, m => Chord.Mod12(m) == _plan.TonicPc, _scale.Length)
                        : Nearest(index, m => chord.Contains(m) && Chord.Mod12(m) != _plan.TonicPc, 3);
                }
                else if (onset == 0 || length >= 4)
                {
                    index = Nearest(index, chord.Contains, 2);
                }
                notes.Add(new MelodyNote(bar, onset, length, index));
            }
        }
        return notes;
    }

    private int Move(Rng rng, int index, double progress)
    {
        var weights = StepWeights.Select((w, i) =>
        {
            var s = i - 3;
            var rising = progress < 0.5;
            // In the rising half a step up weighs 3.0 * 1.35 = 4.05 against 3.0 for a step down;
            // after the middle it is the other way round.
            return (rising && s > 0) || (!rising && s < 0) ? w * 1.35 : w;
        }).ToArray();
        var stepSize = rng.Weighted(weights) - 3;
        var next = index + stepSize;
        // A move off either end is mirrored: from index 0, a step of -2 becomes +2. The clamp
        // covers a scale too short for the mirrored step.
        if (next < 0 || next >= _scale.Length)
            next = index - stepSize;
        return Math.Clamp(next, 0, _scale.Length - 1);
    }

    /// <summary>The scale index nearest to <paramref name="index"/> whose note passes the test, within reach.</summary>
    private int Nearest(int index, Func<int, bool> fits, int reach)
    {
        // Searches outwards, testing the lower index first, so a tie goes to the lower note. If
        // nothing fits within reach the index comes back unchanged, so callers are not promised a
        // chord tone.
        for (var d = 0; d <= reach; d++)
        {
            foreach (var i in new[] { index - d, index + d })
                if (i >= 0 && i < _scale.Length && fits(_scale[i]))
                    return i;
        }
        return index;
    }

    private void WriteArpeggio(Rng rng)
    {
        for (var p = 0; p < _plan.Form.Length; p++)
        {
            var role = _plan.Form[p].Role;
            var quiet = role is Role.Intro or Role.Outro;
            var pattern = rng.Pick(_plan.BeatsPerBar == 4 ? ArpFour : ArpThree);
            for (var b = 0; b < PhraseBars; b++)
            {
                var bar = p * PhraseBars + b;
                // Quiet phrases play every second eighth and so read only the even pattern
                // entries: 0, 2, 1, 3, 2, 4, 3, 1 becomes 0, 1, 2, 3.
                for (var e = 0; e < _eighthsPerBar; e += quiet ? 2 : 1)
                {
                    var chord = ChordAt(bar, e);
                    // Seventeen semitones span more than an octave, so every tone of the chord
                    // occurs at least once and the array is not empty.
                    var tones = Enumerable.Range(_plan.ArpLow, 17).Where(chord.Contains).ToArray();
                    // The number of tones depends on chord and register, hence the second
                    // remainder. C major from 61 gives 64, 67, 72, 76, and pattern entry 4 wraps
                    // to 64.
                    var midi = tones[pattern[e % pattern.Length] % tones.Length];
                    var velocity = (e == 0 ? 0.75 : 0.6) * (quiet ? 0.8 : 1) + rng.Range(-0.05, 0.05);
                    var start = At(bar, e) + Dsp.Samples(rng.Range(-0.003, 0.003));
                    Emit(start, 2.0 * _eighth / Dsp.Rate, midi, velocity, Part.Arpeggio, _plan.Arp, 0.62, 0.3, 0);
                }
            }
        }
    }

    private void WriteCounter(Rng rng)
    {
        var previous = _plan.CounterLow + 5;
        var direction = 1;
        var bridge = false;
        for (var p = 0; p < _plan.Form.Length; p++)
        {
            var role = _plan.Form[p].Role;
            // Answers that directly follow a bridge keep its counter-line; any other role ends it.
            bridge = role == Role.Bridge || (bridge && role == Role.Answer);
            for (var b = 0; b < PhraseBars; b++)
            {
                var bar = p * PhraseBars + b;
                int onset;
                double velocity;
                if (bridge)
                    (onset, velocity) = (_eighthsPerBar / 2, 0.55);
                else if (role is Role.Intro or Role.Outro && b % 2 == 1)
                    (onset, velocity) = (0, 0.42);
                else
                    continue;
                var chord = ChordAt(bar, onset);
                // Chord tones that are also in the scale, within an octave with both ends
                // included. If they share none, the chord's root stands in, so there is a
                // candidate to choose.
                var candidates = Enumerable.Range(_plan.CounterLow, 13)
                    .Where(m => chord.Contains(m) && _plan.ScalePcs.Contains(Chord.Mod12(m)))
                    .DefaultIfEmpty(Chord.PlaceAbove(chord.RootPc, _plan.CounterLow)).ToArray();
                var target = previous + direction * rng.Range(2, 5);
                // The previous note is left out so that the line moves, unless it is the only
                // candidate. The nearest to the target wins, and on a tie the lower one.
                var moved = candidates.Where(m => m != previous).DefaultIfEmpty(previous)
                    .OrderBy(m => Math.Abs(m - target)).First();
                // At the highest or lowest candidate the line turns, so it sways within its octave
                // instead of sticking to an edge.
                if (moved == candidates.Max() || moved == candidates.Min())
                    direction = -direction;
                previous = moved;
                var seconds = (double)(_eighthsPerBar - onset) * _eighth / Dsp.Rate;
                Emit(At(bar, onset), seconds, previous, velocity + rng.Range(-0.05, 0.05), Part.Counter, _plan.Counter, 0.3, 0.5, 0.3);
            }
        }
    }

    /// <summary>
    /// Pads in a fixed one-octave window, so chord changes move each voice by a step at most and
    /// tones common to two chords simply ring on; the bass takes the root of each chord.
    /// </summary>
    private void WritePadsAndBass()
    {
        var length = (long)_plan.Form.Sum(p => p.Bars.Length) * BarSamples;
        // Maps each sounding pad note to the sample where it began. A note is emitted only once a
        // chord drops it, so a tone shared by several chords becomes one long note. From C to Am,
        // 60 and 64 ring on while 55 gives way to 57 and the low root 48 to 45.
        var held = new Dictionary<int, long>();
        foreach (var (bar, onset, eighths, chord) in _segments)
        {
            var start = At(bar, onset);
            var voicing = PadVoicing(chord);
            // ToList takes a copy, since the loop removes entries from held.
            foreach (var midi in held.Keys.Where(m => !voicing.Contains(m)).ToList())
            {
                EmitPad(midi, held[midi], start);
                held.Remove(midi);
            }
            foreach (var midi in voicing)
                held.TryAdd(midi, start);

            var role = _plan.Form[bar / PhraseBars].Role;
            var bassVelocity = role is Role.Intro or Role.Outro ? 0.55 : 0.7;
            Emit(start, (double)eighths * _eighth / Dsp.Rate, Chord.PlaceAbove(chord.RootPc, BassLow), bassVelocity, Part.Bass, Voice.Bass, 0.5, 0.05, 0);
        }
        // Tones still held after the last chord end with the piece.
        foreach (var (midi, start) in held)
            EmitPad(midi, start, length);
    }

    /// <summary>
    /// The root low, the other tones packed into one octave above; a tone that would sit a
    /// semitone above its neighbour goes up an octave instead, so sevenths and ninths ring
    /// open rather than rub. Triads keep the root in the upper set as well.
    /// </summary>
    private static HashSet<int> PadVoicing(Chord chord)
    {
        // Chords of four or more tones leave their root to the low register, which keeps the upper
        // octave less crowded.
        var upper = chord.PitchClasses.Where(pc => chord.Intervals.Length <= 3 || pc != chord.RootPc)
            .Select(pc => Chord.PlaceAbove(pc, PadLow)).Order().ToList();
        for (var i = 1; i < upper.Count; i++)
        {
            if (upper[i] - upper[i - 1] == 1)
            {
                upper[i] += 12;
                upper.Sort();
                // The loop's increment makes this 1, so the sorted list is checked again from the
                // bottom. Cm9 starts as 55, 58, 62, 63; the 63 goes up to 75 and no semitone is
                // left.
                i = 0;
            }
        }
        return [.. upper, Chord.PlaceAbove(chord.RootPc, PadRootLow)];
    }

    private void EmitPad(int midi, long start, long end)
    {
        // Higher tones sit further along the pan range, from 0.3 at PadLow to 0.7 an octave above.
        // The clamp holds the low root at 0.3 and raised tones at 0.7.
        var pan = 0.3 + 0.4 * Math.Clamp((midi - PadLow) / 12.0, 0, 1);
        var velocity = midi < PadLow ? 0.45 : 0.55;
        Emit(start, (double)(end - start) / Dsp.Rate, midi, velocity, Part.Pad, Voice.Pad, pan, 0.6, 0);
    }
}
