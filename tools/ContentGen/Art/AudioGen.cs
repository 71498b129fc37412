/*
 * Builds the WAV audio from code: short interface and battle sounds, a few long music loops, and
 * small text files that point many scene names at one loop. All drives the work: for each name,
 * Sound or Music mixes notes into a float buffer with the helpers of Wave, and Save writes the
 * result under the resources folder. Notes add into the buffer, so overlapping ones mix, and a
 * closing normalisation sets the peak. Random numbers come from fixed seeds, so the order of the
 * draws in Music is part of the result.
 */
using static BattleKit.Content.Art.Wave;

namespace BattleKit.Content.Art;

/// <summary>Interface sounds ("Sounds/Name") and music loops ("Musics/Name"), synthesised so every run writes the same files.</summary>
internal sealed class AudioGen(string resources)
{
    /// <summary>
    /// Counts files of both kinds, WAV and .track; a second call of All adds to it instead of
    /// starting from zero.
    /// </summary>
    private int _written;

    public int Written => _written;

    public void All()
    {
        foreach (var name in ContentFiles.InterfaceSounds.Concat(ContentFiles.BattleSounds))
        {
            Save("Sounds/" + name, Sound(name), SoundRate);
        }
        // A few long loops; every scene name the music packs and events use names one of them in a ".track" file.
        var seeds = new Dictionary<string, int> { ["Home"] = 1, ["BattleA"] = 12, ["BattleB"] = 23, ["Boss"] = 50 };
        // Each track needs an entry in seeds, or the indexer throws KeyNotFoundException. This
        // loop has to run before the aliases, because Wave.Save creates the Musics folder and
        // File.WriteAllText does not.
        foreach (var track in ContentFiles.MusicTracks)
        {
            Save("Musics/" + track, Music(seeds[track], track == "Boss"), MusicRate);
        }
        var aliases = new List<(string Name, string Track)> { ("Camp", "BattleA") };
        // Arenas alternate between the two battle loops, and the events below start on the other
        // one: Arena0 names BattleA, Event0 names BattleB.
        aliases.AddRange(Enumerable.Range(0, Design.DesignBuilder.ArenaCount).Select(i => ("Arena" + i, i % 2 == 0 ? "BattleA" : "BattleB")));
        aliases.AddRange(Enumerable.Range(0, Design.DesignBuilder.EventCount).Select(i => ("Event" + i, i % 2 == 0 ? "BattleB" : "BattleA")));
        aliases.AddRange(ContentFiles.BossMusic.Select(name => (name, "Boss")));
        foreach (var (name, track) in aliases)
        {
            // An alias holds only the track's name and a line feed, so many scenes share one WAV.
            // A repeated alias name would overwrite its file yet still be counted.
            File.WriteAllText(Path.Combine(resources, "Musics", name + ".track"), track + "\n");
            _written++;
        }
    }

    private void Save(string path, float[] samples, int rate)
    {
        Wave.Save(Path.Combine(resources, path + ".wav"), samples, rate);
        _written++;
    }

