/*
 * Composes the pieces and writes each as a QOA file. Make handles the names in parallel: Compose
 * builds a Score, Mixer renders it to samples, AudioFiles encodes them and the Output records a
 * note about the result. Each composer sets out one chord per bar, creates its parts, has Melody
 * write phrases over given bars and place them, then loops over the bars to add the accompaniment
 * through the small helpers. Times are in beats from the start of the piece, four to a bar. The
 * tunes depend on the order of the Melody calls, since they all draw from one generator.
 */
namespace Tumbleroll.AssetGen.Audio;

/// <summary>
/// The four looping pieces. Each is composed from the seed: the moods, keys, tempos and
/// arrangements are fixed here, the tunes are written by <see cref="Melody"/>.
/// </summary>
public static class Music
{
    /// <summary>
    /// Used for both the render and the file header, which must agree or the music plays at the
    /// wrong speed and pitch.
    /// </summary>
    public const int Rate = 32000;

    /// <summary>
    /// Each name is also the file name, part of the random key and the case label in Compose and
    /// Use. A new name without a case there would silently get the End piece.
    /// </summary>
    public static readonly string[] Names = ["Menu", "Ride", "Boss", "End"];

    public static void Make(Output o, int seed)
    {
        Parallel.ForEach(Names, name =>
        {
            // Each piece has its own generator keyed by name, so its tune does not depend on which
            // thread finishes first.
            var rng = Rng.For(seed, "music-" + name);
            var score = Compose(name, rng);
            var x = Mixer.Render(score, Rate, seed, name);
            var rel = $"Music/{name}.qoa";
            AudioFiles.Qoa(x, Rate, o.PathOf(rel));
            // Dividing the samples by the rate gives the true loop length, after Mixer has rounded
            // it to a whole sample.
            o.Note(rel, Use(name), $"{x.Length / (float)Rate:0.0} s loop, {score.Bpm:0} bpm, {Rate} Hz mono");
        });
    }

    private static string Use(string name) => name switch
    {
        "Menu" => "home screen and level map music, relaxed",
        "Ride" => "race music, upbeat",
        "Boss" => "boss race music, tense and driving",
        _ => "end-of-game music, warm and triumphant",
    };

    public static Score Compose(string name, Rng rng) => name switch
    {
        "Menu" => Menu(rng),
        "Ride" => Ride(rng),
        "Boss" => Boss(rng),
        _ => End(rng),
    };

    private static Chord C(int degree, bool seventh = false, bool raise = false) => new(degree, seventh, raise);

    /// <summary>Adds a drum line from a 16-step pattern: 'x' full, 'o' soft, '.' rest.</summary>
    private static void Drum(Part p, int bar, string pattern, float vel, float swing = 0)
    {
        // One character is a sixteenth note, so a pattern needs at least 16 characters; a shorter
        // one throws and anything past the sixteenth is ignored.
        for (int i = 0; i < 16; i++)
        {
            char ch = pattern[i];
            if (ch == '.') continue;
            // Swing, in beats, delays only steps 2, 6, 10 and 14, the offbeat eighths. With 0.04,
            // step 2 moves from beat 0.5 to 0.54.
            float beat = bar * 4 + i * 0.25f + (i % 4 == 2 ? swing : 0);
            // Any mark other than 'x' or '.' counts as soft. The pitch of 60 has no effect on
            // kick, snare, clap and hats, which ignore it.
            p.Add(beat, 0.1f, 60, vel * (ch == 'x' ? 1f : 0.45f));
        }
    }

    private static void Pad(Score s, Part p, int bar, int centre, float vel, float beats = 4)
    {
        // The tenth of a beat left free starts the release just before the next chord. The bar is
        // not wrapped here, so it must lie within the chord list.
        foreach (var m in s.Voicing(s.Chords[bar], centre)) p.Add(bar * 4, beats - 0.1f, m, vel);
    }

