/*
 * Builds the atlas definitions for vector-drawn, animated sea creatures. BuildKinds fills one
 * table in which every type has a size, a frame count, an atlas name and a paint delegate, and
 * BuildAll turns it into one sprite per frame, grouped by atlas. A painter takes a canvas, a
 * width, a height and a phase from 0 up to 1: Body draws ordinary fish from a FishLook, separate
 * methods draw the special creatures, and Tinted and Group wrap painters to make variants and
 * schools. Painting waits until a sprite's delegate runs, which Group relies on because it looks
 * up its members in the finished Kinds list.
 */
using Corvanta.ArtGen.Drawing;
using Corvanta.ArtGen.Packing;
using SkiaSharp;
using static Corvanta.ArtGen.Drawing.Gfx;

namespace Corvanta.ArtGen.Atlases;

/// <summary>
/// The sea creatures, each as a short swim cycle named fish_{kind}_{frame}. Every creature faces
/// right (+x) so an actor turns it by its path's heading; kinds run from small fry to bosses.
/// </summary>
public static class FishAtlas
{
    /// <summary>
    /// Length of a full swim cycle and the divisor that turns a frame index into a phase, so frames
    /// 0 to 3 get 0, 0.25, 0.5 and 0.75. Phase 1 gets no frame, because it would repeat phase 0 and
    /// make the loop stall.
    /// </summary>
    public const int Frames = 4;

    /// <summary>
    /// Each value needs its own case in TailPath. That switch has no default, so a value added only
    /// here yields an empty path and a fish without a tail.
    /// </summary>
    private enum Tail { Fork, Round, Crescent, Fluke }

    /// <summary>Look of a body-and-fins fish; the specials (turtle, crab, ...) have their own painters.</summary>
    private sealed record FishLook(
        string Back, string Belly, string Fin, Tail Tail,
        float Length, float Height,
        string? Stripe = null, int Stripes = 0,
        float Dorsal = 0.35f, float Nose = 0.5f, bool Spots = false,
        bool Lure = false, bool Spikes = false, bool Sword = false, bool Gills = false, bool Teeth = false);

    /// <summary>One fish type's drawing: its atlas, its size in pixels (its collision box) and its frames.</summary>
    public sealed record FishKind(int Type, string Label, int W, int H, int Frames, string Atlas, Action<SKCanvas, float, float, float> Paint);

    /// <summary>Every fish type the battle spawns, by type; sprites are named fish_{type}_{frame}.</summary>
    public static readonly IReadOnlyList<FishKind> Kinds = BuildKinds();

    /// <summary>The atlases the creatures are spread over (one page each).</summary>
    public static readonly string[] AtlasNames = ["Fish", "Fish2", "Fish3"];

    /// <summary>The drawing of a type.</summary>
    public static FishKind Of(int type) => Kinds.First(k => k.Type == type);

    /// <summary>
    /// Runs lazily: an atlas's sprite list is built when the caller's enumeration reaches it, and
    /// the painters run later still. Atlas names are compared exactly, so a kind whose Atlas
    /// matches nothing in AtlasNames is left out without an error.
    /// </summary>
    public static IEnumerable<AtlasDef> BuildAll()
    {
        foreach (var atlas in AtlasNames)
        {
            var sprites = new List<SpriteDef>();
            foreach (var kind in Kinds.Where(k => k.Atlas == atlas))
            {
                for (var f = 0; f < kind.Frames; f++)
                {
                    // Divides by the full cycle length, not by the kind's own frame count, so a
                    // one-frame kind is simply drawn at phase 0. The value is worked out here
                    // because the for loop has one f shared by its closures; reading f at paint
                    // time would give its final value.
                    var phase = f / (float)Frames;
                    var k = kind;
                    sprites.Add(new SpriteDef($"fish_{k.Type}_{f}", k.W, k.H, c => k.Paint(c, k.W, k.H, phase)));
                }
            }

            yield return new AtlasDef(atlas, "Fish", sprites);
        }
    }

