/*
 * Builds a SkeletonData from JSON text in one pass over its sections, then lets the caller bind
 * drawable regions in a second step. Read takes bones, slots, skins, events and animations in that
 * order whatever their order in the text, because later sections look up names defined by earlier
 * ones. Small helpers fetch optional fields with fallbacks, while missing required names and bad
 * colours raise a FormatException. Unknown bones or slots surface as ArgumentException from
 * SkeletonData's own lookups.
 */
using System.Text.Json;

namespace Parkside.Engine.Skeleton;

/// <summary>
/// Reads a rig authored as JSON text:
/// <code>
/// { "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "x": 0, "y": 60, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "head", "bone": "head", "attachment": "head", "color": "ffffffff" } ],
///   "skins": { "default": { "head": { "head": { "path": "rig/head", "x": 0, "y": 0, "rotation": 0, "width": 60, "height": 60 } } } },
///   "events": { "effect": { "int": 0, "float": 0, "string": null } },
///   "animations": { "idle": { "duration": 1,
///       "bones": { "head": { "rotate": [ { "time": 0, "angle": 0 } ], "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "head": { "attachment": [ { "time": 0, "name": "head" } ], "alpha": [ { "time": 0, "value": 1 } ] } },
///       "events": [ { "time": 0.4, "name": "effect" } ] } } }
/// </code>
/// Regions are bound afterwards with <see cref="ResolveRegions"/>.
/// </summary>
public static class SkeletonJson
{
    public static SkeletonData Read(string json, string name = "skeleton")
    {
        ArgumentNullException.ThrowIfNull(json);
        // The document is disposed on return, so everything kept in the result must be copied out
        // as strings and numbers, not as JsonElement.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        var data = new SkeletonData(name);
        // Each section is optional; without any of them the result is an empty skeleton holding
        // just the default skin.
        if (root.TryGetProperty("bones", out var bones))
        {
            foreach (var b in bones.EnumerateArray())
            {
                // Array order matters: a bone listed before its parent is rejected by AddBone.
                // Scale falls back to 1 because 0 would collapse the bone and its children.
                data.AddBone(Str(b, "name") ?? throw Bad("a bone has no name"), Str(b, "parent"), F(b, "x"), F(b, "y"),
                    F(b, "rotation"), F(b, "scaleX", 1), F(b, "scaleY", 1)).Length = F(b, "length");
            }
        }
        if (root.TryGetProperty("slots", out var slots))
        {
            foreach (var s in slots.EnumerateArray())
            {
                var slot = data.AddSlot(Str(s, "name") ?? throw Bad("a slot has no name"), Str(s, "bone") ?? throw Bad("a slot has no bone"),
                    Str(s, "attachment"));
                if (Str(s, "color") is { } c) slot.Color = ParseColor(c);
            }
        }
        if (root.TryGetProperty("skins", out var skins))
        {
            foreach (var skinProp in skins.EnumerateObject())
            {
                // "default" fills the skin SkeletonData already owns, the one Rig falls back to;
                // adding a new skin by that name would leave that fallback empty.
                var skin = skinProp.Name == "default" ? data.DefaultSkin : data.AddSkin(skinProp.Name);
                foreach (var slotProp in skinProp.Value.EnumerateObject())
                {
                    // Turns the slot name into the index used as the skin key, and throws when the
                    // slot was not declared.
                    int slotIndex = data.SlotIndex(slotProp.Name);
                    foreach (var att in slotProp.Value.EnumerateObject())
                    {
                        var a = att.Value;
                        skin.SetAttachment(slotIndex, att.Name, new RegionAttachment(att.Name)
                        {
                            Path = Str(a, "path") ?? att.Name,
                            X = F(a, "x"), Y = F(a, "y"), Rotation = F(a, "rotation"),
                            ScaleX = F(a, "scaleX", 1), ScaleY = F(a, "scaleY", 1),
                            Width = F(a, "width"), Height = F(a, "height"),
                            Color = Str(a, "color") is { } c ? ParseColor(c) : RigColor.White,
                        });
                    }
                }
            }
        }
        if (root.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateObject())
            {
                var ev = data.AddEvent(e.Name);
                // The cast drops the fraction, so 2.9 becomes 2.
                ev.Int = (int)F(e.Value, "int");
                ev.Float = F(e.Value, "float");
                ev.String = Str(e.Value, "string");
            }
        }
        if (root.TryGetProperty("animations", out var animations))
        {
            foreach (var a in animations.EnumerateObject()) ReadAnimation(data, a.Name, a.Value);
        }
        return data;
    }

    private static void ReadAnimation(SkeletonData data, string name, JsonElement a)
    {
        // Starts with a duration of 0; the real one is set at the end, once the key times are
        // known.
        var anim = data.AddAnimation(name, 0);
        float last = 0;
        // A missing property yields an empty sequence, so callers need no separate check for an
        // absent timeline.
        IEnumerable<JsonElement> Keys(JsonElement owner, string prop) =>
            owner.TryGetProperty(prop, out var arr) ? arr.EnumerateArray().ToArray() : [];
        // Returns the key's time and also raises last to it, so each key has to be read through
        // here for the fallback duration to be right.
        float T(JsonElement k)
        {
            float t = F(k, "time");
            last = Math.Max(last, t);
            return t;
        }
        if (a.TryGetProperty("bones", out var bones))
        {
            foreach (var b in bones.EnumerateObject())
            {
                // ToArray runs the projection here, exactly once per key, which is when T records
                // the times.
                var rotate = Keys(b.Value, "rotate").Select(k => (T(k), F(k, "angle"))).ToArray();
                if (rotate.Length > 0) anim.Rotate(b.Name, rotate);
                var translate = Keys(b.Value, "translate").Select(k => (T(k), F(k, "x"), F(k, "y"))).ToArray();
                if (translate.Length > 0) anim.Translate(b.Name, translate);
                // A missing axis means factor 1, the setup scale, whereas a missing translate axis
                // means offset 0.
                var scale = Keys(b.Value, "scale").Select(k => (T(k), F(k, "x", 1), F(k, "y", 1))).ToArray();
                if (scale.Length > 0) anim.Scale(b.Name, scale);
            }
        }
        if (a.TryGetProperty("slots", out var slots))
        {
            foreach (var s in slots.EnumerateObject())
            {
                // A key without a name string gives null, which empties the slot from that time
                // on.
                var att = Keys(s.Value, "attachment").Select(k => (T(k), Str(k, "name"))).ToArray();
                if (att.Length > 0) anim.Attach(s.Name, att);
                var alpha = Keys(s.Value, "alpha").Select(k => (T(k), F(k, "value", 1))).ToArray();
                if (alpha.Length > 0) anim.Fade(s.Name, alpha);
            }
        }
        foreach (var e in Keys(a, "events"))
        {
            var evName = Str(e, "name") ?? throw Bad($"an event of '{name}' has no name");
            // May be null: an event can be fired without being declared in the events section, and
            // its values then default to 0 and null.
            var ev = data.FindEvent(evName);
            // A value on the key overrides the declared one. Presence is tested instead of
            // comparing with 0, so an explicit "int": 0 still beats a declared 5.
            anim.Event(T(e), evName, e.TryGetProperty("int", out _) ? (int)F(e, "int") : ev?.Int ?? 0,
                e.TryGetProperty("float", out _) ? F(e, "float") : ev?.Float ?? 0, Str(e, "string") ?? ev?.String);
        }
        // An explicit duration wins, even if shorter than the keys; otherwise the latest key time
        // is used, so keys at 0, 0.4 and 1.2 give 1.2.
        anim.Duration = a.TryGetProperty("duration", out var d) ? d.GetSingle() : last;
    }

    /// <summary>Binds every region attachment to the region its path names (null leaves it undrawn).</summary>
    public static int ResolveRegions(SkeletonData data, Func<string, object?> resolve)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(resolve);
        // Counts attachments, not distinct regions: two attachments sharing one path add 2.
        int bound = 0;
        foreach (var skin in data.Skins)
        {
            foreach (var (_, _, attachment) in skin.Attachments)
            {
                if (attachment is not RegionAttachment ra) continue;
                // Overwrites any earlier binding, also with null, so a repeated call rebinds
                // everything to the new resolver's answers.
                ra.Region = resolve(ra.Path ?? ra.Name);
                if (ra.Region is not null) bound++;
            }
        }
        return bound;
    }

    private static RigColor ParseColor(string hex)
    {
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
            throw Bad($"bad colour '{hex}'");
        // Six digits carry no alpha, so they move up one byte and get FF as opaque: "ff8000"
        // becomes ff8000ff, read as R 1, G 128/255, B 0, A 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new RigColor((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// A missing property, a JSON null and a value of another kind all come back as null, so
    /// callers can chain ?? for a default or an error.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only a JSON number counts; a quoted "60" yields the fallback, not 60.
    /// </summary>
    private static float F(JsonElement e, string name, float fallback = 0) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    private static FormatException Bad(string what) => new($"Rig JSON: {what}.");
}
