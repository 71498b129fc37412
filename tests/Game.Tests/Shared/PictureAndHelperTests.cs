/*
 * Runs the picture, shuffle, text and subtree helpers of Utils on a headless runtime that each
 * test gets anew from its own harness. The picture tests paint every pixel with its own position
 * through Coded, call a helper and read the position back with At, so one assertion shows which
 * source pixel landed where. Both count y from the bottom and flip it to the buffer's rows, which
 * run from the top.
 */
using System.Numerics;
using BattleKit.Platform.Imaging;
using Xunit;

namespace BattleKit.Tests.Shared;

/// <summary>Picture helpers in engine coordinates ((0, 0) lower left), the shuffle, the digest and the subtree searches.</summary>
public sealed class PictureAndHelperTests : IDisposable
{
    private readonly ServicesHarness _harness = new();
    private readonly Utils _utils;

    public PictureAndHelperTests() => _utils = Utils.Create(_harness.Runtime);

    public void Dispose() => _harness.Dispose();

    // Each pixel encodes its own engine coordinates, so a result tells where it came from.
    private static PixelBuffer Coded(int width, int height)
    {
        // Red holds the low eight bits of x and blue the high ones, so x = 299 is stored as 43 and
        // 1. Green alone holds y and wraps from 256 on, so a taller picture can be checked only in
        // rows below that.
        var p = new PixelBuffer(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                p[x, height - 1 - y] = new Rgba32((byte)x, (byte)y, (byte)(x >> 8), 255);
            }
        }
        return p;
    }

    private static (int X, int Y) At(PixelBuffer p, int x, int y)
    {
        var c = p[x, p.Height - 1 - y];
        return (c.R | (c.B << 8), c.G);
    }

    private static bool Clear(PixelBuffer p, int x, int y) => p[x, p.Height - 1 - y].A == 0;

    [Fact]
    public void Resize_is_nearest_neighbour_with_truncated_sizes()
    {
        // Pixel (10, 7) at half size comes from 10 / 0.5 and 7 / 0.5, thus (20, 14). At 1.5 the
        // source of 2 is 1.33, cut to 1.
        var half = _utils.Resize(0.5f, Coded(100, 60));
        Assert.Equal((50, 30), (half.Width, half.Height));
        Assert.Equal((20, 14), At(half, 10, 7));

        var larger = _utils.Resize(1.5f, Coded(100, 60));
        Assert.Equal((150, 90), (larger.Width, larger.Height));
        Assert.Equal((1, 1), At(larger, 2, 2));

        // A whole number is the wanted height, not a factor: 64 / 128 gives 0.5, and the width
        // follows as 128.
        var byHeight = _utils.Resize(64, Coded(256, 128));
        Assert.Equal((128, 64), (byHeight.Width, byHeight.Height));
    }

    [Fact]
    public void CropSquare_takes_the_centred_square_of_the_shorter_side()
    {
        var wide = _utils.CropSquare(Coded(300, 200));
        Assert.Equal((200, 200), (wide.Width, wide.Height));
        Assert.Equal((50, 0), At(wide, 0, 0));
        Assert.Equal((249, 199), At(wide, 199, 199));

        // (301 - 200) / 2 is 50.5 and is cut to 50, so rows 50 to 249 remain.
        var tall = _utils.CropSquare(Coded(200, 301));
        Assert.Equal((0, 50), At(tall, 0, 0));
        Assert.Equal((199, 249), At(tall, 199, 199));

        var square = _utils.CropSquare(Coded(128, 128));
        Assert.Equal((127, 127), At(square, 127, 127));
    }

    [Fact]
    public void CropCircle_clears_the_pixels_outside_the_centred_circle()
    {
        var round = _utils.CropCircle(Coded(100, 100));
        Assert.True(Clear(round, 0, 0));
        Assert.Equal((50, 0), At(round, 50, 0));
        Assert.Equal((99, 50), At(round, 99, 50));

        // The circle around (50, 30) keeps a pixel 40 to the left and clears the one at 41, so its
        // radius is larger than half the shorter side, which would be 30.
        var oval = _utils.CropCircle(Coded(100, 60));
        Assert.Equal((10, 30), At(oval, 10, 30));
        Assert.True(Clear(oval, 9, 30));
    }

    [Fact]
    public void A_circle_sprite_is_scaled_cut_square_and_round()
    {
        var sprite = _utils.CreateCircleSprite(64, Coded(256, 128));
        Assert.Equal((64f, 64f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void Crops_around_a_point_take_size_pixels_from_half_a_size_before_it()
    {
        // The corner is 50.7 - 5 and 40.2 - 5, cut to (45, 35); the ten pixels then end at (54,
        // 44).
        var square = _utils.CropSquare(Coded(100, 100), new Vector2(50.7f, 40.2f), 10);
        Assert.Equal((45, 35), At(square, 0, 0));
        Assert.Equal((54, 44), At(square, 9, 9));
        var round = _utils.CropCircle(Coded(100, 100), new Vector2(50, 40), 10);
        Assert.True(Clear(round, 0, 0));
        Assert.Equal((50, 40), At(round, 5, 5));
    }

    /// <summary>
    /// Only full cycles are allowed, so no element of a longer list may keep its place: [1, 2] must
    /// swap, and [1, 2, 3] has just two outcomes.
    /// </summary>
    public static TheoryData<int[], int[][]> Shuffles => new()
    {
        { [1, 2], [[2, 1]] },
        { [1, 2, 3], [[2, 3, 1], [3, 1, 2]] },
        { [7], [[7]] },
        { [], [[]] },
    };

    [Theory]
    [MemberData(nameof(Shuffles))]
    public void Shuffle_moves_every_element_into_a_random_cycle(int[] start, int[][] allowed)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            _harness.Runtime.Random.Seed(seed);
            var list = start.ToList();
            _utils.Shuffle(list);
            Assert.Contains(allowed, a => a.SequenceEqual(list));
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_order()
    {
        int[] Mixed()
        {
            _harness.Runtime.Random.Seed(42);
            var array = Enumerable.Range(0, 12).ToArray();
            _utils.Shuffle(array);
            return array;
        }
        Assert.Equal(Mixed(), Mixed());
    }

    [Fact]
    public void Text_helpers_normalise_spoken_commands_and_digest_and_cipher_text()
    {
        Assert.Equal("it'sgoodright", _utils.GetPlainText("It&#39;s (Good), RIGHT!"));
        Assert.Equal(["open", "the", "red", "chest"], _utils.GetSpeechTexts("Open the (red) Chest!"));
        Assert.True(_utils.CompareSpeech("Open the (red) Chest!", "chest"));
        // Only the spoken sentence is lower-cased, so the word to look for has to be given in
        // lower case.
        Assert.False(_utils.CompareSpeech("Open the (red) Chest!", "Chest"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", _utils.Md5Sum("abc"));
        var secret = _utils.encrypt("Trận đấu", _utils.GetKeyEncript());
        Assert.Equal("Trận đấu", _utils.decrypt(secret, _utils.GetKeyEncript()));
        Assert.Equal(8, _utils.GetKeyEncript().Length);
    }

    [Fact]
    public void Subtree_searches_go_depth_first_and_skip_inactive_objects_except_by_name()
    {
        var runtime = _harness.Runtime;
        var root = runtime.CreateObject("Root");
        var a = runtime.CreateObject("Slot", root.Transform);
        a.Tag = "Card";
        var hidden = runtime.CreateObject("Hidden", a.Transform);
        hidden.Tag = "Card";
        hidden.SetActive(false);
        var b = runtime.CreateObject("SlotBig", root.Transform);
        b.Tag = "Card";

        // Hidden sits below Slot and would come before SlotBig in the walk, so its absence from
        // the tag results shows that inactive objects are skipped.
        Assert.Same(a, _utils.FindWithTag(root, "Card"));
        Assert.Equal([a, b], _utils.FindWithTags(root, "Card"));
        Assert.Same(hidden, _utils.FindChildWithName(root, "Hidden"));
        Assert.Equal([a], _utils.FindChildsWithName(root, "Slot"));
        Assert.Equal([a, b], _utils.FindChildsIncludeName(root, "Slot"));
        Assert.Empty(_utils.FindChildsIncludeName(root, "slot"));
    }
}
