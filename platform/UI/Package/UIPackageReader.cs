/*
 * Turns one component's JSON description into a tree of UI objects in two passes. BuildComponent
 * makes the top component, then ApplyComponent and BuildChild recurse through the children,
 * creating inline objects and cloning those that name a component in "src". On the way they add
 * each object and its description to one shared list, from which BuildComponent binds the display
 * conditions at the end. Format checks throw InvalidDataException with a dotted path such as
 * "shop/Main.list.icon".
 */
using System.Text.Json.Nodes;
using Platform.Engine.Rendering;

namespace Platform.UI;

/// <summary>Builds UI objects from a package's JSON descriptions (the format is in this folder's README).</summary>
internal static class UIPackageReader
{
    /// <summary>
    /// The new component has no parent while its conditions are bound, so they can name only
    /// controllers inside this tree, not those of a component that later holds a clone of it.
    /// </summary>
    public static UIComponent BuildComponent(UIPackage package, string name, JsonObject desc)
    {
        var component = NewComponent(package, desc, $"{package.Name}/{name}");
        // Set before ApplyComponent, whose name lookup falls back to the current name; a "name" in
        // the description replaces it.
        component.Name = name;
        var conditions = new List<(UIObject, JsonObject)>();
        ApplyComponent(package, component, desc, $"{package.Name}/{name}", conditions);
        // Display conditions are bound once the whole tree stands: they may name a controller of any component
        // around the object, the object itself included.
        foreach (var (obj, d) in conditions)
        {
            var scope = obj as UIComponent ?? obj.Parent ?? component;
            BindCondition(obj.Display, d["display"], scope, $"{package.Name}/{name}.{obj.Name}");
            BindCondition(obj.SecondaryDisplay, d["display2"], scope, $"{package.Name}/{name}.{obj.Name}");
        }
        return component;
    }

    /// <summary>
    /// Picks the class only; the caller fills in the properties. The "component" default matters
    /// for top-level descriptions, since BuildChild comes here only with a type it has matched.
    /// </summary>
    private static UIComponent NewComponent(UIPackage package, JsonObject desc, string where)
    {
        string type = Str(desc, "type", "component");
        return type switch
        {
            "button" => new UIButton(),
            "progress" => new UIProgressBar(),
            "component" => new UIComponent(),
            _ => throw new InvalidDataException($"{where}: \"{type}\" is not a component type (component, button, progress)."),
        };
    }

    /// <summary>
    /// Fills a component from its own description, either the top one or an inline child. Clones do
    /// not pass through here, so "opaque", "clip", "controllers", "children", "min" and "max"
    /// beside a "src" are not read.
    /// </summary>
    private static void ApplyComponent(UIPackage package, UIComponent c, JsonObject desc, string where, List<(UIObject, JsonObject)> conditions)
    {
        ApplyCommon(c, desc, where);
        c.Opaque = Bool(desc, "opaque", c.Opaque);
        c.Clipping = Bool(desc, "clip", c.Clipping);
        if (desc["controllers"] is JsonArray controllers)
            foreach (var node in controllers)
            {
                if (node is not JsonObject ctl) throw new InvalidDataException($"{where}: a controller is not an object.");
                // A null page name becomes an empty string, so the pages after it keep their
                // indexes.
                var pages = (ctl["pages"] as JsonArray)?.Select(p => p?.GetValue<string>() ?? "").ToList() ?? new List<string>();
                c.AddController(new Controller(Str(ctl, "name", ""), pages, (int)Num(ctl, "selected", 0)));
            }
        conditions.Add((c, desc));
        if (desc["children"] is JsonArray children)
            foreach (var node in children)
            {
                if (node is not JsonObject child) throw new InvalidDataException($"{where}: a child is not an object.");
                c.AddChild(BuildChild(package, child, where, conditions));
            }
        if (c is UIProgressBar bar)
        {
            // Absent keys set 0, 100 and 0, whatever the new bar started with.
            bar.Min = Num(desc, "min", 0);
            bar.Max = Num(desc, "max", 100);
            bar.Value = Num(desc, "value", 0);
        }
        if (c is UIButton button && desc["title"] is JsonValue title) button.Title = title.GetValue<string>();
    }

