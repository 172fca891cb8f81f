/*
 * Exercises JSON object documents from text to live objects: TemplateDocument.Parse checks the
 * structure, Instantiate resolves types, fields, references and assets, and Instantiator copies
 * objects that already live. Most tests build the Panel document and read the result off the
 * Recorder components in it. Scene documents are loaded by name instead, from a bundle or the
 * package folder, and need a frame to run. The component type registry is static, so the
 * constructor registers this assembly and Dispose removes it again.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Tests.Core;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Documents;

public sealed class DocumentTests : IDisposable
{
    /// <summary>
    /// The type is written once in full and once as plain "Recorder", and field names appear both
    /// as "number" and "Text", so both spellings get tested. The same {"ref": "child"} fills a
    /// SceneObject, a Transform and a Label field: the type of the field decides which part of the
    /// child is taken.
    /// </summary>
    private const string Panel = """
        {"objects": [{
          "name": "Panel", "id": "panel", "tag": "Dialog", "layer": 5,
          "components": [
            {"type": "RectTransform", "fields": {"sizeDelta": [400, 300]}},
            {"type": "KZ.Engine.Tests.Documents.Recorder", "id": "rec", "fields": {
              "number": 7, "Text": "确定", "flag": true, "tint": "#ff4242", "byte": [1, 2, 3, 4],
              "offset": [1, 2], "turn": [0, 0, 90], "mode": "Busy",
              "target": {"ref": "child"}, "peer": {"ref": "childRec"}, "place": {"ref": "child"}, "caption": {"ref": "child"},
              "numbers": [3, 1, 2], "weights": [0.5, 1.5], "friends": [{"ref": "panel"}, {"ref": "child"}],
              "picture": {"asset": "default"}, "secret": 42,
              "options": {"retries": 3, "label": "again", "anchor": {"ref": "child"}},
              "clicked": [{"target": {"ref": "childRec"}, "method": "Hit"}, {"target": {"ref": "child"}, "method": "Say", "argument": "好"}],
              "changed": [{"target": {"ref": "rec"}, "method": "Add"}]
            }}
          ],
          "children": [{
            "name": "Child", "id": "child", "active": false,
            "components": [
              {"type": "Label", "fields": {"text": "<color=#ff4242>红</color>", "fontSize": 30}},
              {"type": "Recorder", "id": "childRec", "fields": {"number": 1}}
            ]
          }]
        }]}
        """;

    private readonly WorldFixture fixture = new();

    /// <summary>
    /// Without this, the name "Recorder" in the documents would not resolve.
    /// </summary>
    public DocumentTests() => ComponentTypes.Register(typeof(Recorder).Assembly);

    public void Dispose()
    {
        ComponentTypes.Unregister(typeof(Recorder).Assembly);
        fixture.Dispose();
    }

    [Fact]
    public void Fields_of_every_kind_are_set_before_the_components_are_created()
    {
        SceneObject root = TemplateDocument.Parse("Panel.prefab", Panel).Instantiate();
        Recorder rec = root.GetComponent<Recorder>()!;
        SceneObject child = root.Transform.Find("Child")!.SceneObject;

        Assert.Equal("Panel(Clone)", root.Name);
        Assert.Equal(("Dialog", 5), (root.Tag, root.Layer));
        Assert.False(child.ActiveSelf);
        // Recorder copies Number in OnCreate and starts the copy at -1, so 7 proves that the field
        // was filled before OnCreate ran.
        Assert.Equal(7, rec.NumberAtCreate);
        Assert.Equal(("确定", true, RecorderMode.Busy, 42), (rec.Text, rec.Flag, rec.Mode, rec.Secret));
        // Compared as bytes, so tiny float differences do not matter; 0x42 is 66 of 255.
        Assert.Equal((Color32)new Color(1f, 0x42 / 255f, 0x42 / 255f), (Color32)rec.Tint);
        Assert.Equal(new Color32(1, 2, 3, 4), rec.Byte);
        // The document gives two numbers for a Vector3, which leaves Z at 0.
        Assert.Equal(new Vector3(1, 2, 0), rec.Offset);
        // "turn" is written as angles in degrees. For a rotation about Z alone, Z is sin(a/2) and
        // W is cos(a/2), so 2 × atan2(0.707, 0.707) gives back 90.
        Assert.Equal(90f, 2f * MathF.Atan2(rec.Turn.Z, rec.Turn.W) * 180f / MathF.PI, 3);
        Assert.Equal([3, 1, 2], rec.Numbers);
        Assert.Equal([0.5f, 1.5f], rec.Weights);
        // An asset reference gives the shared loaded texture, not a copy for each component.
        Assert.Same(BuiltinResources.Load<Texture2D>("default"), rec.Picture);
        Assert.Equal(new Vector2(400, 300), ((RectTransform)root.Transform).SizeDelta);
        Assert.Equal((3, "again"), (rec.Options.Retries, rec.Options.Label));
        Assert.Equal("<color=#ff4242>红</color>", child.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void References_point_into_each_copy()
    {
        var template = TemplateDocument.Parse("Panel.prefab", Panel);
        SceneObject first = template.Instantiate();
        SceneObject second = template.Instantiate();

        foreach (SceneObject root in new[] { first, second })
        {
            Recorder rec = root.GetComponent<Recorder>()!;
            SceneObject child = root.Transform.Find("Child")!.SceneObject;
            Assert.Same(child, rec.Target);
            Assert.Same(child.GetComponent<Recorder>(), rec.Peer);
            // The peer sits on a child that comes later in the document, so references across the
            // whole tree must be in place before OnCreate runs.
            Assert.Same(rec.Peer, rec.PeerAtCreate);
            Assert.Same(child.Transform, rec.Place);
            Assert.Same(child.GetComponent<Label>(), rec.Caption);
            Assert.Equal([root, child], rec.Friends);
            Assert.Same(child, rec.Options.Anchor);
        }

        // Lists and option objects can be changed at run time, so a shared instance would let one
        // copy alter the other.
        Assert.NotSame(first.GetComponent<Recorder>()!.Numbers, second.GetComponent<Recorder>()!.Numbers);
        Assert.NotSame(first.GetComponent<Recorder>()!.Options, second.GetComponent<Recorder>()!.Options);
    }

    [Fact]
    public void Event_calls_written_in_the_document_reach_the_copy_they_belong_to()
    {
        var template = TemplateDocument.Parse("Panel.prefab", Panel);
        SceneObject first = template.Instantiate();
        SceneObject second = template.Instantiate();
        Recorder rec = first.GetComponent<Recorder>()!;
        Recorder childRec = first.Transform.Find("Child")!.SceneObject.GetComponent<Recorder>()!;

        // The first call targets a component, the second a whole object, whose components are then
        // searched for a public method "Say".
        rec.Clicked.Invoke();
        // The "Add" call has no argument in the document, so it receives the value given to
        // Invoke: 2.5 + 1 = 3.5.
        rec.Changed.Invoke(2.5f);
        rec.Changed.Invoke(1f);

        Assert.Equal(1, childRec.Hits);
        Assert.Equal("好", childRec.LastWord);
        Assert.Equal(3.5f, rec.Sum);
        Assert.Equal(0, second.Transform.Find("Child")!.SceneObject.GetComponent<Recorder>()!.Hits);
    }

    /// <summary>
    /// The columns are the document, the path of the object at fault, the member and a part of the
    /// reason. Paths join names with "/", members read "Type.field", and a list element adds its
    /// zero-based index, as in "Recorder.weights[1]". An unknown type has no field to name, so the
    /// member is the type itself.
    /// </summary>
    public static TheoryData<string, string, string?, string> Faults => new()
    {
        { """{"objects": [{"name": "A", "components": [{"type": "NoSuchThing"}]}]}""", "A", "NoSuchThing", "unknown component type 'NoSuchThing'" },
        { """{"objects": [{"name": "A", "children": [{"name": "B", "components": [{"type": "Recorder", "fields": {"nope": 1}}]}]}]}""", "A/B", "Recorder.nope", "no field or settable property 'nope'" },
        { """{"objects": [{"name": "A", "components": [{"type": "Recorder", "fields": {"number": "seven"}}]}]}""", "A", "Recorder.number", "expected a number" },
        { """{"objects": [{"name": "A", "components": [{"type": "Recorder", "fields": {"number": 1e20}}]}]}""", "A", "Recorder.number", "does not fit" },
        { """{"objects": [{"name": "A", "components": [{"type": "Recorder", "fields": {"mode": "Sleeping"}}]}]}""", "A", "Recorder.mode", "is not one of RecorderMode" },
        { """{"objects": [{"name": "A", "components": [{"type": "Recorder", "fields": {"peer": {"ref": 9}}}]}]}""", "A", "Recorder.peer", "no object or component has id 9" },
        { """{"objects": [{"name": "A", "id": 1, "components": [{"type": "Recorder", "fields": {"caption": {"ref": 1}}}]}]}""", "A", "Recorder.caption", "has no Label" },
        { """{"objects": [{"name": "A", "components": [{"type": "Recorder", "fields": {"picture": {"asset": "nowhere"}}}]}]}""", "A", "Recorder.picture", "asset 'nowhere' (Texture2D) was found neither" },
        { """{"objects": [{"name": "A", "components": [{"type": "Recorder", "fields": {"weights": [1, "x"]}}]}]}""", "A", "Recorder.weights[1]", "expected a number" },
        { """{"objects": [{"name": "A", "id": 1, "components": [{"type": "Recorder", "fields": {"clicked": [{"target": {"ref": 1}, "method": "Missing"}]}}]}]}""", "A", "Recorder.clicked", "no component of the call's target has a public method 'Missing'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_name_the_document_the_object_and_the_field(string json, string path, string? member, string reason)
    {
        // Parsing must succeed here, because types, fields, references and assets are only looked
        // up when the template is instantiated.
        var template = TemplateDocument.Parse("Broken.prefab", json);

        var error = Assert.Throws<DocumentException>(() => template.Instantiate());

        Assert.Equal("Broken.prefab", error.Document);
        Assert.Equal(path, error.ObjectPath);
        Assert.Equal(member, error.Member);
        Assert.Contains(reason, error.Reason);
        // A failed instantiation may leave nothing half built in the world, even when the fault
        // lies in the child B and its parent A was sound.
        Assert.Null(SceneObject.Find("A"));
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"things": []}""", "\"objects\" array")]
    [InlineData("""{"objects": [{"name": "A"}, {"name": "B"}]}""", "exactly one root object")]
    [InlineData("""{"objects": [{"name": "A", "id": 1, "children": [{"name": "B", "id": 1}]}]}""", "id 1 is used twice")]
    public void Malformed_documents_are_refused_when_read(string json, string reason)
    {
        // Faults in the structure itself, such as a second root or a repeated id, need no type
        // lookup and are therefore reported by Parse.
        var error = Assert.Throws<DocumentException>(() => TemplateDocument.Parse("Bad.prefab", json));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_new_rectangle_is_where_its_document_puts_it_before_any_layout_so_moving_it_to_the_centre_sticks()
    {
        const string json = """
            {"objects": [{"name": "Bg", "components": [{"type": "RectTransform", "fields": {"sizeDelta": [400, 300]}}], "children": [
              {"name": "Ok", "components": [{"type": "RectTransform", "fields": {"sizeDelta": [100, 40], "anchoredPosition": [170, -130]}}]}]}]}
            """;
        SceneObject root = TemplateDocument.Parse("Bg.prefab", json).Instantiate();
        var ok = (RectTransform)root.Transform.Find("Ok")!;

        // No frame has run yet, so the position has to follow from the document's anchoredPosition
        // alone.
        Assert.Equal(new Vector3(170, -130, 0), ok.LocalPosition);
        // If the position were only worked out at the first layout, this write would start from a
        // stale value or be overwritten by the frame below. It must instead change the anchored
        // position from (170, -130) to (0, -130).
        ok.LocalPosition = ok.LocalPosition with { X = 0 };
        fixture.Player.RunFrames(1);

        Assert.Equal(new Vector2(0, -130), ok.AnchoredPosition);
    }

    [Fact]
    public void Types_of_an_assembly_resolve_only_while_it_is_registered()
    {
        const string json = """{"objects": [{"name": "A", "components": [{"type": "Recorder"}]}]}""";
        var template = TemplateDocument.Parse("Late.prefab", json);
        // Passes while the assembly is registered. The same template fails further down, so it
        // keeps no resolved types but asks the registry on each call.
        template.Validate();

        ComponentTypes.Unregister(typeof(Recorder).Assembly);
        try
        {
            Assert.Contains("unknown component type 'Recorder'", Assert.Throws<DocumentException>(template.Validate).Message);
        }
        finally
        {
            // Registered again even when the assertion fails, so that Instantiate below and
            // Dispose find the state the constructor set up.
            ComponentTypes.Register(typeof(Recorder).Assembly);
        }

        Assert.NotNull(template.Instantiate().GetComponent<Recorder>());
    }

    [Fact]
    public void A_simple_name_two_namespaces_define_must_be_written_in_full()
    {
        Assert.Equal(typeof(Label), ComponentTypes.Resolve("Label", out _));
        Assert.Equal(typeof(Recorder), ComponentTypes.Resolve("KZ.Engine.Tests.Documents.Recorder", out _));
        // This assembly has a Duplicate class in two namespaces. The simple name gives null and an
        // explanation rather than whichever type comes first.
        Assert.Null(ComponentTypes.Resolve("Duplicate", out string? problem));
        Assert.Contains("ambiguous", problem);
        Assert.Equal(typeof(Duplicates.Duplicate), ComponentTypes.Resolve("KZ.Engine.Tests.Duplicates.Duplicate", out _));
    }

    [Fact]
    public void Cloning_a_live_object_copies_its_state_and_remaps_inner_references()
    {
        SceneObject original = TemplateDocument.Parse("Panel.prefab", Panel).Instantiate();
        var outside = new SceneObject("Outside");
        Recorder rec = original.GetComponent<Recorder>()!;
        rec.Number = 99;
        // This object is not part of the tree being cloned, so the copy must keep pointing at it,
        // while references to the child move to the copied child.
        rec.Options.Anchor = outside;
        rec.Clicked.AddListener(() => rec.Say("runtime"));
        // Raises Hits on the original. Hits is run-time state that documents do not set, so the
        // copy starts again at 0, whereas the private field behind Secret carries its 42 over.
        rec.Hit();

        SceneObject copy = Instantiator.Clone(original);
        Recorder copied = copy.GetComponent<Recorder>()!;
        SceneObject copiedChild = copy.Transform.Find("Child")!.SceneObject;

        Assert.Equal("Panel(Clone)(Clone)", copy.Name);
        Assert.Equal(99, copied.Number);
        // The clone runs its own OnCreate, and the copied values must be there first; the
        // document's 7 would show up here if they came later.
        Assert.Equal(99, copied.NumberAtCreate);
        Assert.Equal(42, copied.Secret);
        Assert.Equal(0, copied.Hits);
        Assert.Same(copiedChild, copied.Target);
        Assert.Same(copiedChild.GetComponent<Recorder>(), copied.Peer);
        Assert.Same(outside, copied.Options.Anchor);
        Assert.NotSame(rec.Options, copied.Options);
        // Equal compares the elements and NotSame the instances: same content, separate lists.
        Assert.Equal(rec.Numbers, copied.Numbers);
        Assert.NotSame(rec.Numbers, copied.Numbers);
        Assert.False(copiedChild.ActiveSelf);
        Assert.Equal("<color=#ff4242>红</color>", copiedChild.GetComponent<Label>()!.Text);

        // The calls written in the document are remapped too, so the copy's event hits the copied
        // child and not the original one.
        copied.Clicked.Invoke();
        Assert.Equal(1, copiedChild.GetComponent<Recorder>()!.Hits);
        Assert.Equal(0, original.Transform.Find("Child")!.SceneObject.GetComponent<Recorder>()!.Hits);
        Assert.Equal("", copied.LastWord);
    }

    [Fact]
    public void Instantiating_a_component_gives_the_copied_component()
    {
        SceneObject original = TemplateDocument.Parse("Panel.prefab", Panel).Instantiate();
        var parent = new SceneObject("Parent");

        // Given a component, Instantiate copies the object it sits on and returns the matching
        // component of the copy, placed under the given parent.
        var copy = (Recorder)Instantiator.Instantiate(original.GetComponent<Recorder>()!, parent.Transform);

        Assert.NotSame(original.GetComponent<Recorder>(), copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void A_scene_document_in_an_open_bundle_loads_by_name()
    {
        var writer = new AssetBundleWriter();
        // The entry path is "scenes/Hall.scene", yet the scene is loaded as "Hall", without folder
        // and extension. It has two root objects, which a scene may have and a template may not.
        writer.AddText("scenes/Hall.scene", AssetKind.Scene, """{"objects": [{"name": "HallRoot", "components": [{"type": "Recorder", "fields": {"number": 5}}]}, {"name": "Second"}]}""");
        AssetBundle bundle = AssetBundle.Open(writer.ToArray(), "hall");
        try
        {
            SceneLoadOperation load = fixture.World.Scenes.Load("Hall");
            // The load is finished by the world's frame, so the new objects are looked up only
            // after one has run.
            fixture.Player.RunFrames(1);

            Assert.True(load.IsDone);
            Assert.Equal("Hall", fixture.World.ActiveScene.Name);
            Assert.Equal(5, SceneObject.Find("HallRoot")!.GetComponent<Recorder>()!.Number);
            Assert.NotNull(SceneObject.Find("Second"));
        }
        finally
        {
            // The open bundle is not owned by the fixture, so it is unloaded here even if an
            // assertion fails, or later tests could find "Hall" in it.
            bundle.Unload();
        }
    }

    [Fact]
    public void A_scene_document_in_the_package_loads_by_name()
    {
        // The fixture already exists when this folder is filled, so the scene has to be found on
        // disk at load time.
        string resources = Path.Combine(fixture.Root, "package", "Resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "Boot.scene"), """{"objects": [{"name": "InitCanvas", "components": [{"type": "Canvas"}]}]}""");

        fixture.World.Scenes.Load("Boot");
        fixture.Player.RunFrames(1);

        Assert.NotNull(SceneObject.Find("InitCanvas")!.GetComponent<Canvas>());
    }
}
