using BattleKit.Content;
using BattleKit.TestKit;
using StbImageSharp;
using Xunit;

namespace BattleKit.Tests.Content;

public sealed class ArtFilesTests
{
    private static IEnumerable<string> Files(string pattern) =>
        Generator.ArtFolders.Select(f => Path.Combine(RepoPaths.Assets, "Resources", f)).Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, pattern, SearchOption.AllDirectories));

    [Fact]
    public void Every_generated_picture_is_a_readable_png()
    {
        var bad = new List<string>();
        foreach (var file in Files("*.png"))
        {
            using var stream = File.OpenRead(file);
            var info = ImageInfo.FromStream(stream);
            if (info is not { Width: > 0 and <= 512, Height: > 0 and <= 512 })
            {
                bad.Add(file);
            }
        }

        Assert.Empty(bad);
    }

    [Fact]
    public void Every_sound_is_a_plain_pcm_wav_whose_length_matches_its_header()
    {
        var bad = new List<string>();
        foreach (var file in Files("*.wav"))
        {
            var bytes = File.ReadAllBytes(file);
            var span = bytes.AsSpan();
            var ok = bytes.Length > 44
                && span[..4].SequenceEqual("RIFF"u8) && span[8..12].SequenceEqual("WAVE"u8)
                && BitConverter.ToInt16(bytes, 20) == 1 && BitConverter.ToInt16(bytes, 22) == 1 && BitConverter.ToInt16(bytes, 34) == 16
                && span[36..40].SequenceEqual("data"u8) && BitConverter.ToInt32(bytes, 40) == bytes.Length - 44
                && BitConverter.ToInt32(bytes, 4) == bytes.Length - 8;
            var seconds = (bytes.Length - 44) / 2.0 / BitConverter.ToInt32(bytes, 24);
            var music = file.Contains($"{Path.DirectorySeparatorChar}Musics{Path.DirectorySeparatorChar}", StringComparison.Ordinal);
            if (!ok || seconds <= 0.05 || (music && seconds < 4))
            {
                bad.Add(file);
            }
        }

        Assert.Empty(bad);
    }
}
