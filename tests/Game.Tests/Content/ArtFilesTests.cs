/*
 * Checks the shipped art, sound and text assets, partly as raw files and partly through the
 * headless runtime that loads them for the game. The raw checks read picture sizes, opaque pixels,
 * sound headers and hashes. The runtime checks load templates and tracks by name, as their users
 * would. The last test runs the generator into a temporary folder and compares the result with the
 * committed files, so hand edits to generated art show up there. Apart from the Files helper, the
 * tests share no state.
 */
using BattleKit.Content;
using BattleKit.Platform.Headless;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using StbImageSharp;
using Xunit;

namespace BattleKit.Tests.Content;

public sealed class ArtFilesTests
{
    /// <summary>
    /// Searches the generator's art folders below the resources, subfolders included. A folder that
    /// does not exist is skipped instead of throwing.
    /// </summary>
    private static IEnumerable<string> Files(string pattern) =>
        Generator.ArtFolders.Select(f => Path.Combine(RepoPaths.Assets, "Resources", f)).Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, pattern, SearchOption.AllDirectories));

    [Fact]
    public void Every_generated_picture_is_a_readable_png()
    {
        // Failures are collected and asserted once at the end, so one run names all bad pictures.
        var bad = new List<string>();
        foreach (var file in Files("*.png"))
        {
            using var stream = File.OpenRead(file);
            var info = ImageInfo.FromStream(stream);
            // The separators on both sides make this match a folder called BG and not a file name
            // that contains those letters.
            var background = file.Contains($"{Path.DirectorySeparatorChar}BG{Path.DirectorySeparatorChar}", StringComparison.Ordinal);
            // Backgrounds must have the exact full size, other pictures between 1 and 512 pixels a
            // side. Missing image info fails both patterns, since a property pattern does not
            // match null.
            var fits = background ? info is { Width: 1920, Height: 1080 } : info is { Width: > 0 and <= 512, Height: > 0 and <= 512 };
            if (!fits)
            {
                bad.Add(file);
            }
        }

        Assert.Empty(bad);
    }

    /// <summary>
    /// A battle shows 171.7 world units across, so at 1280x720 a unit is 7.45 pixels a world unit: every unit's figure
    /// (the opaque rows of its idle frame, at its body's scale) stands at least about 60 pixels tall (57, within 5 %), one figure, never a
    /// squad in one picture.
    /// </summary>
    [Fact]
    public void Every_units_figure_stands_about_60_pixels_tall_or_more_in_a_battle_at_1280x720()
    {
        using var runner = new HeadlessRunner(RepoPaths.Assets);
        GameComponents.Register(runner.Runtime);
        // 1280 / 171.7 is about 7.455 screen pixels for one world unit.
        const float pixelsPerUnit = 1280f / 171.7f;
        var small = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "Resources", "Prefabs", "Units"), "*.yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var body = runner.Runtime.Resources.LoadTemplate("Prefabs/Units/" + name)?.Transform.Find("Body");
            var sprite = body?.GetComponent<SpriteRenderer>()?.Sprite;
            Assert.True(sprite is not null, name + " has no body picture");
            using var stream = File.OpenRead(Path.Combine(RepoPaths.Assets, "Resources", "Units", name, "Idle_0.png"));
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            // Keeps the rows that have at least one pixel with alpha above 32 of 255, so faint
            // edges do not add height. A pixel takes four bytes with alpha last: in a picture 64
            // wide, x 5 in row 2 has its alpha at (2 * 64 + 5) * 4 + 3 = 535.
            var rows = Enumerable.Range(0, image.Height)
                .Where(y => Enumerable.Range(0, image.Width).Any(x => image.Data[(((y * image.Width) + x) * 4) + 3] > 32)).ToList();
            // Both end rows count, hence the + 1. Pixels become world units through the sprite's
            // density and the body's scale, then screen pixels: 100 rows at 100 pixels a unit and
            // scale 8 give 8 units, about 59.6 pixels.
            var tall = (rows.Max() - rows.Min() + 1) / sprite!.PixelsPerUnit * body!.LocalScale.Y * pixelsPerUnit;
            if (tall < 57)
            {
                small.Add($"{name}: {tall:F0} px");
            }
        }

        Assert.True(small.Count == 0, "figures under about 60 px: " + string.Join(", ", small));
    }

    [Fact]
    public void Every_sound_is_a_plain_pcm_wav_whose_length_matches_its_header()
    {
        var bad = new List<string>();
        foreach (var file in Files("*.wav"))
        {
            var bytes = File.ReadAllBytes(file);
            var span = bytes.AsSpan();
            // The length test comes first, so the header reads after it stay in range. The fields
            // demand format 1 (PCM), one channel and 16 bits, with the data chunk directly at byte
            // 36, so a file with extra chunks before it is rejected. The two sizes must equal the
            // file length less 44 and less 8.
            var ok = bytes.Length > 44
                && span[..4].SequenceEqual("RIFF"u8) && span[8..12].SequenceEqual("WAVE"u8)
                && BitConverter.ToInt16(bytes, 20) == 1 && BitConverter.ToInt16(bytes, 22) == 1 && BitConverter.ToInt16(bytes, 34) == 16
                && span[36..40].SequenceEqual("data"u8) && BitConverter.ToInt32(bytes, 40) == bytes.Length - 44
                && BitConverter.ToInt32(bytes, 4) == bytes.Length - 8;
            var rate = BitConverter.ToInt32(bytes, 24);
            // A mono 16-bit sample takes 2 bytes: a file of 88,244 bytes has 88,200 bytes of
            // sound, 44,100 samples, 2 seconds at 22050.
            var seconds = (bytes.Length - 44) / 2.0 / rate;
            var music = file.Contains($"{Path.DirectorySeparatorChar}Musics{Path.DirectorySeparatorChar}", StringComparison.Ordinal);
            // Music must last at least 30 seconds. Other sounds must be longer than 0.05 and at
            // most 2 seconds.
            if (!ok || rate != 22050 || seconds <= 0.05 || (music && seconds < 30) || (!music && seconds > 2))
            {
                bad.Add(file);
            }
        }

        Assert.Empty(bad);
    }

    /// <summary>
    /// Every background a battle may name (an arena's, a mode's, or an event's picture by its own name) covers the
    /// field a 4:3 window shows: 171.7 units across and about 129 high.
    /// </summary>
    [Fact]
    public void Battle_backgrounds_load_as_templates_that_show_their_picture_over_the_whole_field()
    {
        using var runner = new HeadlessRunner(RepoPaths.Assets);
        UiSystem.For(runner.Runtime);
        var names = Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "Resources", "BG"), "*.yaml").Select(Path.GetFileNameWithoutExtension).ToList();

        // Assert.All passes on an empty list, so two known names prove that the folder was really
        // read.
        Assert.Contains("event0", names);
        Assert.Contains("arena12", names);
        Assert.All(names, name =>
        {
            var template = runner.Runtime.Resources.LoadTemplate("BG/" + name);
            var sprite = template?.GetComponent<SpriteRenderer>()?.Sprite;
            Assert.True(sprite is { Texture.Width: 1920, Texture.Height: 1080 }, "BG/" + name);
            // The picture's size in world units still has to be multiplied by the template's own
            // scale to give the area it covers.
            var size = sprite!.WorldSize * new System.Numerics.Vector2(template!.Transform.LocalScale.X, template.Transform.LocalScale.Y);
            // The height follows from the width at 4:3: 171.7 * 3 / 4 is about 128.8, rounded up
            // to 129.
            Assert.True(size.X >= 171.7f && size.Y >= 129f, $"BG/{name} covers {size.X:F0} x {size.Y:F0} units of the field");
        });
    }

    [Fact]
    public void Every_scene_track_name_plays_one_of_the_long_loops()
    {
        using var runner = new HeadlessRunner(RepoPaths.Assets);
        AudioSystem.For(runner.Runtime);
        var names = Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "Resources", "Musics"), "*.track").Select(Path.GetFileNameWithoutExtension).ToList();

        Assert.Contains("Arena12", names);
        Assert.Contains("Boss1", names);
        Assert.All(names, name =>
        {
            var clip = runner.Runtime.Resources.LoadNamed<AudioClip>("Musics", name);
            Assert.True(clip is { length: >= 30 }, "Musics/" + name);
            // The clip carries the track's name and not that of the loop it plays, so tracks that
            // share a loop can still be told apart.
            Assert.Equal(name, clip!.name);
        });
    }

    [Fact]
    public void A_track_file_cannot_name_a_file_outside_its_folder()
    {
        using var folder = new AssetFolder();
        // The target really exists, because Button.wav is copied to Sounds below. A null result
        // therefore means the path was refused and not that the file was missing.
        folder.Write("Resources/Musics/Escape.track", "../Sounds/Button");
        // The counterpart with a target in its own folder must load, which shows that track files
        // work at all in this small asset folder.
        folder.Write("Resources/Musics/Home.track", "Button");
        Directory.CreateDirectory(Path.Combine(folder.Root, "Resources", "Sounds"));
        File.Copy(Path.Combine(RepoPaths.Assets, "Resources", "Sounds", "Button.wav"), Path.Combine(folder.Root, "Resources", "Sounds", "Button.wav"));
        File.Copy(Path.Combine(RepoPaths.Assets, "Resources", "Sounds", "Button.wav"), Path.Combine(folder.Root, "Resources", "Musics", "Button.wav"));
        using var runner = new HeadlessRunner(folder.Root);
        AudioSystem.For(runner.Runtime);

        Assert.Null(runner.Runtime.Resources.LoadNamed<AudioClip>("Musics", "Escape"));
        Assert.Equal("Home", runner.Runtime.Resources.LoadNamed<AudioClip>("Musics", "Home")?.name);
    }

    [Fact]
    public void Every_sound_name_has_its_own_waveform()
    {
        // Hashes whole files, so two names clash when their files are byte for byte the same.
        var sounds = ContentFiles.InterfaceSounds.Concat(ContentFiles.BattleSounds)
            .Select(name => (name, hash: Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(RepoPaths.Assets, "Resources", "Sounds", name + ".wav"))))))
            .ToList();

        var shared = sounds.GroupBy(s => s.hash).Where(g => g.Count() > 1).Select(g => string.Join("=", g.Select(s => s.name))).ToList();
        Assert.Empty(shared);
    }

    [Fact]
    public void The_sensitive_word_list_has_no_empty_entry()
    {
        // Entries are split at line feeds, so a line feed at the very end of the file would also
        // create an empty entry.
        var text = File.ReadAllText(Path.Combine(RepoPaths.Assets, "Resources", "Text", "SensitiveWords.txt"));

        // An empty entry is contained in every name, which would refuse them all.
        Assert.DoesNotContain("", text.Split('\n'));
        // Splitting at line feeds leaves a carriage return attached to its word, and that word
        // would then no longer match normal text.
        Assert.DoesNotContain('\r', text);
    }

    [Fact]
    public void The_committed_art_is_what_the_generator_draws()
    {
        // A new name for each run keeps parallel or aborted runs from mixing their files.
        var fresh = Path.Combine(Path.GetTempPath(), "battlekit-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            Generator.Art(fresh, TextWriter.Null);

            var committed = Path.Combine(RepoPaths.Assets, "Resources");
            var drawn = Path.Combine(fresh, "Resources");
            // Folder names use forward slashes, while the relative paths compared with them use
            // the platform's separator.
            var own = Generator.OwnArtFolders.Select(f => f.Replace('/', Path.DirectorySeparatorChar)).ToList();
            // The generator writes the background templates; other templates beside the pictures (the emoticons') are hand-made.
            bool Owned(string rel) => own.Any(f => rel.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal)) || (rel.StartsWith("BG" + Path.DirectorySeparatorChar, StringComparison.Ordinal) && rel.EndsWith(".yaml", StringComparison.Ordinal)) || rel.StartsWith("Text", StringComparison.Ordinal);
            // Looks from the drawn files to the committed ones: a file counts if its counterpart
            // is missing or differs in a byte. Ten names are enough for the message.
            var differing = Directory.EnumerateFiles(drawn, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(drawn, f))
                .Where(rel => !File.Exists(Path.Combine(committed, rel)) || !File.ReadAllBytes(Path.Combine(committed, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(drawn, rel))))
                .Take(10).ToList();
            // Looks the other way: a committed file that the generator owns but no longer draws is
            // stale. Without the Owned filter, hand-made files in the same folders would be
            // reported too.
            var stale = Files("*").Select(f => Path.GetRelativePath(committed, f)).Where(Owned).Where(rel => !File.Exists(Path.Combine(drawn, rel))).Take(10).ToList();

            // Drawing is deterministic, so any difference is art that was not regenerated after a change.
            Assert.True(differing.Count == 0 && stale.Count == 0,
                "run dotnet run --project tools/ContentGen -- art; differing: " + string.Join(", ", differing) + "; stale: " + string.Join(", ", stale));
        }
        finally
        {
            // Runs after a failed assertion as well, so the drawn copy does not stay in the
            // temporary folder.
            Directory.Delete(fresh, recursive: true);
        }
    }
}
