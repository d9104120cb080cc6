using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Platform;

/// <summary>A layout file could not be read: names the file, the line and what is wrong.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A widget tree described by a layout file (XML, loaded from "{path}.ui.xml" under the resources). Copies
/// are made with <see cref="Instantiate"/>; the template itself is plain data and is never changed.
/// </summary>
/// <remarks>
/// Elements: &lt;Widget&gt; (attributes name, tag, layer, active, anchor, anchorMin, anchorMax, pivot, pos,
/// size, offsetMin, offsetMax, insets, scale, blocksChildHits) holding component elements and child widgets; components
/// &lt;Image&gt; (color, picture, sprite="sheet#name", flipX, fill, catchesHits), &lt;Text&gt; (text or element content, fontSize, color,
/// align, valign, wrap, lineSpacing, catchesHits), &lt;Button&gt; (interactable, tinted,
/// hoverShade, pressedShade), &lt;OpacityGroup&gt; (alpha,
/// blocksHits, interactable), &lt;BoxHitArea&gt; (size, offset), &lt;Clip/&gt; (children drawn only inside the widget), &lt;Animator&gt; (play, with &lt;State name
/// duration fadeFrom fadeTo scaleFrom scaleTo end="none|hide|destroy"/&gt; children) and &lt;Script type="…"&gt;,
/// whose other attributes are handed to the script as parameters (only those the script lists in
/// <see cref="Behaviour.LayoutParameters"/>; another is an error naming the line, found when the layout is copied).
/// A document type declaration (&lt;!DOCTYPE&gt;, and so any entity of one's own) is refused. Vectors are written "x,y"; <c>size</c> is
/// the size delta (the plain size when the anchors meet); <c>insets</c> is "top,bottom,left,right" from the
/// parent's edges and stretches the anchors. <c>blocksChildHits="true"</c> keeps the pointer out of the widget's
/// subtree (see <see cref="Widget.BlocksChildHits"/>): for a container of many widgets whose taps are answered
/// some other way, so that pointer moves do not walk them.
/// </remarks>
public sealed class Template
{
    private readonly Node _root;

    private Template(string path, Node root)
    {
        Path = path;
        _root = root;
    }

    /// <summary>The resource path the template was loaded from.</summary>
    public string Path { get; }

    /// <summary>Name of the root widget.</summary>
    public string RootName => _root.Name;

