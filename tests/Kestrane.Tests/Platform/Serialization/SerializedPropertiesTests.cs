/*
 * Checks that scene documents can set properties of UI components, that clones carry them over and
 * that refused values are reported. Load writes the JSON, registers it as a scene and steps the
 * runtime that is started with the test instance. Faults come back in the Error of the returned
 * operation.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Serialization;

public sealed class SerializedPropertiesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Runtime _rt = TestRuntime.Start();

    public void Dispose()
    {
        // The runtime goes first, while the folder with its scene document still exists.
        _rt.Dispose();
        _dir.Dispose();
    }

    private SceneOperation Load(string json)
    {
        var path = _dir.Combine("ui.json");
        File.WriteAllText(path, json);
        SceneManager.AddToBuild("ui", new SceneDocumentSource("ui", path));
        var op = SceneManager.LoadSceneAsync("ui");
        // One frame is enough to finish the load here, so callers can read the result or the error
        // at once.
        _rt.StepFrames(1);
        return op;
    }

    [Fact]
    public void Document_SetsUiProperties_InTheOrderWritten_AndClonesCopyThem()
    {
        // Anchors come before size and position in the document; both later values must read back
        // exactly as written.
        var op = Load("""
        { "objects": [ { "name": "Label", "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "SizeDelta": [200, 40], "AnchoredPosition": [10, -20] } },
            { "type": "TextLabel", "fields": { "Text": "<b>Продолжить</b>", "FontSize": 30, "Alignment": "MiddleCenter", "Color": "#FF0000" } } ] } ] }
        """);
        Assert.Null(op.Error);
        var label = GameObject.Find("Label")!.GetComponent<TextLabel>()!;
        Assert.Equal(("<b>Продолжить</b>", 30f, TextAnchor.MiddleCenter), (label.Text, label.FontSize, label.Alignment));
        var rect = label.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(200, 40), new Vector2(10, -20)), (rect.SizeDelta, rect.AnchoredPosition));

        // Cloning the label clones its whole object, so the copy has a RectTransform of its own to
        // check.
        var copy = PlatformObject.Instantiate(label);
        Assert.Equal(label.Text, copy.Text);
        Assert.Equal(new Vector2(200, 40), copy.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void PropertyRefusingAValue_IsReportedWithItsPath()
    {
        using var log = new LogRecorder();
        var op = Load("""{ "objects": [ { "name": "Label", "components": [ { "type": "TextLabel", "fields": { "FontSize": -3 } } ] } ] }""");
        // A failed load is not thrown here. The message names the property twice, as the end of
        // the JSON path and in the explanation.
        Assert.Contains("objects[0].components[0].fields.FontSize: FontSize refuses this value", op.Error!.Message);
    }
}
