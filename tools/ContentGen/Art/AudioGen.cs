using static BattleKit.Content.Art.Wave;

namespace BattleKit.Content.Art;

/// <summary>Interface sounds ("Sounds/Name") and music loops ("Musics/Name"), synthesised so every run writes the same files.</summary>
internal sealed class AudioGen(string resources)
{
    private int written;

    public int Written => written;

    public void All()
    {
        foreach (var name in ContentFiles.InterfaceSounds)
        {
            Save("Sounds/" + name, Sound(name), SoundRate);
        }
        var tracks = new List<(string Name, int Seed)> { ("Home", 1), ("Camp", 40) };
        tracks.AddRange(Enumerable.Range(0, Design.DesignBuilder.ArenaCount).Select(i => ("Arena" + i, 10 + i)));
        tracks.AddRange(Enumerable.Range(0, Design.DesignBuilder.EventCount).Select(i => ("Event" + i, 30 + i)));
        tracks.AddRange(ContentFiles.BossMusic.Select((name, i) => (name, 50 + i)));
        foreach (var (name, seed) in tracks)
        {
            Save("Musics/" + name, Music(seed, name.StartsWith("Boss", StringComparison.Ordinal)), MusicRate);
        }
    }

    private void Save(string path, float[] samples, int rate)
    {
        Wave.Save(Path.Combine(resources, path + ".wav"), samples, rate);
        written++;
    }

    private static float[] Sound(string name)
    {
        const int r = SoundRate;
        float[] b;
        switch (name)
        {
            case "Button" or "Item_Click" or "ItemClick":
                b = Silence(0.08, r);
                Note(b, r, 0, 0.08, 1400, 900, Shape.Triangle, 0.6f, 8);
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
            case "Battle" or "Arena":
                b = Silence(0.5, r);
                Note(b, r, 0, 0.5, 110, 55, Shape.Saw, 0.6f, 4);
                Note(b, r, 0, 0.15, 2000, 200, Shape.Noise, 0.3f, 10, 3);
                break;
            case "CollectChest" or "ChestOpen":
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
            case "Item_Use" or "Cast":
                b = Silence(0.4, r);
                Note(b, r, 0, 0.4, 300, 1200, Shape.Sine, 0.5f, 3);
                Note(b, r, 0, 0.4, 450, 1800, Shape.Sine, 0.25f, 3);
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
    /// A four-bar loop: a chord progression in a key and tempo drawn from the seed, a bass on the roots, an
    /// arpeggio and a plain melody. The loop ends where it began, so the player can repeat it without a seam.
    /// </summary>
    private static float[] Music(int seed, bool boss)
    {
        var random = new Random(seed);
        var tempo = boss ? 140 : 84 + random.Next(0, 36);
        var beat = 60.0 / tempo;
        var bars = 4;
        var length = bars * 4 * beat;
        var b = Silence(length, MusicRate);
        var key = random.Next(-9, -2);
        int[][] progressions =
        [
            [0, 5, 3, 4], [0, 3, 4, 0], [5, 3, 0, 4], [0, 4, 5, 3],
        ];
        var minor = boss || random.Next(3) == 0;
        int[] scale = minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
        var progression = progressions[random.Next(progressions.Length)];
        for (var bar = 0; bar < bars; bar++)
        {
            var degree = progression[bar % progression.Length];
            int Tone(int step) => key + scale[(degree + step) % 7] + (12 * ((degree + step) / 7));
            var start = bar * 4 * beat;
            Note(b, MusicRate, start, beat * 2, Pitch(Tone(0) - 24), Pitch(Tone(0) - 24), Shape.Triangle, 0.5f, 2);
            Note(b, MusicRate, start + (beat * 2), beat * 2, Pitch(Tone(0) - 24), Pitch(Tone(0) - 24), Shape.Triangle, 0.45f, 2);
            for (var i = 0; i < 8; i++)
            {
                var step = (i % 4) switch { 0 => 0, 1 => 2, 2 => 4, _ => 2 };
                Note(b, MusicRate, start + (i * beat / 2), beat / 2, Pitch(Tone(step) - 12), Pitch(Tone(step) - 12), boss ? Shape.Saw : Shape.Square, 0.12f, 5);
            }
            for (var i = 0; i < 4; i++)
            {
                if (random.Next(4) == 0)
                {
                    continue;
                }
                var step = random.Next(0, 5);
                Note(b, MusicRate, start + (i * beat), beat * 0.9, Pitch(Tone(step)), Pitch(Tone(step)), Shape.Sine, 0.3f, 3);
            }
            if (boss || bar % 2 == 1)
            {
                for (var i = 0; i < 4; i++)
                {
                    Note(b, MusicRate, start + (i * beat), 0.05, 3000, 1000, Shape.Noise, 0.12f, 12, seed + bar + i);
                }
            }
        }
        return Normalise(b, 0.6f);
    }
}
