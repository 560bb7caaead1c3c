using System.Numerics;
using System.Reflection;
using Engine;

namespace Engine.Tests;

/// <summary>
/// The frame digest decides whether the window is drawn again, so a look property it leaves out
/// is a change the player never sees. Every public settable property of every widget is changed
/// on a node in a scene and the digest must change; the few that cannot change a frame on their
/// own are listed with the reason.
/// </summary>
public class FrameSignatureTests
{
    private const string SpriteA = "test/sprite_a";
    private const string SpriteB = "test/sprite_b";

    /// <summary>Properties that do not change the frame by themselves, and why.</summary>
    private static readonly Dictionary<string, string> NotLook = new(StringComparer.Ordinal)
    {
        ["Node.Name"] = "found by path, never drawn",
        ["Node.Tag"] = "found by tag, never drawn",
        ["Node.Layer"] = "drawn or not through Host.HiddenLayers, which the draw list applies (checked below)",
        ["Node.Anchors"] = "moves and sizes the node in the layout step; the digest reads the result (checked below)",
        ["Button.PressedScale"] = "applies only while pressed, through the node's scale",
        ["Button.NormalLook"] = "names which child draws; the child itself is in the digest",
        ["Button.DisabledLook"] = "names which child draws; the child itself is in the digest",
        ["Toggle.Checkmark"] = "names which child draws; the child itself is in the digest",
        ["Toggle.OffLook"] = "names which child draws; the child itself is in the digest",
        ["Toggle.Interactable"] = "whether taps count; it draws nothing",
        ["Slider.Thumb"] = "names which child draws; the child itself is in the digest",
        ["Slider.Fill"] = "names which child draws; the child itself is in the digest",
        ["Slider.Steps"] = "rounds values set later; the current value is in the digest",
        ["ScrollView.Direction"] = "which drags scroll; the content's position is in the digest",
        ["ScrollView.WheelStep"] = "how far a wheel notch scrolls; the content's position is in the digest",
        ["TextInput.CharacterLimit"] = "cuts what is typed later; the text is in the digest",
        ["TextInput.LimitCountsLetters"] = "how typed text is counted; the text is in the digest",
        ["TextInput.Validation"] = "which letters typing accepts; the text is in the digest",
        ["TextInput.Validate"] = "a check run on typing; the text is in the digest",
        ["TextInput.Multiline"] = "whether Enter makes a new line when typed; the text is in the digest",
        ["TextInput.Interactable"] = "whether taps focus the field; it draws nothing",
        ["TextInput.FocusOutlineColor"] = "given to the background box's outline when the field takes focus; that outline is in the digest",
        ["TextInput.FocusOutlineWidth"] = "given to the background box's outline when the field takes focus; that outline is in the digest",
        ["LayoutGroup.AfterLayout"] = "a callback after each reposition; it draws nothing",
        ["Grid.CenterLastLine"] = "applies only to a last line that is not full; the children's positions are in the digest",
    };

    public static TheoryData<string> Widgets()
    {
        var data = new TheoryData<string>();
        // A plain node draws nothing: its own properties are checked on a box.
        foreach (var t in WidgetTypes().Where(t => t != typeof(Node))) data.Add(t.Name);
        return data;
    }

