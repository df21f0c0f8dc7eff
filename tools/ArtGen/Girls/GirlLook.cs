using SkiaSharp;

namespace Velmo.Tools.ArtGen.Girls;

public enum HairStyle
{
    Ponytail,
    Bob,
    CurlsUp,
    LongWavy,
    Waves,
    Choppy,
    BraidCrown,
    FingerWave,
    Pixie,
    BigCurls,
    HighPonytail,
    SideBraid,
    LongStraight,
}

public enum Mouth
{
    Grin,
    Smile,
    Soft,
    Laugh,
    Smirk,
    Kiss,
    Tongue,
    Open,
    Sing,
}

public enum Eyes
{
    Open,
    WinkLeft,
    WinkRight,
    Happy,
    Wide,
    Closed,
    LookUp,
}

public enum Neckline
{
    Crew,
    High,
    Turtle,
    Tank,
    Collar,
}

public enum Lower
{
    Trousers,
    LongSkirt,
    Gown,
    SkirtTights,
}

public enum Jacket
{
    None,
    Cropped,
    Long,
    Tail,
    Bomber,
    Flight,
    Chef,
}

public enum Sleeves
{
    Long,
    Rolled,
    Bare,
}

public enum Effect
{
    Sparks,
    Petals,
    Flames,
    Stars,
    Chocolate,
    Gears,
    Ice,
    Notes,
    Plane,
    SoundBars,
    Cards,
    Wave,
    Sigil,
}

/// <summary>Small things that make a girl recognisable; each is painted by the figure in its layer.</summary>
[Flags]
public enum Extra : long
{
    None = 0,
    Freckles = 1L << 0,
    BeautyMark = 1L << 1,
    Glasses = 1L << 2,
    Grease = 1L << 3,
    StarUnderEye = 1L << 4,
    SunburnNose = 1L << 5,
    Eyeliner = 1L << 6,
    Lipstick = 1L << 7,
    Hoops = 1L << 8,
    Bandana = 1L << 9,
    DaisyClip = 1L << 10,
    StarPins = 1L << 11,
    Ribbon = 1L << 12,
    Headband = 1L << 13,
    Goggles = 1L << 14,
    Headphones = 1L << 15,
    TopHat = 1L << 16,
    Horns = 1L << 17,
    Crown = 1L << 18,
    Shells = 1L << 19,
    Scarf = 1L << 20,
    FurWrap = 1L << 21,
    BowTie = 1L << 22,
    Bandolier = 1L << 23,
    Brooch = 1L << 24,
    Spyglass = 1L << 25,
    SwordOnBack = 1L << 26,
    LadleAtBelt = 1L << 27,
    Patches = 1L << 28,
    Constellations = 1L << 29,
    Apron = 1L << 30,
    Overalls = 1L << 31,
    Stripes = 1L << 32,
    Cape = 1L << 33,
    FingerlessGloves = 1L << 34,
    LongGloves = 1L << 35,
    FloralSkirt = 1L << 36,
    Piping = 1L << 37,
    GoldTrim = 1L << 38,
    Knit = 1L << 39,
    CrimsonPanel = 1L << 40,
}

/// <summary>Hand shapes of the figure.</summary>
public enum Hand
{
    Fist,
    Open,
    Thumb,
    Peace,
    Point,
    Relaxed,
    Wave,
}

/// <summary>How the legs stand: each is a set of thigh and shin angles of the rig (see <see cref="Figure"/>).</summary>
public enum Stance
{
    /// <summary>Feet a little apart, weight on both.</summary>
    Stand,
    /// <summary>Weight on her right leg, the left knee bent in, hips tilted.</summary>
    Contra,
    /// <summary>Feet planted wide, a power stance.</summary>
    Wide,
    /// <summary>Ankles crossed, a showman's lean.</summary>
    Cross,
    /// <summary>A dancer's turned-out stand, one toe pointed.</summary>
    Poised,
    /// <summary>Knees together, feet apart: shy.</summary>
    KneesIn,
    /// <summary>Mid-bounce, one foot lifted.</summary>
    Step,
    /// <summary>An attack lunge.</summary>
    Lunge,
    /// <summary>Seated: thighs come towards the viewer, shins hang.</summary>
    Sit,
}

/// <summary>Brow expressions on top of the eyes.</summary>
public enum Brows
{
    Neutral,
    Raised,
    Worried,
    Determined,
    Soft,
}

public enum Nose
{
    Button,
    Line,
    Long,
    Upturned,
}

/// <summary>A girl's body and face: the rig's proportions, so each has her own silhouette. Widths are half-widths in
/// head heights; Tall stretches torso, arms and legs.</summary>
public sealed record Build
{
    public float Tall { get; init; } = 1f;
    public float Shoulders { get; init; } = 0.74f;
    public float Waist { get; init; } = 0.42f;
    public float Hips { get; init; } = 0.62f;
    /// <summary>Arm and leg thickness.</summary>
    public float Limb { get; init; } = 1f;
    /// <summary>How far her hair stands out at the sides below the ears.</summary>
    public float HairMass { get; init; } = 1f;
    public Stance Stance { get; init; } = Stance.Stand;
    /// <summary>Face width; 0 rounder jaw, 1 a pointed chin.</summary>
    public float FaceWidth { get; init; } = 1f;
    public float Chin { get; init; } = 0.5f;
    public float EyeSize { get; init; } = 1f;
    /// <summary>Outer eye corners up (cat eyes) or down (soft eyes), degrees.</summary>
    public float EyeTilt { get; init; }
    public float BrowWeight { get; init; } = 1f;
    public Nose Nose { get; init; } = Nose.Line;
    public float LipFull { get; init; } = 0.5f;
}

