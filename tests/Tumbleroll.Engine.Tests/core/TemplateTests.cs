/*
 * Tests how JSON template files become game objects: reading fields, resolving references,
 * layering variants through "template" and "set", and refusing bad files at load. xUnit builds a
 * new instance of the class for every test case, so the constructor gives each one a fresh runtime
 * over a folder written from the constants below, and Dispose ends it. Tests that need other files
 * write a second folder and open their own AssetStore on it, but still instantiate into _game's
 * runtime. Load errors are read from TryLoadTemplate's out text, from captured log lines, or from
 * both.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Gives FieldProbe one value of each kind the loader has to convert. The "ref" paths start at
    /// the root object of the file, so "." is the Spawner itself and "Arm/Hand" its grandchild.
    /// "picture" names a sprite that is not in the folder, which must not stop the load.
    /// </summary>
    private const string Spawner = """
    {
      "name": "Spawner",
      "tag": "Enemy",
      "rotation": 90,
      "components": [ {
        "type": "FieldProbe",
        "speed": 2.5, "count": 3, "on": true, "title": "hello",
        "offset": [1, 2], "spot": [1, 2, 3], "tint": "#FF800080", "mood": "Wild",
        "numbers": [1, 2, 3], "words": ["a", "b"],
        "records": [ { "key": "x", "amount": 4 } ],
        "target": { "ref": "Arm/Hand" }, "marker": { "ref": "." }, "buddy": { "ref": "Arm/Hand" },
        "spawn": "Data/Templates/Leaf", "picture": "Data/Sprites/none"
      } ],
      "children": [ { "name": "Arm", "position": [1, 0],
        "children": [ { "name": "Hand", "components": [ { "type": "FieldProbe", "count": 9 } ] } ] } ]
    }
    """;

    private readonly TestRuntime _game;

    public TemplateTests()
    {
        // The folder comes first because the runtime is constructed from it, so there is no
        // runtime to pass yet and the first argument is null; the tests below pass _game there.
        _game = new TestRuntime(TestRuntime.MakeDataFolder(null,
            ("Templates/Spawner.json", Spawner),
            ("Templates/Leaf.json", """{ "name": "Leaf", "scale": 2 }"""),
            ("Templates/Button.json", Button),
            ("Templates/BuyButton.json", BuyButton),
            ("Templates/Panel.json", """{ "name": "Panel", "children": [ { "template": "Data/Templates/Button", "name": "Ok" } ] }"""),
            ("Templates/Shop.json", Shop)));
    }

    /// <summary>
    /// The base of the variant chain. Its "marker" refers to the child by the name Label, which the
    /// rename test relies on, and Badge starts inactive so that its LifecycleProbe stays silent
    /// until a variant switches it on.
    /// </summary>
    private const string Button = """
    { "name": "Button", "components": [ { "type": "FieldProbe", "count": 1, "title": "base", "marker": { "ref": "Label" } } ],
      "children": [ { "name": "Label", "components": [ { "type": "FieldProbe", "title": "label", "speed": 4 } ] },
                    { "name": "Badge", "active": false, "components": [ { "type": "LifecycleProbe", "label": "badge" } ] } ] }
    """;

    // A variant of the button, itself used as a variant below.
    private const string BuyButton = """
    { "template": "Data/Templates/Button", "name": "Buy",
      "set": { "Label/FieldProbe.title": "Buy", "FieldProbe.count": 2, "./Label/FieldProbe.speed": 5 } }
    """;

    /// <summary>
    /// Third layer over Button: the root's count goes 1 in Button, 2 in BuyButton, 3 here. A key is
    /// a child path, then either an object field ("Label/active") or Component.field; with no path
    /// it means the root of the nested template. "Price" is listed after the button that refers to
    /// it, so references have to be resolved once all the children exist.
    /// </summary>
    private const string Shop = """
    { "name": "Shop", "children": [
        { "template": "Data/Templates/BuyButton",
          "set": { "FieldProbe.count": 3, "Label/active": false, "position": [2, 1], "FieldProbe.target": { "ref": "Price" },
                   "Badge/active": true, "Badge/LifecycleProbe.label": "sale" } },
        { "template": "Data/Templates/Panel", "set": { "Ok/Label/FieldProbe.title": "OK" } },
        { "name": "Price" } ] }
    """;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Clones one template twice at different placements, because shared lists or references
    /// crossing from one copy to the other only show up with two clones alive.
    /// </summary>
    [Fact]
    public void A_clone_gets_every_field_from_the_file_and_references_inside_its_own_copy()
    {
        var template = _game.Runtime.Assets.LoadTemplate("Data/Templates/Spawner")!;
        var a = template.Instantiate(_game.Runtime, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = template.Instantiate(_game.Runtime, new Vector3(-10, 0, 0), Euler.AboutZ(90));

        var pa = a.GetComponent<FieldProbe>()!;
        Assert.Equal((2.5f, 3, true, "hello"), (pa.speed, pa.count, pa.on, pa.title));
        Assert.Equal(new Vector2(1, 2), pa.offset);
        Assert.Equal(new Vector3(1, 2, 3), pa.spot);
        // Colour digits are read as red, green, blue, alpha: FF, 80, 00, 80 gives 1, 128/255, 0,
        // 128/255.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), pa.tint);
        Assert.Equal(ProbeMood.Wild, pa.mood);
        Assert.Equal([1, 2, 3], pa.numbers);
        Assert.Equal(["a", "b"], pa.words);
        Assert.Equal(("x", 4), (pa.records[0].key, pa.records[0].amount));
        Assert.Equal("Enemy", a.Tag);

        var hand = a.Transform.Find("Arm/Hand")!.GameObject;
        // The same kind of "ref" yields what the field's type asks for: the GameObject for target,
        // its Transform for marker, and for buddy the FieldProbe on Hand, recognised by its count
        // of 9.
        Assert.Same(hand, pa.target);
        Assert.Same(a.Transform, pa.marker);
        Assert.Equal(9, pa.buddy!.count);
        Assert.Equal("Leaf", pa.spawn!.Instantiate(_game.Runtime, null).Name);
        // A sprite that cannot be found is still an object, marked IsMissing, so the field is not
        // null here.
        Assert.True(pa.picture!.IsMissing);

        // The second clone has its own lists and its own references.
        var pb = b.GetComponent<FieldProbe>()!;
        pb.numbers.Add(4);
        Assert.Equal(3, pa.numbers.Count);
        Assert.Same(b.Transform.Find("Arm/Hand")!.GameObject, pb.target);
        // The rotation given to the clone replaces the template's own, and carries the children.
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), hand.Transform.Position) < 1e-4f);
        // Arm sits one unit along x, and a quarter turn about Z makes that one unit up: (-10, 0,
        // 0) + (0, 1, 0). The first clone was given no turn, so its hand is at 10 + 1 = 11; had
        // the file's own 90 degrees been kept, it would be at (10, 1, 0). Comparing by distance
        // leaves room for float rounding.
        Assert.True(Vector3.Distance(new Vector3(-10, 1, 0), b.Transform.Find("Arm/Hand")!.Position) < 1e-4f);
    }

    /// <summary>
    /// Leaf has no position of its own, so its local offset is zero and it lands on the parent's
    /// (5, 5, 0). Its single number "scale": 2 is spread over all three axes.
    /// </summary>
    [Fact]
    public void A_clone_under_a_parent_keeps_the_template_placement_relative_to_it()
    {
        var parent = _game.Runtime.CreateObject("Parent", new Vector3(5, 5, 0));
        var leaf = _game.Runtime.Assets.LoadTemplate("Data/Templates/Leaf")!.Instantiate(_game.Runtime, parent.Transform);
        Assert.Same(parent.Transform, leaf.Transform.Parent);
        Assert.Equal(new Vector3(5, 5, 0), leaf.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), leaf.Transform.LossyScale);
    }

    /// <summary>
    /// The expected line is that of the offending field, counted from 1: in the second case three
    /// line breaks come before "sped", hence 4. Malformed JSON has no field to name, so that case
    /// passes null and the field check is skipped. A fraction given to a whole-number field is
    /// refused, not rounded, and a bad enum name is answered with the names that are allowed.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "NoSuchThing" } ] }""", 1, "type", "unknown component 'NoSuchThing'")]
    [InlineData("{ \"name\": \"X\",\n  \"components\": [\n    { \"type\": \"FieldProbe\",\n      \"sped\": 1 } ] }", 4, "sped", "no public field")]
    [InlineData("{ \"name\": \"X\",\n  \"components\": [ { \"type\": \"FieldProbe\",\n \"count\": \"three\" } ] }", 3, "count", "expected a number")]
    [InlineData("{ \"name\": \"X\",\n  \"components\": [ { \"type\": \"FieldProbe\", \"count\": 1.5 } ] }", 2, "count", "whole number")]
    [InlineData("{ \"name\": \"X\",\n  \"components\": [ { \"type\": \"FieldProbe\", \"mood\": \"Angry\" } ] }", 2, "mood", "Calm, Wild")]
    [InlineData("{ \"name\": \"X\",\n\n  \"components\": [ { \"type\": \"FieldProbe\", ] }", 3, null, "malformed JSON")]
    [InlineData("{ \"name\": \"X\", \"colour\": 1 }", 1, "colour", "unknown object field")]
    public void A_broken_file_is_refused_at_load_naming_the_file_the_line_and_the_field(string text, int line, string? field, string reason)
    {
        var data = TestRuntime.MakeDataFolder(_game, ("Templates/Broken.json", text));
        // A store of its own on the new folder, since _game's assets were set up over the folder
        // from the constructor, which has no Broken.json.
        var assets = new AssetStore(data);
        Assert.Null(assets.TryLoadTemplate("Data/Templates/Broken", out var error));
        Assert.NotNull(error);
        Assert.Contains($"Broken.json:{line}:", error);
        if (field != null) Assert.Contains($"field '{field}'", error);
        Assert.Contains(reason, error);

        // Through the logging path nothing throws either.
        using var log = new LogCapture();
        Assert.Null(assets.LoadTemplate("Data/Templates/Broken"));
    }

    [Fact]
    public void A_variant_changes_its_templates_fields_and_its_childrens_over_variants_of_variants()
    {
        // The journal is static and outlives a single test, so entries left by earlier probes
        // would break the exact comparison below.
        LifecycleProbe.Journal.Clear();
        var shop = _game.Runtime.Assets.LoadTemplate("Data/Templates/Shop")!.Instantiate(_game.Runtime, null);

        // Shop gives this child no name, so it keeps "Buy" from BuyButton, which had itself
        // replaced "Button".
        var buy = shop.Transform.Find("Buy")!.GameObject;
        var label = buy.Transform.Find("Label")!.GameObject;
        var probe = buy.GetComponent<FieldProbe>()!;
        // The outer file has the last word; what no one changed stays as the template has it.
        Assert.Equal((3, "base"), (probe.count, probe.title));
        // Both values come from the middle layer: "Buy" replaces "label", and 5 replaces 4 through
        // the key that starts with "./", which reaches the same child as the plain path. Shop only
        // switches the label off, and its components can still be read while it is inactive.
        Assert.Equal(("Buy", 5f), (label.GetComponent<FieldProbe>()!.title, label.GetComponent<FieldProbe>()!.speed));
        Assert.False(label.ActiveSelf);
        // The change gave two numbers, [2, 1]; z is filled in as 0.
        Assert.Equal(new Vector3(2, 1, 0), buy.Transform.LocalPosition);
        // A child the variant switches on wakes once, with the variant's values already in place.
        Assert.Equal(["awake sale"], LifecycleProbe.Journal);
        // A reference in a change points into the file that makes the change.
        Assert.Same(shop.Transform.Find("Price")!.GameObject, probe.target);
        // A path reaches into a child that is itself made from a template.
        Assert.Equal("OK", shop.Transform.Find("Panel/Ok/Label")!.GameObject.GetComponent<FieldProbe>()!.title);

        // The template itself is untouched by its variants.
        var plain = _game.Runtime.Assets.LoadTemplate("Data/Templates/Button")!.Instantiate(_game.Runtime, null);
        // Loaded from the same store after the variants were built on it, so a change written into
        // the shared template instead of a copy would show "Buy" or "OK" here.
        Assert.Equal("label", plain.Transform.Find("Label")!.GameObject.GetComponent<FieldProbe>()!.title);
    }

    /// <summary>
    /// In CaptionButton the rename is written before the title change, yet both keys say "Label".
    /// Renames therefore have to be applied after the other changes of the same "set"; otherwise
    /// the second key would find no such child and the load would be refused.
    /// </summary>
    [Fact]
    public void A_variant_renames_a_child_after_its_other_changes_and_what_refers_to_it_uses_the_new_name()
    {
        var data = TestRuntime.MakeDataFolder(_game, ("Templates/Button.json", Button),
            // The row names its button's label for what it holds; the other keys still name it as the template does.
            ("Templates/CaptionButton.json", """{ "template": "Data/Templates/Button", "name": "Email", "set": { "Label/name": "Caption", "Label/FieldProbe.title": "Email" } }"""),
            // A variant of the variant names the child as its template's clone has it, and may rename it again.
            ("Templates/Form.json", """
                { "name": "Form", "components": [ { "type": "FieldProbe", "target": { "ref": "Email/Caption" } } ],
                  "children": [ { "template": "Data/Templates/CaptionButton" },
                                { "template": "Data/Templates/CaptionButton", "name": "Nickname", "set": { "Caption/name": "Words", "Caption/FieldProbe.speed": 9 } } ] }
                """));
        var store = new AssetStore(data);
        var form = store.LoadTemplate("Data/Templates/Form")!.Instantiate(_game.Runtime, null);

        var caption = form.Transform.Find("Email/Caption")!.GameObject;
        Assert.Null(form.Transform.Find("Email/Label")); // the template's name for it is gone
        Assert.Equal("Email", caption.GetComponent<FieldProbe>()!.title);
        // Form's reference was written with the new name, so a file that uses a variant sees the
        // child as the variant left it.
        Assert.Same(caption, form.GetComponent<FieldProbe>()!.target);
        var words = form.Transform.Find("Nickname/Words")!.GameObject.GetComponent<FieldProbe>()!;
        // Two layers add up on one child: the title comes from CaptionButton and the speed from
        // Form, whose keys say "Caption" because that is the child's name in the clone it changes.
        Assert.Equal(("Email", 9f), (words.title, words.speed));
        // The template's own reference still finds the child by the name it gave it.
        Assert.Same(caption.Transform, form.Transform.Find("Email")!.GameObject.GetComponent<FieldProbe>()!.marker);
        // Button's marker says "Label", but by now that child has been renamed twice, to Caption
        // and then Words. The reference must be tied to the object itself and not looked up by its
        // final name.
        Assert.Same(words.Transform, form.Transform.Find("Nickname")!.GameObject.GetComponent<FieldProbe>()!.marker);
    }

    [Fact]
    public void A_variant_adds_children_after_its_templates_and_a_variant_of_it_reaches_them_by_path()
    {
        // Page's "set" also reaches Picture, a child added by that same file, so added children
        // have to exist before the changes are applied. Picture's reference to "Caption" finds a
        // sibling, because paths start at the root of the file and not at the object holding the
        // component.
        var data = TestRuntime.MakeDataFolder(_game, ("Templates/Button.json", Button),
            // A page: the button, its label renamed, with a picture of its own that points at the label.
            ("Templates/Page.json", """
                { "template": "Data/Templates/Button", "name": "Page", "set": { "Label/name": "Caption", "Picture/FieldProbe.count": 7 },
                  "children": [ { "name": "Picture", "components": [ { "type": "FieldProbe", "target": { "ref": "Caption" } } ] } ] }
                """),
            // A variant of the page adds a child named as the button's label was: the page's rename
            // of that label does not reach it.
            ("Templates/Book.json", """
                { "name": "Book", "components": [ { "type": "FieldProbe", "target": { "ref": "Page/Picture" }, "buddy": { "ref": "Page/Label" } } ],
                  "children": [ { "template": "Data/Templates/Page", "set": { "Picture/FieldProbe.title": "cover", "Caption/FieldProbe.title": "one" },
                                  "children": [ { "name": "Label", "components": [ { "type": "FieldProbe" } ] } ] } ] }
                """),
            ("Templates/Components.json", "{ \"name\": \"X\", \"children\": [\n  { \"template\": \"Data/Templates/Button\",\n    \"components\": [ { \"type\": \"FieldProbe\" } ] } ] }"),
            ("Templates/Twice.json", "{ \"name\": \"X\", \"children\": [\n  { \"template\": \"Data/Templates/Button\", \"children\": [\n    { \"name\": \"Badge\" } ] } ] }"));
        var store = new AssetStore(data);
        var book = store.LoadTemplate("Data/Templates/Book")!.Instantiate(_game.Runtime, null);

        var page = book.Transform.Find("Page")!;
        // Child order is part of the contract: the template's own children keep their places, then
        // come those of Page, then those of Book. GetChild(3) below depends on it to pick the
        // added Label.
        Assert.Equal(["Caption", "Badge", "Picture", "Label"], page.Children.Select(c => c.GameObject.Name));
        var picture = page.Find("Picture")!.GameObject.GetComponent<FieldProbe>()!;
        Assert.Equal((7, "cover"), (picture.count, picture.title));
        Assert.Same(page.Find("Caption")!.GameObject, picture.target);
        Assert.Equal("one", page.Find("Caption")!.GameObject.GetComponent<FieldProbe>()!.title);
        var probe = book.GetComponent<FieldProbe>()!;
        Assert.Same(picture.GameObject, probe.target);
        Assert.Same(page.GetChild(3).GameObject.GetComponent<FieldProbe>(), probe.buddy);

        Assert.Null(store.TryLoadTemplate("Data/Templates/Components", out var error));
        // The line given is the one where the variant's object opens, 2, and not the line of its
        // "components" key, 3.
        Assert.Contains("Components.json:2:", error);
        Assert.Contains("cannot add components", error);
        Assert.Null(store.TryLoadTemplate("Data/Templates/Twice", out error));
        // Here the added child itself is at fault, so the line is that of Badge. Sibling names
        // must differ for a path to mean one object.
        Assert.Contains("Twice.json:3:", error);
        Assert.Contains("already has a child 'Badge'", error);
    }

    /// <summary>
    /// When the path, the component or the form of the key is wrong, the message names the whole
    /// key. Once the component is found, it names only the field, as in "tittle" and "count". A
    /// component type that does not exist and a known one that the child lacks give different
    /// reasons.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"Y\"", "name", "a variant names itself with \"name\" beside \"template\"")]
    [InlineData("\"Label/name\": \"A/B\"", "Label/name", "must not be empty or contain '/'")]
    [InlineData("\"Lable/FieldProbe.title\": \"x\"", "Lable/FieldProbe.title", "no child 'Lable'")]
    [InlineData("\"Label/Button.onClick\": []", "Label/Button.onClick", "'Label' has no Button")]
    [InlineData("\"Label/FieldProbe.tittle\": \"x\"", "tittle", "FieldProbe has no public field 'tittle'")]
    [InlineData("\"Label/FieldProbe.count\": \"x\"", "count", "expected a number")]
    [InlineData("\"Label/Nothing.count\": 1", "Label/Nothing.count", "unknown component 'Nothing'")]
    [InlineData("\"Label\": 1", "Label", "expected \"path/Component.field\"")]
    public void A_change_naming_what_the_template_does_not_have_is_refused_at_load(string change, string field, string reason)
    {
        var text = "{ \"name\": \"X\", \"children\": [\n  { \"template\": \"Data/Templates/Button\", \"set\": {\n    " + change + " } } ] }";
        var data = TestRuntime.MakeDataFolder(_game, ("Templates/Button.json", Button), ("Templates/Broken.json", text));
        Assert.Null(new AssetStore(data).TryLoadTemplate("Data/Templates/Broken", out var error));
        Assert.Contains("Broken.json:3:", error);
        Assert.Contains($"field '{field}'", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Templates_that_nest_each_other_in_a_loop_are_refused_at_load()
    {
        // A nests B and B nests A, so loading without a loop check would recurse without end.
        var data = TestRuntime.MakeDataFolder(_game,
            ("Templates/A.json", """{ "name": "A", "children": [ { "template": "Data/Templates/B" } ] }"""),
            ("Templates/B.json", """{ "name": "B", "children": [ { "template": "Data/Templates/A" } ] }"""));
        var assets = new AssetStore(data);
        using var log = new LogCapture();
        using var expected = LogExpect.Errors("template loop");
        Assert.Null(assets.TryLoadTemplate("Data/Templates/A", out var error));
        // The loop may be reported in the log or in the returned error, so both are joined before
        // searching.
        Assert.Contains("template loop", string.Join("\n", log.Lines.Select(l => l.Text)) + error);
    }

    /// <summary>
    /// Each of the four loads must log exactly one warning. Three return null, while the sprite
    /// load returns an object marked IsMissing. The scene comes after the count, as it logs an
    /// error and answers false.
    /// </summary>
    [Fact]
    public void A_missing_asset_is_a_warning_and_nothing()
    {
        using var log = new LogCapture();
        var assets = _game.Runtime.Assets;
        Assert.Null(assets.LoadTemplate("Data/Templates/Nothing"));
        Assert.Null(assets.LoadText("Data/Levels/World1/level999"));
        Assert.Null(assets.LoadAudio("Data/Sounds/Nothing"));
        Assert.True(assets.LoadSprite("Data/Sprites/Nothing").IsMissing);
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning));
        // A scene, unlike the other assets, cannot be done without: that is an error.
        using (LogExpect.Errors("Scene 'NoSuchScene' could not be loaded."))
            Assert.False(_game.Host.LoadScene("NoSuchScene"));
    }
}
