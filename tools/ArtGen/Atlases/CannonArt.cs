/*
 * Appends cannon and sea sprites to a list the caller owns, and maps bullet types and skin numbers
 * to sprite names and hues. Add pairs a name and pixel size with a painting lambda whose
 * coordinates are literal pixels, so a size and its drawing must change together. The special
 * bullets go through Special, which varies one painter by hue and Shape. Their names have to equal
 * the entries of BulletSprites, whose index is the bullet type.
 */
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// The cannon art the battle atlas adds beyond the level cannons: one hue per multi-part skin (skins 14 to 24),
/// a bullet of its own for each special type (crit, hole, angle and types 20 to 23), the fourth muzzle-flash
/// frame, the skill halo ring under a cannon and the ice overlay over the sea.
/// </summary>
public static class CannonArt
{
    /// <summary>Bullet sprite of each bullet type 0 to 23 (types 0 to 12 use the level bullets).</summary>
    public static readonly string[] BulletSprites =
    [
        "bullet_1", "bullet_2", "bullet_3", "bullet_4", "bullet_5", "bullet_6", "bullet_7", "bullet_8", "bullet_9", "bullet_10",
        "bullet_11", "bullet_12", "bullet_13", "bullet_crit", "bullet_hole", "bullet_light", "bullet_ice", "bullet_poison",
        "bullet_angle", "bullet_boom", "bullet_20", "bullet_21", "bullet_22", "bullet_23",
    ];

    /// <summary>
    /// Index 0 belongs to skin 14 and index 10 to skin 24. SkinHue wraps higher numbers, so 25
    /// takes index 0 again, but a skin below 14 gives a negative index and throws.
    /// </summary>
    private static readonly string[] SkinHues =
    [
        "#ff4a6a", "#38e0c0", "#ff8a1a", "#5a7aff", "#d0ff3a", "#ff3ad8", "#1ad0ff", "#ffd84a", "#9a4aff", "#ff6a4a", "#4aff8a",
    ];

    /// <summary>The hue of a multi-part skin's sprites (by sprite number 14 to 24).</summary>
    public static SKColor SkinHue(int skin) => Hex(SkinHues[(skin - 14) % SkinHues.Length]);

    /// <summary>Adds the sprites to the battle atlas.</summary>
    public static void Add(List<SpriteDef> s)
    {
        Special(s, "bullet_crit", "#ff3a3a", Shape.Star);
        Special(s, "bullet_hole", "#6a3aff", Shape.Ring);
        Special(s, "bullet_angle", "#ffffff", Shape.Wing);
        Special(s, "bullet_20", "#ff9a1a", Shape.Diamond);
        Special(s, "bullet_21", "#1affd0", Shape.Diamond);
        Special(s, "bullet_22", "#ff4ad8", Shape.Star);
        Special(s, "bullet_23", "#ffe21a", Shape.Ring);
        s.Add(new SpriteDef("fire_3", 72, 72, c =>
        {
            Glow(c, 36, 40, 36, Hex("#fff2b0").WithAlpha(160));
            using var star = Star(36, 40, 34, 12, 8, 40);
            using var p = Radial(new SKPoint(36, 40), 34, Hex("#ffffff").WithAlpha(200), Hex("#ff8a1a").WithAlpha(120));
            c.DrawPath(star, p);
        }));
        s.Add(new SpriteDef("skill_halo", 160, 160, c =>
        {
            Glow(c, 80, 80, 76, Hex("#7af0ff").WithAlpha(90));
            using var ring = Stroke(Hex("#b8fbff"), 8);
            c.DrawCircle(80, 80, 62, ring);
            using var dash = Stroke(Hex("#2ab8ff"), 4);
            // Eight dashes start 45 degrees apart and sweep 26, leaving gaps of 19: the first
            // covers 8 to 34 degrees, the next starts at 53. Their radius of 70 keeps them just
            // outside the solid ring.
            for (var i = 0; i < 8; i++)
            {
                c.DrawArc(new SKRect(10, 10, 150, 150), (i * 45) + 8, 26, false, dash);
            }
        }));
        s.Add(new SpriteDef("ice_overlay", 256, 144, c =>
        {
            using var frost = Vertical(new SKRect(0, 0, 256, 144), Hex("#e8fbff").WithAlpha(120), Hex("#8fdcff").WithAlpha(70));
            c.DrawRect(0, 0, 256, 144, frost);
            using var crack = Stroke(Hex("#ffffff").WithAlpha(170), 2);
            // The constant seed makes the cracks repeatable. The draws are sequential, so an extra
            // Next call shifts every crack after it.
            var rng = new Random(19);
            for (var i = 0; i < 14; i++)
            {
                float x = rng.Next(0, 256), y = rng.Next(0, 144);
                for (var k = 0; k < 3; k++)
                {
                    // The upper bound of Next is exclusive, so a step is -30 to 30 across and -20
                    // to 20 down.
                    float nx = x + rng.Next(-30, 31), ny = y + rng.Next(-20, 21);
                    c.DrawLine(x, y, nx, ny, crack);
                    // The end of this segment becomes the start of the next, which joins three
                    // segments into one crack.
                    x = nx;
                    y = ny;
                }
            }

            // A stroke is centred on its path, so a 6 px line inset by 3 px fills exactly the
            // outer 6 px of the 256 by 144 sprite.
            using var edge = Stroke(Hex("#ffffff").WithAlpha(200), 6);
            c.DrawRect(3, 3, 250, 138, edge);
        }));
    }

