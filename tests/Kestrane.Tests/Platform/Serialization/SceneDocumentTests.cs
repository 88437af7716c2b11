/*
 * Checks how JSON scene documents become objects and how faults in them are reported. A test
 * writes a document into a temporary folder, wraps it in a SceneDocumentSource and loads it,
 * mostly through StartWith, which makes it the first scene of a new runtime. Good documents are
 * checked through the active scene, broken ones through the message of the SceneLoadException. The
 * folder is declared before the runtime, so the runtime is disposed first and the folder after it.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Platform.Serialization.Fixtures;
using Xunit;

namespace Kestrane.Tests.Platform.Serialization;

public class SceneDocumentTests
{
    /// <summary>
    /// Hero and Lamp refer to each other, so whichever is built first holds a reference to
    /// something that comes later. References also cross kinds: OtherTransform names the id of a
    /// component, and Shape names the id of an object. The second Mover gives Mood as a number and
    /// the first as a name, and Tuning leaves out Label on one and is null on the other.
    /// </summary>
    private const string FullDocument = """
        {
          "objects": [
            {
              "name": "Hero", "id": "hero", "tag": "Player", "layer": 3,
              "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [
                { "type": "Mover", "id": "heroMover", "fields": {
                    "Mood": "Restless", "Target": {"x": 1, "y": 2, "z": 3}, "Turn": {"euler": [0, 0, 90]},
                    "Tint": "#ff8800", "Steps": [1, 2, 3], "Weights": [0.5, 1.5],
                    "Tuning": { "Speed": 6, "Tags": ["fast"] },
                    "Other": {"ref": "lamp"}, "OtherTransform": {"ref": "lampShape"},
                    "Shape": {"ref": "lamp"}, "Partner": {"ref": "lampMover"}, "_secret": 42 } }
              ],
              "children": [
                { "name": "Hat", "active": false, "position": [0, 1, 0],
                  "children": [ { "name": "Feather", "components": [ { "type": "ShapeRenderer", "enabled": false } ] } ] }
              ]
            },
            {
              "name": "Lamp", "id": "lamp",
              "components": [
                { "type": "Kestrane.Platform.Rendering.ShapeRenderer", "id": "lampShape",
                  "fields": { "Color": [0, 0, 1, 0.5], "Size": [2, 1], "Shape": "Ellipse", "SortingOrder": 3 } },
                { "type": "Mover", "id": "lampMover", "fields": { "Mood": 5, "Other": {"ref": "hero"}, "Partner": {"ref": "heroMover"}, "Tuning": null } }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void Load_FullDocument_BuildsHierarchyComponentsFieldsAndReferences()
    {
        using var folder = new TempFolder();
        var file = folder.Write("Level.json", FullDocument);
        using var rt = StartWith(file);

        // The scene is already complete when StartWith returns, so no frame has to be stepped
        // before reading it.
        var roots = SceneManager.ActiveScene.RootObjects;
        Assert.Equal(["Hero", "Lamp"], roots.Select(r => r.Name));
        var hero = roots[0];
        var lamp = roots[1];
        Assert.Equal(("Player", 3), (hero.Tag, hero.Layer));
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        // Compared with a tolerance, since the angles are read back from a rotation and may differ
        // slightly from those written.
        Assert.Equal(new Vector3(0, 90, 0), hero.Transform.LocalEulerAngles, new VectorTolerance());
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);

        var hat = hero.Transform.GetChild(0).GameObject;
        var feather = hat.Transform.GetChild(0).GameObject;
        Assert.False(hat.ActiveSelf);
        // Feather has no active key and stays active itself, but its parent Hat is switched off,
        // so it is inactive in the hierarchy.
        Assert.True(feather.ActiveSelf);
        Assert.False(feather.ActiveInHierarchy);
        Assert.False(feather.GetComponent<ShapeRenderer>()!.Enabled);

        var mover = hero.GetComponent<Mover>()!;
        var lampShape = lamp.GetComponent<ShapeRenderer>()!;
        var lampMover = lamp.GetComponent<Mover>()!;
        Assert.Equal(Mood.Restless, mover.Mood);
        // Written as 5 in the document, so a number is accepted when the enum defines it.
        Assert.Equal(Mood.Bright, lampMover.Mood);
        Assert.Equal(new Vector3(1, 2, 3), mover.Target);
        Assert.Equal(TransformMath.FromEulerDegrees(new Vector3(0, 0, 90)), mover.Turn);
        Assert.Equal(Color.ParseHex("#ff8800"), mover.Tint);
        Assert.Equal([1, 2, 3], mover.Steps);
        Assert.Equal([0.5f, 1.5f], mover.Weights);
        // Label is missing from the document and keeps the value a new Tuning starts with, while
        // Speed and Tags are replaced.
        Assert.Equal((6f, "default", "fast"), (mover.Tuning!.Speed, mover.Tuning.Label, mover.Tuning.Tags.Single()));
        // An explicit null clears the field, unlike a key that is left out.
        Assert.Null(lampMover.Tuning);
        // Set through the key _secret, so a document addresses a field by its exact name,
        // underscore included.
        Assert.Equal(42, mover.Secret);

        Assert.Same(lamp, mover.Other);
        // The reference names lampShape, a component, and the loader takes the Transform of the
        // object that owns it.
        Assert.Same(lamp.Transform, mover.OtherTransform);
        // The reference names the object lamp, and the loader looks up the component of the
        // field's type on it.
        Assert.Same(lampShape, mover.Shape);
        Assert.Same(lampMover, mover.Partner);
        Assert.Same(hero, lampMover.Other);
        Assert.Same(mover, lampMover.Partner);

        Assert.Equal((new Color(0, 0, 1, 0.5f), new Vector2(2, 1), ShapeKind.Ellipse, 3),
            (lampShape.Color, lampShape.Size, lampShape.Shape, lampShape.SortingOrder));
    }

    [Fact]
    public void LoadSceneAsync_CompletesOnALaterFrame_AndAwakeSeesFieldsSet()
    {
        using var folder = new TempFolder();
        var file = folder.Write("Level.json", FullDocument);
        // No FirstScene is given, so the scene stays unloaded until the test asks for it.
        using var rt = Runtime.Start(new RuntimeOptions { BuildList = [("Level", new SceneDocumentSource("Level", file, [typeof(Mover).Assembly]))] });

        var op = SceneManager.LoadSceneAsync("Level");
        // Asking for the scene must not finish it within the call; the work is done while frames
        // are stepped.
        Assert.False(op.IsDone);
        rt.StepUntil(() => op.IsDone, maxFrames: 10);

        Assert.Null(op.Error);
        var hero = op.Scene!.RootObjects[0];
        var lamp = op.Scene.RootObjects[1];
        var mover = hero.GetComponent<Mover>()!;
        Assert.Equal((1, 1), (mover.AwakeCount, mover.EnableCount));
        // Lamp comes after Hero in the document, so the objects must exist and the references must
        // be set before the first Awake runs. The check on Lamp's Mover below covers the opposite
        // direction.
        Assert.Same(lamp, mover.OtherAtAwake);
        Assert.Equal(6f, mover.SpeedAtAwake);
        Assert.Same(hero, lamp.GetComponent<Mover>()!.OtherAtAwake);
        Assert.Equal(file, op.Scene.Path);
    }

    /// <summary>
    /// A row holds a document with one fault, the JSON path where it must be reported and a piece
    /// of the explanation. A repeated id is reported at its second use and names the first, as with
    /// objects[1].children[0].id against objects[0].id. For a short type name that fits two
    /// classes, the message lists both full names.
    /// </summary>
    [Theory]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Nope"}]}]}""", "objects[0].components[0].type", "unknown component type 'Nope' on object 'A'")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"ShapeRenderer","fields":{"Colr":"#ffffff"}}]}]}""", "objects[0].components[0].fields.Colr", "did you mean 'Color'?")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"ShapeRenderer","fields":{"Shape":"Circle"}}]}]}""", "objects[0].components[0].fields.Shape", "'Circle' is not a value of ShapeKind")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Mover","fields":{"Mood":2}}]}]}""", "objects[0].components[0].fields.Mood", "2 is not a defined value of Mood")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"ShapeRenderer","fields":{"SortingOrder":"3"}}]}]}""", "objects[0].components[0].fields.SortingOrder", "expected a whole number (Int32), got a string")]
    [InlineData("""{"objects":[{"name":"A","position":"up"}]}""", "objects[0].position", "expected Vector3")]
    [InlineData("""{"objects":[{"name":"A","id":"x"},{"name":"B","children":[{"name":"C","id":"x"}]}]}""", "objects[1].children[0].id", "id 'x' is already used at objects[0].id")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Mover","fields":{"Other":{"ref":"ghost"}}}]}]}""", "objects[0].components[0].fields.Other", "no object or component has id 'ghost'")]
    [InlineData("""{"objects":[{"name":"A","id":"a","components":[{"type":"Mover","fields":{"Shape":{"ref":"a"}}}]}]}""", "objects[0].components[0].fields.Shape", "has no ShapeRenderer component")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Marker"}]}]}""", "objects[0].components[0].type", "Fixtures.A.Marker, Kestrane.Tests.Platform.Serialization.Fixtures.B.Marker")]
    [InlineData("""{"objects":[{"nam":"A"}]}""", "objects[0].nam", "unknown key 'nam' (did you mean 'name'?)")]
    public void Load_WhenBroken_NamesDocumentAndJsonPath(string json, string jsonPath, string expected)
    {
        using var folder = new TempFolder();
        var file = folder.Write("Broken.json", json);

        // StartWith is expected to throw, so Dispose is reached only if the load wrongly succeeds,
        // and then it keeps the runtime from staying alive.
        var ex = Assert.Throws<SceneLoadException>(() => StartWith(file).Dispose());

        // Pins the layout of the message: document path, JSON path, then the explanation,
        // separated by a colon and a space.
        Assert.Contains($"{file}: {jsonPath}: ", ex.Message);
        Assert.Contains(expected, ex.Message);
        // A failed start must not leave a current runtime behind.
        Assert.Null(Runtime.Current);
    }

    [Fact]
    public void Load_WithSeveralFaults_ReportsThemAllInOneException()
    {
        using var folder = new TempFolder();
        var file = folder.Write("Broken.json", """
            {"objects":[
              {"name":"A","layer":40,"components":[{"type":"Nope"},{"type":"ShapeRenderer","fields":{"Size":[1]}}]},
              {"name":"B","components":[{"type":"Mover","fields":{"Partner":{"ref":"missing"}}}]}
            ]}
            """);

        var ex = Assert.Throws<SceneLoadException>(() => StartWith(file).Dispose());

        // The four are the layer 40, the type Nope, the Size with one number and the reference to
        // missing. The last one shows that references are still checked when earlier objects have
        // faults.
        Assert.Contains("4 error(s)", ex.Message);
        Assert.Contains("objects[0].layer: layer 40 is outside 0 to 31", ex.Message);
        Assert.Contains("objects[0].components[0].type", ex.Message);
        Assert.Contains("objects[0].components[1].fields.Size: expected Vector2 as [x, y], got an array of 1", ex.Message);
        Assert.Contains("objects[1].components[0].fields.Partner", ex.Message);
    }

    [Fact]
    public void Layer_MayBeNamed_FromThePhysicsSettings()
    {
        using var folder = new TempFolder();
        var file = folder.Write("Named.json", """{"objects":[{"name":"Path","layer":"Water"},{"name":"Bad","layer":"Lava"}]}""");

        var ex = Assert.Throws<SceneLoadException>(() => StartWith(file).Dispose());
        // One error for two named layers means that Water was found and Lava alone was refused.
        Assert.Contains("1 error(s)", ex.Message);
        Assert.Contains("objects[1].layer: there is no layer named 'Lava'", ex.Message);

        // Overwrites the same file without the faulty object, so that the number behind the name
        // can be read from a scene that loads.
        folder.Write("Named.json", """{"objects":[{"name":"Path","layer":"Water"}]}""");
        using var rt = StartWith(file);
        Assert.Equal(4, GameObject.Find("Path")!.Layer);
    }

    [Fact]
    public void Load_WhenJsonIsInvalid_NamesFileAndLine()
    {
        using var folder = new TempFolder();
        // The text ends inside the array, so parsing fails before there is any JSON path to
        // report; the message gives the file and a line instead.
        var file = folder.Write("Broken.json", "{\n \"objects\": [\n");

        var ex = Assert.Throws<SceneLoadException>(() => StartWith(file).Dispose());

        Assert.Contains(file, ex.Message);
        Assert.Contains("line", ex.Message);
    }

    [Fact]
    public void CreateBuildList_ListsJsonFilesSortedByName_KeepingNamesAsSpelled()
    {
        using var folder = new TempFolder();
        // Written in reverse order, so a list in order of creation would fail. The text file must
        // be left out, and documents without an objects key are still listed.
        folder.Write("b_Forest.json", "{}");
        folder.Write("A_Intro.json", "{}");
        folder.Write("notes.txt", "");

        var list = SceneDocuments.CreateBuildList(folder.Path, [typeof(Mover).Assembly]);

        Assert.Equal(["A_Intro", "b_Forest"], list.Select(e => e.Name));
        Assert.Equal(System.IO.Path.Combine(folder.Path, "A_Intro.json"), list[0].Source.Path);
        // A missing folder is an error and does not give an empty list.
        Assert.Throws<DirectoryNotFoundException>(() => SceneDocuments.CreateBuildList(System.IO.Path.Combine(folder.Path, "none"), []));
    }

    /// <summary>
    /// Loads the document as first scene, so its faults surface as an exception from this call. The
    /// assembly of Mover is passed along so that the fixture types can be found by name. The caller
    /// owns the returned runtime and must dispose it.
    /// </summary>
    private static Runtime StartWith(string file)
        => Runtime.Start(new RuntimeOptions
        {
            FirstScene = "Doc",
            BuildList = [("Doc", new SceneDocumentSource("Doc", file, [typeof(Mover).Assembly]))],
        });
}
