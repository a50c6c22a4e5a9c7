/*
 * Loads a scene written as JSON through the normal content path and checks the live objects that
 * come out of it. The fixture holds the scene file and a build.json that lists it, the runtime
 * opens that content, and one frame carries out the requested load. The checks then find objects
 * by name or type and compare their components with the values in the JSON.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Content;
using Velmora.Engine.Tests.Support;
using Velmora.Engine.UI;

public sealed class RenderingSceneFileTests
{
    /// <summary>
    /// Names materials in two ways, which the test tells apart: Floor describes one inline without
    /// a shader, and Crate refers to the built-in one called Wood.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 3, -8] },
              "components": { "Camera": { "fieldOfView": 50, "clearFlags": "SolidColor", "backgroundColor": "#203040" } } },
            { "name": "Sun", "transform": { "rotation": [50, -30, 0] }, "components": { "Light": { "intensity": 1.2 } } },
            { "name": "Floor",
              "components": {
                "MeshFilter": { "sharedMesh": "Plane" },
                "MeshRenderer": { "sharedMaterial": { "color": "#7FB069", "mainTextureScale": [4, 4] } } } },
            { "name": "Crate",
              "components": { "MeshFilter": { "sharedMesh": "Box" }, "MeshRenderer": { "sharedMaterial": "Wood" }, "BlobShadow": { "radius": 0.7 } } },
            { "name": "Marker", "components": { "SpriteRenderer": { "sprite": "Ring", "color": "#FFD166", "size": [0.5, 0.5] } } },
            { "name": "Canvas", "components": { "Canvas": {} },
              "children": [
                { "name": "Next",
                  "components": {
                    "RectTransform": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-24, -24], "sizeDelta": [220, 72] },
                    "Image": { "color": "#3355EE", "cornerRadius": 18 },
                    "Button": { "interactable": false } },
                  "children": [
                    { "name": "Label", "components": { "RectTransform": {}, "Text": { "text": "NEXT", "fontSize": 30, "alignment": "MiddleCenter", "outlineWidth": 2 } } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_describes_cameras_lights_renderers_and_UI_with_built_in_assets()
    {
        using var content = new FixtureContent();
        content.Write("scenes/Look.scene.json", Scene);
        content.Write("build.json", """{ "scenes": ["scenes/Look.scene.json"] }""");
        using TestRuntime t = content.Runtime(content.Open());
        t.Runtime.Scenes.RequestLoad("Look");
        t.Frames(1);
        // Checked before the objects, with the log as the failure message, so a scene that did not
        // load shows its errors here instead of a null reference below.
        Assert.True(t.Runtime.Scenes.ActiveScene.name == "Look", string.Join("\n", t.LogSink.Messages));

        Camera camera = Camera.main!;
        Assert.Equal((50f, CameraClearFlags.SolidColor), (camera.fieldOfView, camera.clearFlags));
        Assert.Equal(1.2f, Object.FindObjectOfType<Light>()!.intensity);
        MeshRenderer floor = GameObject.Find("Floor")!.GetComponent<MeshRenderer>()!;
        // The JSON gives no shader for this material, so this pins the default.
        Assert.Equal(Material.LitShader, floor.sharedMaterial!.shader);
        Assert.Equal(new Vector2(4f, 4f), floor.sharedMaterial.mainTextureScale);
        // Same instead of Equal: a name in the scene file must resolve to the shared asset itself,
        // not to a copy.
        Assert.Same(t.Runtime.Assets.Get<Mesh>("Plane"), GameObject.Find("Floor")!.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(t.Runtime.Assets.Get<Material>("Wood"), GameObject.Find("Crate")!.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal("Ring", Object.FindObjectOfType<SpriteRenderer>()!.sprite!.name);
        Button next = Object.FindObjectOfType<Button>()!;
        Assert.False(next.interactable);
        // Anchor and pivot are both (1, 1), so the button hangs from the bottom right corner of a
        // 960 by 540 screen: x = 960 - 24 - 220 = 716 and y = 540 - 24 - 72 = 444.
        Assert.Equal(new Rect(716f, 444f, 220f, 72f), next.GetComponent<RectTransform>()!.screenRect);
        Assert.Equal("NEXT", next.GetComponentInChildren<Text>()!.text);
    }
}