    /// <param name="pictureExists">Tells whether a picture path names a file; a picture that does not is
    /// reported once, as a warning naming the layout and the line (the widget then shows no picture).</param>
    /// <param name="warn">Where such warnings go.</param>
    /// <param name="sheets">Finds a sprite sheet by resource path (null when there is none or it cannot be read);
    /// a sprite the sheet lacks is reported the same way as a missing picture.</param>
    public static Template Parse(string xml, string path = "(内存)", Func<string, bool>? pictureExists = null, Action<string>? warn = null,
        Func<string, SpriteSheet?>? sheets = null)
    {
        XDocument doc;
        // A layout is plain elements: a document type declaration (and with it every entity it could define,
        // one that names a file or an address among them) is refused where it stands.
        using var reader = XmlReader.Create(new StringReader(xml), ReaderSettings);
        try
        {
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            // The refusal of a declaration comes without a place: it is where the declaration starts.
            int declaration = xml.IndexOf("<!DOCTYPE", StringComparison.Ordinal);
            if (ex.LineNumber == 0 && declaration >= 0)
            {
                int line = xml.AsSpan(0, declaration).Count('\n') + 1;
                ex = new XmlException(ex.Message, ex, line, declaration - xml.LastIndexOf('\n', Math.Max(declaration - 1, 0)));
            }
            // The parser's own (English) message stays with the inner exception, for the log.
            throw new TemplateException($"布局 \"{path}\" {ErrorText.Describe(ex)}", ex);
        }
        var rootEl = doc.Root!;
        if (rootEl.Name.LocalName == "Layout")
        {
            var widgets = rootEl.Elements().ToList();
            if (widgets.Count != 1 || widgets[0].Name.LocalName != "Widget")
                throw Error(path, rootEl, "<Layout> 必须正好包含一个 <Widget>");
            rootEl = widgets[0];
        }
        if (rootEl.Name.LocalName != "Widget") throw Error(path, rootEl, "根元素必须是 <Widget> 或 <Layout>");
        var ctx = new Context(path, pictureExists, warn, sheets);
        return new Template(path, ParseWidget(ctx, rootEl));
    }

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = true,
    };

    /// <summary>What the parse of one file needs besides the element at hand.</summary>
    private sealed record Context(string Path, Func<string, bool>? PictureExists, Action<string>? Warn, Func<string, SpriteSheet?>? Sheets);

    /// <summary>Builds a copy of the tree under <paramref name="parent"/> (top level when null). Creation steps of
    /// the copy's scripts run once the whole tree exists, parents before children.</summary>
    public Widget Instantiate(Engine engine, Widget? parent = null)
    {
        engine.BeginBuild();
        Widget root;
        try
        {
            root = Build(engine, _root, parent);
        }
        finally
        {
            engine.EndBuild();
        }
        return root;
    }

    private Widget Build(Engine engine, Node node, Widget? parent)
    {
        var w = new Widget(engine, node.Name);
        if (!node.Active) w.SetActive(false);
        if (parent != null) w.SetParent(parent, keepWorld: false);
        w.AnchorMin = node.AnchorMin;
        w.AnchorMax = node.AnchorMax;
        w.Pivot = node.Pivot;
        w.SizeDelta = node.SizeDelta;
        w.AnchoredPosition = node.Position;
        if (node.OffsetMin is { } omin && node.OffsetMax is { } omax) w.SetOffsets(omin, omax);
        else if (node.OffsetMin is { } omin2) w.OffsetMin = omin2;
        else if (node.OffsetMax is { } omax2) w.OffsetMax = omax2;
        w.LocalScale = node.Scale;
        if (node.Layer != null) w.Layer = node.Layer;
        if (node.Tag != null) w.Tag = node.Tag;
        w.BlocksChildHits = node.BlocksChildHits;
        foreach (var make in node.Components) w.AddComponent(make(engine));
        foreach (var child in node.Children) Build(engine, child, w);
        return w;
    }

    // ------------------------------------------------------------------ parsing

    private sealed class Node
    {
        public string Name = "Widget";
        public string? Tag;
        public string? Layer;
        public bool Active = true;
        public bool BlocksChildHits;
        public Vector2 AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), Pivot = new(0.5f, 0.5f);
        public Vector2 Position, SizeDelta = new(100, 100), Scale = Vector2.One;
        public Vector2? OffsetMin, OffsetMax;
        public readonly List<Func<Engine, Component>> Components = new();
        public readonly List<Node> Children = new();
    }

    private static TemplateException Error(string path, XObject at, string message) =>
        new($"布局 \"{path}\" {Where(at)}: {message}");

    private static string Where(XObject at)
    {
        var li = (IXmlLineInfo)at;
        return li.HasLineInfo() ? $"第 {li.LineNumber} 行" : "";
    }

    private static Node ParseWidget(Context ctx, XElement el)
    {
        string path = ctx.Path;
        var n = new Node();
        var a = new Attrs(path, el);
        n.Name = a.Str("name") ?? "Widget";
        n.Tag = a.Str("tag");
        n.Layer = a.Str("layer");
        n.Active = a.Bool("active") ?? true;
        n.BlocksChildHits = a.Bool("blocksChildHits") ?? false;
        if (a.Str("anchor") is { } preset) ApplyPreset(path, el, n, preset);
        n.AnchorMin = a.Vec("anchorMin") ?? n.AnchorMin;
        n.AnchorMax = a.Vec("anchorMax") ?? n.AnchorMax;
        n.Pivot = a.Vec("pivot") ?? n.Pivot;
        n.Position = a.Vec("pos") ?? n.Position;
        n.SizeDelta = a.Vec("size") ?? (n.AnchorMin == n.AnchorMax ? n.SizeDelta : Vector2.Zero);
        n.OffsetMin = a.Vec("offsetMin");
        n.OffsetMax = a.Vec("offsetMax");
        n.Scale = a.Vec("scale") ?? Vector2.One;
        if (a.Floats("insets", 4) is { } ins)
        {
            // top, bottom, left, right from the parent's edges
            n.AnchorMin = Vector2.Zero;
            n.AnchorMax = Vector2.One;
            n.OffsetMin = new Vector2(ins[2], ins[1]);
            n.OffsetMax = new Vector2(-ins[3], -ins[0]);
        }
        a.EnsureAllUsed();
        // Where the anchors meet on an axis the size is the plain size, which cannot be negative; between
        // stretched anchors it is a difference and may be.
        if ((n.AnchorMin.X == n.AnchorMax.X && n.SizeDelta.X < 0) || (n.AnchorMin.Y == n.AnchorMax.Y && n.SizeDelta.Y < 0))
            throw Error(path, el, $"属性 size=\"{a.Raw("size")}\" 不能为负");

        foreach (var child in el.Elements())
        {
            switch (child.Name.LocalName)
            {
                case "Widget": n.Children.Add(ParseWidget(ctx, child)); break;
                case "Image": n.Components.Add(ParseImage(ctx, child)); break;
                case "Text": n.Components.Add(ParseText(path, child)); break;
                case "Button": n.Components.Add(ParseButton(path, child)); break;
                case "OpacityGroup": n.Components.Add(ParseGroup(path, child)); break;
                case "BoxHitArea": n.Components.Add(ParseBox(path, child)); break;
                case "Clip": n.Components.Add(ParseClip(path, child)); break;
                case "Animator": n.Components.Add(ParseAnimator(path, child)); break;
                case "Script": n.Components.Add(ParseScript(path, child)); break;
                default: throw Error(path, child, $"未知元素 <{child.Name.LocalName}>");
            }
        }
        return n;
    }

    private static void ApplyPreset(string path, XElement el, Node n, string preset)
    {
        (Vector2 min, Vector2 max) = preset switch
        {
            "center" => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            "top" => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            "bottom" => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            "left" => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            "right" => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            "topLeft" => (new Vector2(0, 1), new Vector2(0, 1)),
            "topRight" => (new Vector2(1, 1), new Vector2(1, 1)),
            "bottomLeft" => (new Vector2(0, 0), new Vector2(0, 0)),
            "bottomRight" => (new Vector2(1, 0), new Vector2(1, 0)),
            "stretch" => (Vector2.Zero, Vector2.One),
            "stretchTop" => (new Vector2(0, 1), new Vector2(1, 1)),
            "stretchBottom" => (new Vector2(0, 0), new Vector2(1, 0)),
            "stretchMiddle" => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            "stretchLeft" => (new Vector2(0, 0), new Vector2(0, 1)),
            "stretchRight" => (new Vector2(1, 0), new Vector2(1, 1)),
            "stretchCenter" => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            _ => throw Error(path, el, $"未知的锚点预设 \"{preset}\""),
        };
        n.AnchorMin = min;
        n.AnchorMax = max;
    }

    private static Func<Engine, Component> ParseImage(Context ctx, XElement el)
    {
        string path = ctx.Path;
        var a = new Attrs(path, el);
        var color = a.Color("color") ?? Platform.Color.White;
        var picture = a.Str("picture");
        if (picture != null)
        {
            if (!ResourceStore.IsSafePath(picture))
                throw Error(path, el, $"图片路径 \"{picture}\" 必须是资源文件夹里的相对路径（不能有 ..、开头的 / 或反斜杠）");
            if (ctx.PictureExists != null && !ctx.PictureExists(picture))
                ctx.Warn?.Invoke($"布局 \"{path}\" {Where(el)}: 找不到图片 \"{picture}\"（resources/{picture}.png），这个图片不会显示");
        }
        Sprite? sprite = null;
        if (a.Str("sprite") is { } spriteRef)
        {
            int hash = spriteRef.IndexOf('#');
            if (hash <= 0 || hash == spriteRef.Length - 1)
                throw Error(path, el, $"精灵 \"{spriteRef}\" 应写成 \"图集路径#名称\"");
            string sheetPath = spriteRef[..hash], name = spriteRef[(hash + 1)..];
            if (!ResourceStore.IsSafePath(sheetPath))
                throw Error(path, el, $"图集路径 \"{sheetPath}\" 必须是资源文件夹里的相对路径（不能有 ..、开头的 / 或反斜杠）");
            if (ctx.Sheets != null)
            {
                var sheet = ctx.Sheets(sheetPath);
                sprite = sheet?.Find(name);
                if (sprite == null)
                    ctx.Warn?.Invoke(sheet == null
                        ? $"布局 \"{path}\" {Where(el)}: 找不到图集 \"{sheetPath}\"，这个精灵不会显示"
                        : $"布局 \"{path}\" {Where(el)}: 图集 \"{sheetPath}\" 里没有 \"{name}\"，这个精灵不会显示");
            }
        }
        var flip = a.Bool("flipX") ?? false;
        var fill = a.Float("fill") ?? 1f;
        if (fill < 0 || fill > 1) throw Error(path, el, $"属性 fill=\"{a.Raw("fill")}\" 应在 0 到 1 之间");
        var hits = a.Bool("catchesHits") ?? true;
        var enabled = a.Bool("enabled") ?? true;
        a.EnsureAllUsed();
        return _ => new Image
        {
            Color = color, Picture = picture, Sprite = sprite, FlipX = flip, FillAmount = fill, CatchesHits = hits, Enabled = enabled,
        };
    }

    private static Func<Engine, Component> ParseText(string path, XElement el)
    {
        var a = new Attrs(path, el);
        string value = a.Str("text") ?? el.Value;
        var color = a.Color("color") ?? Platform.Color.White;
        var size = a.Float("fontSize") ?? 36f;
        if (size <= 0) throw Error(path, el, $"属性 fontSize=\"{a.Raw("fontSize")}\" 应大于 0");
        var align = a.Str("align") switch
        {
            null or "center" => HorizontalAlign.Center,
            "left" => HorizontalAlign.Left,
            "right" => HorizontalAlign.Right,
            var other => throw Error(path, el, $"未知的水平对齐 \"{other}\""),
        };
        var valign = a.Str("valign") switch
        {
            null or "middle" => VerticalAlign.Middle,
            "top" => VerticalAlign.Top,
            "bottom" => VerticalAlign.Bottom,
            var other => throw Error(path, el, $"未知的垂直对齐 \"{other}\""),
        };
        var wrap = a.Bool("wrap") ?? true;
        var spacing = a.Float("lineSpacing") ?? 1.25f;
        if (spacing <= 0) throw Error(path, el, $"属性 lineSpacing=\"{a.Raw("lineSpacing")}\" 应大于 0");
        var hits = a.Bool("catchesHits") ?? false;
        a.EnsureAllUsed();
        return _ => new Text
        {
            Value = value, Color = color, FontSize = size, HorizontalAlign = align, VerticalAlign = valign,
            Wrap = wrap, LineSpacing = spacing, CatchesHits = hits,
        };
    }

    private static Func<Engine, Component> ParseButton(string path, XElement el)
    {
        var a = new Attrs(path, el);
        var interactable = a.Bool("interactable") ?? true;
        var tinted = a.Bool("tinted") ?? true;
        var hover = a.Float("hoverShade");
        var pressed = a.Float("pressedShade");
        static bool Bad(float? v) => v is { } f && !(f >= 0 && f <= 4);
        if (Bad(hover) || Bad(pressed)) throw Error(path, el, "hoverShade 和 pressedShade 应在 0 到 4 之间");
        a.EnsureAllUsed();
        return _ =>
        {
            var b = new Button { Interactable = interactable, Tinted = tinted };
            if (hover is { } h) b.HoverShade = h;
            if (pressed is { } p) b.PressedShade = p;
            return b;
        };
    }

    private static Func<Engine, Component> ParseGroup(string path, XElement el)
    {
        var a = new Attrs(path, el);
        var alpha = a.Float("alpha") ?? 1f;
        if (alpha < 0 || alpha > 1) throw Error(path, el, $"属性 alpha=\"{a.Raw("alpha")}\" 应在 0 到 1 之间");
        var blocks = a.Bool("blocksHits") ?? true;
        var interactable = a.Bool("interactable") ?? true;
        a.EnsureAllUsed();
        return _ => new OpacityGroup { Alpha = alpha, BlocksHits = blocks, Interactable = interactable };
    }

    private static Func<Engine, Component> ParseClip(string path, XElement el)
    {
        new Attrs(path, el).EnsureAllUsed();
        return _ => new Clip();
    }

    private static Func<Engine, Component> ParseBox(string path, XElement el)
    {
        var a = new Attrs(path, el);
        var size = a.Vec("size") ?? new Vector2(100, 100);
        if (size.X < 0 || size.Y < 0) throw Error(path, el, $"属性 size=\"{a.Raw("size")}\" 不能为负");
        var offset = a.Vec("offset") ?? Vector2.Zero;
        a.EnsureAllUsed();
        return _ => new BoxHitArea { Size = size, Offset = offset };
    }

    private static Func<Engine, Component> ParseAnimator(string path, XElement el)
    {
        var a = new Attrs(path, el);
        var play = a.Str("play");
        a.EnsureAllUsed();
        var states = new List<AnimationState>();
        foreach (var s in el.Elements())
        {
            if (s.Name.LocalName != "State") throw Error(path, s, $"<Animator> 里只能有 <State>，而不是 <{s.Name.LocalName}>");
            var sa = new Attrs(path, s);
            var name = sa.Str("name") ?? throw Error(path, s, "<State> 缺少 name");
            var end = sa.Str("end") switch
            {
                null or "none" => AnimationEnd.None,
                "hide" => AnimationEnd.Hide,
                "destroy" => AnimationEnd.Destroy,
                var other => throw Error(path, s, $"未知的结束动作 \"{other}\""),
            };
            var duration = sa.Float("duration") ?? 0f;
            if (duration < 0) throw Error(path, s, $"属性 duration=\"{sa.Raw("duration")}\" 不能为负");
            var fadeFrom = sa.Float("fadeFrom");
            var fadeTo = sa.Float("fadeTo");
            if (fadeFrom is < 0 or > 1 || fadeTo is < 0 or > 1) throw Error(path, s, "属性 fadeFrom 和 fadeTo 应在 0 到 1 之间");
            states.Add(new AnimationState
            {
                Name = name,
                Duration = duration,
                FadeFrom = fadeFrom,
                FadeTo = fadeTo,
                ScaleFrom = sa.Vec("scaleFrom"),
                ScaleTo = sa.Vec("scaleTo"),
                End = end,
            });
            sa.EnsureAllUsed();
        }
        if (play != null && states.All(s => s.Name != play)) throw Error(path, el, $"默认状态 \"{play}\" 不存在");
        return _ =>
        {
            var anim = new Animator { DefaultState = play };
            foreach (var s in states) anim.AddState(s);
            return anim;
        };
    }

    private static Func<Engine, Component> ParseScript(string path, XElement el)
    {
        var type = el.Attribute("type")?.Value ?? throw Error(path, el, "<Script> 缺少 type");
        var parameters = el.Attributes().Where(x => x.Name.LocalName != "type")
            .ToDictionary(x => x.Name.LocalName, x => x.Value, StringComparer.Ordinal);
        if (el.HasElements) throw Error(path, el, "<Script> 不能有子元素");
        return engine =>
        {
            Behaviour b;
            try
            {
                b = engine.Scripts.Create(type);
            }
            catch (KeyNotFoundException ex)
            {
                throw Error(path, el, ex.Message);
            }
            foreach (var name in parameters.Keys)
                if (!b.LayoutParameters.Contains(name))
                    throw Error(path, el, b.LayoutParameters.Count == 0
                        ? $"脚本 \"{type}\" 不接受参数，而这里给了 \"{name}\""
                        : $"脚本 \"{type}\" 没有参数 \"{name}\"（它的参数: {string.Join("、", b.LayoutParameters)}）");
            b.Parameters = parameters;
            return b;
        };
    }

    /// <summary>Reads attributes and remembers which were read, so that a misspelt one is reported.</summary>
    private sealed class Attrs
    {
        private readonly string _path;
        private readonly XElement _el;
        private readonly HashSet<string> _used = new();

        public Attrs(string path, XElement el)
        {
            _path = path;
            _el = el;
        }

        public string? Str(string name)
        {
            _used.Add(name);
            return _el.Attribute(name)?.Value;
        }

        /// <summary>The attribute's text as written, for messages.</summary>
        public string? Raw(string name) => _el.Attribute(name)?.Value;

        public bool? Bool(string name) => Str(name) switch
        {
            null => null,
            "true" => true,
            "false" => false,
            var v => throw Error(_path, _el, $"属性 {name}=\"{v}\" 应为 true 或 false"),
        };

        public float? Float(string name)
        {
            var v = Str(name);
            if (v == null) return null;
            return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                ? f
                : throw Error(_path, _el, $"属性 {name}=\"{v}\" 不是有限的数字");
        }

        public float[]? Floats(string name, int count)
        {
            var v = Str(name);
            if (v == null) return null;
            var parts = v.Split(',');
            if (parts.Length != count) throw Error(_path, _el, $"属性 {name}=\"{v}\" 应有 {count} 个数");
            var result = new float[count];
            for (int i = 0; i < count; i++)
                if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                    throw Error(_path, _el, $"属性 {name}=\"{v}\" 不是有限的数字列表");
            return result;
        }

        public Vector2? Vec(string name) => Floats(name, 2) is { } f ? new Vector2(f[0], f[1]) : null;

        public Color? Color(string name)
        {
            var v = Str(name);
            if (v == null) return null;
            return Platform.Color.TryParseHtml(v, out var c) ? c : throw Error(_path, _el, $"属性 {name}=\"{v}\" 不是颜色");
        }

        public void EnsureAllUsed()
        {
            foreach (var at in _el.Attributes())
                if (!_used.Contains(at.Name.LocalName))
                    throw Error(_path, _el, $"<{_el.Name.LocalName}> 没有属性 \"{at.Name.LocalName}\"");
        }
    }
}
