/*
 * Runs a camera setup written wholly as scene JSON and checks the picture it gives. SceneText
 * stores the text as a scene, loads it and runs one frame, so the first checks see the follow
 * camera already placed and aimed at the group. The test then gives the finish camera its targets,
 * switches the follow camera off, runs past the blend, and checks pose, field of view and the
 * finish line's place on screen.
 */
namespace Velmora.Engine.Tests.Cameras;

using Velmora.Engine.Cameras;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

public sealed class CameraSceneFileTests
{
    /// <summary>
    /// FinishCamera names neither follow nor lookAt, so its stages have no target until the test
    /// sets one. Its priority of 5 loses to FollowCamera's 10 while both are enabled.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "components": { "Camera": {}, "CameraBrain": { "blendTime": 0.5 } } },
            { "name": "Player", "transform": { "position": [0, 1, 0] } },
            { "name": "Tray", "transform": { "position": [0, 2, 0] } },
            { "name": "FinishLine", "transform": { "position": [0, 0, 30] } },
            { "name": "PlayerGroup",
              "components": { "TargetGroup": { "targets": [ { "target": "Player", "weight": 2, "radius": 0.5 }, { "target": "Tray" } ] } } },
            { "name": "FollowCamera",
              "components": {
                "VirtualCamera": { "priority": 10, "follow": "Player", "lookAt": "PlayerGroup", "lens": { "fieldOfView": 50 } },
                "FollowOffsetBody": { "followOffset": [0, 3, -6], "offsetSpace": "TargetHeading", "damping": [0.3, 0.3, 0.3] },
                "GroupFramingAim": { "trackedObjectOffset": [0, 0.5, 0], "groupFramingSize": 0 } } },
            { "name": "FinishCamera",
              "components": {
                "VirtualCamera": { "priority": 5, "lens": {} },
                "FollowOffsetBody": { "followOffset": [4, 3, 6], "damping": [0, 0, 0] },
                "ComposerAim": { "horizontalDamping": 0, "verticalDamping": 0 } } }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_declares_a_follow_camera_framing_a_group_and_a_finish_camera_taking_over()
    {
        using var scene = new SceneText(Scene);

        Camera camera = Camera.main!;
        CameraBrain brain = camera.GetComponent<CameraBrain>()!;
        VirtualCamera follow = SceneText.Find<VirtualCamera>("FollowCamera");
        Assert.Same(follow, brain.activeVirtualCamera);
        // The player's (0, 1, 0) plus the offset (0, 3, -6): the damping of 0.3 does not hold back
        // the first frame.
        Assert.Equal(new Vector3(0f, 4f, -6f), camera.transform.position);
        Assert.Equal(50f, camera.fieldOfView);
        // The group's centre is (0, 4/3, 0); the aim point is half a metre above it.
        Vector3 aimPoint = camera.WorldToViewportPoint(new Vector3(0f, 4f / 3f + 0.5f, 0f));
        Assert.Equal((0.5f, 0.5f), (MathF.Round(aimPoint.x, 4), MathF.Round(aimPoint.y, 4)));

        // What the stage manager does: the finish camera follows and looks at the finish line, the first one is switched off.
        VirtualCamera finish = SceneText.Find<VirtualCamera>("FinishCamera");
        Transform line = GameObject.Find("FinishLine")!.transform;
        finish.follow = finish.lookAt = line;
        follow.enabled = false;
        // The blend time of 0.5 s is 30 frames at 60 a second; one more frame lets the blend end.
        scene.Test.Frames(31);

        Assert.Same(finish, brain.activeVirtualCamera);
        Assert.False(brain.isBlending);
        // The finish line's (0, 0, 30) plus the offset (4, 3, 6).
        Assert.Equal(new Vector3(4f, 3f, 36f), camera.transform.position);
        // The empty lens object leaves the field of view at its default.
        Assert.Equal(60f, camera.fieldOfView);
        Vector3 lineOnScreen = camera.WorldToViewportPoint(line.position);
        Assert.Equal((0.5f, 0.5f), (MathF.Round(lineOnScreen.x, 4), MathF.Round(lineOnScreen.y, 4)));
    }
}
