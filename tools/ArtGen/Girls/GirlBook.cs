/*
 * Holds the drawing recipe for a girl, from build, colours and clothes to poses and photo scenes,
 * and hands it out by type name. For looks the name up in a fixed table built once, when the class
 * is first used, and falls back to Derived for names the table lacks. Derived turns the name into
 * a number with Seed, feeds that to one Rng and picks colours, hair and clothes in a set order, so
 * the name is the only input to the result. Table entries and derived looks alike write their arms
 * and poses through the short helpers A and P, and Knows tells which of the two sources a name
 * will use.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Girls;

/// <summary>The look of every girl of content/tables/girls.csv, following content/tables/girls_art.md. A girl the
/// book does not know yet gets a look derived from her type's seed, so a new roster row still gets all her pictures.</summary>
public static class GirlBook
{
    /// <summary>
    /// Shortens the many arm entries below: a bare A(0.3f, 1.9f) is a fist holding nothing, with no
    /// turn. Both arms of a pose use positive x values, as in the rink photo with 1.9 on each side,
    /// so the side comes from the slot in P and not from a sign. Judging by the captions, y falls
    /// as the hand rises: reaching up at the meteor shower uses -0.9, while lacing the skates uses
    /// about 2.4. The turn is given only together with a prop.
    /// </summary>
    private static Arm A(float x, float y, Hand h = Hand.Fist, Prop p = Prop.None, float turn = 0f, bool elbowIn = false) => new(x, y, h, p, turn, elbowIn);

    /// <summary>
    /// Builds a pose from the left arm, the right arm and the four most common settings; rarer ones
    /// such as Turn, Brows, Windy or CoatOver are added by callers with a "with" expression, which
    /// leaves the rest as set here. For example, "Mouth.Grin, Eyes.Open, -6, -8" gives HeadTilt -6
    /// and BodyTilt -8, while "Mouth.Grin, head: -5" keeps the eyes open and the body upright. Head
    /// and body are both floats, and so are the two arms of one type, so swapping either pair still
    /// compiles and quietly changes the picture.
    /// </summary>
    private static Pose P(Arm l, Arm r, Mouth m = Mouth.Smile, Eyes e = Eyes.Open, float head = 0f, float body = 0f) =>
        new(l, r) { Mouth = m, Eyes = e, HeadTilt = head, BodyTilt = body };

    /// <summary>
    /// Keys ignore case, so "Posy" and "posy" find the same entry. Each entry is set through the
    /// indexer, which means a repeated key does not throw: the later entry silently replaces the
    /// earlier one. Type repeats the key by hand and nothing checks that they agree, so change both
    /// together. Members an entry leaves out, such as Lips, Trim or HairStreak, keep whatever
    /// GirlLook starts with. Every entry gives exactly three Colours and three Photos, as Derived
    /// also does; keep to that count when adding a girl. An exception while this table is built
    /// would surface as a TypeInitializationException at first use.
    /// </summary>
    private static readonly Dictionary<string, GirlLook> Looks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["scarlett"] = new GirlLook
        {
            Type = "scarlett",
            Body = new Build { Tall = 1.04f, Shoulders = 0.8f, Waist = 0.44f, Hips = 0.6f, Limb = 1.06f, HairMass = 1f, Stance = Stance.Wide, FaceWidth = 0.98f, Chin = 0.7f, EyeSize = 0.95f, EyeTilt = 6f, BrowWeight = 1.25f, Nose = Nose.Line, LipFull = 0.4f },
            Portrait = P(A(0.35f, 1.35f, Hand.Thumb), Arm.Down, Mouth.Grin, head: -5) with { Turn = -0.35f, Brows = Brows.Determined },
            Skin = C("#F9D5BE"), Hair = C("#D2552A"), Style = HairStyle.Ponytail, Iris = C("#3FAE5C"),
            Top = C("#2A2233"), Neck = Neckline.Crew, Jacket = Jacket.Cropped, JacketColor = C("#D8343A"),
            Lower = Lower.Trousers, LowerColor = C("#3A3247"), Accent = C("#FF9460"),
            Extras = Extra.Freckles | Extra.SwordOnBack | Extra.FingerlessGloves,
            Colours = [C("#E8334F"), C("#FF9460"), C("#2A2233")], Effect = Effect.Sparks,
            Card = P(Arm.Hip, Arm.Hip, Mouth.Grin, head: -4),
            Attack = P(A(0.9f, 2.3f), A(1.7f, 0.2f, Hand.Fist, Prop.Sword, 60), Mouth.Grin, Eyes.Open, -6, -8),
            Photos =
            [
                new(Scene.TrainingYard, P(A(0.95f, 0.95f, Hand.Thumb), A(0.55f, 0.7f, Hand.Fist, Prop.Sword, 200), Mouth.Grin, head: -5) with { }, "training yard selfie, sword over her shoulder, thumbs up"),
                new(Scene.Arcade, P(A(0.3f, 1.9f), A(0.3f, 1.9f, Hand.Fist, Prop.FoxPlush), Mouth.Laugh, Eyes.Happy, 6), "arcade, hugging a giant fox plush"),
                new(Scene.RooftopSunset, P(Arm.Down, A(0.4f, 1.5f, Hand.Open), Mouth.Soft, head: 5) with { CoatOver = C("#D8343A"), Windy = true }, "rooftop at sunset, jacket over her shoulders"),
            ],
        },
        ["posy"] = new GirlLook
        {
            Type = "posy",
            Body = new Build { Tall = 0.9f, Shoulders = 0.64f, Waist = 0.44f, Hips = 0.68f, Limb = 0.94f, HairMass = 1.08f, Stance = Stance.KneesIn, FaceWidth = 1.05f, Chin = 0.15f, EyeSize = 1.12f, EyeTilt = -4f, BrowWeight = 0.8f, Nose = Nose.Button, LipFull = 0.5f },
            Portrait = P(A(0.05f, 0.75f, Hand.Relaxed), A(0.05f, 0.78f, Hand.Relaxed), Mouth.Soft, head: 8) with { Turn = 0.25f, Brows = Brows.Worried, Blush = 0.7f },
            Skin = C("#F8D9C4"), Hair = C("#E8B65A"), Style = HairStyle.Bob, Iris = C("#8A5A2B"),
            Top = C("#FFF1DC"), Neck = Neckline.Collar, Lower = Lower.LongSkirt, LowerColor = C("#F59AB8"),
            ApronColor = C("#8FE0C0"), Accent = C("#FF7DB8"),
            Extras = Extra.Glasses | Extra.DaisyClip | Extra.Apron | Extra.FloralSkirt,
            Colours = [C("#38D99A"), C("#FF7DB8"), C("#FFF1DC")], Effect = Effect.Petals,
            Card = P(A(0.12f, 2.0f), A(0.12f, 2.0f, Hand.Fist, Prop.Flower, -20), Mouth.Soft, head: 7),
            Attack = P(A(1.3f, 1.9f, Hand.Open), A(1.6f, 0.0f, Hand.Open), Mouth.Grin, Eyes.Open, 5, 7),
            Photos =
            [
                new(Scene.FlowerShop, P(A(0.25f, 0.9f), A(0.3f, 0.9f, Hand.Fist, Prop.Bouquet), Mouth.Soft, head: 4), "behind the counter, a sunflower bouquet hiding half her face"),
                new(Scene.Greenhouse, P(A(0.15f, 1.55f), A(0.15f, 1.6f, Hand.Fist, Prop.Cactus), Mouth.Smile, head: 8), "in the greenhouse with a tiny cactus named after you"),
                new(Scene.Meadow, P(A(0.9f, 2.4f, Hand.Open), A(0.6f, 0.3f, Hand.Open), Mouth.Laugh, Eyes.Happy, -6), "picnic in a meadow, flower crown, laughing"),
            ],
        },
        ["margo"] = new GirlLook
        {
            Type = "margo",
            Body = new Build { Tall = 0.98f, Shoulders = 0.8f, Waist = 0.5f, Hips = 0.78f, Limb = 1.14f, HairMass = 1.05f, Stance = Stance.Wide, FaceWidth = 1.06f, Chin = 0.2f, EyeSize = 1f, EyeTilt = 2f, BrowWeight = 1.35f, Nose = Nose.Button, LipFull = 0.9f },
            Portrait = P(Arm.Down, A(1.25f, 0.05f, Hand.Wave), Mouth.Laugh, Eyes.Happy, -4) with { Turn = 0.3f },
            Skin = C("#B9774F"), Hair = C("#2B1A17"), Style = HairStyle.CurlsUp, Iris = C("#5A341E"),
            Top = C("#FFFBF4"), Neck = Neckline.Crew, Jacket = Jacket.Chef, Sleeves = Sleeves.Rolled,
            Lower = Lower.Trousers, LowerColor = C("#2A2233"), Accent = C("#E23A3A"), Lips = C("#B8485A"),
            Extras = Extra.Bandana | Extra.Hoops | Extra.LadleAtBelt,
            Colours = [C("#E8334F"), C("#FFC23D"), C("#FFFBF4")], Effect = Effect.Flames,
            Card = P(Arm.Hip, A(0.95f, 0.55f, Hand.Fist, Prop.Ladle, 10), Mouth.Grin),
            Attack = P(A(1.0f, 1.9f), A(1.35f, 1.3f, Hand.Fist, Prop.Wok, 0), Mouth.Laugh, Eyes.Open, -5, -6),
            Photos =
            [
                new(Scene.FoodTruck, P(A(0.3f, 1.55f, Hand.Open), A(0.3f, 1.5f, Hand.Fist, Prop.Bowl), Mouth.Grin), "at her food truck window with a steaming bowl"),
                new(Scene.Kitchen, P(A(0.3f, 1.7f, Hand.Open), A(0.3f, 1.7f, Hand.Fist, Prop.Cake), Mouth.Grin, Eyes.Happy, -5) with { FlourNose = true }, "flour on her nose, a lopsided cake"),
                new(Scene.NightMarket, P(Arm.Hip, A(0.95f, 0.9f, Hand.Fist, Prop.BandanaCloth), Mouth.Smile, head: 5) with { Bareheaded = true }, "off duty on the string-lit night market, bandana in hand"),
            ],
        },
        ["odalys"] = new GirlLook
        {
            Type = "odalys",
            Body = new Build { Tall = 1.09f, Shoulders = 0.68f, Waist = 0.38f, Hips = 0.6f, Limb = 0.86f, HairMass = 1.25f, Stance = Stance.Contra, FaceWidth = 0.94f, Chin = 0.8f, EyeSize = 1.05f, EyeTilt = 8f, BrowWeight = 0.9f, Nose = Nose.Long, LipFull = 0.8f },
            Portrait = P(Arm.Down, A(0.12f, 0.48f, Hand.Point), Mouth.Smirk, Eyes.LookUp, 6) with { Turn = -0.35f, Brows = Brows.Raised },
            Skin = C("#7A4A32"), Hair = C("#22306E"), Style = HairStyle.LongWavy, Iris = C("#6A5AA0"), Lips = C("#8A3A4E"),
            Top = C("#B9A0F2"), Neck = Neckline.High, Jacket = Jacket.Long, JacketColor = C("#1B2350"),
            Lower = Lower.LongSkirt, LowerColor = C("#B9A0F2"), Trim = C("#D8DEF0"), Accent = C("#D8DEF0"),
            Extras = Extra.StarPins | Extra.Eyeliner | Extra.Constellations | Extra.Spyglass,
            Colours = [C("#1B2350"), C("#B9A0F2"), C("#D8DEF0")], Effect = Effect.Stars,
            Card = P(Arm.Hip, A(0.85f, 0.8f, Hand.Fist, Prop.Spyglass, 25), Mouth.Smile, Eyes.WinkLeft, 5),
            Attack = P(A(1.2f, 2.0f, Hand.Open), A(1.0f, -0.9f, Hand.Open), Mouth.Smile, Eyes.LookUp, 6, 6),
            Photos =
            [
                new(Scene.Telescope, P(A(0.2f, 1.5f), A(0.9f, 0.4f, Hand.Open), Mouth.Smirk, Eyes.WinkLeft, 6), "at the telescope, winking over its eyepiece"),
                new(Scene.StarCharts, P(A(0.25f, 1.6f), A(0.25f, 1.55f, Hand.Fist, Prop.Cocoa), Mouth.Soft, head: -6) with { CoatOver = C("#B9A0F2") }, "wrapped in a blanket among star charts, cocoa in hand"),
                new(Scene.DomeNight, P(Arm.Down, A(0.8f, -0.9f, Hand.Open), Mouth.Open, Eyes.LookUp, 8), "on the dome under a meteor shower, reaching up"),
            ],
        },
        ["cressida"] = new GirlLook
        {
            Type = "cressida",
            Body = new Build { Tall = 1.0f, Shoulders = 0.72f, Waist = 0.37f, Hips = 0.74f, Limb = 1.0f, HairMass = 1.12f, Stance = Stance.Contra, FaceWidth = 1.0f, Chin = 0.55f, EyeSize = 1.02f, EyeTilt = 5f, BrowWeight = 1f, Nose = Nose.Upturned, LipFull = 0.95f },
            Portrait = P(A(0.52f, -0.05f, Hand.Relaxed), Arm.Down, Mouth.Smirk, head: -6) with { Turn = 0.4f, RaisedBrow = true, Blush = 0.3f },
            Skin = C("#D9A27A"), Hair = C("#7A3B1E"), Style = HairStyle.Waves, Iris = C("#7A4A2A"), Lips = C("#D0506A"),
            Top = C("#5A2E1C"), Neck = Neckline.Collar, Lower = Lower.LongSkirt, LowerColor = C("#5A2E1C"),
            ApronColor = C("#FFB3CF"), Accent = C("#FF7DB8"),
            Extras = Extra.Ribbon | Extra.BeautyMark | Extra.Apron | Extra.Piping,
            Colours = [C("#5A2E1C"), C("#FF7DB8"), C("#FFF1DC")], Effect = Effect.Chocolate,
            Card = P(Arm.Hip, A(0.85f, 0.5f, Hand.Fist, Prop.PipingBag, 20), Mouth.Smirk, head: -5) with { RaisedBrow = true },
            Attack = P(A(1.1f, 2.1f), A(1.8f, 0.5f, Hand.Fist, Prop.PipingBag, 80), Mouth.Smirk, Eyes.WinkRight, -5, -7),
            Photos =
            [
                new(Scene.PralineWindow, P(A(0.5f, 1.9f, Hand.Open), A(0.6f, 1.4f, Hand.Fist, Prop.Praline), Mouth.Smile, head: 5), "in her shop window between towers of pralines"),
                new(Scene.PinkShop, P(A(0.3f, 1.4f, Hand.Open), A(0.3f, 1.35f, Hand.Fist, Prop.HeartBox), Mouth.Smirk, head: -4) with { RaisedBrow = true }, "holding a heart-shaped box to the camera, one eyebrow raised"),
                new(Scene.CandleTable, P(A(0.3f, 1.9f), A(0.3f, 1.9f), Mouth.Soft, Eyes.Open, 6), "a candle-lit table with two cups of hot chocolate"),
            ],
        },
        ["tamsin"] = new GirlLook
        {
            Type = "tamsin",
            Body = new Build { Tall = 1.05f, Shoulders = 0.75f, Waist = 0.47f, Hips = 0.55f, Limb = 0.95f, HairMass = 0.9f, Stance = Stance.Wide, FaceWidth = 0.96f, Chin = 0.6f, EyeSize = 0.9f, EyeTilt = -2f, BrowWeight = 1.1f, Nose = Nose.Line, LipFull = 0.3f },
            Portrait = P(Arm.Down, A(0.45f, 0.1f, Hand.Peace), Mouth.Smirk, Eyes.WinkRight, -7) with { Turn = -0.25f },
            Skin = C("#FBE3D6"), Hair = C("#ECE8DF"), HairStreak = C("#2BB5A8"), Style = HairStyle.Choppy, Iris = C("#6F8AA6"),
            Top = C("#FAFAFA"), Neck = Neckline.Tank, Sleeves = Sleeves.Bare, Lower = Lower.Trousers, LowerColor = C("#8B8D99"),
            Accent = C("#FFC23D"),
            Extras = Extra.Grease | Extra.Overalls | Extra.Bandolier | Extra.Patches,
            Colours = [C("#2BB5A8"), C("#8B8D99"), C("#FFC23D")], Effect = Effect.Gears,
            Card = P(Arm.Hip, A(0.65f, 0.75f, Hand.Fist, Prop.Wrench, 200), Mouth.Smirk, head: -3),
            Attack = P(A(0.9f, 2.2f), A(1.8f, -0.2f, Hand.Fist, Prop.Wrench, 10), Mouth.Grin, Eyes.Open, -4, -9),
            Photos =
            [
                new(Scene.Garage, P(A(0.95f, 2.4f, Hand.Open), A(0.62f, 0.25f, Hand.Peace), Mouth.Tongue, Eyes.WinkRight, -6), "sitting on her half-built motorbike, tongue out"),
                new(Scene.KartRace, P(A(0.6f, 1.6f), A(1.0f, 0.1f, Hand.Fist), Mouth.Laugh, Eyes.Open, 8, -6) with { Windy = true }, "a blurry action shot of her winning a kart race"),
                new(Scene.LakeDawn, P(Arm.Down, A(0.5f, 2.0f, Hand.Fist, Prop.Helmet), Mouth.Soft, head: 4) with { Windy = true }, "at a lake at dawn, helmet under her arm"),
            ],
        },
        ["brielle"] = new GirlLook
        {
            Type = "brielle",
            Body = new Build { Tall = 1.07f, Shoulders = 0.65f, Waist = 0.36f, Hips = 0.57f, Limb = 0.85f, HairMass = 0.95f, Stance = Stance.Poised, FaceWidth = 0.95f, Chin = 0.75f, EyeSize = 1.04f, EyeTilt = 7f, BrowWeight = 0.85f, Nose = Nose.Long, LipFull = 0.45f },
            Portrait = P(Arm.Down, A(0.18f, 1.3f, Hand.Relaxed), Mouth.Soft, head: -5) with { Turn = 0.45f, Brows = Brows.Soft, Blush = 0.4f },
            Skin = C("#FCE6DC"), Hair = C("#D9CDB8"), Style = HairStyle.BraidCrown, Iris = C("#6CC0EE"), Lips = C("#E07A8A"),
            Top = C("#EAF6FF"), Neck = Neckline.High, Lower = Lower.SkirtTights, LowerColor = C("#BFE3FA"), Trim = C("#D8E4F0"),
            Accent = C("#BFE3FA"),
            Extras = Extra.FurWrap | Extra.GoldTrim,
            Colours = [C("#BDEBFF"), C("#FFFFFF"), C("#9FB4D0")], Effect = Effect.Ice,
            Card = P(A(1.15f, 0.5f, Hand.Open), Arm.Hip, Mouth.Soft, head: 6),
            Attack = P(A(1.9f, 0.6f, Hand.Open), A(1.9f, 1.0f, Hand.Open), Mouth.Smile, Eyes.Closed, 8, 10),
            Photos =
            [
                new(Scene.Rink, P(A(1.9f, 0.7f, Hand.Open), A(1.9f, 0.9f, Hand.Open), Mouth.Smile, Eyes.Closed, 10, 8) with { Windy = true }, "mid-spin on the rink, a blur of sparkle"),
                new(Scene.RinkBench, P(A(0.3f, 2.4f), A(0.3f, 2.45f), Mouth.Soft, Eyes.LookUp, 8, 4), "on the bench lacing her skates, looking up shyly"),
                new(Scene.SnowPark, P(Arm.Down, A(1.5f, 1.3f, Hand.Fist, Prop.Scarf), Mouth.Smile, head: 6), "in a snowy park with two scarves, holding one out"),
            ],
        },
        ["solenne"] = new GirlLook
        {
            Type = "solenne",
            Body = new Build { Tall = 1.08f, Shoulders = 0.72f, Waist = 0.38f, Hips = 0.72f, Limb = 0.96f, HairMass = 0.92f, Stance = Stance.Contra, FaceWidth = 0.97f, Chin = 0.65f, EyeSize = 0.94f, EyeTilt = 9f, BrowWeight = 1f, Nose = Nose.Long, LipFull = 1f },
            Portrait = P(A(0.18f, 0.55f, Hand.Relaxed), Arm.Down, Mouth.Smirk, head: 5) with { Turn = -0.4f, Brows = Brows.Soft },
            Skin = C("#6B3E2A"), Hair = C("#16101C"), Style = HairStyle.FingerWave, Iris = C("#4A2A1A"), Lips = C("#C8243C"),
            Top = C("#5A1E5E"), Neck = Neckline.High, Sleeves = Sleeves.Long, Lower = Lower.Gown, LowerColor = C("#5A1E5E"),
            Trim = C("#FFC23D"), Accent = C("#FFC23D"),
            Extras = Extra.Headband | Extra.Lipstick | Extra.LongGloves | Extra.Brooch,
            Colours = [C("#5A1E5E"), C("#FFC23D"), C("#1A0B2E")], Effect = Effect.Notes,
            Card = P(Arm.Hip, A(0.32f, 1.55f, Hand.Fist, Prop.Microphone), Mouth.Smirk, head: 5),
            Attack = P(A(1.6f, 0.9f, Hand.Open), A(0.34f, 1.3f, Hand.Fist, Prop.Microphone), Mouth.Sing, Eyes.Closed, 8, 5),
            Photos =
            [
                new(Scene.Stage, P(A(1.4f, 1.0f, Hand.Open), A(0.32f, 1.2f, Hand.Fist, Prop.Microphone), Mouth.Sing, Eyes.Closed, 7), "on stage in a spotlight, mid-song"),
                new(Scene.Backstage, P(Arm.Hip, A(0.3f, 0.45f, Hand.Open), Mouth.Kiss, Eyes.WinkLeft, -5), "backstage at her mirror, blowing a kiss"),
                new(Scene.Quay, P(Arm.Down, A(0.4f, 1.4f, Hand.Open), Mouth.Smirk, head: -4) with { CoatOver = C("#2A1E34") }, "on the quay at night, coat over the gown"),
            ],
        },
        ["pippa"] = new GirlLook
        {
            Type = "pippa",
            Body = new Build { Tall = 0.9f, Shoulders = 0.72f, Waist = 0.46f, Hips = 0.6f, Limb = 1.02f, HairMass = 0.95f, Stance = Stance.Step, FaceWidth = 1.04f, Chin = 0.25f, EyeSize = 1.1f, EyeTilt = 0f, BrowWeight = 0.95f, Nose = Nose.Upturned, LipFull = 0.4f },
            Portrait = P(Arm.Down, A(0.5f, -0.35f, Hand.Open), Mouth.Grin, head: -5) with { Turn = 0.25f, Brows = Brows.Raised },
            Skin = C("#F6D2B8"), Hair = C("#F09A62"), Style = HairStyle.Pixie, Iris = C("#4F8FCF"),
            Top = C("#FFC93D"), Neck = Neckline.Crew, Jacket = Jacket.Flight, JacketColor = C("#8A5230"),
            Lower = Lower.Trousers, LowerColor = C("#FFC93D"), Accent = C("#4FC6FF"),
            Extras = Extra.Freckles | Extra.SunburnNose | Extra.Goggles | Extra.Scarf,
            Colours = [C("#FFC23D"), C("#8A5230"), C("#4FC6FF")], Effect = Effect.Plane,
            Card = P(Arm.Hip, A(0.62f, 0.2f, Hand.Peace), Mouth.Grin, Eyes.WinkRight, -5),
            Attack = P(A(1.0f, 2.0f), A(1.4f, -1.0f, Hand.Point), Mouth.Laugh, Eyes.Open, -6, -8) with { Windy = true },
            Photos =
            [
                new(Scene.Cockpit, P(A(0.6f, 1.5f), A(0.62f, 0.2f, Hand.Peace), Mouth.Grin, head: -5) with { Windy = true }, "in the open cockpit, goggles up, peace sign"),
                new(Scene.Loop, P(A(1.4f, 0.3f, Hand.Open), A(1.6f, -0.1f, Hand.Open), Mouth.Laugh, Eyes.Happy, 0) with { Windy = true }, "upside down on a loop, a selfie from the air"),
                new(Scene.HangarRoof, P(Arm.Down, A(0.35f, 1.2f, Hand.Fist, Prop.Sandwich), Mouth.Smile, head: 6) with { Windy = true }, "on the hangar roof at sunset, sharing a sandwich"),
            ],
        },
        ["hattie"] = new GirlLook
        {
            Type = "hattie",
            Body = new Build { Tall = 0.97f, Shoulders = 0.76f, Waist = 0.47f, Hips = 0.72f, Limb = 1.02f, HairMass = 1.3f, Stance = Stance.Contra, FaceWidth = 1.03f, Chin = 0.35f, EyeSize = 1f, EyeTilt = 10f, BrowWeight = 1f, Nose = Nose.Button, LipFull = 0.7f },
            Portrait = P(A(0.55f, 0.95f, Hand.Relaxed), Arm.Down, Mouth.Laugh, head: 6) with { Turn = 0.3f },
            Skin = C("#C8A07A"), Hair = C("#8A4FD0"), Style = HairStyle.BigCurls, Iris = C("#5A3A20"), Lips = C("#C0506E"),
            Top = C("#FFF1DC"), Neck = Neckline.Turtle, Jacket = Jacket.Bomber, JacketColor = C("#2BA598"),
            Lower = Lower.Trousers, LowerColor = C("#4A6FB5"), Accent = C("#FF4F9A"),
            Extras = Extra.Headphones | Extra.Eyeliner | Extra.Patches | Extra.Stripes,
            Colours = [C("#7A3FC0"), C("#FF4F9A"), C("#2BA598")], Effect = Effect.SoundBars,
            Card = P(Arm.Hip, A(0.5f, 0.95f, Hand.Open), Mouth.Grin, head: 5),
            Attack = P(A(1.3f, 2.1f, Hand.Open), A(1.9f, 0.4f, Hand.Point), Mouth.Laugh, Eyes.Open, -5, -8),
            Photos =
            [
                new(Scene.RadioDesk, P(A(0.7f, 1.7f, Hand.Open), A(0.45f, 0.95f, Hand.Open), Mouth.Open, head: 4), "at the mixing desk, the on-air sign glowing"),
                new(Scene.RecordShop, P(A(0.55f, 1.2f), A(0.55f, 1.2f, Hand.Fist, Prop.Albums), Mouth.Smirk, head: -5), "in a record shop, two albums to choose from"),
                new(Scene.CityRooftop, P(A(0.25f, 1.75f), A(0.3f, 1.6f, Hand.Fist, Prop.Thermos), Mouth.Soft, head: 6), "on the station's rooftop at 3 a.m. with a thermos"),
            ],
        },
        ["aurelie"] = new GirlLook
        {
            Type = "aurelie",
            Body = new Build { Tall = 1.05f, Shoulders = 0.72f, Waist = 0.4f, Hips = 0.6f, Limb = 0.92f, HairMass = 1f, Stance = Stance.Cross, FaceWidth = 0.95f, Chin = 0.85f, EyeSize = 1f, EyeTilt = 8f, BrowWeight = 0.9f, Nose = Nose.Line, LipFull = 0.5f },
            Portrait = P(Arm.Down, A(0.3f, -0.8f, Hand.Relaxed), Mouth.Smirk, Eyes.WinkLeft, -6) with { Turn = -0.3f, Brows = Brows.Raised },
            Skin = C("#F8DCCB"), Hair = C("#D6C6F0"), Style = HairStyle.HighPonytail, Iris = C("#7A4FC0"), Lips = C("#D0607A"),
            Top = C("#FFFFFF"), Neck = Neckline.Collar, Jacket = Jacket.Tail, JacketColor = C("#1C2158"),
            Lower = Lower.Trousers, LowerColor = C("#1C2158"), Trim = C("#FFC23D"), Accent = C("#FFC23D"),
            Extras = Extra.StarUnderEye | Extra.TopHat | Extra.BowTie | Extra.GoldTrim,
            Colours = [C("#1C2158"), C("#FFC23D"), C("#C8B4F0")], Effect = Effect.Cards,
            Card = P(Arm.Hip, A(0.5f, 1.25f, Hand.Fist, Prop.Cards), Mouth.Smirk, Eyes.WinkRight, -4),
            Attack = P(A(1.3f, 1.8f, Hand.Open), A(1.7f, 0.1f, Hand.Fist, Prop.Cards), Mouth.Smirk, Eyes.WinkRight, -5, -7),
            Photos =
            [
                new(Scene.TheatreStage, P(A(0.4f, 1.5f, Hand.Open), A(0.4f, 1.0f, Hand.Fist, Prop.Cards), Mouth.Smirk, Eyes.WinkRight, -4), "fanning a deck of cards at the camera, the queen of hearts in front"),
                new(Scene.TheatreStalls, P(A(0.9f, 0.0f, Hand.Open, elbowIn: false), A(0.35f, 1.5f, Hand.Fist, Prop.Rose, -30), Mouth.Smile, head: -7), "in the theatre's empty stalls, feet up on a seat, a single rose"),
                new(Scene.Vanish, P(A(1.1f, 0.3f, Hand.Open), A(1.1f, 0.3f, Hand.Open), Mouth.Smirk, Eyes.WinkRight, 0) with { Bareheaded = true }, "vanishing in a puff of gold sparkles, only her hat left mid-air"),
            ],
        },
        ["maren"] = new GirlLook
        {
            Type = "maren",
            Body = new Build { Tall = 1.0f, Shoulders = 0.77f, Waist = 0.49f, Hips = 0.68f, Limb = 1.1f, HairMass = 1.05f, Stance = Stance.Stand, FaceWidth = 1.02f, Chin = 0.4f, EyeSize = 0.9f, EyeTilt = -5f, BrowWeight = 1.05f, Nose = Nose.Line, LipFull = 0.5f },
            Portrait = P(A(0.3f, 1.25f, Hand.Relaxed), Arm.Down, Mouth.Soft, head: 4) with { Turn = 0.25f, Brows = Brows.Soft },
            Skin = C("#D69A6C"), Hair = C("#4FB8A0"), Style = HairStyle.SideBraid, Iris = C("#8D9AA6"), Lips = C("#B86A6A"),
            Top = C("#22306A"), Neck = Neckline.Turtle, Lower = Lower.Trousers, LowerColor = C("#E8DCC4"), Accent = C("#FFF5EA"),
            Extras = Extra.Shells | Extra.Knit,
            Colours = [C("#4FB8A0"), C("#22306A"), C("#FFFFFF")], Effect = Effect.Wave,
            Card = P(Arm.Down, A(0.8f, 2.5f, Hand.Fist, Prop.Lantern), Mouth.Soft, head: 4),
            Attack = P(A(1.3f, 2.0f, Hand.Open), A(1.5f, -0.6f, Hand.Fist, Prop.Lantern), Mouth.Smile, Eyes.Open, 5, 7),
            Photos =
            [
                new(Scene.LighthouseTop, P(Arm.Down, A(1.1f, 0.6f, Hand.Fist, Prop.Lantern), Mouth.Smile, head: 5) with { Windy = true }, "at the top of the lighthouse, lantern in hand, windblown"),
                new(Scene.TidePool, P(A(0.8f, 2.2f, Hand.Open), A(0.8f, 0.5f, Hand.Fist, Prop.Starfish), Mouth.Grin, head: -5), "knee-deep in a tide pool holding up a starfish"),
                new(Scene.RocksDusk, P(A(0.25f, 1.7f), A(0.25f, 1.6f, Hand.Fist, Prop.Mug), Mouth.Soft, head: 6) with { CoatOver = C("#C0503A") }, "on the rocks at dusk wrapped in a blanket, two mugs"),
            ],
        },
        ["liora"] = new GirlLook
        {
            Type = "liora",
            Body = new Build { Tall = 0.93f, Shoulders = 0.66f, Waist = 0.37f, Hips = 0.66f, Limb = 0.9f, HairMass = 1.15f, Stance = Stance.Poised, FaceWidth = 0.98f, Chin = 0.9f, EyeSize = 1.08f, EyeTilt = 11f, BrowWeight = 0.95f, Nose = Nose.Button, LipFull = 0.6f },
            Portrait = P(Arm.Down, A(0.15f, 0.42f, Hand.Relaxed), Mouth.Smirk, head: -5) with { Turn = -0.3f, Brows = Brows.Raised },
            Skin = C("#F5D6CC"), Hair = C("#8E1F3A"), Style = HairStyle.LongStraight, Iris = C("#F2B233"), Lips = C("#B8324A"),
            Top = C("#211623"), Neck = Neckline.High, Lower = Lower.Gown, LowerColor = C("#211623"), Trim = C("#FFC23D"), Accent = C("#C2243A"),
            Extras = Extra.Horns | Extra.Crown | Extra.Cape | Extra.CrimsonPanel,
            Colours = [C("#C2243A"), C("#211623"), C("#FFC23D")], Effect = Effect.Sigil,
            Card = P(Arm.Hip, A(0.85f, 1.55f, Hand.Open), Mouth.Smirk, head: -5),
            Attack = P(A(1.2f, 2.0f, Hand.Open), A(1.5f, -0.8f, Hand.Open), Mouth.Smirk, Eyes.Open, -5, -6),
            Photos =
            [
                new(Scene.Cafe, P(A(0.3f, 1.7f, Hand.Open), A(0.35f, 1.45f, Hand.Fist, Prop.IceCream), Mouth.Open, Eyes.Wide, 5), "on a throne-like café armchair, her first pistachio ice cream"),
                new(Scene.Carnival, P(Arm.Hip, A(0.7f, 0.6f, Hand.Fist, Prop.Goldfish), Mouth.Grin, head: -5), "at a carnival stall, proudly holding a goldfish in a bag"),
                new(Scene.Balcony, P(A(0.4f, 1.8f), A(0.4f, 1.8f), Mouth.Soft, Eyes.Open, 4), "on a balcony at night, cape around her, looking at the city"),
            ],
        },
    };

    /// <summary>The look for a roster girl; unknown types get a seeded look.</summary>
    public static GirlLook For(string girlType) =>
        Looks.TryGetValue(girlType, out var look) ? look : Derived(girlType.ToLowerInvariant());

    /// <summary>
    /// Tells a hand-written look from a derived one, which For's result does not show because For
    /// answers for unknown names too. It uses the table's own comparer, so it agrees with For on
    /// upper and lower case. Spaces are not trimmed: "posy " counts as unknown and For would derive
    /// a look for it. A null name throws ArgumentNullException, here as in For.
    /// </summary>
    public static bool Knows(string girlType) => Looks.ContainsKey(girlType);

    /// <summary>A stable 64-bit seed from an id (FNV-1a), so a girl's pictures never depend on the others.</summary>
    public static ulong Seed(string id)
    {
        // The standard 64-bit FNV offset basis. An id with no characters never enters the loop and
        // gets this number as its seed. Together with the prime below it fixes the outcome for
        // each id, so changing either constant would give all derived girls new looks.
        var h = 14695981039346656037UL;
        // Lower-casing here as well as in For matters because this method is public and may be
        // called with an id exactly as written: "Nova" and "nova" must give one seed. The
        // invariant form keeps the result independent of the machine's language settings, where
        // for instance Turkish rules would lower-case "I" differently. string.GetHashCode would
        // not do in place of this loop, since .NET randomises it for each process.
        foreach (var ch in id.ToLowerInvariant())
        {
            // Mixes in a whole UTF-16 code unit at once, not single bytes. For plain ASCII ids
            // this equals the usual byte-wise FNV-1a, but an id with accented letters gives a
            // different number than a tool hashing its UTF-8 bytes. The XOR must come before the
            // multiplication; the other order is plain FNV-1 and yields other seeds.
            h ^= ch;
            // The product is meant to overflow and keep only its low 64 bits, which already
            // happens on the first character. This relies on C#'s default unchecked arithmetic;
            // compiled with overflow checks on, the line would throw. As a check value, the id "a"
            // starts from 0xCBF29CE484222325, becomes 0xCBF29CE484222344 after the XOR with 0x61,
            // and ends as 0xAF63DC4C8601EC8C here.
            h *= 1099511628211UL;
        }

        // The full 64 bits go back without being cut to a range; narrowing a draw to the length of
        // a list is left to the Rng that is seeded with this value.
        return h;
    }

    /// <summary>
    /// Makes up a look for a name outside the table. For passes the name already lower-cased, so
    /// Type comes out the same however the caller wrote it. The result is not stored: each call
    /// builds a new look by repeating the same draws from the same seed. Body, Portrait and Extras
    /// are not set, so those stay at GirlLook's own defaults. Once a name gets a table entry this
    /// method is no longer reached for it, and her derived look gives way to the written one.
    /// </summary>
    private static GirlLook Derived(string type)
    {
        // One generator serves all choices, so each choice depends on how many draws came before
        // it. The order is main cloth, second cloth, skin, hair, hair style, iris, lower garment,
        // effect. A new Pick placed between these shifts the ones after it and changes existing
        // derived girls; placed after the effect, it leaves the earlier choices alone.
        var rng = new Rng(Seed(type));
        // Draws one element, moving the shared rng on by a call each time. The index has to stay
        // below xs.Length, so for the six skins it must be 0 to 5, and this depends on Range
        // treating its upper bound as exclusive. An empty array has no valid index, so each list
        // passed in needs at least one entry.
        T Pick<T>(T[] xs) => xs[rng.Range(0, xs.Length)];
        // All six tones also occur as Skin in the table above, but they are separate literals:
        // changing a girl's colour there does not change this list. Adding, removing or reordering
        // entries can give existing derived girls another skin, because the drawn index then
        // points at a different tone.
        SKColor[] skins = [C("#FBE3D6"), C("#F6D2B8"), C("#D9A27A"), C("#B9774F"), C("#7A4A32"), C("#C8A07A")];
        // Seven of these eight are hair colours from the table; the last, #FF7DB8, appears there
        // only among clothes and accents. Skin and hair are drawn separately, so any of the 6 x 8
        // = 48 pairings can come up and each should look acceptable.
        SKColor[] hairs = [C("#2B1A17"), C("#7A3B1E"), C("#E8B65A"), C("#D2552A"), C("#8A4FD0"), C("#22306E"), C("#4FB8A0"), C("#FF7DB8")];
        // Strong colours, each of which also appears in the Colours of at least one table entry.
        // They are used as they stand for the jacket and accent, while top and lower garment get a
        // lighter and a darker version, so an addition should hold up in all of these roles.
        SKColor[] cloth = [C("#FF4F9A"), C("#7A3FC0"), C("#38D99A"), C("#4FC6FF"), C("#FFC23D"), C("#E8334F"), C("#2BB5A8")];
        // Kept in a local because the jacket and the first of the Colours must match; calling Pick
        // in both places would draw twice and could give two different colours.
        var main = Pick(cloth);
        // Drawn from the same list without removing the first pick, so it can equal main. In that
        // case jacket and accent share one colour, and the outfit is told apart only by the
        // lightened top and the darkened lower garment. Four members below are based on this one
        // value, which keeps them in the same colour family.
        var second = Pick(cloth);
        // The initialiser runs from top to bottom, so the order of the members that call Pick is
        // part of the result, and tidying them into another order would change existing girls.
        // Hair style and lower garment come from short fixed lists, whereas Effect draws from all
        // members of its enum: adding a member there can change the effect of derived girls, but
        // nothing else, as it is the last draw. Poses and the three photos are the same for every
        // derived girl, which is why their captions name only the place.
        return new GirlLook
        {
            Type = type,
            Skin = Pick(skins), Hair = Pick(hairs),
            Style = Pick(new[] { HairStyle.Bob, HairStyle.LongWavy, HairStyle.Waves, HairStyle.Ponytail, HairStyle.BigCurls, HairStyle.HighPonytail, HairStyle.LongStraight }),
            Iris = Pick(new[] { C("#3FAE5C"), C("#5A341E"), C("#4F8FCF"), C("#7A4FC0") }),
            Top = Palette.Lighten(second, 0.6f), Neck = Neckline.Crew, Jacket = Jacket.Cropped, JacketColor = main,
            Lower = Pick(new[] { Lower.Trousers, Lower.LongSkirt }), LowerColor = Palette.Darken(second, 0.3f), Accent = second,
            Colours = [main, second, Palette.Cream],
            Effect = Pick(Enum.GetValues<Effect>()),
            Card = P(Arm.Hip, A(0.62f, 0.2f, Hand.Peace), Mouth.Grin),
            Attack = P(A(1.2f, 2.0f, Hand.Open), A(1.7f, 0.0f, Hand.Open), Mouth.Grin, Eyes.Open, -5, -7),
            Photos =
            [
                new(Scene.RooftopSunset, P(Arm.Down, A(0.95f, 0.95f, Hand.Thumb), Mouth.Grin), "a rooftop at sunset"),
                new(Scene.Cafe, P(A(0.3f, 1.7f, Hand.Open), A(0.35f, 1.45f, Hand.Fist, Prop.Mug), Mouth.Smile), "a café"),
                new(Scene.Carnival, P(Arm.Hip, A(0.62f, 0.2f, Hand.Peace), Mouth.Laugh, Eyes.Happy), "the carnival"),
            ],
        };
    }
}