    /// <summary>
    /// Runs as the initialiser of Kinds, so Kinds is still null while this method executes.
    /// Anything here that needs another kind must put the lookup off until paint time, as Group
    /// does.
    /// </summary>
    private static List<FishKind> BuildKinds()
    {
        var list = new List<FishKind>();
        // The type must be unique: it forms the sprite names, and Of returns the first match, so a
        // duplicate would repeat names and never be found by type.
        void Add(int type, string label, int w, int h, string atlas, Action<SKCanvas, float, float, float> paint, int frames = Frames) =>
            list.Add(new FishKind(type, label, w, h, frames, atlas, paint));
        // Binds a look to the shared Body painter. The look is created once, while the table is
        // built, but its colour strings are parsed only when Body runs, so a mistyped colour shows
        // up at paint time.
        static Action<SKCanvas, float, float, float> B(FishLook look) => (c, w, h, t) => Body(c, w, h, t, look);

        Add(0, "minnow", 64, 36, "Fish", B(new("#43c96b", "#d8ffd0", "#2a9a4c", Tail.Fork, 0.78f, 0.5f, "#1f7a3c", 1)));
        // The positional values run colours, tail, length, height, stripe colour, stripe count,
        // dorsal, nose. Here that means three white stripes, a dorsal of 0.3 and a nose of 0.7;
        // entries without stripes name the later values instead.
        Add(1, "clownfish", 76, 48, "Fish", B(new("#ff7a1a", "#ffc07a", "#1c1c1c", Tail.Round, 0.74f, 0.6f, "#ffffff", 3, 0.3f, 0.7f)));
        Add(2, "blue tang", 88, 56, "Fish", B(new("#1f5fd6", "#6cc6ff", "#ffcf2a", Tail.Fork, 0.76f, 0.62f, "#0b2a6b", 1, 0.4f)));
        Add(3, "pufferfish", 84, 72, "Fish", B(new("#e8c24a", "#fff3c0", "#c78f1c", Tail.Round, 0.7f, 0.66f, Spots: true, Spikes: true, Nose: 0.9f, Dorsal: 0.2f)));
        Add(4, "angelfish", 84, 100, "Fish", B(new("#c0c8d8", "#ffffff", "#1c1c1c", Tail.Fork, 0.7f, 0.4f, "#2b2b40", 3, 0.85f, 0.6f)));
        Add(5, "lantern fish", 104, 84, "Fish", B(new("#3b2a6b", "#7a6bb8", "#2a1c52", Tail.Round, 0.72f, 0.5f, Lure: true, Teeth: true, Nose: 0.95f, Dorsal: 0.25f)));
        Add(6, "jellyfish", 80, 110, "Fish", Jellyfish);
        Add(7, "turtle", 140, 120, "Fish", Turtle);
        Add(8, "crab", 128, 96, "Fish", Crab);
        Add(9, "swordfish", 210, 76, "Fish", B(new("#2a4a8c", "#d0e4ff", "#1c3468", Tail.Crescent, 0.7f, 0.5f, Sword: true, Dorsal: 0.7f, Nose: 0.4f)));
        Add(10, "octopus", 130, 130, "Fish", Octopus);
        Add(11, "manta ray", 190, 130, "Fish", Manta);
        Add(12, "shark", 270, 120, "Fish", B(new("#5f7d99", "#eef4fa", "#4a6580", Tail.Crescent, 0.82f, 0.44f, Dorsal: 0.9f, Nose: 0.25f, Gills: true, Teeth: true)));
        Add(13, "whale", 340, 180, "Fish", B(new("#2f5f9a", "#b8d4f0", "#234a7a", Tail.Fluke, 0.84f, 0.62f, Spots: true, Dorsal: 0.12f, Nose: 1.0f)));
        Add(14, "golden dragon", 380, 180, "Fish", Dragon);
        // Entries are ordered by atlas, not by type: type 33 sits at index 15, right after type
        // 14. Find a kind through Of and not by indexing Kinds with its type.
        Add(33, "bomb fish", 110, 100, "Fish", BombFish);

        Add(15, "lionfish", 110, 90, "Fish2", B(new("#d8402a", "#ffe0d0", "#f4f0e8", Tail.Round, 0.7f, 0.55f, "#ffffff", 4, 0.9f, 0.6f, Spikes: true)));
        Add(16, "barracuda", 180, 50, "Fish2", B(new("#8a9aa8", "#eef2f5", "#5a6a78", Tail.Fork, 0.86f, 0.42f, "#3a4652", 5, 0.3f, 0.3f, Teeth: true)));
        Add(17, "grouper", 150, 96, "Fish2", B(new("#7a5a3a", "#d8c0a0", "#5a3a22", Tail.Round, 0.78f, 0.6f, Spots: true, Dorsal: 0.35f, Nose: 0.9f)));
        Add(18, "parrotfish", 140, 86, "Fish2", B(new("#2fbf8f", "#ffb0d0", "#e050a0", Tail.Crescent, 0.76f, 0.58f, "#ffd040", 2, 0.3f, 0.95f)));
        Add(19, "moray eel", 200, 56, "Fish2", B(new("#8ca43a", "#e8f0a0", "#5a7020", Tail.Round, 0.9f, 0.4f, Spots: true, Dorsal: 0.15f, Teeth: true)));
        Add(20, "tuna", 190, 90, "Fish2", B(new("#1c3a7a", "#d8e4f0", "#f0c020", Tail.Crescent, 0.8f, 0.55f, "#f0c020", 1, 0.3f, 0.5f)));
        Add(21, "sunfish", 160, 150, "Fish2", B(new("#9aa4b4", "#e8ecf2", "#6a7484", Tail.Round, 0.62f, 0.72f, Spots: true, Dorsal: 0.8f, Nose: 1.0f)));
        Add(22, "sailfish", 240, 110, "Fish2", B(new("#2060c0", "#d0e8ff", "#103a80", Tail.Crescent, 0.72f, 0.42f, "#80c0ff", 3, 1.2f, 0.4f, Sword: true)));
        Add(23, "hammerhead", 260, 110, "Fish2", B(new("#7a8a70", "#f0f4e8", "#5a6a50", Tail.Crescent, 0.82f, 0.44f, Dorsal: 0.9f, Nose: 0.2f, Gills: true)));
        Add(24, "golden turtle", 170, 146, "Fish2", Tinted(Turtle, 45f, 1.3f));
        Add(31, "ghost ray", 220, 150, "Fish2", Tinted(Manta, 180f, 0.7f));
        Add(32, "king crab", 160, 120, "Fish2", Tinted(Crab, -25f, 1.2f));
        // The trailing 1 overrides the default frame count, so this kind yields only fish_34_0,
        // the phase 0 pose.
        Add(34, "chain bomb", 120, 110, "Fish2", Tinted(BombFish, 110f, 1.1f), 1);

        // Group takes type numbers, not counts: here the centre and the three escorts are all type
        // 4. Both must exist in Kinds, or Of throws at paint time, and neither may be the group's
        // own type, which would recurse without end.
        Add(25, "angelfish school", 400, 150, "Fish3", Group(4, 4));
        Add(26, "lantern school", 400, 150, "Fish3", Group(5, 5));
        Add(27, "jellyfish bloom", 400, 150, "Fish3", Group(6, 6));
        Add(28, "swordfish escort", 400, 150, "Fish3", Group(9, 2));
        Add(29, "shark escort", 300, 300, "Fish3", Group(12, 2));
        Add(30, "dragon escort", 300, 300, "Fish3", Group(14, 2));
        // Repeats the look of type 12 value by value, and type 36 below does the same with type
        // 13. A change to the base fish's look has to be made in both places to keep the variant
        // in step.
        Add(35, "golden shark", 300, 140, "Fish3", Tinted(B(new("#5f7d99", "#eef4fa", "#4a6580", Tail.Crescent, 0.82f, 0.44f, Dorsal: 0.9f, Nose: 0.25f, Gills: true, Teeth: true)), 200f, 1.5f));
        Add(36, "royal whale", 360, 190, "Fish3", Tinted(B(new("#2f5f9a", "#b8d4f0", "#234a7a", Tail.Fluke, 0.84f, 0.62f, Spots: true, Dorsal: 0.12f, Nose: 1.0f)), 70f, 1.2f));
        Add(37, "kraken", 220, 220, "Fish3", Tinted(Octopus, 150f, 1.3f));
        Add(38, "phoenix dragon", 380, 190, "Fish3", Tinted(Dragon, -40f, 1.2f));
        Add(98, "treasure jelly", 150, 190, "Fish3", Tinted(Jellyfish, 200f, 1.4f), 1);
        Add(99, "gift ray", 240, 170, "Fish3", Tinted(Manta, 120f, 1.4f), 1);
        return list;
    }

    // A painter drawn through a hue turn and a saturation change, so a variant reads as a different fish.
    private static Action<SKCanvas, float, float, float> Tinted(Action<SKCanvas, float, float, float> paint, float hueDegrees, float saturation) =>
        (c, w, h, t) =>
        {
            // Created anew at each paint call and disposed with it, so the returned delegate holds
            // no native Skia object between frames.
            using var filter = SKColorFilter.CreateColorMatrix(HueSaturation(hueDegrees, saturation));
            using var layer = new SKPaint { ColorFilter = filter };
            // Collects the whole drawing in an offscreen layer, and the filter is applied once
            // when Restore merges that layer back. The wrapped painter needs no knowledge of the
            // tint, and its overlapping translucent parts blend in their own colours first.
            c.SaveLayer(layer);
            paint(c, w, h, t);
            c.Restore();
        };

    // Four fish drawn as one: the centre fish and three escorts around it, each a quarter-to-half size painter.
    private static Action<SKCanvas, float, float, float> Group(int centre, int escort) =>
        (c, w, h, t) =>
        {
            // Looked up at paint time and not when Group is called, since Kinds does not exist yet
            // at that point.
            var centreKind = Of(centre);
            var escortKind = Of(escort);
            // The smaller ratio keeps the proportions and fits the centre fish in a box of 50% by
            // 62% of the sprite. For type 29, a 270 by 120 shark in 300 by 300 gives min(0.556,
            // 1.55), so it is drawn 150 wide.
            var scale = Math.Min(w * 0.5f / centreKind.W, h * 0.62f / centreKind.H);
            DrawAt(c, centreKind, (w / 2) + (w * 0.08f), h / 2, scale, t);
            var small = Math.Min(w * 0.26f / escortKind.W, h * 0.34f / escortKind.H);
            // The escorts run a quarter, a half and three quarters of a cycle ahead of the centre
            // fish, so the four do not beat in step. The remainder keeps the phase below 1: 0.75 +
            // 0.25 wraps to 0.
            DrawAt(c, escortKind, w * 0.16f, h * 0.22f, small, (t + 0.25f) % 1f);
            DrawAt(c, escortKind, w * 0.12f, h * 0.78f, small, (t + 0.5f) % 1f);
            DrawAt(c, escortKind, w * 0.3f, h * 0.5f, small, (t + 0.75f) % 1f);
        };