    /// <summary>
    /// Each case sizes its buffer, then mixes notes into it; times are in seconds, pitches in hertz
    /// or, through Pitch, in semitones from A4. The volumes only balance the notes of one sound
    /// against each other, because the closing Normalise rescales the buffer. A name with no case
    /// gets the default tone instead of failing.
    /// </summary>
    private static float[] Sound(string name)
    {
        const int r = SoundRate;
        float[] b;
        switch (name)
        {
            case "Button":
                b = Silence(0.08, r);
                Note(b, r, 0, 0.08, 1400, 900, Shape.Triangle, 0.6f, 8);
                break;
            case "Item_Click":
                b = Silence(0.07, r);
                Note(b, r, 0, 0.07, 1900, 1700, Shape.Sine, 0.6f, 10);
                Note(b, r, 0, 0.02, 5000, 3000, Shape.Noise, 0.15f, 20, 23);
                break;
            // A separate name from Item_Click above, with its own sound. The second blip starts at
            // 0.04 s, before the first ends at 0.05 s.
            case "ItemClick":
                b = Silence(0.1, r);
                Note(b, r, 0, 0.05, 1100, 1100, Shape.Square, 0.35f, 9);
                Note(b, r, 0.04, 0.06, 1650, 1650, Shape.Square, 0.3f, 9);
                break;
            case "Item_Info":
                b = Silence(0.15, r);
                Note(b, r, 0, 0.07, 880, 880, Shape.Sine, 0.5f);
                Note(b, r, 0.07, 0.08, 1175, 1175, Shape.Sine, 0.5f);
                break;
            case "ConfirmPopup":
                b = Silence(0.25, r);
                Note(b, r, 0, 0.12, 660, 660, Shape.Triangle, 0.5f);
                Note(b, r, 0.1, 0.15, 990, 990, Shape.Triangle, 0.5f);
                break;
            case "Battle":
                b = Silence(0.5, r);
                Note(b, r, 0, 0.5, 110, 55, Shape.Saw, 0.6f, 4);
                Note(b, r, 0, 0.15, 2000, 200, Shape.Noise, 0.3f, 10, 3);
                break;
            case "Arena":
                b = Silence(0.7, r);
                Note(b, r, 0, 0.3, Pitch(-12), Pitch(-12), Shape.Saw, 0.45f, 3);
                Note(b, r, 0.25, 0.45, Pitch(-5), Pitch(-5), Shape.Saw, 0.45f, 2);
                break;
            case "CollectChest":
                b = Silence(0.45, r);
                Note(b, r, 0, 0.12, 500, 260, Shape.Triangle, 0.5f, 6);
                Note(b, r, 0.1, 0.3, Pitch(10), Pitch(14), Shape.Sine, 0.4f, 3);
                break;
            case "ChestOpen":
                b = Silence(0.6, r);
                for (var i = 0; i < 4; i++)
                {
                    Note(b, r, i * 0.09, 0.25, Pitch(3 + (i * 4)), Pitch(3 + (i * 4)), Shape.Triangle, 0.45f);
                }
                Note(b, r, 0, 0.2, 300, 120, Shape.Noise, 0.2f, 12, 5);
                break;
            case "Victory":
                b = Silence(1.4, r);
                int[] up = [0, 4, 7, 12];
                for (var i = 0; i < up.Length; i++)
                {
                    // A major chord climbed from C5 (about 523 Hz) to C6, with the last note held
                    // for 0.8 s. It ends at 0.54 + 0.8 = 1.34 s, so a longer note needs a longer
                    // buffer.
                    Note(b, r, i * 0.18, i == 3 ? 0.8 : 0.2, Pitch(3 + up[i]), Pitch(3 + up[i]), Shape.Square, 0.35f, 3);
                }
                break;
            case "Defeated":
                b = Silence(1.2, r);
                int[] down = [7, 3, 0, -5];
                for (var i = 0; i < down.Length; i++)
                {
                    Note(b, r, i * 0.22, i == 3 ? 0.6 : 0.25, Pitch(down[i]), Pitch(down[i] - (i == 3 ? 2 : 0)), Shape.Triangle, 0.45f, 3);
                }
                break;
            case "CoinCollect":
                b = Silence(0.3, r);
                Note(b, r, 0, 0.08, 1568, 1568, Shape.Square, 0.3f);
                Note(b, r, 0.07, 0.2, 2093, 2093, Shape.Square, 0.3f);
                break;
            case "Item_Use":
                b = Silence(0.35, r);
                Note(b, r, 0, 0.35, 520, 780, Shape.Triangle, 0.5f, 4);
                Note(b, r, 0.05, 0.25, 3000, 1500, Shape.Noise, 0.12f, 8, 29);
                break;
            case "Cast":
                b = Silence(0.4, r);
                Note(b, r, 0, 0.4, 300, 1200, Shape.Sine, 0.5f, 3);
                // Both glides quadruple their frequency, so this one stays a fifth above the first
                // all the way: 450 / 300 and 1800 / 1200 are both 1.5.
                Note(b, r, 0, 0.4, 450, 1800, Shape.Sine, 0.25f, 3);
                break;
            case "Deploy":
                b = Silence(0.3, r);
                Note(b, r, 0, 0.12, 180, 90, Shape.Sine, 0.7f, 6);
                Note(b, r, 0, 0.08, 1200, 400, Shape.Noise, 0.3f, 12, 31);
                Note(b, r, 0.1, 0.15, Pitch(7), Pitch(12), Shape.Triangle, 0.3f, 5);
                break;
            case "MeleeHit":
                b = Silence(0.18, r);
                Note(b, r, 0, 0.18, 3000, 600, Shape.Noise, 0.6f, 14, 37);
                Note(b, r, 0, 0.06, 260, 140, Shape.Square, 0.4f, 20);
                break;
            case "Shot":
                b = Silence(0.22, r);
                Note(b, r, 0, 0.22, 5000, 1500, Shape.Noise, 0.35f, 6, 41);
                Note(b, r, 0, 0.05, 900, 500, Shape.Triangle, 0.3f, 18);
                break;
            case "Spell":
                b = Silence(0.6, r);
                Note(b, r, 0, 0.6, Pitch(0), Pitch(19), Shape.Sine, 0.4f, 2);
                Note(b, r, 0.1, 0.5, Pitch(4), Pitch(24), Shape.Triangle, 0.25f, 2);
                Note(b, r, 0, 0.6, 7000, 4000, Shape.Noise, 0.08f, 3, 43);
                break;
            case "BuildingHit":
                b = Silence(0.5, r);
                Note(b, r, 0, 0.5, 90, 45, Shape.Saw, 0.6f, 5);
                Note(b, r, 0, 0.3, 1500, 150, Shape.Noise, 0.5f, 7, 47);
                break;
            case "Death":
                b = Silence(0.7, r);
                Note(b, r, 0, 0.7, 420, 70, Shape.Square, 0.35f, 3);
                Note(b, r, 0.05, 0.4, 800, 100, Shape.Noise, 0.2f, 6, 53);
                break;
            case "Item_Buy":
                b = Silence(0.3, r);
                Note(b, r, 0, 0.1, 1046, 1046, Shape.Triangle, 0.5f);
                Note(b, r, 0.1, 0.18, 1568, 1568, Shape.Triangle, 0.5f);
                break;
            case "CardFly":
                b = Silence(0.25, r);
                Note(b, r, 0, 0.25, 4000, 800, Shape.Noise, 0.35f, 4, 7);
                break;
            case "Item_Upgrade":
                b = Silence(0.6, r);
                for (var i = 0; i < 5; i++)
                {
                    Note(b, r, i * 0.08, 0.2, Pitch(i * 2), Pitch(i * 2), Shape.Square, 0.3f);
                }
                break;
            case "Item_Remove":
                b = Silence(0.15, r);
                Note(b, r, 0, 0.15, 700, 300, Shape.Triangle, 0.5f);
                break;
            case "LoadOpen":
                b = Silence(0.5, r);
                Note(b, r, 0, 0.5, 200, 900, Shape.Noise, 0.25f, 2, 9);
                break;
            case "LoadClose":
                b = Silence(0.5, r);
                Note(b, r, 0, 0.5, 900, 200, Shape.Noise, 0.25f, 2, 11);
                break;
            case "Heal":
                b = Silence(0.5, r);
                Note(b, r, 0, 0.5, Pitch(3), Pitch(15), Shape.Sine, 0.45f, 2);
                break;
            case "Fire":
                b = Silence(0.6, r);
                Note(b, r, 0, 0.6, 800, 100, Shape.Noise, 0.55f, 3, 13);
                break;
            case "Horn":
                b = Silence(0.8, r);
                Note(b, r, 0, 0.8, 196, 220, Shape.Saw, 0.5f, 1.5);
                break;
            case "Frost":
                b = Silence(0.5, r);
                Note(b, r, 0, 0.5, 2500, 2600, Shape.Sine, 0.3f, 3);
                Note(b, r, 0, 0.3, 6000, 3000, Shape.Noise, 0.15f, 5, 17);
                break;
            case "Thunder":
                b = Silence(0.9, r);
                Note(b, r, 0, 0.9, 400, 40, Shape.Noise, 0.7f, 3, 19);
                break;
            default:
                b = Silence(0.3, r);
                Note(b, r, 0, 0.3, 200, 600, Shape.Square, 0.3f, 4);
                break;
        }
        return Normalise(b, 0.7f);
    }

