/*
 * Checks that JSON scene documents and templates become live objects with their fields, references
 * and event responses set, and that broken ones fail with a message naming the place. Two small
 * component types are registered with the engine so documents can name them. Most tests parse a
 * document and load it into the shared test world, then inspect the objects found by path.
 * Failures may surface as an exception, a log line or an error on an asynchronous operation,
 * depending on the route taken.
 */
using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;

namespace Ostrel.Platform.Tests;

/// <summary>
/// Its fields give the loader one target for each kind of plain value, and the JSON member names
/// must equal the field names. The methods differ in what they accept, a string, nothing or a
/// float, which is what the response tests need.
/// </summary>
public class Label : Component
{
    public string text = "";
    public float size = 12;
    public int lines = 1;
    public bool bold;
    public Color colour = Color.White;
    public Vector3 offset;
    public List<string> tags = new();
    public void SetText(string t) => text = t;
    public void Grow() => size += 1;
    public void SetSize(float s) => size = s;
}

/// <summary>
/// Its fields are filled from object paths. A SceneObject field takes the object itself, while a
/// Label field takes that component from the object and fails if it has none. The three response
/// lists differ in payload: none, string and float.
/// </summary>
public class Linker : Component
{
    public SceneObject? target;
    public Label? label;
    public List<SceneObject> many = new();
    public ResponseList Response = new();
    public ResponseList<string> TextResponse = new();
    public ResponseList<float> NumberResponse = new();
}

public class SceneDocumentTests : IDisposable
{
    private readonly TestWorld _w = new();

    /// <summary>
    /// A document can only name registered component types, so this has to happen before any load.
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// world.
    /// </summary>
    public SceneDocumentTests()
    {
        _w.Engine.Types.Register<Label>();
        _w.Engine.Types.Register<Linker>();
    }

    public void Dispose() => _w.Dispose();

    private Scene Load(string json)
    {
        var doc = SceneDocument.Parse(json, "test.json");
        var scene = _w.Engine.Scenes.LoadScene(doc);
        return scene;
    }

    /// <summary>
    /// Status starts inactive and at size 18, so the effects of the responses can be seen. Paths
    /// begin at a root object and contain each parent, as in "Canvas/Status". A single number for
    /// "scale" applies to all three axes. An "arg" fixes the value passed to the method; without
    /// one the method gets the event's payload, or nothing if it takes no argument.
    /// </summary>
    private const string Wired = """
    {
      "objects": [
        { "name": "Canvas", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
          "children": [
            { "name": "Status", "active": false,
              "components": [ { "type": "Label", "text": "hi", "size": 18, "lines": 2, "bold": true,
                                "colour": "#FF000080", "offset": [0, 1, 0], "tags": ["a", "b"] } ] } ] },
        { "name": "Wiring",
          "components": [ { "type": "Linker", "target": "Canvas/Status", "label": "Canvas/Status",
              "many": ["Canvas", "Canvas/Status"],
              "Response": [ { "target": "Canvas/Status", "method": "SetActive", "arg": true },
                            { "target": "Canvas/Status", "component": "Label", "method": "Grow" } ],
              "TextResponse": [ { "target": "Canvas/Status", "component": "Label", "method": "SetText" },
                                { "target": "Canvas/Status", "component": "Label", "method": "SetSize", "arg": 40 } ],
              "NumberResponse": [ { "target": "Canvas/Status", "component": "Label", "method": "SetSize" } ] } ] }
      ]
    }
    """;

