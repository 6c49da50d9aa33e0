/*
 * Checks the pictures that GamePictures paints in code, and the Canvas2D shapes they can be drawn
 * with, by reading pixels back and measuring them. One painted set is shared by most tests and
 * only read, so they do not depend on their order. Exact checks cover sizes, names, index wrapping
 * and repeatability; measured ones cover contrast, seams, colours and likeness, with limits that
 * leave room for small changes in the artwork. The helpers at the end supply those measures, all
 * of them on row-by-row pixel arrays.
 */
using Verdict.Engine;
using Verdict.Game.content;

namespace Verdict.Game.Tests.content;

/// <summary>The pictures painted at start-up: present, sized, deterministic, and actually drawn.</summary>
public sealed class PicturesTests
{
    /// <summary>
    /// Static because the test framework makes a new instance of the class for every test, and the
    /// whole set would otherwise be painted again each time.
    /// </summary>
    private static readonly GamePictures Pictures = new();

    /// <summary>
    /// Every name listed here must also have an arm in Named, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string, int, int> FixedSizes => new()
    {
        { "Gem", 64, 64 },
        { "GemLarge", 128, 128 },
        { "Tick", 64, 64 },
        { "SettingsCog", 64, 64 },
        { "DocumentBarIcon", 64, 64 },
        { "Lock", 64, 64 },
        { "Key", 64, 64 },
        { "Exclamation", 64, 64 },
        { "EvidenceMark", 64, 64 },
        { "EvidenceSlot", 64, 64 },
        { "Panel", 256, 192 },
        { "DarkPanel", 256, 192 },
        { "GreenButton", 192, 64 },
        { "BlueButton", 192, 64 },
        { "RedButton", 192, 64 },
        { "YellowButton", 192, 64 },
        { "RoundButton", 80, 80 },
        { "Glow", 128, 128 },
    };

    [Theory]
    [MemberData(nameof(FixedSizes))]
    public void Each_named_picture_exists_at_its_size(string name, int width, int height)
    {
        Sprite sprite = Named(Pictures, name);
        Assert.Equal(name, sprite.Name);
        Assert.Equal(width, sprite.Texture.Width);
        Assert.Equal(height, sprite.Texture.Height);
    }

    [Fact]
    public void Documents_and_evidence_come_in_matching_sets_of_cards()
    {
        Assert.True(Pictures.DocumentSprites.Count >= 5);
        Assert.Equal(Pictures.DocumentSprites.Count, Pictures.EvidenceSprites.Count);
        foreach (Sprite s in Pictures.DocumentSprites.Concat(Pictures.EvidenceSprites))
        {
            Assert.Equal((GamePictures.CardWidth, GamePictures.CardHeight), (s.Texture.Width, s.Texture.Height));
        }

        // Indexes wrap in both directions: with six cards, 6 gives card 0 and -1 gives card 5.
        Assert.Same(Pictures.DocumentSprites[0], Pictures.Document(Pictures.DocumentSprites.Count));
        Assert.Same(Pictures.EvidenceSprites[^1], Pictures.Evidence(-1));
    }

    [Fact]
    public void Building_textures_are_opaque_squares_that_tile()
    {
        Assert.True(Pictures.BuildingTextures.Count >= 4);
        foreach (Texture t in Pictures.BuildingTextures)
        {
            Assert.Equal((GamePictures.BuildingTextureSize, GamePictures.BuildingTextureSize), (t.Width, t.Height));
            Assert.All(t.Pixels, p => Assert.Equal(1f, p.A));

            // Across the wrap-around edge the picture changes no more than between neighbours inside it.
            float inside = MeanStep(t, 0, 1, rows: true) + MeanStep(t, t.Width / 2, (t.Width / 2) + 1, rows: true);
            float wrapX = MeanStep(t, t.Width - 1, 0, rows: true);
            float wrapY = MeanStep(t, t.Height - 1, 0, rows: false);
            // Only one pair of rows is measured here, so the factor is a plain 3, with a larger
            // constant to make up for the single sample.
            float insideY = MeanStep(t, t.Height / 2, (t.Height / 2) + 1, rows: false);
            Assert.True(wrapX <= (inside * 1.5f) + 0.02f, $"{t.Name}: seam across x {wrapX:F3} vs {inside / 2f:F3} inside");
            Assert.True(wrapY <= (insideY * 3f) + 0.04f, $"{t.Name}: seam across y {wrapY:F3} vs {insideY:F3} inside");
        }
    }

