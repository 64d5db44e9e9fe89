/*
 * Tests how template JSON becomes an element tree and how TemplateWriter turns a tree back into
 * JSON. Template.Load parses the text and checks its version, returning null with an error when it
 * is unusable; Instantiate then builds elements, converts settings and resolves references and
 * nested templates. Faults inside a valid template are milder: they are logged as warnings naming
 * the template's path, and the rest still loads. Tests get their sprite and nested Button template
 * from Assets and read the results from Probe.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orvo.Engine.Resources;
using Orvo.Engine.Testing;

namespace Orvo.Engine.Tests.Resources;

public class TemplateTests
{
    private const string Dialogue = """
    {
      "version": "1.0",
      "name": "Dialogue",
      "tag": "Panel",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [0, 600] },
      "components": [
        { "type": "Probe", "precise": 0.125, "axis": [0, 0, 1], "text": "Hello, 世界", "count": 3, "ratio": 0.5, "flag": true,
          "mood": "Angry", "offset": [10, -20], "border": [1, 2, 3, 4], "tint": "#FF800080", "steps": [1, 2, 3], "names": ["a", "b"],
          "icon": "bubble", "target": "@Content/Title", "partner": "@Content", "items": ["@Content", "@Content/Title"],
          "itemTemplate": "Prefabs/Button" }
      ],
      "children": [
        { "name": "Content", "rect": { "anchoredPosition": [0, 12.5], "scale": [1.5, 1.5], "rotation": 90 },
          "components": [ { "type": "Probe", "ratio": 1, "partner": "@", "focus": { "ref": "", "component": "Probe" } } ],
          "children": [ { "name": "Title", "active": false } ] },
        { "template": "Prefabs/Button", "name": "Ok", "rect": { "anchoredPosition": [0, -200] } }
      ]
    }
    """;

    private const string Button = """
    {
      "version": "1.0",
      "name": "Button",
      "rect": { "sizeDelta": [300, 120] },
      "components": [ { "type": "Probe", "text": "button", "target": "@Label" } ],
      "children": [ { "name": "Label" } ]
    }
    """;

    private static FakeAssets Assets()
    {
        Registrations.Ensure();
        var assets = new FakeAssets();
        assets.Sprites["bubble"] = FakeAssets.Sprite("bubble");
        // Button is loaded with the same assets object that will hold it, so nested lookups and
        // direct ones see one set of assets.
        assets.Templates["Prefabs/Button"] = Template.Load(Button, "Prefabs/Button", assets)!;
        return assets;
    }

    /// <summary>
    /// With false the source text is loaded directly. With true it is first instantiated and saved,
    /// and that saved text is loaded, which shows that the writer's output is a usable template.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_round_trips_through_instantiate_and_save(bool throughSavedCopy)
    {
        var host = new HeadlessHost();
        var assets = Assets();
        var json = Dialogue;
        if (throughSavedCopy)
            json = TemplateWriter.Write(Template.Load(Dialogue, "Dialogue", assets)!.Instantiate(null)!);

        var root = Template.Load(json, "Dialogue", assets)!.Instantiate(new Element("Canvas"))!;
        host.Step();

        var title = root.Find("Content/Title");
        Assert.NotNull(title);
        Assert.False(title!.ActiveSelf);
        // The template gives two scale numbers; z stays 1.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), root.Find("Content")!.Transform.LocalScale);
        var saved = TemplateWriter.Write(root);
        // Compares parsed trees, so spacing and the order of keys do not matter while the order in
        // arrays does. The saved text is shown if the check fails.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Dialogue), JsonNode.Parse(saved)), saved);
    }

    [Fact]
    public void Settings_references_and_nested_templates_resolve_before_awake()
    {
        var host = new HeadlessHost();
        var assets = Assets();
        var root = Template.Load(Dialogue, "Dialogue", assets)!.Instantiate(null)!;
        var p = root.GetComponent<Probe>()!;
        var content = root.Find("Content")!;

        Assert.Equal(("Hello, 世界", 3, 0.5f, 0.125, true, Mood.Angry), (p.Text, p.Count, p.Ratio, p.Precise, p.Flag, p.Mood));
        Assert.Equal((new Vector2(10, -20), new Vector4(1, 2, 3, 4), new Vector3(0, 0, 1)), (p.Offset, p.Border, p.Axis));
        Assert.Equal(Color.Hex("#FF800080"), p.Tint);
        Assert.Equal([1, 2, 3], p.Steps);
        Assert.Equal(["a", "b"], p.Names);
        Assert.Same(assets.Sprites["bubble"], p.Icon);
        // A template-valued setting holds the template itself; no instance of it is made.
        Assert.Same(assets.Templates["Prefabs/Button"], p.ItemTemplate);
        Assert.Same(root.Find("Content/Title"), p.Target);
        Assert.Same(content.GetComponent<Probe>(), p.Partner);
        // The root and Content refer to each other, so references can be set only once both
        // components exist.
        Assert.Same(p, content.GetComponent<Probe>()!.Partner);
        Assert.Same(p, content.GetComponent<Probe>()!.Focus);
        Assert.Equal(new[] { content, root.Find("Content/Title") }, p.Items);
        // Awake ran on the finished tree.
        Assert.True(p.TargetSetInAwake);
        // Content and the nested Ok button are both attached before the root's Awake runs.
        Assert.Equal(2, p.ChildrenInAwake);

        var ok = root.Find("Ok")!;
        // The rect of the nesting child is laid over that of the nested template key by key: the
        // size still comes from Button, while the position comes from Dialogue.
        Assert.Equal(new Vector2(300, 120), ok.Transform.SizeDelta);
        Assert.Equal(new Vector2(0, -200), ok.Transform.AnchoredPosition);
        Assert.Same(ok.Find("Label"), ok.GetComponent<Probe>()!.Target);
        Assert.Equal("button", ok.GetComponent<Probe>()!.Text);
        host.Step();
    }

    [Fact]
    public void Unknown_components_keys_and_references_warn_and_the_rest_loads()
    {
        var host = new HeadlessHost();
        var assets = Assets();
        using var log = new LogCapture();
        // Contains one fault of each sort: an unknown key at the top, on a component and in a
        // rect, an unknown component type, a reference to nothing and a missing nested template.
        const string json = """
        { "version": "1.0", "name": "Odd", "colour": "red",
          "components": [ { "type": "NoSuchThing", "x": 1 }, { "type": "Probe", "count": 2, "wings": 4, "target": "@Nowhere" } ],
          "children": [ { "name": "Kept", "rect": { "skew": 3 } }, { "template": "Prefabs/Missing" } ] }
        """;
        var root = Template.Load(json, "Prefabs/Odd", assets)!.Instantiate(null)!;

        Assert.Equal(2, root.GetComponent<Probe>()!.Count);
        Assert.Null(root.GetComponent<Probe>()!.Target);
        Assert.NotNull(root.Find("Kept"));
        // Only "Kept" is there; the missing nested template leaves no empty element behind.
        Assert.Equal(1, root.ChildCount);
        Assert.True(log.Has(LogType.Warning, "Prefabs/Odd", "NoSuchThing"));
        Assert.True(log.Has(LogType.Warning, "Prefabs/Odd", "wings"));
        Assert.True(log.Has(LogType.Warning, "Prefabs/Odd", "colour"));
        Assert.True(log.Has(LogType.Warning, "Prefabs/Odd", "skew"));
        Assert.True(log.Has(LogType.Warning, "Prefabs/Odd", "Nowhere"));
        Assert.True(log.Has(LogType.Warning, "Prefabs/Odd", "Prefabs/Missing"));
        host.Step();
    }

    /// <summary>
    /// Conversion is strict: 2.5 is not rounded to a count, an enum is not taken from a number, a
    /// vector needs its full length, and "Content" without "@" is not a reference.
    /// </summary>
    [Theory]
    [InlineData("count", "\"three\"")]
    [InlineData("count", "2.5")]
    [InlineData("mood", "\"Furious\"")]
    [InlineData("mood", "1")]
    [InlineData("offset", "[1]")]
    [InlineData("tint", "\"#GGHHII\"")]
    [InlineData("flag", "\"yes\"")]
    [InlineData("partner", "\"Content\"")]
    public void A_value_of_the_wrong_kind_warns_and_keeps_the_default(string key, string value)
    {
        var host = new HeadlessHost();
        using var log = new LogCapture();
        var json = $$"""{ "version": "1.0", "name": "Bad", "components": [ { "type": "Probe", "text": "kept", "{{key}}": {{value}} } ] }""";
        var p = Template.Load(json, "Prefabs/Bad", Assets())!.Instantiate(null)!.GetComponent<Probe>()!;
        // A new Probe supplies the expected defaults, so the test follows when they change in the
        // class.
        var fresh = new Probe();

        Assert.Equal("kept", p.Text);
        Assert.Equal((fresh.Count, fresh.Mood, fresh.Offset, fresh.Tint, fresh.Flag), (p.Count, p.Mood, p.Offset, p.Tint, p.Flag));
        Assert.Null(p.Partner);
        Assert.True(log.Has(LogType.Warning, "Prefabs/Bad", key));
        host.Step();
    }

    /// <summary>
    /// A colour given as three numbers or six hex digits gets full alpha, hence the FF at the end
    /// of both results.
    /// </summary>
    [Theory]
    [InlineData("\"mood\": \"angry\"", "Angry")]
    [InlineData("\"tint\": [1, 0, 0]", "#FF0000FF")]
    [InlineData("\"tint\": \"#00FF00\"", "#00FF00FF")]
    public void Enums_ignore_case_and_colours_take_arrays_or_hex(string setting, string expected)
    {
        var host = new HeadlessHost();
        var json = $$"""{ "version": "1.0", "name": "C", "components": [ { "type": "Probe", {{setting}} } ] }""";
        var p = Template.Load(json, "C", Assets())!.Instantiate(null)!.GetComponent<Probe>()!;
        // A case sets either the mood or the tint. Looking for the expected text in both lets one
        // test serve the two kinds.
        Assert.Contains(expected, new[] { p.Mood.ToString(), p.Tint.ToHex() });
        host.Step();
    }

    /// <summary>
    /// Only the major number decides: 1.7 loads although its minor number is higher than the 1.0
    /// used elsewhere, while 0.9 and 2.0 are refused. A version that is no number, or null, is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("\"2.0\"", false)]
    [InlineData("\"0.9\"", false)]
    [InlineData("\"1.7\"", true)]
    [InlineData("\"one\"", false)]
    [InlineData("null", false)]
    public void Templates_of_another_major_version_are_refused(string version, bool loads)
    {
        using var log = new LogCapture();
        var t = Template.Load($$"""{ "version": {{version}}, "name": "V" }""", "Prefabs/V");
        Assert.Equal(loads, t is not null);
        if (!loads) Assert.True(log.Has(LogType.Error, "Prefabs/V"));
    }

    /// <summary>
    /// The last case is valid JSON, but its top level is an array and not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Text_that_is_no_template_gives_null(string json)
    {
        using var log = new LogCapture();
        Assert.Null(Template.Load(json, "Prefabs/Broken"));
        Assert.True(log.Has(LogType.Error, "Prefabs/Broken"));
    }

    [Fact]
    public void A_template_that_nests_itself_is_cut_with_a_warning()
    {
        var host = new HeadlessHost();
        var assets = Assets();
        using var log = new LogCapture();
        // "Loop" is not yet in the dictionary while Load runs, so the nested name must be looked
        // up at instantiation for the cycle to be found.
        assets.Templates["Loop"] = Template.Load("""{ "version": "1.0", "name": "Loop", "children": [ { "template": "Loop" } ] }""", "Loop", assets)!;

        var root = assets.Templates["Loop"].Instantiate(null)!;

        // The cut comes at the first repeat, so the root has no child at all.
        Assert.Equal(0, root.ChildCount);
        Assert.True(log.Has(LogType.Warning, "Loop", "nests itself"));
        host.Step();
    }

    [Fact]
    public void Components_are_found_by_full_type_name_in_registered_assemblies()
    {
        var host = new HeadlessHost();
        using var log = new LogCapture();
        // Uses the full type name and does not call Registrations.Ensure, because a registration
        // under the short name is not what is tested.
        var json = $$"""{ "version": "1.0", "name": "F", "components": [ { "type": "{{typeof(Probe).FullName}}", "count": 7 } ] }""";

        // Must run before RegisterAssembly, since the registry is static and the type would be
        // known from then on. The unknown component is skipped and the element is still made.
        var before = Template.Load(json, "Prefabs/F")!.Instantiate(null)!;
        ComponentTypes.RegisterAssembly(typeof(Probe).Assembly);
        var after = Template.Load(json, "Prefabs/F")!.Instantiate(null)!;

        Assert.Null(before.GetComponent<Probe>());
        Assert.Equal(7, after.GetComponent<Probe>()!.Count);
        host.Step();
    }

    [Fact]
    public void Numbers_JSON_cannot_hold_are_left_out_when_saving()
    {
        var host = new HeadlessHost();
        Registrations.Ensure();
        var e = new Element("N");
        var p = e.AddComponent<Probe>();
        p.Ratio = float.NaN;
        // One part that JSON cannot hold drops the whole vector, although the other part is
        // finite.
        p.Offset = new Vector2(float.PositiveInfinity, 1);
        p.Count = 4;
        e.Transform.LocalRotation = float.NaN;

        // NaN and Infinity are not valid JSON, so Parse would throw if the writer let any of them
        // through, including the rotation set above.
        var saved = JsonNode.Parse(TemplateWriter.Write(e))!;

        var probe = saved["components"]![0]!.AsObject();
        // The count shows that the component is still saved and only the unusable settings are
        // left out.
        Assert.Equal(4, (int)probe["count"]!);
        Assert.False(probe.ContainsKey("ratio"));
        Assert.False(probe.ContainsKey("offset"));
        host.Step();
    }
}