    /// <summary>
    /// Draws a kind centred on (cx, cy), at a scale relative to its own size.
    /// </summary>
    private static void DrawAt(SKCanvas c, FishKind kind, float cx, float cy, float scale, float phase)
    {
        c.Save();
        // Translate has to come before Scale so that the offset stays in the caller's units. In
        // the other order the offset itself would be scaled and the fish would land off centre.
        c.Translate(cx - (kind.W * scale / 2), cy - (kind.H * scale / 2));
        c.Scale(scale);
        // Passes the natural size and lets the canvas do the scaling. Minimum stroke widths, fixed
        // pixel offsets and the spot seed then match the standalone sprite, so a school member is
        // a true miniature of it.
        kind.Paint(c, kind.W, kind.H, phase);
        c.Restore();
    }

    /// <summary>
    /// Returns a Skia colour matrix, 4 rows of 5 in row order: the inputs are red, green, blue,
    /// alpha and a constant. Zero degrees with saturation 1 gives the identity, and saturation 0
    /// gives grey by luminance.
    /// </summary>
    private static float[] HueSaturation(float degrees, float saturation)
    {
        var a = degrees * MathF.PI / 180f;
        var cos = MathF.Cos(a);
        var sin = MathF.Sin(a);
        const float lr = 0.213f, lg = 0.715f, lb = 0.072f;
        // The coefficients in each row add up to 1, because the luminance weights sum to 1 and the
        // cosine and sine parts cancel, as in 0.143 + 0.14 - 0.283 = 0. White, grey and black
        // therefore keep their value under any hue turn, which leaves eye whites white.
        float[] hue =
        [
            lr + (cos * (1 - lr)) + (sin * -lr), lg + (cos * -lg) + (sin * -lg), lb + (cos * -lb) + (sin * (1 - lb)),
            lr + (cos * -lr) + (sin * 0.143f), lg + (cos * (1 - lg)) + (sin * 0.14f), lb + (cos * -lb) + (sin * -0.283f),
            lr + (cos * -lr) + (sin * -(1 - lr)), lg + (cos * -lg) + (sin * lg), lb + (cos * (1 - lb)) + (sin * lb),
        ];
        var m = new float[20];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var lum = col == 0 ? lr : col == 1 ? lg : lb;
                var h = hue[(row * 3) + col];
                // Blends between plain luminance and the turned hue; above 1 it extrapolates away
                // from grey. With no hue turn and saturation 1.3, red's own factor is 0.213 * -0.3
                // + 1.3 = 1.236, and its share in green is -0.064.
                m[(row * 5) + col] = (lum * (1 - saturation)) + (h * saturation);
            }
        }

        // Row 3, column 3 passes alpha through unchanged. The loops fill only the colour rows, so
        // without this entry the filtered layer would be fully transparent.
        m[18] = 1;
        return m;
    }

    /// <summary>Swing of the current frame, -1..1.</summary>
    private static float Swing(float phase) => MathF.Sin(phase * MathF.PI * 2);

    /// <summary>
    /// Paints from back to front: tail, fins, sword and spikes first, then the body over their
    /// roots, then markings clipped to the body, and last the outline, side fin and face. Moving a
    /// step changes what covers what.
    /// </summary>
    private static void Body(SKCanvas c, float w, float h, float phase, FishLook look)
    {
        // Over the four frames this is about 0, 1, 0 and -1, so frames 0 and 2 of a Body fish look
        // alike.
        var swing = Swing(phase);
        // Body, tail (0.28 of the body) and sword (0.22) must all fit inside the sprite.
        var reach = 1.28f + (look.Sword ? 0.22f : 0);
        // The second term is a cap, so without a sword a Length above about 0.734 (0.94 / 1.28)
        // has no further effect. The swordfish asks for 210 * 0.7 = 147 but gets 210 * 0.94 / 1.5
        // = 131.6.
        var len = Math.Min(w * look.Length, w * 0.94f / reach);
        var bh = h * look.Height;
        var cy = h / 2;
        // Centres tail, body and sword as one unit, then steps over the tail to find where the
        // body starts. For the swordfish the margin is 6.3, the root is at about 43.1, the nose at
        // 174.7 and the sword tip at 203.7, again 6.3 from the edge.
        var root = ((w - (len * reach)) / 2) + (len * 0.28f);
        var nose = root + len;
        var back = Hex(look.Back);
        var belly = Hex(look.Belly);
        var fin = Hex(look.Fin);
        var outline = Darken(back, 0.55f);

        using var body = new SKPath();
        var blunt = look.Nose;
        body.MoveTo(nose, cy + (bh * 0.04f));
        // Nose scales how far the front control points stand off the centre line, so a low value
        // tapers to a point and 1 gives a blunt head. The shark's upper offset is 52.8 * 0.45 *
        // 0.25, about 6 pixels; the whale's is about 50.
        body.CubicTo(nose - (len * 0.02f), cy - (bh * 0.45f * blunt), nose - (len * 0.25f), cy - (bh * 0.52f), nose - (len * 0.5f), cy - (bh * 0.5f));
        // Only the narrow edge at the root moves with the swing, by 3% of the body height, which
        // lets the body follow the tail while the head stays still.
        body.CubicTo(root + (len * 0.25f), cy - (bh * 0.46f), root + (len * 0.08f), cy - (bh * 0.2f), root, cy - (bh * 0.1f) + (swing * bh * 0.03f));
        body.LineTo(root, cy + (bh * 0.1f) + (swing * bh * 0.03f));
        body.CubicTo(root + (len * 0.08f), cy + (bh * 0.2f), root + (len * 0.25f), cy + (bh * 0.5f), nose - (len * 0.5f), cy + (bh * 0.5f));
        body.CubicTo(nose - (len * 0.25f), cy + (bh * 0.5f), nose - (len * 0.02f), cy + (bh * 0.4f * blunt), nose, cy + (bh * 0.04f));
        body.Close();

        // Tail, hinged at the root and swinging with the frame.
        c.Save();
        // Turns the tail by up to 18 degrees either way about a point just inside the body. Save
        // and Restore confine the rotation to the tail; otherwise everything drawn later would
        // tilt as well.
        c.RotateDegrees(swing * 18, root + 2, cy);
        // Starts 3 pixels inside the root, so the body painted later hides the joint even when the
        // tail is turned.
        using (var tail = TailPath(look.Tail, root + 3, cy, bh, len))
        {
            using var tp = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(root, cy), new SKPoint(root - (len * 0.3f), cy),
                    [fin, Lighten(fin, 0.35f)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(tail, tp);
            using var ts = Stroke(outline, Math.Max(1.5f, h * 0.025f));
            c.DrawPath(tail, ts);
        }

        c.Restore();

        // Dorsal and belly fins, behind the body.
        var mid = nose - (len * 0.5f);
        // Governs the belly fin too, whose depth is derived from the dorsal height, so a look with
        // Dorsal 0 loses both.
        if (look.Dorsal > 0)
        {
            using var dorsal = new SKPath();
            var top = cy - (bh * 0.45f);
            var dh = bh * look.Dorsal * (1 + (swing * 0.06f));
            dorsal.MoveTo(mid + (len * 0.18f), top + 2);
            dorsal.QuadTo(mid + (len * 0.02f), top - (dh * 1.1f), mid - (len * 0.22f), top - dh);
            dorsal.QuadTo(mid - (len * 0.18f), top - (dh * 0.4f), mid - (len * 0.3f), top + (bh * 0.08f));
            dorsal.Close();
            FinFill(c, dorsal, fin, outline, h);

            using var ventral = new SKPath();
            var bottom = cy + (bh * 0.45f);
            ventral.MoveTo(mid + (len * 0.05f), bottom - 2);
            ventral.QuadTo(mid - (len * 0.12f), bottom + (dh * 0.6f), mid - (len * 0.26f), bottom + (dh * 0.45f));
            ventral.QuadTo(mid - (len * 0.2f), bottom, mid - (len * 0.3f), bottom - (bh * 0.1f));
            ventral.Close();
            FinFill(c, ventral, fin, outline, h);
        }

        if (look.Sword)
        {
            // The base lies 4 pixels behind the nose, where the body will cover it. The 0.22 reach
            // of the tip must equal the sword share in the width sum above, or the sword leaves
            // the sprite.
            using var sword = Polygon(new(nose - 4, cy - (bh * 0.06f)), new(nose + (len * 0.22f), cy + (bh * 0.02f)), new(nose - 4, cy + (bh * 0.1f)));
            using var sp = Vertical(sword.Bounds, Lighten(back, 0.3f), Darken(back, 0.2f));
            c.DrawPath(sword, sp);
            using var ss = Stroke(outline, 1.5f);
            c.DrawPath(sword, ss);
        }

        if (look.Spikes)
        {
            using var spikes = Fill(Darken(fin, 0.1f));
            for (var i = 0; i < 14; i++)
            {
                var a = i * MathF.PI * 2 / 14;
                // Both radii use the body height, so the spikes form a circle around the middle of
                // the body however long the fish is. They reach from about 0.48 to 0.63 of that
                // height, and the body painted next hides their bases.
                var (ex, ey) = (bh * 0.56f, bh * 0.56f);
                var cx = nose - (len * 0.5f);
                using var sp = Polygon(
                    new(cx + (MathF.Cos(a - 0.12f) * ex * 0.85f), cy + (MathF.Sin(a - 0.12f) * ey * 0.85f)),
                    new(cx + (MathF.Cos(a) * ex * 1.12f), cy + (MathF.Sin(a) * ey * 1.12f)),
                    new(cx + (MathF.Cos(a + 0.12f) * ex * 0.85f), cy + (MathF.Sin(a + 0.12f) * ey * 0.85f)));
                c.DrawPath(sp, spikes);
            }
        }

        // The body with a back-to-belly gradient.
        using (var bp = VerticalStops(body.Bounds, [Darken(back, 0.15f), back, Lighten(belly, 0.1f)], [0f, 0.45f, 1f]))
        {
            c.DrawPath(body, bp);
        }

        c.Save();
        // Lets stripes and spots be drawn as simple shapes that overshoot the body. The matching
        // Restore comes before the outline is stroked, since the clip would cut away the outer
        // half of that line.
        c.ClipPath(body, antialias: true);
        // Stripes need both values: a count without a colour draws nothing, and so does a colour
        // with the default count of 0.
        if (look.Stripe is { } stripe)
        {
            using var st = Fill(Hex(stripe));
            using var edge = Stroke(Darken(back, 0.6f), Math.Max(1.2f, h * 0.02f));
            for (var i = 0; i < look.Stripes; i++)
            {
                // Stripe centres lie 0.28, 0.54 and 0.80 of the body length behind the nose. Each
                // is an oval as tall as the sprite, so its edges curve slightly where they cross
                // the body.
                var x = nose - (len * (0.28f + (i * 0.26f)));
                var band = new SKRect(x - (len * 0.06f), 0, x + (len * 0.06f), h);
                c.DrawOval(band, st);
                c.DrawOval(band, edge);
            }
        }

        if (look.Spots)
        {
            // Seeded from the sprite size alone, so each frame of a kind gets the same spots and
            // they do not flicker as it swims. For the pufferfish the seed is 84 * 131 + 72 =
            // 11076.
            var rng = new Rng((uint)(w * 131) + (uint)h);
            using var sp = Fill(Darken(back, 0.25f).WithAlpha(150));
            for (var i = 0; i < 16; i++)
            {
                var x = rng.Range(root + (len * 0.15f), nose - (len * 0.25f));
                // Limits the spot centres to the upper half of the body, so the belly stays mostly
                // plain. The x, y and radius draws share one sequence, so adding or reordering a
                // draw moves the later spots.
                var y = rng.Range(cy - (bh * 0.45f), cy);
                c.DrawCircle(x, y, rng.Range(bh * 0.025f, bh * 0.05f), sp);
            }
        }

        // A soft highlight along the back.
        using (var gloss = Vertical(new SKRect(root, cy - (bh * 0.5f), nose, cy), SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)))
        {
            c.DrawOval(new SKRect(root + (len * 0.2f), cy - (bh * 0.42f), nose - (len * 0.12f), cy - (bh * 0.05f)), gloss);
        }

        c.Restore();
        using (var bs = Stroke(outline, Math.Max(1.5f, h * 0.03f)))
        {
            c.DrawPath(body, bs);
        }

        if (look.Gills)
        {
            using var g = Stroke(Darken(back, 0.35f), Math.Max(1.2f, h * 0.015f));
            for (var i = 0; i < 3; i++)
            {
                var x = nose - (len * (0.22f + (i * 0.035f)));
                c.DrawLine(x, cy - (bh * 0.12f), x - (len * 0.01f), cy + (bh * 0.16f), g);
            }
        }

        // Side fin flapping with the frame.
        c.Save();
        var pfx = nose - (len * 0.32f);
        var pfy = cy + (bh * 0.1f);
        // Pivots on the fin's attachment point at 20, 45, 20 and -5 degrees over the four frames.
        // It is drawn after the body outline, so it lies on the near flank.
        c.RotateDegrees(20 + (swing * 25), pfx, pfy);
        using (var pec = new SKPath())
        {
            pec.MoveTo(pfx, pfy);
            pec.QuadTo(pfx - (len * 0.12f), pfy - (bh * 0.05f), pfx - (len * 0.16f), pfy + (bh * 0.18f));
            pec.QuadTo(pfx - (len * 0.06f), pfy + (bh * 0.12f), pfx, pfy);
            FinFill(c, pec, Lighten(fin, 0.15f), outline, h);
        }

        c.Restore();

        // Eye and mouth.
        var eyeR = Math.Clamp(bh * 0.13f, 3.5f, 16f);
        // Moves back with the eye's radius, so a large eye keeps clear of the nose. The radius is
        // clamped: the minnow's 18 * 0.13 = 2.3 is raised to 3.5 to stay readable.
        var ex2 = nose - (len * 0.15f) - (eyeR * 0.4f);
        var ey2 = cy - (bh * 0.1f);
        using (var white = Fill(SKColors.White))
        {
            c.DrawCircle(ex2, ey2, eyeR, white);
        }

        using (var ring = Stroke(outline, Math.Max(1, eyeR * 0.18f)))
        {
            c.DrawCircle(ex2, ey2, eyeR, ring);
        }

        using (var pupil = Fill(Hex("#101018")))
        {
            c.DrawCircle(ex2 + (eyeR * 0.25f), ey2, eyeR * 0.55f, pupil);
        }

        using (var glint = Fill(SKColors.White))
        {
            c.DrawCircle(ex2 + (eyeR * 0.42f), ey2 - (eyeR * 0.25f), eyeR * 0.2f, glint);
        }

        using (var mouth = Stroke(outline, Math.Max(1.2f, h * 0.02f)))
        {
            // Skia measures arc angles clockwise from +x. The sweep from 100 to 190 degrees traces
            // the lower rear quarter of the oval, and false keeps it an open line without spokes
            // to the centre.
            c.DrawArc(new SKRect(nose - (len * 0.1f), cy - (bh * 0.02f), nose - (len * 0.01f), cy + (bh * 0.16f)), 100, 90, false, mouth);
        }

        if (look.Teeth)
        {
            using var teeth = Fill(SKColors.White);
            for (var i = 0; i < 4; i++)
            {
                // Teeth are spaced by body length but keep a fixed width of 5 pixels, so they sit
                // closer together on a short fish.
                var x = nose - (len * (0.03f + (i * 0.025f)));
                using var tooth = Polygon(new(x - 2.5f, cy + (bh * 0.08f)), new(x + 2.5f, cy + (bh * 0.08f)), new(x, cy + (bh * 0.15f)));
                c.DrawPath(tooth, teeth);
            }
        }

        if (look.Lure)
        {
            using var stalk = Stroke(Darken(back, 0.2f), Math.Max(2, h * 0.03f));
            using var path = new SKPath();
            var lx = nose - (len * 0.12f);
            var tipX = nose + (len * 0.02f);
            var tipY = cy - (bh * 0.68f) + (swing * 2);
            path.MoveTo(lx, cy - (bh * 0.42f));
            path.QuadTo(lx - (len * 0.1f), cy - (bh * 0.8f), tipX, tipY);
            c.DrawPath(path, stalk);
            // The glow breathes with the swing: for the lantern fish, with a body height of 42,
            // its radius runs between about 7.6 and 10.9. The solid bulb follows, so it stays
            // crisp on top.
            Glow(c, tipX, tipY, bh * (0.22f + (0.04f * swing)), Hex("#fff27a").WithAlpha(230));
            using var bulb = Fill(Hex("#fffbd0"));
            c.DrawCircle(tipX, tipY, bh * 0.08f, bulb);
        }
    }

    /// <summary>
    /// Shades one fin from a lighter top down to its base colour over the path's own bounds, then
    /// outlines it. The h argument is the sprite height and sets only the line width, which stays
    /// at 1.2 until h passes about 54.
    /// </summary>
    private static void FinFill(SKCanvas c, SKPath path, SKColor fin, SKColor outline, float h)
    {
        using var fp = Vertical(path.Bounds, Lighten(fin, 0.3f), fin);
        c.DrawPath(path, fp);
        using var fs = Stroke(outline, Math.Max(1.2f, h * 0.022f));
        c.DrawPath(path, fs);
    }

    /// <summary>
    /// Builds the tail in its resting pose, pointing to -x from root; the caller rotates the canvas
    /// to swing it. The caller also owns the returned path and must dispose of it.
    /// </summary>
    private static SKPath TailPath(Tail kind, float root, float cy, float bh, float len)
    {
        var p = new SKPath();
        // The same 0.28 that Body reserves to the left of the root. Raising it here alone would
        // push tails past the sprite's left edge.
        var tl = len * 0.28f;
        switch (kind)
        {
            case Tail.Fork:
                p.MoveTo(root, cy - (bh * 0.08f));
                p.QuadTo(root - (tl * 0.6f), cy - (bh * 0.3f), root - tl, cy - (bh * 0.48f));
                p.QuadTo(root - (tl * 0.55f), cy, root - tl, cy + (bh * 0.48f));
                p.QuadTo(root - (tl * 0.6f), cy + (bh * 0.3f), root, cy + (bh * 0.08f));
                break;
            case Tail.Round:
                p.MoveTo(root, cy - (bh * 0.1f));
                p.CubicTo(root - (tl * 0.9f), cy - (bh * 0.55f), root - (tl * 1.1f), cy + (bh * 0.55f), root, cy + (bh * 0.1f));
                break;
            case Tail.Crescent:
                p.MoveTo(root, cy - (bh * 0.06f));
                // The upper lobe is longer and taller than the lower one (0.95 against 0.8 in
                // length, 0.95 against 0.7 in height), while the other tails are mirrored about
                // the centre line.
                p.QuadTo(root - (tl * 0.5f), cy - (bh * 0.5f), root - (tl * 0.95f), cy - (bh * 0.95f));
                p.QuadTo(root - (tl * 0.45f), cy, root - (tl * 0.8f), cy + (bh * 0.7f));
                p.QuadTo(root - (tl * 0.4f), cy + (bh * 0.35f), root, cy + (bh * 0.06f));
                break;
            case Tail.Fluke:
                p.MoveTo(root, cy - (bh * 0.06f));
                p.QuadTo(root - (tl * 0.4f), cy - (bh * 0.2f), root - (tl * 0.75f), cy - (bh * 0.55f));
                p.QuadTo(root - (tl * 0.55f), cy - (bh * 0.05f), root - (tl * 0.62f), cy);
                p.QuadTo(root - (tl * 0.55f), cy + (bh * 0.05f), root - (tl * 0.75f), cy + (bh * 0.55f));
                p.QuadTo(root - (tl * 0.4f), cy + (bh * 0.2f), root, cy + (bh * 0.06f));
                break;
        }

        p.Close();
        return p;
    }

    /// <summary>
    /// Eye shared by the special creatures. The pupil sits slightly toward +x and down, and the
    /// ring is never thinner than 1 pixel, which applies below a radius of 5.
    /// </summary>
    private static void Eye(SKCanvas c, float x, float y, float r, SKColor outline)
    {
        using var white = Fill(SKColors.White);
        c.DrawCircle(x, y, r, white);
        using var ring = Stroke(outline, Math.Max(1, r * 0.2f));
        c.DrawCircle(x, y, r, ring);
        using var pupil = Fill(Hex("#101018"));
        c.DrawCircle(x + (r * 0.15f), y + (r * 0.1f), r * 0.55f, pupil);
        using var glint = Fill(SKColors.White);
        c.DrawCircle(x + (r * 0.35f), y - (r * 0.2f), r * 0.2f, glint);
    }

    private static void Jellyfish(SKCanvas c, float w, float h, float phase)
    {
        var swing = Swing(phase);
        // Width is multiplied by the pulse and height divided by it, so the bell widens as it
        // flattens. At full swing an 80 by 110 sprite gets a half-width of 35.6 instead of 33.6
        // and a height of 37.4 instead of 39.6.
        var pulse = 1 + (swing * 0.06f);
        var cx = w / 2;
        var top = h * 0.08f;
        var dw = w * 0.42f * pulse;
        var dh = h * 0.36f / pulse;
        var pink = Hex("#ff7ad0");
        using (var tent = Stroke(pink.WithAlpha(170), 3))
        {
            for (var i = 0; i < 6; i++)
            {
                var x = cx - (dw * 0.8f) + (i * dw * 0.32f);
                using var path = new SKPath();
                path.MoveTo(x, top + dh);
                for (var k = 1; k <= 4; k++)
                {
                    // Splits the space below the bell into four equal steps, so the last point
                    // falls at h - 4 whatever height the pulse gives the bell.
                    var y = top + dh + (k * (h - top - dh - 4) / 4);
                    // One cycle adds a full turn to the sine, so the last frame leads back into
                    // the first. Adding i shifts each tentacle's wave so that they do not sway
                    // together.
                    path.LineTo(x + (MathF.Sin((k * 1.3f) + (phase * MathF.PI * 2) + i) * 6), y);
                }

                c.DrawPath(path, tent);
            }
        }

        var dome = new SKRect(cx - dw, top, cx + dw, top + (dh * 2));
        using var domePath = new SKPath();
        // The oval is twice the bell's height and only its upper half is taken, which puts the
        // flat edge at top + dh, where the tentacles and the frill are attached.
        domePath.AddArc(dome, 180, 180);
        domePath.Close();
        using (var p = Radial(new SKPoint(cx - (dw * 0.3f), top + (dh * 0.4f)), dw * 1.4f, Hex("#ffe0f4").WithAlpha(235), pink.WithAlpha(200)))
        {
            c.DrawPath(domePath, p);
        }

        using (var rim = Stroke(Darken(pink, 0.4f), 2))
        {
            c.DrawPath(domePath, rim);
        }

        using (var frill = Fill(pink))
        {
            for (var i = 0; i < 7; i++)
            {
                // Seven circles of diameter 2 * dw / 7 fill the bell's full width edge to edge and
                // follow it as it pulses.
                c.DrawCircle(cx - dw + ((i + 0.5f) * dw * 2 / 7), top + dh, dw / 7, frill);
            }
        }

        Eye(c, cx - (dw * 0.32f), top + (dh * 0.55f), dw * 0.14f, Darken(pink, 0.5f));
        Eye(c, cx + (dw * 0.32f), top + (dh * 0.55f), dw * 0.14f, Darken(pink, 0.5f));
    }

    private static void Turtle(SKCanvas c, float w, float h, float phase)
    {
        var swing = Swing(phase);
        // Left of centre to leave room for the head, whose right end reaches 0.96 of the width.
        var cx = w * 0.46f;
        var cy = h / 2;
        var skin = Hex("#7ccf5a");
        var outline = Hex("#1f4a14");
        // Flippers paddle in opposite pairs.
        foreach (var (fx, fy, baseAngle, scale, sign) in new[] { (0.2f, -0.3f, -35f, 1f, 1f), (0.2f, 0.3f, 35f, 1f, -1f), (-0.28f, -0.26f, -145f, 0.65f, -1f), (-0.28f, 0.26f, 145f, 0.65f, 1f) })
        {
            c.Save();
            var px = cx + (fx * w);
            var py = cy + (fy * h);
            // The signs mirror the motion across the centre line. At full swing the front flippers
            // go from 35 degrees either side to 13, toward the head, while the rear ones go from
            // 145 to 167, toward the tail.
            c.RotateDegrees(baseAngle + (swing * 22 * sign), px, py);
            var fl = w * 0.26f * scale;
            var fr = new SKRect(px, py - (h * 0.07f * scale), px + fl, py + (h * 0.07f * scale));
            using var fp = Fill(skin);
            c.DrawOval(fr, fp);
            using var fs = Stroke(outline, 2);
            c.DrawOval(fr, fs);
            c.Restore();
        }

        // Head.
        var head = new SKRect(cx + (w * 0.27f), cy - (h * 0.13f), cx + (w * 0.5f), cy + (h * 0.13f));
        using (var hp = Radial(new SKPoint(head.MidX, head.Top + 4), head.Width, Lighten(skin, 0.3f), skin))
        {
            c.DrawOval(head, hp);
        }

        using (var hs = Stroke(outline, 2))
        {
            c.DrawOval(head, hs);
        }

        Eye(c, head.MidX + (head.Width * 0.15f), head.MidY - (head.Height * 0.22f), h * 0.045f, outline);
        Eye(c, head.MidX + (head.Width * 0.15f), head.MidY + (head.Height * 0.22f), h * 0.045f, outline);

        // Shell seen from above with plates.
        var shell = new SKRect(cx - (w * 0.3f), cy - (h * 0.38f), cx + (w * 0.3f), cy + (h * 0.38f));
        using (var sp = Radial(new SKPoint(shell.MidX - 10, shell.MidY - 10), shell.Width * 0.7f, Hex("#c9a24a"), Hex("#6b4a12")))
        {
            c.DrawOval(shell, sp);
        }

        using var plate = Stroke(Hex("#3d2a08"), 2.5f);
        c.DrawOval(shell, plate);
        var inner = Inset(shell, shell.Height * 0.16f);
        using (var ip = Fill(Hex("#e0bf5f").WithAlpha(120)))
        {
            c.DrawOval(inner, ip);
        }

        c.DrawOval(inner, plate);
        c.DrawLine(inner.Left, inner.MidY, inner.Right, inner.MidY, plate);
        c.DrawLine(inner.MidX - (inner.Width * 0.18f), inner.Top, inner.MidX - (inner.Width * 0.18f), inner.Bottom, plate);
        c.DrawLine(inner.MidX + (inner.Width * 0.18f), inner.Top, inner.MidX + (inner.Width * 0.18f), inner.Bottom, plate);
    }

    private static void Crab(SKCanvas c, float w, float h, float phase)
    {
        var swing = Swing(phase);
        var cx = w / 2;
        var cy = h * 0.55f;
        var red = Hex("#e8432a");
        var outline = Hex("#5a0d05");
        using var leg = Stroke(outline, 5);
        using var legFill = Stroke(Lighten(red, 0.1f), 3);
        // The crab walks sideways: it faces up the page with claws toward +x.
        for (var i = 0; i < 3; i++)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var y0 = cy - (h * 0.05f) + (i * h * 0.12f);
                var kx = cx + (side * w * 0.3f);
                // The sign flips with the side and with every second row, so neighbouring and
                // opposite legs step in turn. The foot is placed from this knee height and moves
                // with it.
                var ky = y0 + (h * 0.08f) + (side * swing * (i % 2 == 0 ? 3 : -3));
                var fx = cx + (side * w * 0.45f);
                var fy = ky + (h * 0.14f);
                // The wide dark stroke goes down for both leg segments before the narrow red one,
                // leaving a 1 pixel border and no dark line across the knee.
                foreach (var p in new[] { leg, legFill })
                {
                    c.DrawLine(cx + (side * w * 0.15f), y0, kx, ky, p);
                    c.DrawLine(kx, ky, fx, fy, p);
                }
            }
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var ax = cx + (side * w * 0.22f);
            var ay = cy - (h * 0.2f);
            var clawX = cx + (side * w * 0.36f);
            var clawY = h * 0.18f;
            using (var arm = Stroke(outline, 7))
            {
                c.DrawLine(ax, ay, clawX, clawY + 6, arm);
            }

            using (var arm2 = Stroke(red, 4))
            {
                c.DrawLine(ax, ay, clawX, clawY + 6, arm2);
            }

            // Ranges from 2 to 22, and the side factor makes one claw open while the other closes.
            var open = 12 + (swing * 10 * side);
            using var upper = new SKPath();
            // Start and sweep change together so that the gap stays centred on 180 degrees and
            // only its width varies: 64 degrees at rest, 84 at the widest and 44 at the narrowest.
            // The line to the middle then makes it a wedge.
            upper.AddArc(new SKRect(clawX - (w * 0.11f), clawY - (h * 0.16f), clawX + (w * 0.11f), clawY + (h * 0.14f)), 200 + open, 320 - (open * 2));
            upper.LineTo(clawX, clawY);
            upper.Close();
            using var cp = Radial(new SKPoint(clawX - 4, clawY - 8), w * 0.15f, Lighten(red, 0.35f), red);
            c.DrawPath(upper, cp);
            using var cs = Stroke(outline, 2);
            c.DrawPath(upper, cs);
        }

        var shell = new SKRect(cx - (w * 0.28f), cy - (h * 0.26f), cx + (w * 0.28f), cy + (h * 0.2f));
        using (var sp = Radial(new SKPoint(shell.MidX - 8, shell.Top + 8), shell.Width * 0.7f, Lighten(red, 0.35f), Darken(red, 0.15f)))
        {
            c.DrawOval(shell, sp);
        }

        using (var ss = Stroke(outline, 2.5f))
        {
            c.DrawOval(shell, ss);
        }

        using (var stalk = Stroke(outline, 3))
        {
            c.DrawLine(cx - 10, shell.Top + 6, cx - 12, shell.Top - 6, stalk);
            c.DrawLine(cx + 10, shell.Top + 6, cx + 12, shell.Top - 6, stalk);
        }

        Eye(c, cx - 12, shell.Top - 8, 6, outline);
        Eye(c, cx + 12, shell.Top - 8, 6, outline);
        using var mouth = Stroke(outline, 2);
        c.DrawArc(new SKRect(cx - 10, shell.MidY - 4, cx + 10, shell.MidY + 8), 20, 140, false, mouth);
    }

    private static void Octopus(SKCanvas c, float w, float h, float phase)
    {
        var cx = w * 0.5f;
        var headCy = h * 0.32f;
        var purple = Hex("#b84ad6");
        var outline = Hex("#3d0d52");
        for (var i = 0; i < 8; i++)
        {
            var x0 = cx - (w * 0.26f) + (i * w * 0.075f);
            using var path = new SKPath();
            path.MoveTo(x0, headCy + (h * 0.15f));
            var y = headCy + (h * 0.15f);
            // Declared outside the loop because the end point is used again for the sucker at the
            // arm's tip.
            var x = x0;
            for (var k = 1; k <= 6; k++)
            {
                y += h * 0.07f;
                // The factor (i - 3.5) is negative for the four left arms and positive for the
                // four right ones, so they fan outward, more so with each step down. The sine term
                // adds a ripple of up to 5 pixels that repeats after one cycle.
                x = x0 + ((i - 3.5f) * k * 2.2f) + (MathF.Sin((k * 0.9f) + (phase * MathF.PI * 2) + (i * 0.8f)) * 5);
                path.LineTo(x, y);
            }

            // Each arm is completed before the next one starts, so where two cross, the later
            // arm's dark border separates them.
            using var o = Stroke(outline, 11);
            c.DrawPath(path, o);
            using var f = Stroke(purple, 7);
            c.DrawPath(path, f);
            using var sucker = Fill(Hex("#ffd0f4"));
            c.DrawCircle(x, y, 2.5f, sucker);
        }

        // Drawn after the arms and reaching down to 0.56 of the height, so it covers their start
        // points at 0.47.
        var head = new SKRect(cx - (w * 0.3f), h * 0.04f, cx + (w * 0.3f), headCy + (h * 0.24f));
        using (var hp = Radial(new SKPoint(head.MidX - 10, head.Top + 14), head.Width * 0.8f, Hex("#f0a8ff"), purple))
        {
            c.DrawOval(head, hp);
        }

        using (var hs = Stroke(outline, 2.5f))
        {
            c.DrawOval(head, hs);
        }

        using (var spots = Fill(Darken(purple, 0.25f).WithAlpha(150)))
        {
            c.DrawCircle(head.MidX - 16, head.Top + 16, 5, spots);
            c.DrawCircle(head.MidX + 18, head.Top + 12, 4, spots);
            c.DrawCircle(head.MidX + 4, head.Top + 8, 3, spots);
        }

        Eye(c, cx - 14, headCy + 6, 9, outline);
        Eye(c, cx + 14, headCy + 6, 9, outline);
    }

    private static void Manta(SKCanvas c, float w, float h, float phase)
    {
        var swing = Swing(phase);
        var cx = w * 0.5f;
        var cy = h * 0.5f;
        var back = Hex("#2a3f66");
        var outline = Hex("#0b1426");
        // Seen from above, gliding right; the wing tips rise and fall.
        using var tail = Stroke(outline, 3);
        // Starts under the rear of the body, which is painted afterwards, so only the free end is
        // seen to sway.
        c.DrawLine(cx - (w * 0.15f), cy, 2, cy + (swing * 6), tail);
        // One value serves both wings, so they beat together. From above, a raised or lowered wing
        // shows as a change of span: at h = 130 the tip goes from 61.1 at rest to 56.2 at full
        // swing.
        var tip = h * 0.47f * (1 - (swing * 0.08f));
        using var body = new SKPath();
        // Goes from the nose round the upper wing to the rear and back along the lower wing. The
        // second half repeats the first with the signs of the y offsets turned, so edits must be
        // made to both halves.
        body.MoveTo(cx + (w * 0.34f), cy);
        body.CubicTo(cx + (w * 0.2f), cy - (h * 0.08f), cx + (w * 0.05f), cy - tip, cx - (w * 0.08f), cy - tip);
        body.CubicTo(cx - (w * 0.05f), cy - (tip * 0.5f), cx - (w * 0.18f), cy - (h * 0.1f), cx - (w * 0.2f), cy);
        body.CubicTo(cx - (w * 0.18f), cy + (h * 0.1f), cx - (w * 0.05f), cy + (tip * 0.5f), cx - (w * 0.08f), cy + tip);
        body.CubicTo(cx + (w * 0.05f), cy + tip, cx + (w * 0.2f), cy + (h * 0.08f), cx + (w * 0.34f), cy);
        body.Close();
        using (var bp = Radial(new SKPoint(cx + (w * 0.05f), cy), w * 0.4f, Hex("#5f86c9"), back))
        {
            c.DrawPath(body, bp);
        }

        using (var bs = Stroke(outline, 2.5f))
        {
            c.DrawPath(body, bs);
        }

        using (var pattern = Fill(SKColors.White.WithAlpha(60)))
        {
            c.DrawOval(new SKRect(cx - (w * 0.05f), cy - (h * 0.18f), cx + (w * 0.2f), cy - (h * 0.04f)), pattern);
            c.DrawOval(new SKRect(cx - (w * 0.05f), cy + (h * 0.04f), cx + (w * 0.2f), cy + (h * 0.18f)), pattern);
        }

        using (var horn = Stroke(outline, 5))
        {
            c.DrawLine(cx + (w * 0.3f), cy - 6, cx + (w * 0.4f), cy - 12, horn);
            c.DrawLine(cx + (w * 0.3f), cy + 6, cx + (w * 0.4f), cy + 12, horn);
        }

        Eye(c, cx + (w * 0.27f), cy - (h * 0.07f), 5, outline);
        Eye(c, cx + (w * 0.27f), cy + (h * 0.07f), 5, outline);
    }

    private static void Dragon(SKCanvas c, float w, float h, float phase)
    {
        var gold = Hex("#ffc21a");
        var outline = Hex("#6b3a00");
        var cy = h * 0.52f;
        var headX = w * 0.84f;
        SKPoint Spine(float t)
        {
            // t = 0 at the tail tip, 1 at the neck; the wave travels along the body.
            var x = (w * 0.04f) + (t * (headX - (w * 0.12f)));
            // The wave swings 0.18 of the height at the tail and fades to 0.081 at the neck, which
            // keeps the head steadier. Subtracting the phase moves the crests toward larger t, and
            // a whole cycle is a full turn, so the frames loop.
            var y = cy + (MathF.Sin((t * MathF.PI * 2.2f) - (phase * MathF.PI * 2)) * h * 0.18f * (1 - (t * 0.55f)));
            return new SKPoint(x, y);
        }

        // Back fins and the segmented body, tail first so the head overlaps.
        const int segments = 22;
        // The spikes get a pass of their own before the body, so none of them lies over a
        // neighbouring segment. The inclusive bound gives 23 positions, covering both t = 0 and t
        // = 1.
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var p = Spine(t);
            var r = h * (0.07f + (0.12f * MathF.Sqrt(t)));
            using var fin = Fill(Hex("#ff5a2a"));
            using var spike = Polygon(new(p.X - (r * 0.5f), p.Y - (r * 0.7f)), new(p.X, p.Y - (r * 1.45f)), new(p.X + (r * 0.5f), p.Y - (r * 0.7f)));
            c.DrawPath(spike, fin);
        }

        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var p = Spine(t);
            // Must match the radius in the spike loop, or the spikes float or sink. The square
            // root thickens the body quickly near the tail: at h = 180 the radius is 12.6 at the
            // tip, 23.4 a quarter of the way and 34.2 at the neck.
            var r = h * (0.07f + (0.12f * MathF.Sqrt(t)));
            using var o = Fill(outline);
            // Each outlined disc covers most of the one before it, and the rim that stays visible
            // reads as a line between segments.
            c.DrawCircle(p.X, p.Y, r + 2, o);
            using var f = Radial(new SKPoint(p.X - (r * 0.3f), p.Y - (r * 0.4f)), r * 1.3f, Hex("#fff3a0"), gold);
            c.DrawCircle(p.X, p.Y, r, f);
            using var belly = Fill(Hex("#fff0c0").WithAlpha(200));
            c.DrawOval(new SKRect(p.X - (r * 0.6f), p.Y + (r * 0.2f), p.X + (r * 0.6f), p.Y + (r * 0.8f)), belly);
        }

        // Tail flame.
        var tailP = Spine(0);
        Glow(c, tailP.X + 4, tailP.Y, h * 0.12f, Hex("#ff7a1a").WithAlpha(200));

        // Legs with claws near the front and the back.
        foreach (var t in new[] { 0.35f, 0.8f })
        {
            var p = Spine(t);
            using var legO = Stroke(outline, 9);
            using var legF = Stroke(gold, 5);
            // The t term sets the two legs apart in the cycle: at phase 0 the rear leg is moved
            // about 7.9 pixels forward and the front leg about 6 back.
            var kick = MathF.Sin((phase * MathF.PI * 2) + (t * 5)) * 8;
            foreach (var lp in new[] { legO, legF })
            {
                c.DrawLine(p.X, p.Y + (h * 0.1f), p.X - 10 + kick, p.Y + (h * 0.3f), lp);
            }

            using var claw = Fill(Hex("#fff3a0"));
            c.DrawCircle(p.X - 10 + kick, p.Y + (h * 0.3f), 5, claw);
        }

        // Head.
        var neck = Spine(1);
        var hx = headX;
        // Taken from the end of the spine, so the head rides up and down with the neck while its x
        // stays fixed.
        var hy = neck.Y - (h * 0.04f);
        var hr = h * 0.2f;
        // Whisker and horns come before the head shape so that it covers their roots.
        using (var whisker = Stroke(Hex("#ff8a3a"), 3))
        {
            using var wp = new SKPath();
            wp.MoveTo(hx + (hr * 0.9f), hy + (hr * 0.3f));
            wp.CubicTo(hx + (hr * 1.3f), hy + (hr * 1.0f), hx + (hr * 0.6f), hy + (hr * 1.4f), hx + (hr * 0.9f) + (MathF.Sin(phase * MathF.PI * 2) * 6), hy + (hr * 1.9f));
            c.DrawPath(wp, whisker);
        }

        using (var horn = Stroke(Hex("#8a5a1c"), 6))
        {
            c.DrawLine(hx - (hr * 0.3f), hy - (hr * 0.6f), hx - (hr * 1.1f), hy - (hr * 1.4f), horn);
            c.DrawLine(hx + (hr * 0.05f), hy - (hr * 0.7f), hx - (hr * 0.5f), hy - (hr * 1.6f), horn);
        }

        using var headPath = new SKPath();
        headPath.MoveTo(hx - hr, hy - (hr * 0.5f));
        headPath.QuadTo(hx, hy - (hr * 1.05f), hx + (hr * 0.8f), hy - (hr * 0.4f));
        headPath.LineTo(hx + (hr * 1.55f), hy - (hr * 0.15f));
        headPath.QuadTo(hx + (hr * 1.7f), hy + (hr * 0.25f), hx + (hr * 1.4f), hy + (hr * 0.45f));
        headPath.LineTo(hx + (hr * 0.4f), hy + (hr * 0.7f));
        headPath.QuadTo(hx - (hr * 0.6f), hy + (hr * 0.9f), hx - hr, hy + (hr * 0.4f));
        headPath.Close();
        using (var hp = Radial(new SKPoint(hx, hy - (hr * 0.4f)), hr * 2, Hex("#fff6b0"), gold))
        {
            c.DrawPath(headPath, hp);
        }

        using (var hs = Stroke(outline, 3))
        {
            c.DrawPath(headPath, hs);
        }

        using (var nostril = Fill(outline))
        {
            c.DrawCircle(hx + (hr * 1.35f), hy - (hr * 0.05f), 3, nostril);
        }

        using (var mouth = Stroke(outline, 2.5f))
        {
            c.DrawLine(hx + (hr * 0.3f), hy + (hr * 0.4f), hx + (hr * 1.4f), hy + (hr * 0.3f), mouth);
        }

        Eye(c, hx + (hr * 0.3f), hy - (hr * 0.3f), hr * 0.28f, outline);
        using var brow = Stroke(outline, 4);
        c.DrawLine(hx, hy - (hr * 0.65f), hx + (hr * 0.65f), hy - (hr * 0.5f), brow);
    }

    private static void BombFish(SKCanvas c, float w, float h, float phase)
    {
        // Swings the tail and sets the fuse spark. The spark uses the absolute value, so it is
        // large in frames 1 and 3 and small in frames 0 and 2: 23.4 against 16.2 at h = 100.
        var swing = Swing(phase);
        var cx = w * 0.48f;
        var cy = h * 0.58f;
        var r = h * 0.36f;
        var outline = Hex("#0b0d10");
        // Small tail and fins so it still reads as a fish.
        c.Save();
        // The pivot is the leftmost point of the ball. The tail's root lies 4 pixels inside it, so
        // the bomb drawn next hides the joint.
        c.RotateDegrees(swing * 15, cx - r, cy);
        using (var tail = Polygon(new(cx - r + 4, cy), new(cx - r - (w * 0.2f), cy - (r * 0.6f)), new(cx - r - (w * 0.15f), cy), new(cx - r - (w * 0.2f), cy + (r * 0.6f))))
        {
            using var tp = Fill(Hex("#d42a2a"));
            c.DrawPath(tail, tp);
            using var ts = Stroke(outline, 2);
            c.DrawPath(tail, ts);
        }

        c.Restore();
        CommonAtlas.Bomb(c, cx, cy, r, "");
        using (var band = Stroke(Hex("#d42a2a"), r * 0.22f))
        {
            // Sweeps from 60 to 120 degrees, a band centred on the bottom of the ball.
            c.DrawArc(new SKRect(cx - (r * 0.98f), cy - (r * 0.98f), cx + (r * 0.98f), cy + (r * 0.98f)), 60, 60, false, band);
        }

        Eye(c, cx + (r * 0.45f), cy - (r * 0.1f), r * 0.22f, outline);
        using var mouth = Stroke(Hex("#ff5a5a"), 2.5f);
        c.DrawArc(new SKRect(cx + (r * 0.35f), cy + (r * 0.15f), cx + (r * 0.8f), cy + (r * 0.5f)), 20, 120, false, mouth);
        // The fuse spark flickers between frames.
        Sparkle(c, cx + (r * 1.2f), cy - (r * 1.15f), r * (0.45f + (0.2f * MathF.Abs(swing))), Hex("#ffe14a"));
    }
}