    private static void Arp(Score s, Part p, int bar, int centre, float step, float vel, int[] order, float gate = 0.9f)
    {
        // Copied into a new list because the lowest note is appended an octave up, and that must
        // not alter the voicing itself.
        var v = s.Voicing(s.Chords[bar], centre).ToList();
        v.Add(v[0] + 12);
        // A step of 0.25 gives 16 notes to the bar and 0.5 gives 8. The accent falls on every
        // fourth note, so once a beat in the first case and every two beats in the second.
        int count = (int)(4 / step);
        for (int i = 0; i < count; i++)
            p.Add(bar * 4 + i * step, step * gate, v[order[i % order.Length] % v.Count], vel * (i % 4 == 0 ? 1.1f : 0.9f));
    }

    /// <summary>The bar's chord root in the bass register: within a fourth below to a tritone above the key note two octaves down.</summary>
    private static int Bass(Score s, int bar)
    {
        // With a root of 53 the limit is 47: a pitch of 60 becomes 48, which is over, and drops to
        // 36, while 58 becomes 46 and stays. This keeps the bass line in one narrow octave.
        int p = s.Pitch(s.Chords[bar].Degree) - 12;
        if (p > s.Root - 12 + 6) p -= 12;
        return p;
    }

    /// <summary>
    /// Sixteen bars at 88 bpm, about 43.6 s: four bars of introduction, eight of the first tune and
    /// four of a second one.
    /// </summary>
    private static Score Menu(Rng rng)
    {
        // F major, laid back: electric piano, a soft lead with echo, round bass, brushes.
        // Sevenths only where they sit a whole tone under the root, so a tune on the root never rubs against them.
        var s = new Score(88, 53, false, [
            C(0), C(2, true), C(5, true), C(3),
            C(0), C(2, true), C(1, true), C(4, true),
            C(3), C(4, true), C(2, true), C(5, true),
            C(1, true), C(4, true), C(0), C(4, true)]);
        var keys = s.NewPart("keys", Voice.EPiano, 0.4f, 0.35f);
        var lead = s.NewPart("lead", Voice.SoftLead, 0.8f, 0.4f, 0.75f, 0.28f);
        var bell = s.NewPart("bell", Voice.Bell, 0.3f, 0.6f);
        var pluck = s.NewPart("pluck", Voice.Pluck, 0.5f, 0.5f);
        var bass = s.NewPart("bass", Voice.SubBass, 0.35f, 0.05f);
        var kick = s.NewPart("kick", Voice.Kick, 0.35f, 0.05f);
        var rim = s.NewPart("rim", Voice.Snare, 0.3f, 0.3f);
        var shaker = s.NewPart("shaker", Voice.Shaker, 0.8f, 0.2f);
        var pad = s.NewPart("pad", Voice.Pad, 0.32f, 0.6f);
        // Cells are (start, length) pairs in beats within one bar, and the second set serves the
        // phrase's fourth bar. The last two numbers bound the tune in scale degrees, where 7 is
        // the key note an octave up.
        var mel = new Melody(rng, s,
            [[(0, 1.5f), (1.5f, 0.5f), (2, 2)], [(0, 1), (1, 1), (2, 1.5f), (3.5f, 0.5f)], [(0.5f, 0.5f), (1, 1), (2, 2)], [(0, 2), (2, 1), (3, 1)]],
            [[(0, 1), (1, 3)], [(0, 4)], [(0, 2), (2, 2)]], 7, 15);
        // Each phrase is written over the bars it will be placed on. The first ends open and the
        // next closes on the key note or the chord's root, like question and answer. Reordering
        // these calls changes the tunes.
        var a = mel.Phrase(4, false);
        var a2 = mel.Phrase(8, true);
        var b = mel.Phrase(12, true);
        mel.Place(lead, a, 4, 0, 0.8f);
        mel.Place(lead, a2, 8, 0, 0.8f);
        mel.Place(lead, b, 12, 0, 0.85f);
        // The bell doubles the last phrase an octave higher, to lift the final section.
        mel.Place(bell, b, 12, 1, 0.5f);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int centre = 65;
            var v = s.Voicing(s.Chords[bar], centre);
            // Chords land on beats 0, 1.5 and 3, and the later two are softer, which gives the
            // relaxed push.
            foreach (var (beat, len, vel) in new[] { (0f, 1.4f, 0.7f), (1.5f, 0.9f, 0.5f), (3f, 0.9f, 0.55f) })
                foreach (var m in v) keys.Add(bar * 4 + beat, len, m, vel);
            if (bar >= 4) Arp(s, pluck, bar, 77, 0.5f, 0.45f, [0, 1, 2, 3, 4, 3, 2, 1]);
            // The pad fills the introduction and returns for the last four bars, leaving the
            // middle to the plucks and lead.
            if (bar < 4 || bar >= 12) Pad(s, pad, bar, 60, 0.6f);
            int root = Bass(s, bar);
            bass.Add(bar * 4, 1.4f, root, 0.9f);
            bass.Add(bar * 4 + 1.5f, 0.45f, root + 7, 0.6f);
            bass.Add(bar * 4 + 2, 1.4f, root, 0.8f);
            // A chromatic step up into the next bar's root.
            bass.Add(bar * 4 + 3.5f, 0.45f, Bass(s, (bar + 1) % s.Bars) - 1, 0.6f);
            Drum(kick, bar, "x.........x.....", 0.8f);
            Drum(rim, bar, "....x.......x..o", 0.7f);
            Drum(shaker, bar, "o.x.o.x.o.x.o.xo", 0.8f, 0.04f);
        }
        // A little bell figure in the opening bars so the loop does not start empty.
        for (int bar = 0; bar < 4; bar++)
        {
            // The bells take the highest and the second-lowest entries of a high voicing, so the
            // figure follows the chord.
            var v = s.Voicing(s.Chords[bar], 84);
            bell.Add(bar * 4 + 2.5f, 0.5f, v[^1], 0.5f);
            bell.Add(bar * 4 + 3f, 0.9f, v[1], 0.45f);
        }
        return s;
    }

    /// <summary>
    /// Twenty bars at 124 bpm, about 38.7 s: a four-bar introduction, then two eight-bar sections
    /// starting at bars 4 and 12.
    /// </summary>
    private static Score Ride(Rng rng)
    {
        // D major, 124 bpm: four-on-the-floor, bouncing octave bass, sixteenth plucks, bright lead.
        var s = new Score(124, 50, false, [
            C(0), C(4), C(5), C(3),
            C(0), C(4), C(5), C(3), C(0), C(4), C(5), C(3),
            C(3), C(4), C(2), C(5), C(3), C(4), C(0), C(4)]);
        var lead = s.NewPart("lead", Voice.Lead, 0.75f, 0.25f, 0.75f, 0.22f);
        var bell = s.NewPart("bell", Voice.Bell, 0.16f, 0.5f);
        var pluck = s.NewPart("pluck", Voice.Pluck, 0.5f, 0.35f);
        var pad = s.NewPart("pad", Voice.Pad, 0.4f, 0.5f);
        var bass = s.NewPart("bass", Voice.Bass, 0.45f, 0.03f);
        var kick = s.NewPart("kick", Voice.Kick, 0.35f, 0.03f);
        var clap = s.NewPart("clap", Voice.Clap, 0.45f, 0.3f);
        var snare = s.NewPart("snare", Voice.Snare, 0.25f, 0.2f);
        var hat = s.NewPart("hat", Voice.Hat, 0.7f, 0.1f);
        var ohat = s.NewPart("ohat", Voice.OpenHat, 0.4f, 0.1f);
        var crash = s.NewPart("crash", Voice.Crash, 0.5f, 0.3f);
        var riser = s.NewPart("riser", Voice.Riser, 0.35f, 0.4f);
        // Two bars of rise end exactly on bar 4, where the lead enters. The next riser fills bar
        // 11 and ends on bar 12. Moving a section means moving its riser and crash too.
        riser.Add(2 * 4, 8, 60, 0.8f);
        riser.Add(11 * 4, 4, 60, 0.9f);
        var mel = new Melody(rng, s,
            [[(0, 0.5f), (0.5f, 0.5f), (1, 0.5f), (1.5f, 1), (2.5f, 0.5f), (3, 1)], [(0, 0.75f), (0.75f, 0.75f), (1.5f, 0.5f), (2, 1), (3, 0.5f), (3.5f, 0.5f)],
             [(0, 1), (1, 0.5f), (1.5f, 0.5f), (2, 2)], [(0, 0.5f), (0.5f, 0.5f), (1, 0.5f), (1.5f, 0.5f), (2, 0.5f), (2.5f, 0.5f), (3, 1)]],
            [[(0, 1), (1, 1), (2, 2)], [(0, 0.5f), (0.5f, 0.5f), (1, 3)], [(0, 2), (2, 2)]], 9, 17);
        var a = mel.Phrase(4, false);
        var a2 = mel.Phrase(8, true);
        var b = mel.Phrase(12, false);
        var b2 = mel.Phrase(16, false);
        // The gate of 0.8, below the default 0.92, shortens the notes and keeps the fast tune
        // crisp.
        mel.Place(lead, a, 4, 0, 0.8f, 0.8f);
        mel.Place(lead, a2, 8, 0, 0.8f, 0.8f);
        mel.Place(lead, b, 12, 0, 0.85f, 0.8f);
        mel.Place(lead, b2, 16, 0, 0.85f, 0.8f);
        mel.Place(bell, b, 12, 1, 0.45f);
        mel.Place(bell, b2, 16, 1, 0.45f);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            bool intro = bar < 4;
            // The plucks are louder in the introduction, where they carry the music, and step back
            // once the lead plays.
            Arp(s, pluck, bar, 74, 0.25f, intro ? 0.5f : 0.42f, [0, 1, 2, 3, 2, 1, 3, 2]);
            if (bar >= 12) Pad(s, pad, bar, 66, 0.55f);
            int root = Bass(s, bar);
            // Eighth notes alternate between the root and its octave, with the upper note softer
            // so the beat stays on the root.
            for (int i = 0; i < 8; i++) bass.Add(bar * 4 + i * 0.5f, 0.4f, root + (i % 2 == 1 ? 12 : 0), i % 2 == 0 ? 0.9f : 0.7f);
            // The kick holds its breath for the last two beats before the second half.
            Drum(kick, bar, bar == 11 ? "x...x..........." : "x...x...x...x...", 0.9f);
            // Claps join at bar 2, halfway through the introduction.
            if (!intro || bar >= 2) Drum(clap, bar, "....x.......x...", 0.8f);
            Drum(hat, bar, intro ? "..x...x...x...x." : "o.x.o.x.o.x.o.xo", 0.7f);
            if (!intro) Drum(ohat, bar, "..........x.....", 0.6f);
            bool fill = bar % 4 == 3;
            // Every fourth bar gets a snare fill on its last beat. The final bar's fill takes two
            // beats, to announce the return to the start.
            if (fill) Drum(snare, bar, bar == s.Bars - 1 ? "........xoxoxxxx" : "............xoxx", 0.7f);
            if (bar == 4 || bar == 12) crash.Add(bar * 4, 1, 60, 0.8f);
        }
        return s;
    }

    /// <summary>
    /// Twenty bars at 140 bpm, about 34.3 s. The third argument selects the minor scale, and the
    /// raised third on degree 4 turns D into D sharp, a semitone below the key note, for a stronger
    /// pull home.
    /// </summary>
    private static Score Boss(Rng rng)
    {
        // E minor, 140 bpm: pulsing sixteenth bass, offbeat stabs, toms, a lead that will not settle.
        var s = new Score(140, 52, true, [
            C(0), C(0), C(5), C(6),
            C(0), C(5), C(3), C(4, false, true), C(0), C(5), C(3), C(4, false, true),
            C(5), C(6), C(0), C(0), C(3), C(3), C(4, false, true), C(4, false, true)]);
        var lead = s.NewPart("lead", Voice.Lead, 0.8f, 0.2f, 0.5f, 0.2f);
        var brass = s.NewPart("brass", Voice.Brass, 0.75f, 0.3f);
        var stab = s.NewPart("stab", Voice.Stab, 0.45f, 0.25f);
        var bass = s.NewPart("bass", Voice.Bass, 0.45f, 0.02f);
        var kick = s.NewPart("kick", Voice.Kick, 0.38f, 0.02f);
        var snare = s.NewPart("snare", Voice.Snare, 0.5f, 0.25f);
        var hat = s.NewPart("hat", Voice.Hat, 0.6f, 0.08f);
        var tom = s.NewPart("tom", Voice.Tom, 0.3f, 0.2f);
        var crash = s.NewPart("crash", Voice.Crash, 0.3f, 0.3f);
        var pad = s.NewPart("pad", Voice.Pad, 0.25f, 0.5f);
        var riser = s.NewPart("riser", Voice.Riser, 0.3f, 0.4f);
        riser.Add(10 * 4, 8, 60, 0.8f);
        // This rise fills the last bar and ends at the loop point, so it leads into the crash on
        // bar 0.
        riser.Add(19 * 4, 4, 60, 0.8f);
        var mel = new Melody(rng, s,
            [[(0, 0.5f), (0.5f, 0.5f), (1, 0.5f), (1.5f, 0.25f), (1.75f, 0.75f), (2.5f, 0.5f), (3, 1)], [(0, 0.75f), (0.75f, 0.75f), (1.5f, 0.5f), (2, 0.75f), (2.75f, 0.75f), (3.5f, 0.5f)],
             [(0, 1.5f), (1.5f, 0.5f), (2, 0.5f), (2.5f, 0.5f), (3, 0.5f), (3.5f, 0.5f)]],
            [[(0, 0.75f), (0.75f, 0.75f), (1.5f, 2.5f)], [(0, 1), (1, 1), (2, 2)]], 7, 15);
        // No phrase closes on the key note, which keeps the tension up through the whole loop.
        var a = mel.Phrase(4, false);
        var a2 = mel.Phrase(8, false);
        var b = mel.Phrase(12, false);
        mel.Place(lead, a, 4, 0, 0.85f, 0.85f);
        mel.Place(lead, a2, 8, 0, 0.85f, 0.85f);
        mel.Place(brass, b, 12, 0, 0.8f);
        // The first phrase returns over different chords, and Place moves its strong and held
        // notes onto chord tones where they no longer fit.
        mel.Place(lead, a, 16, 0, 0.9f, 0.85f);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int root = Bass(s, bar);
            // Sixteenths on the root, with octave jumps on steps 6 and 14 and an accent on each
            // beat.
            for (int i = 0; i < 16; i++) bass.Add(bar * 4 + i * 0.25f, 0.2f, root + (i == 6 || i == 14 ? 12 : 0), i % 4 == 0 ? 1f : 0.7f);
            var v = s.Voicing(s.Chords[bar], 64);
            foreach (var st in new[] { 0f, 0.75f, 1.5f, 2.5f, 3.25f })
                foreach (var m in v) stab.Add(bar * 4 + st, 0.3f, m, st == 0 ? 0.8f : 0.6f);
            // The pad sounds only under the brass phrase, to set that section apart.
            if (bar >= 12 && bar < 16) Pad(s, pad, bar, 59, 0.6f);
            Drum(kick, bar, bar % 4 == 3 ? "x..x..x.x..x...." : "x..x..x...x..x..", 0.95f);
            Drum(snare, bar, "....x.......x...", 0.9f);
            Drum(hat, bar, "xoxoxoxoxoxoxoxo", 0.6f);
            if (bar % 4 == 3)
            {
                // Pairs of falling pitches fill the second half of every fourth bar, from two
                // beats in up to the barline.
                int[] toms = [50, 50, 47, 47, 43, 43, 40, 40];
                for (int i = 0; i < 8; i++) tom.Add(bar * 4 + 2 + i * 0.25f, 0.2f, toms[i], 0.8f);
            }
            // True for bars 0, 4 and 12: the start of the loop, the lead's entry and the brass
            // section.
            if (bar % 8 == 4 || bar == 0) crash.Add(bar * 4, 1, 60, 0.8f);
        }
        return s;
    }

    /// <summary>
    /// Sixteen bars at 100 bpm, 38.4 s. The tune starts at once in bar 0, since there is no
    /// introduction.
    /// </summary>
    private static Score End(Rng rng)
    {
        // E-flat major, 100 bpm: brass tune over warm pads and bells, marching snare, a big finish that turns round.
        var s = new Score(100, 51, false, [
            C(0), C(4), C(5), C(3), C(0), C(3), C(4), C(4, true),
            C(5), C(3), C(0), C(4), C(3), C(4), C(0), C(4, true)]);
        var brass = s.NewPart("brass", Voice.Brass, 0.7f, 0.35f);
        var bell = s.NewPart("bell", Voice.Bell, 0.3f, 0.55f);
        var pad = s.NewPart("pad", Voice.Pad, 0.4f, 0.55f);
        var pluck = s.NewPart("pluck", Voice.Pluck, 0.45f, 0.4f);
        var keys = s.NewPart("keys", Voice.EPiano, 0.3f, 0.35f);
        var bass = s.NewPart("bass", Voice.Bass, 0.45f, 0.04f);
        var kick = s.NewPart("kick", Voice.Kick, 0.3f, 0.04f);
        var snare = s.NewPart("snare", Voice.Snare, 0.3f, 0.3f);
        var hat = s.NewPart("hat", Voice.Hat, 0.5f, 0.1f);
        var crash = s.NewPart("crash", Voice.Crash, 0.28f, 0.35f);
        var tom = s.NewPart("tom", Voice.Tom, 0.4f, 0.25f);
        var riser = s.NewPart("riser", Voice.Riser, 0.25f, 0.5f);
        // Bars 6 and 7 rise into the second half at bar 8, where a crash also falls.
        riser.Add(6 * 4, 8, 60, 0.7f);
        var mel = new Melody(rng, s,
            [[(0, 1.5f), (1.5f, 0.5f), (2, 1), (3, 1)], [(0, 1), (1, 0.5f), (1.5f, 0.5f), (2, 2)], [(0, 0.75f), (0.75f, 0.25f), (1, 1), (2, 1.5f), (3.5f, 0.5f)]],
            [[(0, 1), (1, 3)], [(0, 4)], [(0, 2), (2, 2)]], 9, 18);
        var a = mel.Phrase(0, false);
        var a2 = mel.Phrase(4, true);
        var b = mel.Phrase(8, false);
        mel.Place(brass, a, 0, 0, 0.8f);
        mel.Place(brass, a2, 4, 0, 0.8f);
        mel.Place(brass, b, 8, 0, 0.85f);
        mel.Place(bell, b, 8, 1, 0.5f);
        // The closing phrase comes back as the finale, refitted to the chords of bars 12 to 15,
        // with the bell an octave above.
        mel.Place(brass, a2, 12, 0, 0.9f);
        mel.Place(bell, a2, 12, 1, 0.5f);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            Pad(s, pad, bar, 63, 0.6f);
            Arp(s, pluck, bar, 75, 0.5f, 0.45f, [0, 2, 1, 3, 2, 4, 3, 1]);
            var v = s.Voicing(s.Chords[bar], 67);
            // The added half beat puts the chords at 0.5 and 2.5, between the bass notes on the
            // strong beats.
            foreach (var beat in new[] { 0f, 2f })
                foreach (var m in v) keys.Add(bar * 4 + beat + 0.5f, 1.2f, m, 0.45f);
            int root = Bass(s, bar);
            // The bar after the last is bar 0, so the bass leads across the loop point as well.
            int next = Bass(s, (bar + 1) % s.Bars);
            bass.Add(bar * 4, 1.4f, root, 0.9f);
            bass.Add(bar * 4 + 1.5f, 0.45f, root + 7, 0.6f);
            bass.Add(bar * 4 + 2, 1f, root + 12, 0.7f);
            // Approaches a higher root from a semitone below, and an equal or lower one from a
            // whole tone above. From 34 up to 39 it plays 38; from 39 down to 34 it plays 36.
            bass.Add(bar * 4 + 3, 0.9f, next + (next > root ? -1 : 2), 0.65f);
            Drum(kick, bar, "x.......x.x.....", 0.9f);
            Drum(snare, bar, bar % 4 == 3 ? "....x.......xoxx" : "....x.......x..o", 0.8f);
            Drum(hat, bar, "x.o.x.o.x.o.x.o.", 0.6f);
            if (bar % 8 == 0) crash.Add(bar * 4, 1.5f, 60, 0.8f);
            // Four falling toms (48, 45, 42, 39) fill the last beat of each half, the second one
            // leading back to the start.
            if (bar == 7 || bar == 15)
                for (int i = 0; i < 4; i++) tom.Add(bar * 4 + 3 + i * 0.25f, 0.2f, 48 - i * 3, 0.8f);
        }
        return s;
    }
}