    private static UIObject BuildChild(UIPackage package, JsonObject desc, string where, List<(UIObject, JsonObject)> conditions)
    {
        string type = Str(desc, "type", "");
        string name = Str(desc, "name", "");
        string here = $"{where}.{name}";
        switch (type)
        {
            case "rect":
            {
                var r = new UIRect();
                ApplyCommon(r, desc, here);
                r.FillColor = Colour(desc, "fill", r.FillColor, here);
                r.LineColor = Colour(desc, "lineColor", r.LineColor, here);
                r.LineSize = (float)Num(desc, "lineSize", 0);
                conditions.Add((r, desc));
                return r;
            }
            case "text":
            {
                var t = new UITextField();
                ApplyCommon(t, desc, here);
                // An absent "autoSize", "align" or "valign" sets None, Left or Top, while font,
                // size, colour and line spacing fall back to what the field's format already
                // holds.
                t.AutoSize = Enum(desc, "autoSize", AutoSizeMode.None, here);
                t.TemplateVars = Bool(desc, "templateVars", false);
                var f = t.TextFormat;
                f.Font = Str(desc, "font", f.Font);
                f.Size = (float)Num(desc, "size", f.Size);
                f.Color = Colour(desc, "color", f.Color, here);
                f.Align = Enum(desc, "align", TextAlign.Left, here);
                f.VerticalAlign = Enum(desc, "valign", VerticalAlign.Top, here);
                f.LineSpacing = (float)Num(desc, "lineSpacing", f.LineSpacing);
                t.ApplyFormat();
                t.Text = Str(desc, "text", "");
                conditions.Add((t, desc));
                return t;
            }
            case "image":
            {
                var i = new UIImage();
                ApplyCommon(i, desc, here);
                i.Color = Colour(desc, "color", i.Color, here);
                if (desc["src"] is JsonValue src) i.Texture = UIImages.Load(src.GetValue<string>(), here);
                conditions.Add((i, desc));
                return i;
            }
            case "component" or "button" or "progress":
            {
                // With "src" the prototype decides the class, not "type": a "button" whose source
                // is a plain component stays plain, and its title is skipped.
                UIComponent c;
                if (desc["src"] is JsonValue src)
                {
                    string s = src.GetValue<string>();
                    int slash = s.IndexOf('/');
                    // "arrow" is looked up in this package; "icons/arrow" loads package "icons" if
                    // needed and takes "arrow" from it. Only the first slash splits. Prototype may
                    // build the source on the spot, and throws if that source is already being
                    // built, which stops endless nesting.
                    var proto = slash < 0 ? package.Prototype(s) : UIPackage.AddPackage(s[..slash]).Prototype(s[(slash + 1)..]);
                    c = (UIComponent)proto.Clone(_ => null);
                    c.Name = name;
                    // A dimension left out keeps the clone's own: a 200 by 50 source placed with
                    // width 300 becomes 300 by 50. With neither key SetSize is not called, and
                    // sizeDone stops ApplyCommon from calling it.
                    if (desc["width"] != null || desc["height"] != null)
                        c.SetSize((float)Num(desc, "width", c.Width), (float)Num(desc, "height", c.Height));
                    ApplyCommon(c, desc, here, sizeDone: true);
                    if (c is UIButton b && desc["title"] is JsonValue title) b.Title = title.GetValue<string>();
                    if (c is UIProgressBar p && desc["value"] != null) p.Value = Num(desc, "value", 0);
                    conditions.Add((c, desc));
                }
                else
                {
                    c = NewComponent(package, desc, here);
                    // Adds the component to the conditions itself, so this branch must not add it
                    // again.
                    ApplyComponent(package, c, desc, here, conditions);
                }
                return c;
            }
            default:
                throw new InvalidDataException($"{here}: \"{type}\" is not a UI object type (rect, text, image, component, button, progress).");
        }
    }