    [Fact]
    public void Portraits_and_names_follow_the_girls_looks()
    {
        Assert.Equal(HumanoidLook.GirlCount, Pictures.GirlPortraits.Count);
        Assert.Equal(HumanoidLook.GirlCount, GamePictures.GirlNames.Count);
        Assert.Equal(GamePictures.GirlNames.Count, GamePictures.GirlNames.Distinct().Count());
        Assert.All(GamePictures.GirlNames, n => Assert.InRange(n.Length, 2, 8));
        // Index 1 plus the number of girls must come round to name 1 again.
        Assert.Equal(GamePictures.GirlNames[1], GamePictures.GirlName(1 + HumanoidLook.GirlCount));

        for (int i = 0; i < HumanoidLook.GirlCount; i++)
        {
            HumanoidLook look = HumanoidLook.Girl(i);
            Texture t = Pictures.GirlPortrait(i).Texture;
            Assert.Equal((GamePictures.PortraitSize, GamePictures.PortraitSize), (t.Width, t.Height));
            // Two per cent of the picture: a texture of 100 by 100 would need 200 pixels close to
            // each of the three colours.
            int minimum = t.Pixels.Length / 50;
            Assert.True(CountNear(t, look.HairColor) >= minimum, $"portrait {i} shows too little of her hair colour");
            Assert.True(CountNear(t, look.TopColor) >= minimum, $"portrait {i} shows too little of her dress colour");
            Assert.True(CountNear(t, look.SkinColor) >= minimum, $"portrait {i} shows too little skin");

            // Her eyes are the colour her figure's irises are drawn from.
            Assert.True(CountNear(t, look.EyeColor) >= 20, $"portrait {i} shows too little of her eye colour");
        }

        Assert.Same(Pictures.GirlPortrait(2), Pictures.GirlPortrait(2 + HumanoidLook.GirlCount));
    }