    private enum Shape
    {
        Star,
        Ring,
        Wing,
        Diamond,
    }

    /// <summary>
    /// Paints glow, trail and head in that order, so the head covers the wide top of the trail. The
    /// hue is parsed once and captured by the lambda.
    /// </summary>
    private static void Special(List<SpriteDef> s, string name, string hex, Shape shape)
    {
        var hue = Hex(hex);
        s.Add(new SpriteDef(name, 44, 68, c =>
        {
            Glow(c, 22, 26, 22, hue.WithAlpha(200));
            using (var trail = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(22, 30), new SKPoint(22, 68), [hue.WithAlpha(220), hue.WithAlpha(0)], SKShaderTileMode.Clamp),
            })
            {
                using var path = Polygon(new(12, 30), new(32, 30), new(22, 68));
                c.DrawPath(path, trail);
            }

            using var body = Radial(new SKPoint(22, 22), 20, SKColors.White, hue);
            using var st = Stroke(Darken(hue, 0.5f), 2);
            switch (shape)
            {
                case Shape.Star:
                    {
                        using var star = Star(22, 24, 18, 8, 5, 0);
                        c.DrawPath(star, body);
                        c.DrawPath(star, st);
                        break;
                    }

                case Shape.Ring:
                    {
                        // The 6 px stroke at radius 13 spans 10 to 16, which leaves a 4 px gap
                        // around the core of radius 6.
                        using var ring = Stroke(hue, 6);
                        c.DrawCircle(22, 24, 13, ring);
                        c.DrawCircle(22, 24, 6, body);
                        break;
                    }

                case Shape.Wing:
                    {
                        // The point (22, 26) lies above the two wing tips at y 34 and notches the
                        // shape into an arrowhead pointing up.
                        using var wing = Polygon(new(22, 2), new(40, 34), new(22, 26), new(4, 34));
                        c.DrawPath(wing, body);
                        c.DrawPath(wing, st);
                        break;
                    }

                // Diamond lands here, and so would a new Shape value without a case of its own.
                default:
                    {
                        using var diamond = Polygon(new(22, 2), new(36, 24), new(22, 44), new(8, 24));
                        c.DrawPath(diamond, body);
                        c.DrawPath(diamond, st);
                        break;
                    }
            }
        }));
    }
}
