/*
 * Turns a layout's JSON text into a tree of node definitions whose setting values are functions,
 * run later against a build context. Read resets the per-read fields, parses the text and hands
 * the root to ReadNode, which calls itself for children and overrides, ReadRect for placement and
 * ReadComponent for component keys. ReadComponent finds each member by reflection and goes through
 * ReadSetting to ReadValue, which checks the JSON at once but leaves assets to be fetched at build
 * time. Helpers report a problem and return null or ok = false, so reading goes on to the next
 * key. The problem and dependency collections are instance fields, so one reader handles one Read
 * at a time.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Velmo.Engine.Animation;
using Velmo.Engine.Assets;
using Velmo.Engine.Audio;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Layout;

namespace Velmo.Engine.Views;

/// <summary>
/// Reads a layout file into a <see cref="LayoutDocument"/>: every key checked against the component types and
/// their settings (members marked <see cref="SettingAttribute"/>, by exact name), every colour, font and kit sprite
/// against the theme. All problems are collected and thrown together, each naming the file, the node and the field.
/// The format is described in <c>content/ui/LAYOUTS.md</c>.
/// </summary>
public sealed class LayoutReader
{
    /// <summary>
    /// For types ReadValue has no case for. Disallowing unmapped members makes a misspelt name
    /// throw a JsonException, which ReadValue turns into a problem instead of dropping the value
    /// silently.
    /// </summary>
    private static readonly JsonSerializerOptions FallbackJson = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        IncludeFields = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    /// <summary>
    /// Anchor corners as fractions of the parent, with y up, so "top" has y = 1. An axis where Min
    /// equals Max is pinned to a point, and one where they differ stretches. NaturalPivot and
    /// StretchedSize work from that difference, not from the name, so a new preset needs no other
    /// change.
    /// </summary>
    private static readonly Dictionary<string, (Vector2 Min, Vector2 Max)> AnchorPresets = new(StringComparer.OrdinalIgnoreCase)
    {
        ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        ["top"] = (new(0.5f, 1f), new(0.5f, 1f)),
        ["bottom"] = (new(0.5f, 0f), new(0.5f, 0f)),
        ["left"] = (new(0f, 0.5f), new(0f, 0.5f)),
        ["right"] = (new(1f, 0.5f), new(1f, 0.5f)),
        ["top-left"] = (new(0f, 1f), new(0f, 1f)),
        ["top-right"] = (new(1f, 1f), new(1f, 1f)),
        ["bottom-left"] = (new(0f, 0f), new(0f, 0f)),
        ["bottom-right"] = (new(1f, 0f), new(1f, 0f)),
        ["stretch"] = (new(0f, 0f), new(1f, 1f)),
        ["stretch-top"] = (new(0f, 1f), new(1f, 1f)),
        ["stretch-bottom"] = (new(0f, 0f), new(1f, 0f)),
        ["stretch-middle"] = (new(0f, 0.5f), new(1f, 0.5f)),
        ["stretch-left"] = (new(0f, 0f), new(0f, 1f)),
        ["stretch-right"] = (new(1f, 0f), new(1f, 1f)),
        ["stretch-center"] = (new(0.5f, 0f), new(0.5f, 1f)),
    };

    /// <summary>
    /// The keys that belong to the node itself. ReadNode's default case uses them to tell a node
    /// key in a forbidden place from a component's type name, so a new node key goes both here and
    /// into the switch.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "rect", "active", "offCanvas", "template", "overrides", "children",
    };

    private readonly ComponentTypes _types;
    private readonly Theme _theme;
    /// <summary>
    /// This field and the three below belong to the read in progress and are replaced at the start
    /// of each Read.
    /// </summary>
    private string _source = string.Empty;
    private string _key = string.Empty;
    private List<string> _problems = [];
    /// <summary>
    /// Keyed by type and key together, so one key may stand for, say, both a sprite and a sound
    /// without one hiding the other.
    /// </summary>
    private Dictionary<(Type, string), LayoutDependency> _dependencies = [];

    public LayoutReader(ComponentTypes types, Theme theme)
    {
        _types = types ?? throw new ArgumentNullException(nameof(types));
        _theme = theme ?? throw new ArgumentNullException(nameof(theme));
    }

    /// <summary>Reads the file's text; throws a <see cref="LayoutException"/> listing every problem.</summary>
    public LayoutDocument Read(string key, string json, string source)
    {
        // The collections are made new, not cleared: a LayoutException from an earlier read still
        // holds its problem list by reference.
        _source = source;
        _key = key;
        _problems = [];
        _dependencies = [];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, LayoutJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new LayoutException($"{source}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // The JSON elements become unusable when this block ends. Value functions that run at
        // build time must therefore hold plain values or strings, and not a JsonElement.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new LayoutException($"{source}: a layout is one JSON object, its root node");
            }
            var root = ReadNode(document.RootElement, parentPath: null, isOverride: false);
            // Checked once the whole tree has been walked, so a definition with missing pieces
            // does not leave this method.
            if (_problems.Count > 0)
            {
                throw LayoutException.From(_problems);
            }
            return new LayoutDocument(key, source, root!, [.. _dependencies.Values]);
        }
    }

    /// <summary>
    /// Records and returns without throwing. The caller decides what to skip and carries on with
    /// the rest of the file.
    /// </summary>
    private void Problem(string where, string message) => _problems.Add($"{_source}: {where}: {message}");

    /// <summary>
    /// Returns a node even after reporting problems, so everything below it is still checked. For
    /// an override, overridePath takes the place of the name: under "Main", the override "Bar/Fill"
    /// gets the path "Main/Bar/Fill".
    /// </summary>
    private LayoutNodeDefinition ReadNode(JsonElement e, string? parentPath, bool isOverride, string? overridePath = null)
    {
        string name;
        if (isOverride)
        {
            // An override is named by its key in the overrides object, which may contain '/'
            // because it is a path inside the part.
            name = overridePath!;
        }
        else if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(n.GetString()) && !n.GetString()!.Contains('/'))
        {
            name = n.GetString()!;
        }
        else
        {
            // Reading continues under "?" so the node's settings and children are checked too. A
            // '/' in a name is refused because paths are joined with it, and "A/B" could then mean
            // one node or two.
            name = "?";
            Problem($"node under '{parentPath ?? "(top)"}'", "every node needs a \"name\" without '/'");
        }
        var path = parentPath is null ? name : $"{parentPath}/{name}";
        var node = new LayoutNodeDefinition(name, path);
        foreach (var property in e.EnumerateObject())
        {
            var key = property.Name;
            var value = property.Value;
            switch (key)
            {
                // The name was read before the loop because the path in each message needs it,
                // wherever "name" stands in the object.
                case "name":
                    if (isOverride)
                    {
                        Problem($"node '{path}'", "an override cannot rename a node");
                    }
                    break;
                case "rect":
                    node.Rect = ReadRect(value, path);
                    break;
                case "active":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        node.Active = value.GetBoolean();
                    }
                    else
                    {
                        Problem($"node '{path}'.active", "expected true or false");
                    }
                    break;
                case "offCanvas":
                    node.OffCanvas = value.ValueKind == JsonValueKind.True;
                    break;
                // With the guard, this key inside an override falls through to the default case,
                // where NodeKeys gets it reported. "overrides" and "children" work the same way.
                case "template" when !isOverride:
                    if (value.ValueKind == JsonValueKind.String && AssetFileLoader.NormalizeKey(value.GetString()) is { } templateKey)
                    {
                        node.Template = templateKey;
                        // Compares normalised key with the key given to Read, so the caller must
                        // pass that in normalised form. It finds a layout that names itself
                        // directly, not a loop through a second layout.
                        if (templateKey == _key)
                        {
                            Problem($"node '{path}'.template", "a layout cannot contain itself");
                        }
                        AddDependency(typeof(ViewTemplate), templateKey, $"node '{path}'.template");
                    }
                    else
                    {
                        Problem($"node '{path}'.template", "expected a layout's key such as \"Common/KitButton\"");
                    }
                    break;
                case "overrides" when !isOverride:
                    if (value.ValueKind != JsonValueKind.Object)
                    {
                        Problem($"node '{path}'.overrides", "expected an object of node paths inside the part");
                        break;
                    }
                    foreach (var o in value.EnumerateObject())
                    {
                        if (o.Value.ValueKind != JsonValueKind.Object)
                        {
                            Problem($"node '{path}'.overrides.{o.Name}", "expected an object");
                            continue;
                        }
                        // The path is stored as written, relative to the part. Whether the part
                        // has such a node cannot be told here, since the part's own file is not
                        // read.
                        node.Overrides.Add((o.Name, ReadNode(o.Value, path, isOverride: true, overridePath: o.Name)));
                    }
                    break;
                case "children" when !isOverride:
                    if (value.ValueKind != JsonValueKind.Array)
                    {
                        Problem($"node '{path}'.children", "expected an array of nodes");
                        break;
                    }
                    var names = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var child in value.EnumerateArray())
                    {
                        if (child.ValueKind != JsonValueKind.Object)
                        {
                            Problem($"node '{path}'.children", "every child is a JSON object");
                            continue;
                        }
                        var c = ReadNode(child, path, isOverride: false);
                        // Sibling names must differ, with case counting, because a path could
                        // otherwise stand for two nodes. The same name under different parents is
                        // fine.
                        if (!names.Add(c.Name))
                        {
                            Problem($"node '{c.Path}'", "two children of one node share this name");
                        }
                        node.Children.Add(c);
                    }
                    break;
                default:
                    // In practice an override's template, overrides or children end up here. The
                    // second message is for a key listed in NodeKeys that has no case of its own
                    // in the switch.
                    if (NodeKeys.Contains(key))
                    {
                        Problem($"node '{path}'.{key}", isOverride ? "an override changes rect, active and components only" : $"'{key}' is not allowed here");
                        break;
                    }
                    // Any other key is taken as a component type name, so a misspelt node key such
                    // as "chidlren" is reported as an unknown component type.
                    if (ReadComponent(key, value, path) is { } component)
                    {
                        // Compares the exact type, so a component and another derived from it can
                        // sit on one node.
                        if (node.Components.Exists(c => c.Type == component.Type))
                        {
                            Problem($"node '{path}'.{key}", "a node holds one component of a type");
                        }
                        node.Components.Add(component);
                    }
                    break;
            }
        }
        return node;
    }

    /// <summary>
    /// What the file leaves out stays null, meaning "not given", except that an anchor also
    /// supplies a pivot and, when it stretches, a size. Returns null when the value as a whole
    /// cannot be used; a bad field inside an object is reported and the others are kept.
    /// </summary>
    private RectPlacement? ReadRect(JsonElement e, string path)
    {
        var where = $"node '{path}'.rect";
        if (e.ValueKind == JsonValueKind.String)
        {
            // A bare preset is short for an anchor with its derived pivot and size. "stretch-top"
            // gives anchors (0, 1) to (1, 1), pivot (0.5, 1) and size (0, 100); "center" gives
            // pivot (0.5, 0.5) and leaves the size null.
            return Preset(e.GetString()!, where) is { } preset
                ? new RectPlacement { AnchorMin = preset.Min, AnchorMax = preset.Max, Pivot = NaturalPivot(preset), Size = StretchedSize(preset, null) }
                : null;
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(where, "expected an anchor preset such as \"stretch\" or an object");
            return null;
        }
        (Vector2 Min, Vector2 Max)? anchors = null;
        Vector2? pivot = null, pos = null, size = null, scale = null;
        Vector4? inset = null;
        float? rotation = null;
        foreach (var p in e.EnumerateObject())
        {
            var field = $"{where}.{p.Name}";
            switch (p.Name)
            {
                case "anchor":
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        anchors = Preset(p.Value.GetString()!, field);
                    }
                    else if (ReadFloats(p.Value, 4, field) is { } a)
                    {
                        // The four numbers are min x, min y, max x, max y.
                        anchors = (new Vector2(a[0], a[1]), new Vector2(a[2], a[3]));
                    }
                    break;
                case "pivot":
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        // A preset's name stands for the pivot it would get as an anchor:
                        // "top-left" is (0, 1) and "stretch" is (0.5, 0.5).
                        pivot = Preset(p.Value.GetString()!, field) is { } pp ? NaturalPivot(pp) : null;
                    }
                    else if (ReadFloats(p.Value, 2, field) is { } v)
                    {
                        pivot = new Vector2(v[0], v[1]);
                    }
                    break;
                case "pos":
                    pos = ReadFloats(p.Value, 2, field) is { } pv ? new Vector2(pv[0], pv[1]) : null;
                    break;
                case "size":
                    size = ReadFloats(p.Value, 2, field) is { } sv ? new Vector2(sv[0], sv[1]) : null;
                    break;
                case "inset":
                    // A string is let through for the "$name" spacing form. One value applies to
                    // all four sides.
                    if (p.Value.ValueKind == JsonValueKind.Number || p.Value.ValueKind == JsonValueKind.String)
                    {
                        inset = ReadFloat(p.Value, field) is { } all ? new Vector4(all) : null;
                    }
                    else if (ReadFloats(p.Value, 4, field) is { } iv)
                    {
                        inset = new Vector4(iv[0], iv[1], iv[2], iv[3]);
                    }
                    break;
                case "scale":
                    if (p.Value.ValueKind == JsonValueKind.Number)
                    {
                        scale = new Vector2(p.Value.GetSingle());
                    }
                    else if (ReadFloats(p.Value, 2, field) is { } scv)
                    {
                        scale = new Vector2(scv[0], scv[1]);
                    }
                    break;
                case "rotation":
                    rotation = ReadFloat(p.Value, field);
                    break;
                default:
                    Problem(field, "rect takes anchor, pivot, pos, size, inset, scale and rotation");
                    break;
            }
        }
        // Runs after the loop so the order of the fields does not matter. Equal corners leave no
        // axis to inset: "top" is refused, while "stretch-top" passes because x stretches. An
        // inset without an anchor also passes, as the anchor is then unknown here.
        if (inset is not null && anchors is { } st && (st.Min == st.Max))
        {
            Problem($"{where}.inset", "inset needs a stretched anchor");
        }
        // A pivot in the file wins over the anchor's natural one. Without an anchor, pivot and
        // size are just what the file gave.
        return new RectPlacement
        {
            AnchorMin = anchors?.Min,
            AnchorMax = anchors?.Max,
            Pivot = pivot ?? (anchors is { } an ? NaturalPivot(an) : null),
            Position = pos,
            Size = anchors is { } sa ? StretchedSize(sa, size) : size,
            Inset = inset,
            Scale = scale,
            Rotation = rotation,
        };
    }

    // A preset's pivot sits on the anchor along axes it does not stretch, so "pos" measures from that edge.
    private static Vector2 NaturalPivot((Vector2 Min, Vector2 Max) a) =>
        new(a.Min.X == a.Max.X ? a.Min.X : 0.5f, a.Min.Y == a.Max.Y ? a.Min.Y : 0.5f);

    // Along a stretched axis the size is a difference from the parent, 0 unless given.
    private static Vector2? StretchedSize((Vector2 Min, Vector2 Max) a, Vector2? size)
    {
        var stretchX = a.Min.X != a.Max.X;
        var stretchY = a.Min.Y != a.Max.Y;
        // A point anchor adds nothing, so a size left out stays null and does not become a
        // default.
        if (!stretchX && !stretchY)
        {
            return size;
        }
        // A given size is used as it is on both axes. Without one, a stretched axis gets 0 and the
        // other 100, so "stretch-left" gives (100, 0).
        return new Vector2(size?.X ?? (stretchX ? 0f : 100f), size?.Y ?? (stretchY ? 0f : 100f));
    }

    private (Vector2 Min, Vector2 Max)? Preset(string name, string where)
    {
        if (AnchorPresets.TryGetValue(name, out var preset))
        {
            return preset;
        }
        Problem(where, $"'{name}' is not an anchor preset ({string.Join(", ", AnchorPresets.Keys)})");
        return null;
    }

    /// <summary>
    /// Takes a number or a theme spacing written "$name", which is looked up without the '$'. The
    /// lookup happens during the read, so the result holds the number and not the name. Null means
    /// the problem has already been reported, so callers pass it on without reporting again.
    /// </summary>
    private float? ReadFloat(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            return e.GetSingle();
        }
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && s.StartsWith('$'))
        {
            if (_theme.TryGetSpacing(s[1..], out var v))
            {
                return v;
            }
            Problem(where, $"'{s}' is not a spacing of the theme");
            return null;
        }
        Problem(where, "expected a number");
        return null;
    }

    /// <summary>
    /// The length must match exactly, with no filling in or cutting off. Each item may be a number
    /// or a "$name" spacing.
    /// </summary>
    private float[]? ReadFloats(JsonElement e, int count, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            Problem(where, $"expected an array of {count} numbers");
            return null;
        }
        var result = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Stops at the first bad item, which ReadFloat has reported, so one array does not
            // produce a row of similar problems.
            if (ReadFloat(item, where) is not { } v)
            {
                return null;
            }
            result[i++] = v;
        }
        return result;
    }

    /// <summary>
    /// TryAdd keeps the first entry for an asset, so a picture used by ten nodes is listed once,
    /// with the place that named it first.
    /// </summary>
    private void AddDependency(Type type, string key, string where)
    {
        _dependencies.TryAdd((type, key), new LayoutDependency(type, key, $"{_source}: {where}"));
    }

    /// <summary>
    /// Null means the component is dropped because its type or its JSON shape is wrong. A single
    /// bad setting is reported and left out, and the others are still read.
    /// </summary>
    private LayoutComponentDefinition? ReadComponent(string typeName, JsonElement e, string path)
    {
        var where = $"node '{path}'.{typeName}";
        var type = _types.Find(typeName, out var problem);
        if (type is null)
        {
            Problem(where, problem!);
            return null;
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(where, "expected an object of settings ({} for none)");
            return null;
        }
        string? style = null;
        var samples = new List<string>();
        var settings = new List<LayoutSetting>();
        foreach (var p in e.EnumerateObject())
        {
            var field = $"{where}.{p.Name}";
            // "style" and "samples" are layout keys for texts, not members, so they are taken
            // before the member lookup. On a component that is not a Text, the same names are
            // looked up like any setting.
            if (p.Name == "style" && typeof(Text).IsAssignableFrom(type))
            {
                if (p.Value.ValueKind == JsonValueKind.String && _theme.TryGetStyle(p.Value.GetString()!, out var s))
                {
                    style = s.Name;
                    // The layout names the style, and the style names the font, so the font has to
                    // be added here to be among the layout's dependencies. This relies on s.Font
                    // being a key of the theme's fonts.
                    AddDependency(typeof(Font), _theme.Fonts[s.Font], field);
                }
                else
                {
                    Problem(field, $"must name a text style of the theme ({string.Join(", ", _theme.TextStyles.Keys)})");
                }
                continue;
            }
            if (p.Name == "samples" && typeof(Text).IsAssignableFrom(type))
            {
                if (p.Value.ValueKind == JsonValueKind.Array && p.Value.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String))
                {
                    samples.AddRange(p.Value.EnumerateArray().Select(x => x.GetString()!));
                }
                else
                {
                    Problem(field, "expected an array of texts");
                }
                continue;
            }
            var member = FindSetting(type, p.Name, out var refusal);
            if (member is null)
            {
                Problem(field, refusal!);
                continue;
            }
            // FindSetting returns either a field or a property, so the cast holds.
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            if (ReadSetting(p.Name, member, memberType, p.Value, field) is { } setting)
            {
                settings.Add(setting);
            }
        }
        return new LayoutComponentDefinition(type, settings, style, samples);
    }

    /// <summary>
    /// The member of that exact name a layout may set: a writable field or property marked <see cref="SettingAttribute"/>
    /// or <see cref="BindAttribute"/>, declared on the type or a base. Null with the reason otherwise.
    /// </summary>
    internal static MemberInfo? FindSetting(Type type, string name, out string? refusal)
    {
        refusal = null;
        // The most derived writable member of that name decides. If it is not marked, the search
        // does not go on to a marked member of the same name in a base type.
        if (FindMember(type, name) is { } member)
        {
            if (IsSetting(member))
            {
                return member;
            }
            refusal = $"{type.Name}.{name} is not a setting: a layout sets only members marked [Setting] in code";
            return null;
        }
        // This second search ignores case but serves just the message: "width" is still refused,
        // with a hint that the exact name is "Width".
        var near = Settings(type).FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
        refusal = near is null ? $"{type.Name} has no setting '{name}'" : $"{type.Name} has no setting '{name}' (names are exact: '{near.Name}')";
        return null;
    }

    /// <summary>Every member of the type a layout may set, most derived first.</summary>
    internal static IEnumerable<MemberInfo> Settings(Type type)
    {
        // Climbs the base types one at a time because reflection on a derived type does not return
        // the private fields of its bases, and a marked private field must be found too.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var member in t.GetFields(DeclaredMembers).Where(Writable).Cast<MemberInfo>().Concat(t.GetProperties(DeclaredMembers).Where(Writable)))
            {
                if (IsSetting(member))
                {
                    yield return member;
                }
            }
        }
    }

    private const BindingFlags DeclaredMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Attribute.IsDefined follows overridden properties, which MemberInfo.IsDefined does not, so
    /// an overriding property keeps its base's [Bind].
    /// </summary>
    private static bool IsSetting(MemberInfo member) =>
        Attribute.IsDefined(member, typeof(SettingAttribute), inherit: true) || Attribute.IsDefined(member, typeof(BindAttribute), inherit: true);

    /// <summary>
    /// Leaves out readonly and const fields, and the fields behind auto-properties, whose names
    /// look like "&lt;Width&gt;k__BackingField". Such a property is offered under its own name
    /// instead.
    /// </summary>
    private static bool Writable(FieldInfo field) => !field.IsInitOnly && !field.IsLiteral && !field.Name.Contains('<');

    /// <summary>
    /// SetMethod also returns private and init setters, so such a property counts as writable.
    /// Indexers are left out because setting one would need an index.
    /// </summary>
    private static bool Writable(PropertyInfo property) => property.SetMethod is not null && property.GetIndexParameters().Length == 0;

    /// <summary>
    /// Members that cannot be written are passed over, so a get-only property does not hide a
    /// writable base member of the same name. On one type, fields come before properties.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetField(name, DeclaredMembers) is { } field && Writable(field))
            {
                return field;
            }
            if (t.GetProperty(name, DeclaredMembers) is { } property && Writable(property))
            {
                return property;
            }
        }
        return null;
    }

    /// <summary>
    /// Splits settings into references and values. The target of a reference does not exist while
    /// the file is being read, so its path is stored and its value function returns null; other
    /// values go through ReadValue.
    /// </summary>
    private LayoutSetting? ReadSetting(string name, MemberInfo member, Type type, JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith('@') && IsReferenceType(type))
        {
            return new LayoutSetting(name, member, type, _ => null, e.GetString()![1..], null);
        }
        // Must come before ReadValue, which would treat each item as a value and refuse it. One
        // item without '@' rejects the whole list.
        if (ElementType(type) is { } element && IsReferenceType(element) && e.ValueKind == JsonValueKind.Array)
        {
            var paths = new List<string>();
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || !item.GetString()!.StartsWith('@'))
                {
                    Problem(where, "a list of nodes or components names each with '@', such as [\"@Tile00\", \"@Tile01\"]");
                    return null;
                }
                paths.Add(item.GetString()![1..]);
            }
            return new LayoutSetting(name, member, type, _ => null, null, null) { References = paths };
        }
        var value = ReadValue(type, e, where, out var ok);
        if (!ok)
        {
            return null;
        }
        // The last argument keeps a string as the file has it, such as a colour's name, next to
        // the value function that gives what it stands for.
        return new LayoutSetting(name, member, type, value, null, e.ValueKind == JsonValueKind.String ? e.GetString() : null);
    }

    /// <summary>The element type of an array or list type, or null.</summary>
    internal static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>
    /// Interfaces count as references, but collection interfaces do not: an IReadOnlyList of floats
    /// must reach the plain JSON path and not be taken for a node.
    /// </summary>
    internal static bool IsReferenceType(Type type) =>
        type == typeof(Node) || typeof(Component).IsAssignableFrom(type) || type == typeof(RectTransform) || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type));

    /// <summary>
    /// Checks the JSON now and returns a function that gives the value for one build. When ok is
    /// false, a problem has been reported and the function is a dummy returning null, so callers
    /// should drop it. Case order matters: the special types must be tried before the general JSON
    /// fallback.
    /// </summary>
    private Func<LayoutBuildContext, object?> ReadValue(Type type, JsonElement e, string where, out bool ok)
    {
        ok = true;
        // A nullable value type is read as its underlying type once null is ruled out, so "int?"
        // takes null or whatever "int" takes.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return _ => null;
            }
            type = underlying;
        }
        // Holds a value worked out once and returned to each build, so it suits just values that
        // builds may share. Mutable objects need a function that makes a new one each time.
        object? constant;
        // Null is accepted for reference types. For a plain value type it falls through to that
        // type's case, which reports it.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return _ => null;
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var s = e.GetString();
                return _ => s;
            }
            return Fail(where, "expected a text", out ok);
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                constant = e.GetBoolean();
                return _ => constant;
            }
            return Fail(where, "expected true or false", out ok);
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(long))
        {
            if (e.ValueKind == JsonValueKind.Number && (type == typeof(int) || type == typeof(long)))
            {
                // Reads integers as integers, not through float, which is exact just up to
                // 16777216. A number such as 1.5 is refused and not rounded.
                if (!e.TryGetInt64(out var whole))
                {
                    return Fail(where, "expected a whole number", out ok);
                }
                // Without checked, a number beyond int's range, such as 3000000000, would silently
                // wrap to a negative one.
                constant = type == typeof(int) ? (object)checked((int)whole) : (object)whole;
                return _ => constant;
            }
            if (ReadFloat(e, where) is { } f)
            {
                // An int or long gets here as a "$name" spacing, since its JSON numbers were
                // handled above. The cast drops the fraction, so a spacing of 12.5 becomes 12.
                constant = type == typeof(float) ? (object)f : type == typeof(double) ? (object)(double)f : type == typeof(int) ? (object)(int)f : (object)(long)f;
                return _ => constant;
            }
            ok = false;
            return _ => null;
        }
        if (type.IsEnum)
        {
            // Case is ignored here, unlike in setting names. TryParse also takes several names
            // separated by commas, which combines flags.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var parsed) && parsed is not null)
            {
                constant = parsed;
                return _ => constant;
            }
            // The number is not compared with the defined values, so a combination of flags
            // without a name of its own is accepted.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var number))
            {
                constant = Enum.ToObject(type, number);
                return _ => constant;
            }
            return Fail(where, $"expected one of {string.Join(", ", Enum.GetNames(type))}", out ok);
        }
        if (type == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String && _theme.TryGetColor(e.GetString()!, out var color))
            {
                constant = color;
                return _ => constant;
            }
            return Fail(where, $"'{e}' is not a colour of the theme (a palette name or role, with an optional @opacity; no hex values in layouts)", out ok);
        }
        if (type == typeof(TextLook))
        {
            if (e.ValueKind == JsonValueKind.String && _theme.TryGetStyle(e.GetString()!, out var look))
            {
                // A fresh look per build, so two views never share one mutable setting.
                return _ => new TextLook { Color = look.Color, OutlineColor = look.OutlineColor, OutlineWidth = look.OutlineWidth, ShadowColor = look.ShadowColor, ShadowOffset = look.ShadowOffset };
            }
            return Fail(where, $"a text look names a text style of the theme ({string.Join(", ", _theme.TextStyles.Keys)})", out ok);
        }
        if (type == typeof(Vector2))
        {
            if (e.ValueKind == JsonValueKind.Number)
            {
                constant = new Vector2(e.GetSingle());
                return _ => constant;
            }
            if (ReadFloats(e, 2, where) is { } v)
            {
                constant = new Vector2(v[0], v[1]);
                return _ => constant;
            }
            ok = false;
            return _ => null;
        }
        if (type == typeof(Vector3))
        {
            // Two numbers are enough: [4, 5] gives (4, 5, 0). Any other length is checked against
            // 3, so the message asks for three numbers.
            var count = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0;
            if (ReadFloats(e, count is 2 or 3 ? count : 3, where) is { } v)
            {
                constant = new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
                return _ => constant;
            }
            ok = false;
            return _ => null;
        }
        if (type == typeof(Vector4))
        {
            if (ReadFloats(e, 4, where) is { } v)
            {
                constant = new Vector4(v[0], v[1], v[2], v[3]);
                return _ => constant;
            }
            ok = false;
            return _ => null;
        }
        if (type == typeof(Padding))
        {
            if (e.ValueKind is JsonValueKind.Number or JsonValueKind.String && ReadFloat(e, where) is { } all)
            {
                constant = Padding.All(all);
                return _ => constant;
            }
            if (ReadFloats(e, 4, where) is { } v)
            {
                constant = new Padding(v[0], v[1], v[2], v[3]);
                return _ => constant;
            }
            ok = false;
            return _ => null;
        }
        if (type == typeof(Sprite))
        {
            if (e.ValueKind == JsonValueKind.String && SpriteKey(e.GetString()!) is { } key)
            {
                // The key is recorded now so the asset can be listed as needed; the sprite itself
                // is asked for when the function runs. Fonts, clips and templates below follow the
                // same pattern.
                AddDependency(typeof(Sprite), key, where);
                return c => c.Sprite(key);
            }
            return Fail(where, $"'{e}' is neither a kit sprite role of the theme nor a picture's key (a path such as \"art/board/board_background\")", out ok);
        }
        if (type == typeof(Font))
        {
            // The layout uses the theme's name for the font, while the dependency and the build
            // lookup use the asset key behind it.
            if (e.ValueKind == JsonValueKind.String && _theme.Fonts.TryGetValue(e.GetString()!, out var key))
            {
                AddDependency(typeof(Font), key, where);
                return c => c.Font(key);
            }
            return Fail(where, $"must name a font of the theme ({string.Join(", ", _theme.Fonts.Keys)})", out ok);
        }
        if (type == typeof(AudioClip) || type == typeof(ViewTemplate))
        {
            if (e.ValueKind == JsonValueKind.String && AssetFileLoader.NormalizeKey(e.GetString()) is { } key)
            {
                AddDependency(type, key, where);
                return type == typeof(AudioClip) ? c => c.Clip(key) : c => c.Template(key);
            }
            return Fail(where, "expected an asset key", out ok);
        }
        if (type == typeof(AnimationCurve))
        {
            return ReadCurve(e, where, out ok);
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array)
            {
                return Fail(where, "expected an array", out ok);
            }
            var items = new List<Func<LayoutBuildContext, object?>>();
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // The index goes into the place name, so the third item is reported as "[2]". A
                // bad item does not stop the loop, so the others are checked as well.
                items.Add(ReadValue(elementType, item, $"{where}[{i++}]", out var itemOk));
                ok &= itemOk;
            }
            return c =>
            {
                // Each build gets a new collection. An array is created at its full length and
                // filled by index, because its IList.Add throws; a List starts empty and grows.
                var list = (IList)Activator.CreateInstance(type.IsArray ? elementType.MakeArrayType() : type, type.IsArray ? [items.Count] : [])!;
                for (var k = 0; k < items.Count; k++)
                {
                    if (type.IsArray)
                    {
                        list[k] = items[k](c);
                    }
                    else
                    {
                        list.Add(items[k](c));
                    }
                }
                return list;
            };
        }
        // ReadSetting has already taken a setting's '@' forms, so what arrives here is a reference
        // written another way or one nested inside a record, and neither is supported.
        if (IsReferenceType(type))
        {
            return Fail(where, "a reference to a node names it with '@', such as \"@Bar/Fill\"", out ok);
        }
        if (e.ValueKind == JsonValueKind.Object && HoldsContent(type))
        {
            return ReadRecord(type, e, where, out ok);
        }
        try
        {
            // Done now even for a class, whose instance is then discarded, so that bad JSON shows
            // up as a problem of the read and not as a failure in a later build.
            constant = e.Deserialize(type, FallbackJson);
            // The text is copied because the element cannot be used once Read has disposed its
            // document.
            var raw = e.GetRawText();
            // Objects are made anew for every build, so two views never share one mutable setting.
            return type.IsValueType ? _ => constant : _ => JsonSerializer.Deserialize(raw, type, FallbackJson);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            return Fail(where, $"cannot read a {type.Name}: {ex.Message}", out ok);
        }
    }

    /// <summary>
    /// Theme roles are tried first. Another value must contain '/' to count as a picture's key, so
    /// a misspelt role is reported and not passed on as an asset that may not exist.
    /// </summary>
    private string? SpriteKey(string value)
    {
        if (_theme.SpriteKey(value) is { } role)
        {
            return role;
        }
        return value.Contains('/') ? AssetFileLoader.NormalizeKey(value) : null;
    }

    /// <summary>
    /// Takes a preset name, matched with case, or an array of keys. The returned function makes a
    /// new curve for each build.
    /// </summary>
    private Func<LayoutBuildContext, object?> ReadCurve(JsonElement e, string where, out bool ok)
    {
        ok = true;
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "linear":
                    return _ => AnimationCurve.Linear(0, 0, 1, 1);
                case "easeInOut":
                    return _ => AnimationCurve.EaseInOut(0, 0, 1, 1);
                case "one":
                    return _ => AnimationCurve.Constant(0, 1, 1);
            }
            return Fail(where, "a curve is \"linear\", \"easeInOut\", \"one\" or an array of keys [time, value] or [time, value, in, out]", out ok);
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Fail(where, "a curve is an array of keys [time, value] or [time, value, in tangent, out tangent]", out ok);
        }
        var keys = new List<Keyframe>();
        foreach (var k in e.EnumerateArray())
        {
            var count = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            // Tangents come as a pair, so three numbers are refused. A key that is not an array
            // counts as length 0 and gets the same message.
            if (count is not (2 or 4))
            {
                return Fail(where, "each key is [time, value] or [time, value, in tangent, out tangent]", out ok);
            }
            if (ReadFloats(k, count, where) is not { } v)
            {
                // ReadFloats has reported the bad number, so this sets ok directly; calling Fail
                // would report the same key twice.
                ok = false;
                return _ => null;
            }
            keys.Add(count == 2 ? new Keyframe(v[0], v[1]) : new Keyframe(v[0], v[1], v[2], v[3]));
        }
        var array = keys.ToArray();
        return _ => new AnimationCurve(array);
    }

    /// <summary>
    /// Matched by exact type, so a member of type "Color?" or a list of sprites does not make a
    /// record count by itself. A new theme or asset type handled in ReadValue belongs here too, or
    /// records holding it go to the plain JSON reader.
    /// </summary>
    private static readonly Type[] ContentTypes = [typeof(Sprite), typeof(Font), typeof(AudioClip), typeof(ViewTemplate), typeof(Color)];

    /// <summary>
    /// Records are set through their public members and need no [Setting] mark, unlike components.
    /// </summary>
    private const BindingFlags RecordMembers = BindingFlags.Public | BindingFlags.Instance;

    // A settings record with a picture, font, sound, template or colour among its members: plain JSON cannot read
    // those (they are theme names and asset keys), so each member is read as a setting of its own.
    private static bool HoldsContent(Type type) =>
        !type.IsPrimitive && type != typeof(string) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        && (type.GetProperties(RecordMembers).Any(p => p.CanWrite && ContentTypes.Contains(p.PropertyType))
            || type.GetFields(RecordMembers).Any(f => !f.IsInitOnly && ContentTypes.Contains(f.FieldType)));

    /// <summary>
    /// Reads each member through ReadValue, so records may nest and may hold theme names and asset
    /// keys. Members the file leaves out keep what a new instance starts with.
    /// </summary>
    private Func<LayoutBuildContext, object?> ReadRecord(Type type, JsonElement e, string where, out bool ok)
    {
        ok = true;
        var members = new List<(MemberInfo Member, Func<LayoutBuildContext, object?> Value)>();
        foreach (var p in e.EnumerateObject())
        {
            // A property that cannot be written is passed over in favour of a public field of the
            // same name, if there is one.
            MemberInfo? member = type.GetProperty(p.Name, RecordMembers) is { CanWrite: true } property ? property : type.GetField(p.Name, RecordMembers);
            if (member is null)
            {
                // Fail is called for its report alone; ok is set by hand so the loop can go on to
                // the next member.
                Fail($"{where}.{p.Name}", $"{type.Name} has no settable member '{p.Name}'", out _);
                ok = false;
                continue;
            }
            var memberType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
            members.Add((member, ReadValue(memberType, p.Value, $"{where}.{p.Name}", out var memberOk)));
            ok &= memberOk;
        }
        return c =>
        {
            // Kept as object on purpose: a struct is boxed here, and SetValue changes that box. In
            // a variable of the struct's own type, each call would change a temporary copy and the
            // values would be lost.
            var record = Activator.CreateInstance(type)!;
            foreach (var (member, value) in members)
            {
                if (member is PropertyInfo property)
                {
                    property.SetValue(record, value(c));
                }
                else
                {
                    ((FieldInfo)member).SetValue(record, value(c));
                }
            }
            return record;
        };
    }

    /// <summary>
    /// Reports the problem, clears ok and supplies the dummy function, so a caller can leave with
    /// one return statement.
    /// </summary>
    private Func<LayoutBuildContext, object?> Fail(string where, string message, out bool ok)
    {
        Problem(where, message);
        ok = false;
        return _ => null;
    }

    /// <summary>
    /// Writes a decimal point whatever the machine's culture: 0.5 gives "0.5" where a German
    /// culture would give "0,5".
    /// </summary>
    internal static string Invariant(float value) => value.ToString(CultureInfo.InvariantCulture);
}