    private static IEnumerable<Type> WidgetTypes() =>
        typeof(Node).Assembly.GetExportedTypes().Where(t => typeof(Node).IsAssignableFrom(t) && !t.IsAbstract).OrderBy(t => t.Name, StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Widgets))]
    public void Every_look_property_of_a_widget_changes_the_digest(string widget)
    {
        var type = WidgetTypes().Single(t => t.Name == widget);
        var missing = new List<string>();
        foreach (var property in SettableProperties(type))
        {
            var key = $"{property.DeclaringType!.Name}.{property.Name}";
            if (NotLook.ContainsKey(key)) continue;
            // The node's own properties are checked once, on a box.
            if (property.DeclaringType == typeof(Node) && type != typeof(Box)) continue;

            using var scene = new TestScene();
            var node = Build(scene, type, property.Name);
            var before = Digest(scene.Host);
            var value = Changed(property, property.GetValue(node));
            Assert.True(value.Ok, $"{key}: no changed value for a property of type {property.PropertyType.Name}; give one here or list it in NotLook with the reason");
            property.SetValue(node, value.Value);
            // A group places its children again when asked to, as after any change to it.
            (node as LayoutGroup)?.Reposition();
            var after = Digest(scene.Host);
            if (after == before) missing.Add(key);
        }
        Assert.True(missing.Count == 0, "a changed look the digest does not see (the window would not be drawn again): " + string.Join(", ", missing));
    }

    [Fact]
    public void The_exceptions_name_real_properties_and_the_layer_and_anchors_still_redraw()
    {
        var all = WidgetTypes().SelectMany(SettableProperties).Select(p => $"{p.DeclaringType!.Name}.{p.Name}").ToHashSet();
        Assert.DoesNotContain(NotLook.Keys, k => !all.Contains(k));

        using var scene = new TestScene();
        var box = scene.Root.Add(new Box(100, 80, new Color(200, 40, 40)) { Layer = "popup" });
        var before = Digest(scene.Host);
        scene.Host.HiddenLayers.Add("popup");
        Assert.NotEqual(before, Digest(scene.Host));
        scene.Host.HiddenLayers.Clear();

        before = Digest(scene.Host);
        box.Anchors = new Anchors { Left = AnchorEdge.Start(10), Right = AnchorEdge.End(-10) };
        Assert.NotEqual(before, Digest(scene.Host));
    }

    private static IEnumerable<PropertyInfo> SettableProperties(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0);

    /// <summary>The digest of the frame after one step (layout, tweens and look updates run in it).</summary>
    private static long Digest(HeadlessHost host)
    {
        host.Step();
        return FrameSignature.Of(DrawList.Collect(host.Root, host.HiddenLayers));
    }

    /// <summary>A widget of the type with content that shows each property, beside a box (so draw order shows).</summary>
    private static Node Build(TestScene scene, Type type, string property)
    {
        scene.Host.Resources.RegisterSprite(SpriteA, Solid(new Color(250, 200, 10)));
        scene.Host.Resources.RegisterSprite(SpriteB, Solid(new Color(10, 200, 250)));
        Node node = type.Name switch
        {
            nameof(Box) => WithChild(new Box(100, 80, new Color(200, 40, 40))),
            // Shrink with a long text in a small box, so the smallest size shows.
            nameof(Label) => new Label("A long line of words that does not fit", 40) { Width = 200, Height = 60, Overflow = property == nameof(Label.MinFontSize) ? TextOverflow.Shrink : TextOverflow.Wrap },
            nameof(Sprite) => new Sprite(SpriteA, 100, 100),
            nameof(Picture) => new Picture(Texture.FromImage("test/picture", Solid(new Color(90, 90, 220))), 100, 100) { FixedAspect = property == nameof(Picture.AspectRatio), Height = property == nameof(Picture.FixedAspect) ? 60 : 100 },
            nameof(TextInput) => new TextInput(300, 80) { Text = property == nameof(TextInput.DefaultText) || property == nameof(TextInput.HintColor) ? "" : "abc" },
            nameof(Button) => WithLooks(new Button(200, 90), property == nameof(Button.DisabledAlpha)),
            nameof(Toggle) => new Toggle(80, 40),
            nameof(Slider) => WithFill(new Slider(300, 20)),
            nameof(ScrollView) => new ScrollView(300, 300),
            nameof(Table) => new Table(1),
            nameof(Grid) => new Grid(60, 60, 2),
            _ => throw new InvalidOperationException($"{type.Name} is a widget this test does not know yet: build one here"),
        };
        if (node is LayoutGroup group)
        {
            for (var i = 0; i < 3; i++) group.Add(new Box(50 + 10 * i, 50, new Color(40, 200, 40)));
            // A hidden child, whose place shows when hidden children keep theirs.
            var hidden = new Box(50, 50, Color.White);
            group.Insert(0, hidden);
            hidden.SetActive(false);
            group.Reposition();
        }
        if (node is Toggle toggle)
        {
            toggle.Checkmark = toggle.Add(new Box(30, 30, Color.White));
            toggle.OffLook = toggle.Add(new Box(30, 30, new Color(90, 90, 90)));
        }
        scene.Root.Add(node);
        // Added after the widget and at the same depth: a depth change moves the widget past it.
        scene.Root.Add(new Box(40, 40, new Color(30, 30, 30)) { Position = new Vector2(300, 300) });
        if (node is TextInput input)
        {
            input.Focus();
            // A caret that stays lit, so its colour shows whatever the blink.
            if (property is nameof(TextInput.CaretColor)) input.Text = "abc";
            if (property is nameof(TextInput.SelectionColor)) input.SelectAll();
        }
        Digest(scene.Host);
        return node;
    }

    private static Button WithLooks(Button b, bool disabled)
    {
        b.NormalLook = b.Add(new Box(200, 90, new Color(220, 80, 60)));
        // Without a disabled look, a disabled button dims by its alpha.
        if (!disabled) b.DisabledLook = b.Add(new Box(200, 90, new Color(120, 120, 120)));
        b.Add(new Label("GO", 30));
        if (disabled) b.IsEnabled = false;
        return b;
    }

    /// <summary>A child half outside the box, so clipping shows.</summary>
    private static Box WithChild(Box b)
    {
        b.Add(new Box(60, 60, Color.White) { Position = new Vector2(60, 0) });
        return b;
    }

    private static Slider WithFill(Slider s)
    {
        s.Fill = s.Add(Box.Pill(0, 14, new Color(220, 80, 60)));
        s.Thumb = s.Add(Box.Circle(30, Color.White));
        s.Value = 0.25f;
        return s;
    }

    private static PixelImage Solid(Color c)
    {
        var img = new PixelImage(8, 8);
        new Painter(img).FillRoundedRect(0, 0, 8, 8, 0, c);
        return img;
    }

    /// <summary>A value different from <paramref name="current"/> that a player would see, by the property's type.</summary>
    private static (bool Ok, object? Value) Changed(PropertyInfo p, object? current)
    {
        var t = p.PropertyType;
        if (t == typeof(float)) return (true, p.Name == nameof(Slider.Value) ? 0.75f : (float)current! == 0 ? 0.5f : (float)current! * 0.6f);
        if (t == typeof(int)) return (true, (int)current! + 1);
        if (t == typeof(bool)) return (true, !(bool)current!);
        if (t == typeof(Color) || t == typeof(Color?)) return (true, current is Color c && c == new Color(12, 34, 56) ? new Color(56, 34, 12) : new Color(12, 34, 56));
        if (t == typeof(Vector2)) return (true, (Vector2)current! + new Vector2(13, 7));
        if (t == typeof(Vector3)) return (true, (Vector3)current! * 1.5f);
        if (t == typeof(Rect?)) return (true, new Rect(0, 0, 0.5f, 0.5f));
        if (t == typeof(Texture)) return (true, Texture.FromImage("test/other", Solid(new Color(10, 250, 10))));
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            var i = Array.IndexOf(values, current);
            return (true, values.GetValue((i + 1) % values.Length));
        }
        if (t == typeof(string))
        {
            return p.Name switch
            {
                nameof(Label.Font) => (true, (string?)current == Fonts.DisplayBold ? Fonts.Body : Fonts.DisplayBold),
                nameof(Sprite.SpriteName) => (true, SpriteB),
                _ => (true, "Other words"),
            };
        }
        return (false, null);
    }
}
