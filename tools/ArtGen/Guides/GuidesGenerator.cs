using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Girls;
using Velmo.Tools.ArtGen.Store;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Guides;

/// <summary>The tutorial's two hint girls, drawn by the girls' figure painter: Juno stands on the left of the
/// tutorial panel and Kiki on the right, each half-body on a transparent background in three expressions (neutral,
/// pointing towards the middle of the screen, cheering). They are guides, not roster girls.</summary>
public sealed class GuidesGenerator : IGenerator
{
    public const string Folder = "art/guides";
    public const int Width = 720;
    public const int Height = 840;

    public string Verb => "guides";

    public string Description => "the tutorial's two hint girls, three expressions each, under content/art/guides";

    private static Arm A(float x, float y, Hand h = Hand.Fist, Prop p = Prop.None, float turn = 0f) => new(x, y, h, p, turn);

    private static Pose P(Arm l, Arm r, Mouth m, Eyes e = Eyes.Open, float head = 0f, float body = 0f) =>
        new(l, r) { Mouth = m, Eyes = e, HeadTilt = head, BodyTilt = body };

    /// <summary>One guide: her look, the panel side she stands on, and the arm that points (towards the middle).</summary>
    private sealed record Guide(string Name, GirlLook Look, bool StandsLeft, string Character);

    private static readonly Guide[] Guides =
    [
        new("juno", new GirlLook
        {
            Type = "guide_juno",
            Skin = C("#F6D0B4"), Hair = C("#FF7DB8"), Style = HairStyle.HighPonytail, Iris = C("#7A4FC0"), Lips = C("#E0607A"),
            Top = C("#FFF5EA"), Neck = Neckline.Crew, Jacket = Jacket.Cropped, JacketColor = C("#7A3FC0"),
            Lower = Lower.Trousers, LowerColor = C("#3A1860"), Accent = C("#FFC23D"), Trim = C("#FFC23D"),
            Extras = Extra.Headband | Extra.Freckles,
            Colours = [C("#7A3FC0"), C("#FF7DB8"), C("#FFC23D")], Effect = Effect.Stars,
            Card = P(Arm.Hip, Arm.Hip, Mouth.Smile), Attack = P(Arm.Hip, Arm.Hip, Mouth.Smile), Photos = [],
        }, true, "cheerful pink-haired guide in a violet jacket; stands on the left"),
        new("kiki", new GirlLook
        {
            Type = "guide_kiki",
            Skin = C("#9A6444"), Hair = C("#2B1A2E"), Style = HairStyle.Waves, Iris = C("#5A341E"), Lips = C("#B8485A"),
            Top = C("#38D99A"), Neck = Neckline.Collar, Jacket = Jacket.Bomber, JacketColor = C("#2677D9"),
            Lower = Lower.Trousers, LowerColor = C("#26103F"), Accent = C("#FFE38A"),
            Extras = Extra.Glasses | Extra.Hoops,
            Colours = [C("#2677D9"), C("#38D99A"), C("#FFE38A")], Effect = Effect.Sparks,
            Card = P(Arm.Hip, Arm.Hip, Mouth.Smile), Attack = P(Arm.Hip, Arm.Hip, Mouth.Smile), Photos = [],
        }, false, "calm guide with glasses and a blue bomber jacket; stands on the right"),
    ];

    public void Run(GenContext ctx)
    {
        FontsCache.Use(ctx.Fonts);
        foreach (var g in Guides)
        {
            // The arm on the side of the screen's middle points (the pose's Left arm is on the viewer's left).
            Arm Point() => A(1.75f, 0.75f, Hand.Point);
            var towardsRight = g.StandsLeft;
            var expressions = new (string Name, Pose Pose, string Use)[]
            {
                ("neutral", P(A(0.12f, 2.0f), A(0.12f, 2.0f), Mouth.Smile, head: towardsRight ? 4 : -4), "neutral: hands together, a friendly smile (explaining)"),
                ("pointing", towardsRight
                    ? P(Arm.Hip, Point(), Mouth.Grin, Eyes.Open, 5, 4)
                    : P(Point(), Arm.Hip, Mouth.Grin, Eyes.Open, -5, -4),
                    $"pointing towards the {(towardsRight ? "right" : "left")} (the screen's middle) at what to press"),
                ("cheering", P(A(0.9f, -0.8f), A(0.9f, -0.8f), Mouth.Laugh, Eyes.Happy, towardsRight ? 5 : -5), "cheering: both fists up (a step done, a reward)"),
            };
            foreach (var (name, pose, use) in expressions)
            {
                var pointing = name == "pointing";
                ctx.Draw($"{Folder}/{g.Name}_{name}.png", Width, Height, $"tutorial hint girl {Capital(g.Name)} ({g.Character}), {use}",
                    c => Paint(c, g, pose, pointing));
            }
        }

        var mine = ctx.Written.Select(w => w.RelativePath).Where(p => p.StartsWith(Folder + "/", StringComparison.Ordinal)).ToList();
        var saved = Review.PalettePng.Shrink(ctx, mine);
        Console.WriteLine($"guides: palette PNGs saved {saved / 1024} KiB");
        Review.GroupSheet.Write(ctx, "guides", mine, 360, 6);
        ConfigImages.AppendArtIndex(ctx, Folder);
    }

    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    private static void Paint(SKCanvas c, Guide g, Pose pose, bool pointing)
    {
        var s = Height * 0.22f;
        // A pointing guide leans back from her arm so the hand stays in the picture.
        var x = pointing ? (g.StandsLeft ? Width * 0.44f : Width * 0.56f) : Width / 2f;
        c.Save();
        c.Translate(x, (Height * 0.07f) + (1.05f * s));
        c.Scale(s);
        Figure.Paint(c, g.Look, pose, 6f / s);
        c.Restore();
        // End the half-body softly above the hips.
        using var fade = new SKPaint { BlendMode = SKBlendMode.DstIn };
        fade.Shader = Draw.Vertical(new SKRect(0, Height * 0.84f, Width, Height), SKColors.White, SKColors.White.WithAlpha(0));
        c.DrawRect(0, Height * 0.84f, Width, Height * 0.16f, fade);
    }
}
