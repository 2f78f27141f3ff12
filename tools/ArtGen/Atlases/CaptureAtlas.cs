/*
 * Defines the capture atlas as four sprites, with one private painter method for each. Build ties
 * a sprite name and size to its painter, and the painters use literal coordinates around the
 * centre of that size, so both must change together. The irregular outlines are polygons whose
 * radii or heights come from an Rng with a constant seed. Layers go from glow or body to the
 * bright core, since later drawing covers earlier.
 */
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// Capture art, each drawn to read apart from the others at a glance: the burst of a captured fish (a thin gold
/// shock ring that its routine scales up), the explosion shown with it (an orange fireball with debris), a fish's
/// lightning mark (a blue electric ring with sparks) and the bomb chain's blast segment "boomfish_effect", a
/// stretched red-orange blast 240 px (2.4 units at scale 1) long, lying along x.
/// </summary>
public static class CaptureAtlas
{
    public static AtlasDef Build() =>
        new("Capture", "Capture",
        [
            new SpriteDef("fish_burst", 64, 64, Burst),
            new SpriteDef("fish_explosion", 180, 180, Explosion),
            new SpriteDef("light_mark", 128, 128, LightMark),
            new SpriteDef("boomfish_effect", 240, 64, Blast),
        ]);

    /// <summary>
    /// Twelve rays, 30 degrees apart, run from radius 14 to 30 and so cross the ring at radius 24.
    /// The longest reach, 32 + 30 = 62, stays inside the 64 px sprite.
    /// </summary>
    private static void Burst(SKCanvas c)
    {
        Glow(c, 32, 32, 32, Hex("#ffe27a").WithAlpha(110));
        using var ring = Stroke(Hex("#fff3b0"), 4);
        c.DrawCircle(32, 32, 24, ring);
        using var rays = Stroke(Hex("#ffd21a"), 2);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            c.DrawLine(32 + (MathF.Cos(a) * 14), 32 + (MathF.Sin(a) * 14), 32 + (MathF.Cos(a) * 30), 32 + (MathF.Sin(a) * 30), rays);
        }
    }

    private static void Explosion(SKCanvas c)
    {
        Glow(c, 90, 90, 88, Hex("#ff6a1a").WithAlpha(170));
        var rng = new Rng(33);
        using var path = new SKPath();
        // Points lie 20 degrees apart, with even ones as spikes and odd ones as valleys. Point 18
        // returns to the angle of point 0 with a radius of its own, and Close joins the two.
        for (var i = 0; i <= 18; i++)
        {
            var a = i * MathF.PI * 2 / 18;
            var r = i % 2 == 0 ? rng.Range(58, 72) : rng.Range(34, 44);
            var p = new SKPoint(90 + (MathF.Cos(a) * r), 90 + (MathF.Sin(a) * r));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
        using var flame = Radial(new SKPoint(90, 90), 70, Hex("#fff2a0"), Hex("#ff3a10"));
        c.DrawPath(path, flame);
        using var core = Radial(new SKPoint(90, 90), 26, SKColors.White, Hex("#ffd060"));
        c.DrawCircle(90, 90, 22, core);
        using var debris = Fill(Hex("#5a2a10"));
        // The debris draws from the same rng after the outline, so changing the number of outline
        // points also moves the debris. The farthest edge, 82 + 5 = 87, stays within the half size
        // of 90.
        for (var i = 0; i < 10; i++)
        {
            var a = rng.Range(0, MathF.PI * 2);
            var r = rng.Range(60, 82);
            c.DrawCircle(90 + (MathF.Cos(a) * r), 90 + (MathF.Sin(a) * r), rng.Range(2, 5), debris);
        }
    }

    private static void LightMark(SKCanvas c)
    {
        Glow(c, 64, 64, 62, Hex("#4fb3ff").WithAlpha(120));
        var rng = new Rng(15);
        using var arc = new SKPath();
        // Points 9 degrees apart wander between radius 38 and 50, which turns the circle into a
        // jagged arc.
        for (var i = 0; i <= 40; i++)
        {
            var a = i * MathF.PI * 2 / 40;
            var r = 44 + rng.Range(-6, 6);
            var p = new SKPoint(64 + (MathF.Cos(a) * r), 64 + (MathF.Sin(a) * r));
            if (i == 0)
            {
                arc.MoveTo(p);
            }
            else
            {
                arc.LineTo(p);
            }
        }

        // One path is stroked twice, wide and translucent first, so the thin bright bolt runs
        // along the middle of its own glow.
        using var glow = Stroke(Hex("#7fd4ff").WithAlpha(150), 9);
        c.DrawPath(arc, glow);
        using var bolt = Stroke(Hex("#e8fbff"), 3);
        c.DrawPath(arc, bolt);
        using var spark = Stroke(SKColors.White, 2);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            var x = 64 + (MathF.Cos(a) * 44);
            var y = 64 + (MathF.Sin(a) * 44);
            c.DrawLine(x, y, x + (MathF.Cos(a) * 14), y + (MathF.Sin(a) * 14), spark);
        }
    }

    /// <summary>
    /// Builds the outline as an upper edge from left to right and a lower edge back again, both
    /// jittered 10 to 24 px from the axis at y 32.
    /// </summary>
    private static void Blast(SKCanvas c)
    {
        var rng = new Rng(240);
        using var body = new SKPath();
        body.MoveTo(0, 32);
        for (var x = 16; x < 240; x += 16)
        {
            body.LineTo(x, 32 - rng.Range(10, 24));
        }

        body.LineTo(240, 32);
        // The lower points sit at 232, 216 down to 8, half a step away from the upper ones at 16
        // to 224, so the teeth of the two edges don't face each other.
        for (var x = 232; x > 0; x -= 16)
        {
            body.LineTo(x, 32 + rng.Range(10, 24));
        }

        body.Close();
        using var outer = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 64),
                [Hex("#ff3a10").WithAlpha(60), Hex("#ff7a1a"), Hex("#ff3a10").WithAlpha(60)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawPath(body, outer);
        using var core = Stroke(Hex("#fff2a0"), 7);
        c.DrawLine(6, 32, 234, 32, core);
        using var hot = Stroke(SKColors.White, 2);
        c.DrawLine(10, 32, 230, 32, hot);
    }
}