    /// <summary>
    /// Each fallback is the object's present value, so a new object keeps its defaults and a clone
    /// keeps what its source gave it unless the placement overrides it.
    /// </summary>
    private static void ApplyCommon(UIObject o, JsonObject d, string where, bool sizeDone = false)
    {
        o.Name = Str(d, "name", o.Name);
        o.SetPosition((float)Num(d, "x", o.X), (float)Num(d, "y", o.Y));
        if (!sizeDone) o.SetSize((float)Num(d, "width", o.Width), (float)Num(d, "height", o.Height));
        o.SetScale((float)Num(d, "scaleX", o.ScaleX), (float)Num(d, "scaleY", o.ScaleY));
        o.Visible = Bool(d, "visible", o.Visible);
        o.Touchable = Bool(d, "touchable", o.Touchable);
        o.SortingOrder = (int)Num(d, "sortingOrder", o.SortingOrder);
        o.Alpha = (float)Num(d, "alpha", o.Alpha);
        o.HorizontalAnchor = Enum(d, "anchorX", o.HorizontalAnchor, where);
        o.VerticalAnchor = Enum(d, "anchorY", o.VerticalAnchor, where);
    }

    private static void BindCondition(DisplayCondition condition, JsonNode? node, UIComponent scope, string where)
    {
        // Without a condition object the existing one stays untouched, which for a clone is
        // whatever Clone left there.
        if (node is not JsonObject d) return;
        string name = Str(d, "controller", "");
        Controller? ctl = null;
        // Climbs from the scope and stops at the first match, so an inner controller hides an
        // outer one of the same name.
        for (UIObject? s = scope; s != null && ctl == null; s = s.Parent) ctl = (s as UIComponent)?.GetController(name);
        if (ctl == null) throw new InvalidDataException($"{where}: display condition names the unknown controller \"{name}\".");
        var pages = (d["pages"] as JsonArray)?.Select(p => p!.GetValue<int>()).ToList() ?? new List<int>();
        condition.Attach(ctl, pages);
    }

    /// <summary>
    /// As in Num and Bool, a missing key, a null, an object or an array gives the fallback, while a
    /// plain value of the wrong kind makes GetValue throw.
    /// </summary>
    private static string Str(JsonObject d, string key, string fallback) => d[key] is JsonValue v ? v.GetValue<string>() : fallback;

    private static double Num(JsonObject d, string key, double fallback) => d[key] is JsonValue v ? v.GetValue<double>() : fallback;

    private static bool Bool(JsonObject d, string key, bool fallback) => d[key] is JsonValue v ? v.GetValue<bool>() : fallback;

    /// <summary>
    /// Inside this class the bare name Enum means this method, hence the qualified System.Enum.
    /// Letter case is ignored, but an unknown value throws instead of using the fallback.
    /// </summary>
    private static T Enum<T>(JsonObject d, string key, T fallback, string where) where T : struct, System.Enum
    {
        if (d[key] is not JsonValue v) return fallback;
        string s = v.GetValue<string>();
        return System.Enum.TryParse<T>(s, ignoreCase: true, out var r) ? r : throw new InvalidDataException($"{where}: \"{s}\" is not a value of {key}.");
    }

    /// <summary>
    /// Rethrows a parse failure with the object's path, which Color.Parse does not know.
    /// </summary>
    private static Color Colour(JsonObject d, string key, Color fallback, string where)
    {
        if (d[key] is not JsonValue v) return fallback;
        try { return Color.Parse(v.GetValue<string>()); }
        catch (FormatException e) { throw new InvalidDataException($"{where}: {e.Message}", e); }
    }
}