    [Fact]
    public void Document_SetsFieldsReferencesAndTransforms()
    {
        var scene = Load(Wired);
        var status = scene.Find("Canvas/Status")!;
        var label = status.GetComponent<Label>()!;
        var linker = scene.Find("Wiring")!.GetComponent<Linker>()!;
        Assert.False(status.ActiveSelf);
        Assert.Equal(("hi", 18f, 2, true), (label.text, label.size, label.lines, label.bold));
        // The colour ends in 80 hex, which is 128 / 255 ≈ 0.502, so the comparison uses two
        // decimals.
        Assert.Equal(0.5f, label.colour.A, 2);
        Assert.Equal(["a", "b"], label.tags);
        Assert.Same(status, linker.target);
        // The path names an object, but the field's type is Label, so the reference must be that
        // object's component.
        Assert.Same(label, linker.label);
        Assert.Equal(["Canvas", "Status"], linker.many.Select(o => o.Name));
        var canvas = scene.Find("Canvas")!;
        Assert.Equal(new Vector3(1, 2, 3), canvas.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), canvas.Transform.LocalScale);
        Assert.Equal(90f, canvas.Transform.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// The size traces which calls were made: 18 from the document, 19 after Grow, 40 from the
    /// constant, then 7.5 from the float payload. The steps build on each other, so their order
    /// matters.
    /// </summary>
    [Fact]
    public void Responses_CallWithConstantPayloadOrNothing()
    {
        var scene = Load(Wired);
        var status = scene.Find("Canvas/Status")!;
        var label = status.GetComponent<Label>()!;
        var linker = scene.Find("Wiring")!.GetComponent<Linker>()!;

        linker.Response.Invoke();
        Assert.True(status.ActiveSelf);
        Assert.Equal(19f, label.size);

        linker.TextResponse.Invoke("from event");
        Assert.Equal("from event", label.text); // payload passed
        Assert.Equal(40f, label.size);          // constant wins over the payload

        linker.NumberResponse.Invoke(7.5f);
        Assert.Equal(7.5f, label.size);
    }

    /// <summary>
    /// Each row pairs a document with a fragment of its error. Places read as object path,
    /// component type and field, with an index for responses, as in "A Linker.Response[0]".
    /// "System.IO.File" fails like any unknown name, since component names are not resolved as .NET
    /// types. "Single" is the .NET name of float: SetText takes a string, so it fits neither a
    /// float payload nor a call without arguments.
    /// </summary>
    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "A: unknown component type \"Nope\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "System.IO.File" } ] } ] }""", "A: unknown component type \"System.IO.File\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Label", "size": "big" } ] } ] }""", "A Label.size: expected a number, got \"big\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Label", "lines": 1.5 } ] } ] }""", "A Label.lines: expected an integer" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Label", "colour": "red" } ] } ] }""", "A Label.colour: expected a colour" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Label", "font": 1 } ] } ] }""", "A Label: no settable field \"font\"" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Linker", "target": "A/C" } ] } ] } ] }""", "A/B Linker.target: no object at path \"A/C\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Linker", "label": "A" } ] } ] }""", "A Linker.label: object \"A\" has no Label" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Linker", "Response": [ { "target": "A", "method": "Fly" } ] } ] } ] }""", "A Linker.Response[0]: SceneObject has no public operation \"Fly\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Label" }, { "type": "Linker", "NumberResponse": [ { "target": "A", "component": "Label", "method": "SetText" } ] } ] } ] }""", "A Linker.NumberResponse[0]: Label.SetText takes neither the Single payload nor nothing" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Label" }, { "type": "Linker", "Response": [ { "target": "A", "component": "Label", "method": "SetSize", "arg": "x" } ] } ] } ] }""", "A Linker.Response[0]: argument for Label.SetSize: expected a number" },
        { """{ "objects": [ { "name": "A", "colour": 1 } ] }""", "A: unknown member \"colour\"" },
        { """{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "A: position: expected [x, y, z]" },
        { """{ "objects": [ { "name": "A" ] }""", "test.json: not valid JSON" },
        { """{ "things": [] }""", "\"objects\" must be an array" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void BrokenDocument_FailsNamingThePlaceAndLeavesNothing(string json, string expected)
    {
        // A broken document can throw or can only be logged, so the message is taken from the
        // exception if there is one and from the log otherwise. The rows then need not say which
        // way they fail.
        var ex = Record.Exception(() => Load(json));
        string message = ex?.Message ?? string.Join("\n", _w.Log.Lines);
        Assert.Contains(expected, message);
        // A failed load must not leave a half-built scene among the loaded ones.
        Assert.Equal(["test"], _w.Engine.Scenes.LoadedScenes.Select(s => s.Name)); // only the fixture's scene
    }

    /// <summary>
    /// The document gives no name of its own, so it is found as "bad", its file name without the
    /// extension. The failure must end up on the operation and in the log; an exception escaping
    /// from the step would fail the test.
    /// </summary>
    [Fact]
    public void BrokenDocument_ThroughAsyncLoad_GivesAnErrorNotACrash()
    {
        var doc = SceneDocument.Parse("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "bad.json");
        _w.Engine.Scenes.RegisterBuiltIn(doc);
        var op = _w.Engine.Scenes.LoadSceneAsync("bad");
        _w.Step();
        Assert.True(op.IsDone);
        Assert.Contains("unknown component type \"Nope\"", op.Error);
        Assert.Contains(_w.Log.Lines, l => l.Contains("bad.json"));
    }

    /// <summary>
    /// Paths inside a template start at its root's name, "Card/Title", and must resolve within each
    /// copy. If they were resolved only once, both copies would point to the same label.
    /// </summary>
    [Fact]
    public void Template_InstantiatesIndependentCopiesWithInternalReferences()
    {
        var t = SceneDocument.ParseTemplate("""
            { "name": "card", "root": { "name": "Card",
                "components": [ { "type": "Linker", "label": "Card/Title" } ],
                "children": [ { "name": "Title", "components": [ { "type": "Label", "text": "T" } ] } ] } }
            """, "card.json");
        var a = _w.Engine.Instantiate(t);
        var b = _w.Engine.Instantiate(t);
        var la = a.GetComponent<Linker>()!.label!;
        // Find on an object takes a path relative to it, so the root's own name is left out here,
        // unlike in the document's reference.
        Assert.Same(a.Find("Title")!.GetComponent<Label>(), la);
        Assert.NotSame(la, b.GetComponent<Linker>()!.label);
        Assert.True(la.IsActiveAndEnabled);
    }

    /// <summary>
    /// The padding alone reaches the bound, and the JSON around it pushes the document over. In the
    /// last row each character takes two bytes in UTF-8, so half as many are enough; a check that
    /// counted characters would let it pass.
    /// </summary>
    [Theory]
    [InlineData(false, " ", SceneDocument.MaxDocumentBytes)]
    [InlineData(true, " ", SceneDocument.MaxDocumentBytes)]
    [InlineData(false, "\u00e9", SceneDocument.MaxDocumentBytes / 2)] // under the bound in characters, over it in UTF-8 bytes
    public void DocumentOverTheSizeBound_IsRefusedBeforeItIsParsed(bool template, string pad, int count)
    {
        string padding = string.Concat(Enumerable.Repeat(pad, count));
        // The two parse methods return different types, so the cast gives the conditional a common
        // one.
        var ex = Assert.Throws<SceneLoadException>(() => template
            ? (object)SceneDocument.ParseTemplate($$"""{ "root": { "name": "R" }, "note": "{{padding}}" }""", "big.json")
            : SceneDocument.Parse($$"""{ "objects": [], "note": "{{padding}}" }""", "big.json"));
        // Comparing the whole message, not a fragment, makes sure the refusal comes from the size
        // check and not from a later complaint about the content.
        Assert.Equal($"big.json: larger than the {SceneDocument.MaxDocumentBytes} bytes a document may have", ex.Message);
    }
}