    /// <summary>
    /// A loop of four-bar phrases: a chord progression in a key and tempo drawn from the seed, a bass on the roots, an
    /// arpeggio and a plain melody. The loop ends where it began, so the player can repeat it without a seam.
    /// </summary>
    private static float[] Music(int seed, bool boss)
    {
        // The draws below must keep their order and number: one more or one fewer shifts the later
        // choices and changes the loop for the same seed. A boss track skips the draws for tempo
        // and minor.
        var random = new Random(seed);
        // Random.Next leaves out its upper bound, so a normal tempo is 84 to 119 beats a minute.
        var tempo = boss ? 140 : 84 + random.Next(0, 36);
        var beat = 60.0 / tempo;
        // Whole four-bar phrases, at least 30 s, so the loop repeats without a seam.
        var bars = 4 * (int)Math.Ceiling(30 / (16 * beat));
        // At 140 beats a minute a phrase of 16 beats lasts 6.86 s; 30 s needs 4.4 of them, and
        // rounding up gives 5 phrases, 20 bars and about 34.3 s.
        var length = bars * 4 * beat;
        var b = Silence(length, MusicRate);
        // From -9 to -3 semitones off A4, so the key note lies between C4 and F sharp 4.
        var key = random.Next(-9, -2);
        int[][] progressions =
        [
            [0, 5, 3, 4], [0, 3, 4, 0], [5, 3, 0, 4], [0, 4, 5, 3],
        ];
        // The boss test short-circuits, so only other tracks spend a draw here; about one in three
        // of those turns out minor.
        var minor = boss || random.Next(3) == 0;
        int[] scale = minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
        var progression = progressions[random.Next(progressions.Length)];
        for (var bar = 0; bar < bars; bar++)
        {
            // A progression holds one zero-based scale degree per bar. Its length of four matches
            // the phrase, so the loop stops after a whole progression.
            var degree = progression[bar % progression.Length];
            // Counts steps up the scale from the chord's degree; seven steps add an octave. With
            // degree 5 and step 4 the sum is 9: scale[2] plus 12, in major 16 semitones above the
            // key. The sum must not be negative, or the index falls outside the scale.
            int Tone(int step) => key + scale[(degree + step) % 7] + (12 * ((degree + step) / 7));
            var start = bar * 4 * beat;
            Note(b, MusicRate, start, beat * 2, Pitch(Tone(0) - 24), Pitch(Tone(0) - 24), Shape.Triangle, 0.5f, 2);
            Note(b, MusicRate, start + (beat * 2), beat * 2, Pitch(Tone(0) - 24), Pitch(Tone(0) - 24), Shape.Triangle, 0.45f, 2);
            for (var i = 0; i < 8; i++)
            {
                // Root, third, fifth, third in scale steps, played twice a bar in half beats, one
                // octave below the melody.
                var step = (i % 4) switch { 0 => 0, 1 => 2, 2 => 4, _ => 2 };
                Note(b, MusicRate, start + (i * beat / 2), beat / 2, Pitch(Tone(step) - 12), Pitch(Tone(step) - 12), boss ? Shape.Saw : Shape.Square, 0.12f, 5);
            }
            for (var i = 0; i < 4; i++)
            {
                if (random.Next(4) == 0)
                {
                    continue;
                }
                // Steps 0 to 4 above the chord's root, so the melody may also use the notes
                // between chord tones.
                var step = random.Next(0, 5);
                Note(b, MusicRate, start + (i * beat), beat * 0.9, Pitch(Tone(step)), Pitch(Tone(step)), Shape.Sine, 0.3f, 3);
            }
            if (boss || bar % 2 == 1)
            {
                for (var i = 0; i < 4; i++)
                {
                    // A 50 ms noise tick on each beat; outside boss tracks only the second and
                    // fourth bars of a phrase have it. The seed moves with bar and beat, so
                    // neighbouring ticks differ.
                    Note(b, MusicRate, start + (i * beat), 0.05, 3000, 1000, Shape.Noise, 0.12f, 12, seed + bar + i);
                }
            }
        }
        return Normalise(b, 0.6f);
    }
}