    [Fact]
    public void Painting_twice_gives_the_same_pixels()
    {
        // A second full set is painted from scratch. Any use of unseeded chance, time or leftover
        // state would show up in the exact pixel comparison.
        var again = new GamePictures();
        Assert.Equal(Pictures.AllTextures.Count, again.AllTextures.Count);
        for (int i = 0; i < Pictures.AllTextures.Count; i++)
        {
            Texture a = Pictures.AllTextures[i], b = again.AllTextures[i];
            Assert.Equal(a.Name, b.Name);
            Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), $"{a.Name} differs between two paintings");
        }
    }

    [Fact]
    public void Every_picture_is_drawn_with_contrast_and_no_two_are_alike()
    {
        IReadOnlyList<Texture> all = Pictures.AllTextures;
        Assert.Equal(all.Count, all.Select(t => t.Name).Distinct().Count());
        foreach (Texture t in all)
        {
            // Adding the four channels tests them all at once, since a NaN or an infinity in any
            // of them makes the sum non-finite.
            Assert.All(t.Pixels, p => Assert.True(float.IsFinite(p.R + p.G + p.B + p.A) && p.A is >= 0f and <= 1f, $"{t.Name} has a bad pixel {p}"));
            float visible = t.Pixels.Count(p => p.A > 0.5f) / (float)t.Pixels.Length;
            Assert.True(visible > 0.15f, $"{t.Name} is nearly empty ({visible:P0} visible)");
            // The glow is excused from the contrast check only; it has passed the pixel and
            // visibility checks above and still takes part in the likeness check below.
            if (t.Name == "Glow")
            {
                continue;
            }

            // Brightness of the visible pixels in rising order. The visibility check above
            // guarantees that the array is not empty.
            float[] lum = t.Pixels.Where(p => p.A > 0.5f).Select(Luma).Order().ToArray();
            // Measures between the 2nd and 98th percentile, so a few stray bright or dark pixels
            // cannot pass for contrast. With 1000 visible pixels it is entry 980 minus entry 20.
            float spread = lum[(int)(lum.Length * 0.98f)] - lum[(int)(lum.Length * 0.02f)];
            Assert.True(spread > 0.2f, $"{t.Name} is flat (luminance spread {spread:F2})");
        }

        // Only pictures of equal size are compared, because MeanDifference steps through both
        // pixel arrays with one index.
        foreach (IGrouping<(int, int), Texture> sameSize in all.GroupBy(t => (t.Width, t.Height)))
        {
            Texture[] group = [.. sameSize];
            for (int i = 0; i < group.Length; i++)
            {
                for (int j = i + 1; j < group.Length; j++)
                {
                    float d = MeanDifference(group[i], group[j]);
                    Assert.True(d > 0.03f, $"{group[i].Name} and {group[j].Name} look alike ({d:F3})");
                }
            }
        }
    }

    [Fact]
    public void Evidence_reads_differently_from_documents()
    {
        // Every evidence card carries the red seal strip along its top; documents do not.
        static float RedShare(Texture t)
        {
            int red = 0, n = 0;
            // Samples a band of 14 rows, 14 to 27, leaving 20 columns free at each side so that
            // the card's border and corners stay out of the count.
            for (int y = 14; y < 28; y++)
            {
                for (int x = 20; x < t.Width - 20; x++)
                {
                    Color p = t.Pixels[(y * t.Width) + x];
                    n++;
                    red += p.A > 0.9f && p.R > 0.7f && p.G < 0.35f && p.B < 0.4f ? 1 : 0;
                }
            }

            return red / (float)n;
        }

        // The two limits lie well apart, 40 per cent against 10, so a card with a half-visible
        // strip fails in either set.
        Assert.All(Pictures.EvidenceSprites, s => Assert.True(RedShare(s.Texture) > 0.4f, s.Name));
        Assert.All(Pictures.DocumentSprites, s => Assert.True(RedShare(s.Texture) < 0.1f, s.Name));
    }

    [Fact]
    public void The_shared_set_is_painted_once()
    {
        Assert.Same(GamePictures.Shared, GamePictures.Shared);
        // Single also fails if two textures are called Gem, so this rests on names being unique.
        Assert.Same(GamePictures.Shared.Gem.Texture, GamePictures.Shared.AllTextures.Single(t => t.Name == "Gem"));
    }

    /// <summary>
    /// These strings select the arms of the switch below. The rotated square has no arm of its own
    /// and is handled by the default.
    /// </summary>
    public static TheoryData<string> ShapeCases => new() { "circle", "polygon clockwise", "polygon anticlockwise", "rotated square" };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Canvas_coverage_matches_the_shapes_area_and_edges_are_smooth(string shape)
    {
        var c = new Canvas2D(64, 64);
        float expected;
        switch (shape)
        {
            case "circle":
                // The centre lies off the pixel grid, so the edge cuts pixels unevenly. Radius 20
                // gives an area of about 1256.6.
                c.FillCircle(32.3f, 31.7f, 20f, Color.White);
                expected = MathF.PI * 400f;
                break;
            case "polygon clockwise":
                // A right triangle with two legs of 40, so its area is 40 * 40 / 2 = 800.
                c.FillPolygon([new(10f, 10f), new(50f, 10f), new(10f, 50f)], Color.White);
                expected = 800f;
                break;
            case "polygon anticlockwise":
                // The same corners in the opposite order must fill the same area, so winding must
                // not matter.
                c.FillPolygon([new(10f, 10f), new(10f, 50f), new(50f, 10f)], Color.White);
                expected = 800f;
                break;
            default:
                // A square of side 30 from 17 to 47 is turned about its own centre at 32, which
                // leaves its area at 900.
                c.Fill(Sdf.Rotated(Sdf.RoundRect(17f, 17f, 30f, 30f, 0f), 32f, 32f, 30f), c.Bounds, Color.White);
                expected = 900f;
                break;
        }

        // Each shape is painted once in opaque white, so a pixel's alpha is the share of it that
        // is covered and the sum is the area in pixels. A half-covered edge pixel adds 0.5.
        float area = c.Pixels.Sum(p => p.A);
        Assert.InRange(area, expected * 0.98f, expected * 1.02f);
        // Hard edges could still come close to the right area, so at least one partly covered
        // pixel is required as well.
        Assert.Contains(c.Pixels, p => p.A is > 0.1f and < 0.9f);
    }

    [Fact]
    public void Canvas_clip_and_erase_limit_what_shows()
    {
        var c = new Canvas2D(32, 32);
        // Limits painting to the left half. After a fill of the whole canvas, column 5 must be
        // opaque and column 25 untouched, both read in row 10.
        c.SetClip(Sdf.RoundRect(0f, 0f, 16f, 32f, 0f));
        c.FillRect(0f, 0f, 32f, 32f, Color.Red);
        c.SetClip(null);
        Assert.Equal(1f, c.Pixels[(10 * 32) + 5].A);
        Assert.Equal(0f, c.Pixels[(10 * 32) + 25].A);

        // Pixel (8, 16) lies at the centre of the erased circle. Pixel (1, 16) is about 7 away,
        // outside the radius of 4, and must keep its paint.
        c.Erase(Sdf.Circle(8f, 16f, 4f), PixelRect.Around(8f, 16f, 4f, 4f));
        Assert.Equal(0f, c.Pixels[(16 * 32) + 8].A);
        Assert.Equal(1f, c.Pixels[(16 * 32) + 1].A);
    }

    private static Sprite Named(GamePictures p, string name) => name switch
    {
        "Gem" => p.Gem,
        "GemLarge" => p.GemLarge,
        "Tick" => p.Tick,
        "SettingsCog" => p.SettingsCog,
        "DocumentBarIcon" => p.DocumentBarIcon,
        "Lock" => p.Lock,
        "Key" => p.Key,
        "Exclamation" => p.Exclamation,
        "EvidenceMark" => p.EvidenceMark,
        "EvidenceSlot" => p.EvidenceSlot,
        "Panel" => p.Panel,
        "DarkPanel" => p.DarkPanel,
        "GreenButton" => p.GreenButton,
        "BlueButton" => p.BlueButton,
        "RedButton" => p.RedButton,
        "YellowButton" => p.YellowButton,
        "RoundButton" => p.RoundButton,
        "Glow" => p.Glow,
        _ => throw new ArgumentException(name, nameof(name)),
    };

    /// <summary>
    /// Weighted brightness with green counting most. The weights add up to 1, so white gives 1 and
    /// black 0.
    /// </summary>
    private static float Luma(Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);

    /// <summary>
    /// Counts nearly opaque pixels whose channel differences add up to less than 0.18. Being off by
    /// 0.05 in all three gives 0.15 and counts; 0.07 in all three gives 0.21 and does not.
    /// </summary>
    private static int CountNear(Texture t, Color target) =>
        t.Pixels.Count(p => p.A > 0.9f && MathF.Abs(p.R - target.R) + MathF.Abs(p.G - target.G) + MathF.Abs(p.B - target.B) < 0.18f);

    /// <summary>Mean colour difference between two lines of pixels (columns when <paramref name="rows"/>, else rows).</summary>
    private static float MeanStep(Texture t, int a, int b, bool rows)
    {
        // With rows set, a and b are columns and k runs down the height; otherwise they are rows
        // and k runs across the width. For the seam across x in a texture 64 wide, a = 63 and b =
        // 0 compare the last and first pixel of every row.
        int n = rows ? t.Height : t.Width;
        float sum = 0f;
        for (int k = 0; k < n; k++)
        {
            Color p = rows ? t.Pixels[(k * t.Width) + a] : t.Pixels[(a * t.Width) + k];
            Color q = rows ? t.Pixels[(k * t.Width) + b] : t.Pixels[(b * t.Width) + k];
            sum += MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);
        }

        return sum / n;
    }

    /// <summary>
    /// Mean difference per pixel, with both textures of equal size as a precondition. Colours are
    /// multiplied by alpha first, so the hidden colour of a fully transparent pixel has no effect.
    /// Opaque black against opaque white gives (1 + 1 + 1 + 0) / 4 = 0.75.
    /// </summary>
    private static float MeanDifference(Texture a, Texture b)
    {
        float sum = 0f;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            Color p = a.Pixels[i], q = b.Pixels[i];
            sum += (MathF.Abs((p.R * p.A) - (q.R * q.A)) + MathF.Abs((p.G * p.A) - (q.G * q.A)) + MathF.Abs((p.B * p.A) - (q.B * q.A)) + MathF.Abs(p.A - q.A)) / 4f;
        }

        return sum / a.Pixels.Length;
    }
}