/// <summary>One arm, posed by where its hand goes: X is measured outward from the body's centre line on that
/// arm's side (so both arms hanging down have a positive X), Y downward, in head heights. The elbow bends outward
/// unless ElbowIn. PropTurn twists a held tool away from the forearm's direction (degrees).</summary>
public readonly record struct Arm(float X, float Y, Hand Hand = Hand.Fist, Prop Prop = Prop.None, float PropTurn = 0f, bool ElbowIn = false)
{
    public static Arm Down => new(0.82f, 3.0f, Hand.Relaxed);
    public static Arm Hip => new(0.5f, 2.3f);
}

/// <summary>Things a hand can hold, or that stand in front of the figure.</summary>
public enum Prop
{
    None,
    Sword,
    FoxPlush,
    Bouquet,
    Cactus,
    Bowl,
    Cake,
    BandanaCloth,
    Spyglass,
    Cocoa,
    HeartBox,
    PipingBag,
    Wrench,
    Helmet,
    Scarf,
    Microphone,
    Sandwich,
    Albums,
    Thermos,
    Cards,
    Rose,
    Lantern,
    Starfish,
    Mug,
    IceCream,
    Goldfish,
    Ladle,
    Wok,
    Praline,
    Flower,
}

/// <summary>How the figure stands in one picture.</summary>
public sealed record Pose(Arm Left, Arm Right)
{
    public Mouth Mouth { get; init; } = Mouth.Smile;
    public Eyes Eyes { get; init; } = Eyes.Open;
    public float HeadTilt { get; init; }
    public float BodyTilt { get; init; }
    /// <summary>Leaves the head accessories (hat, bandana, goggles) off, e.g. when she holds them.</summary>
    public bool Bareheaded { get; init; }
    /// <summary>A coat or jacket hung over the shoulders (photos).</summary>
    public SKColor? CoatOver { get; init; }
    /// <summary>Wind from the left pushes loose hair and scarves to the right.</summary>
    public bool Windy { get; init; }
    /// <summary>Flour on the nose, a blush: small scene touches.</summary>
    public bool FlourNose { get; init; }
    public bool RaisedBrow { get; init; }
    public Brows Brows { get; init; }
    /// <summary>Turns the face towards her left (negative) or right (positive), -1 to 1.</summary>
    public float Turn { get; init; }
    /// <summary>Legs for this picture; null uses her own stance.</summary>
    public Stance? Stance { get; init; }
    public float Blush { get; init; }
}

/// <summary>The scenes the photos can be set in.</summary>
public enum Scene
{
    TrainingYard,
    Arcade,
    RooftopSunset,
    FlowerShop,
    Greenhouse,
    Meadow,
    FoodTruck,
    Kitchen,
    NightMarket,
    Telescope,
    StarCharts,
    DomeNight,
    PralineWindow,
    PinkShop,
    CandleTable,
    Garage,
    KartRace,
    LakeDawn,
    Rink,
    RinkBench,
    SnowPark,
    Stage,
    Backstage,
    Quay,
    Cockpit,
    Loop,
    HangarRoof,
    RadioDesk,
    RecordShop,
    CityRooftop,
    TheatreStage,
    TheatreStalls,
    Vanish,
    LighthouseTop,
    TidePool,
    RocksDusk,
    Cafe,
    Carnival,
    Balcony,
}

public sealed record Photo(Scene Scene, Pose Pose, string Caption);

/// <summary>Everything the painter needs to draw one girl the same way on every picture.</summary>
public sealed record GirlLook
{
    public required string Type { get; init; }
    public required SKColor Skin { get; init; }
    public required SKColor Hair { get; init; }
    public SKColor? HairStreak { get; init; }
    public required HairStyle Style { get; init; }
    public required SKColor Iris { get; init; }
    public SKColor Lips { get; init; } = SKColor.Parse("#D9646E");
    public required SKColor Top { get; init; }
    public Neckline Neck { get; init; } = Neckline.Crew;
    public Jacket Jacket { get; init; } = Jacket.None;
    public SKColor JacketColor { get; init; } = SKColors.Transparent;
    public SKColor Trim { get; init; } = SKColor.Parse("#FFC23D");
    public Sleeves Sleeves { get; init; } = Sleeves.Long;
    public required Lower Lower { get; init; }
    public required SKColor LowerColor { get; init; }
    public SKColor ApronColor { get; init; } = SKColors.White;
    public SKColor Accent { get; init; } = SKColor.Parse("#FF4F9A");
    public Extra Extras { get; init; }
    /// <summary>Her three colours: backdrops, stripes and effects.</summary>
    public required SKColor[] Colours { get; init; }
    public required Effect Effect { get; init; }
    public Build Body { get; init; } = new();
    /// <summary>Head and shoulders pose of the portrait; null derives one from the card.</summary>
    public Pose? Portrait { get; init; }
    public required Pose Card { get; init; }
    public required Pose Attack { get; init; }
    public required Photo[] Photos { get; init; }

    public bool Has(Extra e) => (Extras & e) == e;
}
