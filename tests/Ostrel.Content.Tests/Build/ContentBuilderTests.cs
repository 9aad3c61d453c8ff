/*
 * Tests the path from a folder of JSON descriptions to a finished bundle. SourceFolder writes the
 * sources, BundleSource.Read or ContentBuilder.FindSources reads them, and ContentBuilder.Build
 * writes the output and returns a result whose Error is null on success. Faults surface in two
 * ways, as a SourceFormatException or as that Error text. Several tests then load what was built,
 * in an Engine with the app's types registered or through TrackerDatasetFile, and one drives the
 * same work through BuildCommand.
 */
using System.Numerics;
using System.Security.Cryptography;
using Ostrel.App;
using Ostrel.Content.Build;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Content.Tests.Build;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly SourceFolder _src = new();

    public void Dispose() => _src.Dispose();

    /// <summary>
    /// The types and scene values are registered before the engine is handed out, so they are in
    /// place when a caller loads its first bundle. The caller owns the engine and disposes of it.
    /// </summary>
    private static Engine AppEngine(RecordingLogSink log)
    {
        var engine = new Engine(new ManualClock());
        AppTypes.Register(engine);
        RenderingSceneValues.Register(engine);
        engine.Log.AddSink(log);
        return engine;
    }

    /// <summary>
    /// Assets refer to each other by bare name: the material's "red" is textures/red.texture.json,
    /// and the template's "block" is meshes/block.mesh.json. No name is given in bundle.json, so
    /// the bundle takes the folder's name. The README is tolerated and left out, unlike notes.txt
    /// in the faulty cases, which is refused.
    /// </summary>
    private SourceFolder Gallery() => _src
        .File("gallery", "bundle.json", """{ "kind": "experience" }""")
        .File("gallery", "textures/red.texture.json", """{ "width": 4, "height": 2, "pattern": "solid", "colors": ["#FF0000"] }""")
        .File("gallery", "meshes/block.mesh.json", """{ "shape": "box", "size": [1, 2, 3], "offset": [0, 1, 0] }""")
        .File("gallery", "materials/red.material.json", """{ "texture": "red" }""")
        .File("gallery", "templates/Block.template.json", """{ "root": { "name": "Block", "components": [ { "type": "MeshRenderer", "mesh": "block", "material": "red" } ] } }""")
        .File("gallery", "scenes/gallery.scene.json", """{ "objects": [ { "name": "gallery", "components": [ { "type": "EnableResponse" } ], "children": [ { "name": "content" } ] } ] }""")
        .File("gallery", "README.md", "notes for people, not for the bundle");

    [Fact]
    public void Build_SourceWithDescribedAssets_GivesABundleTheEngineLoads()
    {
        Gallery();
        using var builder = new ContentBuilder(_src.Out);
        // Single also asserts that exactly one source is found under the folder.
        var result = builder.Build(ContentBuilder.FindSources([_src.Sources]).Single());

        Assert.Null(result.Error);
        Assert.Equal(Path.Combine(_src.Out, "experiences", "gallery.bundle"), result.BundlePath);
        var log = new RecordingLogSink();
        using var engine = AppEngine(log);
        var bundle = engine.Bundles.Load(result.BundlePath!)!;
        Assert.Equal(ContentBundleKind.Experience, bundle.Kind);
        Assert.Equal(["scenes/gallery.scene"], bundle.ScenePaths);
        // The order counts here as well: textures, meshes, materials, then templates. Texture and
        // mesh descriptions appear under the format they were turned into, so red.texture.json
        // becomes red.png and block.mesh.json becomes block.glb.
        Assert.Equal(["textures/red.png", "meshes/block.glb", "materials/red.material", "templates/Block.template"], bundle.AssetNames);

        var texture = bundle.LoadAsset<Texture>("red")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // A colour written without alpha is opaque, so #FF0000 becomes 255, 0, 0, 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Rgba![..4]);
        var mesh = bundle.LoadAsset<Mesh>("block")!;
        // A 1 by 2 by 3 box centred on the origin spans -0.5 to 0.5, -1 to 1 and -1.5 to 1.5; the
        // offset of 1 in y lifts the middle range to 0 to 2.
        Assert.Equal((new Vector3(-0.5f, 0, -1.5f), new Vector3(0.5f, 2, 1.5f)), mesh.Bounds);
        var block = engine.Instantiate(bundle.LoadTemplate("Block")!);
        // Same instance, not merely equal: a reference inside the bundle and a lookup by name must
        // yield one shared object.
        Assert.Same(bundle.LoadAsset<Material>("red"), block.GetComponent<MeshRenderer>()!.material);
        Assert.Same(texture, bundle.LoadAsset<Material>("red")!.mainTexture);
    }

    [Fact]
    public void Build_TheSameSourcesTwice_GivesTheSameBytes()
    {
        Gallery();
        // Each call reads the sources again and uses a new builder, writing to the same output
        // path. Anything that varies between runs, such as a time stamp or an unstable file order,
        // would change the digest.
        string Md5()
        {
            using var builder = new ContentBuilder(_src.Out);
            var r = builder.Build(BundleSource.Read(_src.Source("gallery")));
            return Convert.ToBase64String(MD5.HashData(File.ReadAllBytes(r.BundlePath!)));
        }
        Assert.Equal(Md5(), Md5());
    }

    [Theory]
    [InlineData("scenes/s.scene.json", """{ "objects": [ { "name": "s", "components": [ { "type": "Teleporter" } ] } ] }""", "unknown component type \"Teleporter\"")]
    [InlineData("scenes/s.scene.json", """{ "objects": [ { "name": "s", "components": [ { "type": "EnableResponse", "Response": [ { "target": "s/nowhere", "method": "SetActive", "arg": true } ] } ] } ] }""", "no object at path \"s/nowhere\"")]
    [InlineData("scenes/s.scene.json", """{ "objects": [ { "name": "s", "components": [ { "type": "MeshRenderer", "material": "velvet" } ] } ] }""", "no material named \"velvet\"")]
    [InlineData("templates/T.template.json", """{ "root": { "name": "T", "components": [ { "type": "Nope" } ] } }""", "unknown component type \"Nope\"")]
    [InlineData("materials/m.material.json", """{ "texture": "absent" }""", "no texture named \"absent\"")]
    [InlineData("textures/t.texture.json", """{ "pattern": "plaid" }""", "\"pattern\" must be")]
    [InlineData("textures/t.texture.json", """{ "width": 100000 }""", "\"width\" must be an integer from 1 to 4096")]
    [InlineData("meshes/m.mesh.json", """{ "shape": "box", "colour": "red" }""", "unknown member \"colour\"")]
    [InlineData("meshes/m.mesh.json", """{ "shape": "teapot" }""", "\"shape\" must be")]
    [InlineData("notes.txt", "hello", "not content")]
    [InlineData("targets/t.target.json", """{ "size": [0.1, 0.1], "image": {} }""", "image targets belong in a package")]
    [InlineData("bundle.json", """{ "name": "a/b" }""", "refused")]
    [InlineData("bundle.json", """{ "kind": "movie" }""", "\"kind\" must be")]
    public void Build_FaultySource_FailsNamingTheFault_AndWritesNoBundle(string file, string text, string why)
    {
        // A valid scene goes in first, so the case's own file is the only thing wrong with the
        // source.
        _src.File("faulty", "scenes/ok.scene.json", """{ "objects": [ { "name": "ok" } ] }""").File("faulty", file, text);
        // Cases that test bundle.json itself must keep their faulty text; writing the default as
        // well would put a valid file in its place.
        if (file != "bundle.json") _src.File("faulty", "bundle.json", "{}");

        string? error;
        using (var builder = new ContentBuilder(_src.Out))
        {
            // Some faults are thrown and others come back in the result. Both end up in one
            // variable, so a case need not know which stage catches its fault.
            try { error = builder.Build(BundleSource.Read(_src.Source("faulty"))).Error; }
            catch (SourceFormatException e) { error = e.Message; }
        }

        Assert.NotNull(error);
        Assert.Contains(why, error);
        // The existence check comes first because enumerating a missing folder throws. No output
        // folder at all is as good as one without files.
        Assert.False(Directory.Exists(_src.Out) && Directory.EnumerateFiles(_src.Out, "*", SearchOption.AllDirectories).Any());
    }

    [Theory]
    [InlineData("""{ "kind": "package" }""", null, "a package needs image targets")]
    [InlineData("""{ "kind": "package" }""", """{ "size": [0.1, 0], "image": {} }""", "\"size\" must be")]
    [InlineData("""{ "kind": "package" }""", """{ "size": [0.1, 0.1], "image": "photo.png" }""", "\"image\" must be a texture description")]
    public void Build_PackageWithoutGoodTargets_IsRefused(string bundle, string? target, string why)
    {
        _src.File("pkg", "bundle.json", bundle);
        // A null target stands for a package with no target file, the first case above.
        if (target is not null) _src.File("pkg", "targets/a.target.json", target);
        // The refusal must come from reading alone, since no builder is made here. A side of 0, as
        // in the second case, counts as a bad size.
        var e = Assert.Throws<SourceFormatException>(() => BundleSource.Read(_src.Source("pkg")));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Build_Package_WritesItsTrackerDatasetBesideTheBundle()
    {
        _src.File("city", "bundle.json", """{ "kind": "package" }""")
            .File("city", "templates/City.template.json", """{ "root": { "name": "City" } }""")
            .File("city", "targets/poster.target.json", """{ "size": [0.21, 0.297], "image": { "width": 21, "height": 30, "pattern": "shapes", "colors": ["#FFFFFF", "#000000"] } }""");
        using var builder = new ContentBuilder(_src.Out);
        var result = builder.Build(BundleSource.Read(_src.Source("city")));

        Assert.Null(result.Error);
        Assert.Equal(Path.Combine(_src.Out, "packages", "city.xml"), result.DatasetPath);
        var dataset = TrackerDatasetFile.Load(result.DatasetPath!);
        var target = Assert.Single(dataset.Targets);
        // The target takes its name from poster.target.json, and its generated image is stored
        // under that name with .png added.
        Assert.Equal(("poster", new Vector2(0.21f, 0.297f), "poster.png"), (target.Name, target.Size, target.Image));
        Assert.Equal((21, 30), (dataset.Images["poster.png"].Width, dataset.Images["poster.png"].Height));
        Assert.True(File.Exists(Path.Combine(_src.Out, "packages", "city.bundle")));
    }

    [Fact]
    public void FindSources_PutsDependenciesFirst_AndRefusesTwoOfOneName()
    {
        _src.File("b_experience", "bundle.json", """{ "name": "b", "kind": "experience" }""")
            .File("a_package", "bundle.json", """{ "name": "a", "kind": "package" }""")
            .File("a_package", "targets/t.target.json", """{ "size": [1, 1], "image": { "width": 4, "height": 4 } }""")
            .File("nested/z_dependency", "bundle.json", """{ "name": "z", "kind": "dependency" }""");
        // The order follows the kind, not the name or folder: dependency z, package a, experience
        // b. It also shows that nested folders are searched and that "name" overrides the folder's
        // name.
        Assert.Equal(["z", "a", "b"], ContentBuilder.FindSources([_src.Sources]).Select(s => s.Name));

        // The folder name is new, but the declared name b is already taken by b_experience, and it
        // is the declared name that must be unique.
        _src.File("again", "bundle.json", """{ "name": "b" }""");
        var e = Assert.Throws<SourceFormatException>(() => ContentBuilder.FindSources([_src.Sources]));
        Assert.Contains("two sources are named \"b\"", e.Message);
    }

    [Fact]
    public void Command_SourceUsingADependency_BuildsOnlyWithIt()
    {
        _src.File("shared", "bundle.json", """{ "kind": "dependency" }""")
            .File("shared", "materials/gold.material.json", """{ "color": "#FFD700" }""")
            .File("ring", "bundle.json", """{ "kind": "experience" }""")
            .File("ring", "scenes/ring.scene.json", """{ "objects": [ { "name": "ring", "components": [ { "type": "MeshRenderer", "mesh": "sphere", "material": "gold" } ] } ] }""");
        var command = new BuildCommand();
        // The dependency gets an output folder of its own, so the next command, which writes
        // elsewhere, cannot come across it by accident.
        string sharedOut = Path.Combine(_src.Out, "first");
        Assert.Equal(0, command.Run(["--source", _src.Source("shared"), "--out", sharedOut], TextWriter.Null, TextWriter.Null));

        var error = new StringWriter();
        // The source of gold lies right beside ring, yet the build must fail: a dependency is used
        // only when it is named. Failure means exit code 1 and a message on the error writer.
        Assert.Equal(1, command.Run(["--source", _src.Source("ring"), "--out", _src.Out], TextWriter.Null, error));
        Assert.Contains("no material named \"gold\"", error.ToString());

        var output = new StringWriter();
        // The --with option takes the folder of built output, not the dependency's source. Neither
        // source describes a mesh called sphere, yet this build succeeds, so that name need not
        // come from a source.
        Assert.Equal(0, command.Run(["--source", _src.Source("ring"), "--out", _src.Out, "--with", sharedOut], output, TextWriter.Null));
        Assert.Contains("built 1 bundle(s)", output.ToString());
        Assert.True(File.Exists(Path.Combine(_src.Out, "experiences", "ring.bundle")));
    }

    [Fact]
    public void SampleContent_Builds_AndItsExperiencesRunInTheEngine()
    {
        using var builder = new ContentBuilder(_src.Out);
        // ToArray runs each build once, in the order given by FindSources. Left lazy, the query
        // would build everything again each time the results were read.
        var results = ContentBuilder.FindSources([SourceFolder.RepositoryContent()]).Select(s => builder.Build(s)).ToArray();
        Assert.All(results, r => Assert.Null(r.Error));
        // Names and order must both match, so a new sample source has to be added here at its
        // place in the build order. The next line fixes the number of targets in city in the same
        // way.
        Assert.Equal(["shared", "city", "garden", "harbour", "deepwater", "lighthouse", "museum", "orrery", "windmill"], results.Select(r => r.Name));
        Assert.Equal(8, TrackerDatasetFile.Load(results.Single(r => r.Name == "city").DatasetPath!).Targets.Count);

        var log = new RecordingLogSink();
        var clock = new ManualClock();
        using var engine = new Engine(clock);
        AppTypes.Register(engine);
        RenderingSceneValues.Register(engine);
        engine.Log.AddSink(log);
        engine.Scenes.CreateScene("main");
        // Packages are left out, and the rest load in build order, which puts shared ahead of the
        // experiences.
        foreach (var r in results.Where(r => r.Kind != ContentBundleKind.Package)) Assert.NotNull(engine.Bundles.Load(r.BundlePath!));
        var orrery = engine.Scenes.LoadSceneAsync(engine.Bundles.Find("orrery")!.ScenePaths[^1]);
        var lighthouse = engine.Scenes.LoadSceneAsync(engine.Bundles.Find("lighthouse")!.ScenePaths[^1]);
        clock.Advance(0.02);
        // One step runs before the starting state is read, so the position and the panel's
        // inactive state below are those after the first frame.
        engine.Step();
        var planet = orrery.Scene.Find("orrery/content/outer_planet")!;
        var start = planet.Transform.LocalPosition;
        var panel = lighthouse.Scene.Find("lighthouse/content/panel")!;
        Assert.False(panel.ActiveSelf);

        // A hundred steps of 0.02 advance the manual clock by 2 seconds without real waiting. In
        // that time the planet must have moved and the panel must have been switched on.
        for (int i = 0; i < 100; i++) { clock.Advance(0.02); engine.Step(); }

        Assert.Equal(("orrery", "lighthouse"), (orrery.Scene.Name, lighthouse.Scene.Name));
        Assert.NotEqual(start, planet.Transform.LocalPosition);
        Assert.True(panel.ActiveSelf);
        // Warnings and errors fail the test, and so does any other level than Information, so the
        // sample scenes have to run without complaint.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Information);
    }
}
