/*
 * Checks the camera's conversions between world points, screen pixels, rays and horizontal planes,
 * and how the world picks its main camera. Build makes a world of a given screen size with one
 * posed camera, and Poses crosses the poses with three screen shapes. The conversion tests mostly
 * go there and back, comparing the result with the start, while the fixed-number tests pin down
 * the axes and units that a round trip alone would not reveal. Near compares positions with a
 * tolerance that grows with their size.
 */
using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Scene;

public class CameraTests
{
    /// <summary>
    /// Relative for points farther than 1 from the origin, because Near multiplies it by the
    /// expected length: (10, 0, 10) may be off by about 0.028.
    /// </summary>
    const float PositionTolerance = 2e-3f;
    /// <summary>
    /// The assertions multiply this by 10, so pixels may differ by 0.2.
    /// </summary>
    const float PixelTolerance = 2e-2f;

    /// <summary>
    /// Spread around the origin so that, depending on the pose, some points fall behind the camera
    /// and exercise the null result as well.
    /// </summary>
    static readonly Vector3[] worldPoints =
    [
        new(0, 0, 0), new(3, -1, 4), new(-5, 2, 10), new(1, 1, -3), new(0, 20, 0), new(10, 0, 10), new(-2, -2, -2), new(0.5f, 7, -12),
    ];

    /// <summary>
    /// The screen size belongs to the world and not to the camera, so each size needs a world of
    /// its own. A pose name missing from the switch would leave the node where it was created, so
    /// names must match those in Poses.
    /// </summary>
    static Camera Build(string pose, int width, int height)
    {
        var world = TestWorld.Create(width, height);
        var node = world.CreateNode("camera");
        switch (pose)
        {
            case "identity":
                node.Position = new Vector3(0, 0.7f, -1); // off both test planes
                break;
            case "turned and tilted":
                node.Position = new Vector3(1, 2, -8);
                node.Rotation = Rotations.Euler(30, 45, 0);
                break;
            case "looking down at the board":
                node.Position = new Vector3(0, 12, -9);
                node.LookAt(Vector3.Zero);
                break;
            case "rolled and turned around":
                node.Position = new Vector3(-3, 4, 15);
                node.Rotation = Rotations.Euler(-20, 200, 15);
                break;
            case "child of a moved, turned parent":
                var rig = world.CreateNode("rig");
                rig.Position = new Vector3(4, 1, -6);
                rig.Rotation = Rotations.Euler(0, -35, 0);
                // The local pose is set right after this, so the camera's world pose is the rig's
                // transform combined with it, which tests a camera whose own local values are not
                // its world values.
                node.SetParent(rig, keepWorldTransform: false);
                node.LocalPosition = new Vector3(0, 3, -2);
                node.LocalRotation = Rotations.Euler(25, 10, 0);
                break;
        }
        node.Tag = Camera.MainCameraTag;
        return node.Add(new Camera { FieldOfView = 50f });
    }

    /// <summary>
    /// Five poses times three sizes (portrait, landscape and square) give 15 rows for each test
    /// that uses them.
    /// </summary>
    public static TheoryData<string, int, int> Poses()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var pose in new[] { "identity", "turned and tilted", "looking down at the board", "rolled and turned around", "child of a moved, turned parent" })
        {
            foreach (var (w, h) in new[] { (720, 1280), (1920, 1080), (1000, 1000) })
            {
                data.Add(pose, w, h);
            }
        }
        return data;
    }

    /// <summary>
    /// The floor of 1 keeps the tolerance from shrinking to nothing when the expected point is at
    /// or near the origin.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    [Fact]
    public void Screen_space_is_pixels_from_the_top_left_with_y_down_and_depth_along_the_view()
    {
        var cam = Build("identity", 800, 400);
        // The field of view is vertical. With 400 pixels of height, one unit at depth 1 is 200
        // pixels, and the 2:1 screen shows 2 units to each side.
        cam.FieldOfView = 90f; // half-height of the view at depth 1 is 1
        cam.Node.Position = new Vector3(1, 2, 3);

        Near(new Vector3(400, 200, 5), cam.WorldToScreen(new Vector3(1, 2, 8))!.Value, 1e-4f);
        // One unit up at depth 1 moves 200 pixels up from the middle: 200 - 200 = 0.
        Near(new Vector3(400, 0, 1), cam.WorldToScreen(new Vector3(1, 3, 4))!.Value, 1e-4f);       // up is the top edge
        Near(new Vector3(400, 400, 1), cam.WorldToScreen(new Vector3(1, 1, 4))!.Value, 1e-4f);     // down is the bottom edge
        // Two units right at depth 1 give 400 + 2 * 200 = 800, the right edge.
        Near(new Vector3(800, 200, 1), cam.WorldToScreen(cam.Node.Position + cam.Node.Forward + (2 * cam.Node.Right))!.Value, 1e-4f);
        Assert.Null(cam.WorldToScreen(new Vector3(1, 2, 2)));  // behind
        Assert.Null(cam.WorldToScreen(new Vector3(5, 2, 3)));  // level with the lens
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldToScreen_and_ScreenToWorld_invert_each_other(string pose, int width, int height)
    {
        var cam = Build(pose, width, height);
        var n = cam.Node;

        var inFront = 0;
        foreach (var p in worldPoints)
        {
            var screen = cam.WorldToScreen(p);
            if (screen == null)
            {
                // A null is accepted only for points at or behind the lens plane; the small margin
                // allows for rounding.
                Assert.True(Vector3.Dot(p - n.Position, n.Forward) <= 1e-5f, $"{p} is in front of the camera but got no screen point");
                continue;
            }
            inFront++;
            // The third component is the depth along the view direction, not the straight distance
            // to the point, and ScreenToWorld needs that same depth to get back.
            Assert.Equal(Vector3.Dot(p - n.Position, n.Forward), screen.Value.Z, 3);
            Near(p, cam.ScreenToWorld(screen.Value), PositionTolerance);
        }
        // Guards against a pose that sees almost nothing, where the loop would pass without
        // checking any round trip.
        Assert.True(inFront >= 3, "too few points in view to mean anything");

        // The other direction, from pixel and depth to world and back, including two opposite
        // corners of the screen.
        foreach (var s in new[] { new Vector2(0, 0), new Vector2(width, height), new Vector2(width / 2f, height / 2f), new Vector2(width * 0.2f, height * 0.9f) })
        {
            foreach (var depth in new[] { 0.5f, 7f, 40f })
            {
                var back = cam.WorldToScreen(cam.ScreenToWorld(new Vector3(s, depth)));
                Assert.NotNull(back);
                Assert.Equal(s.X, back.Value.X, PixelTolerance * 10);
                Assert.Equal(s.Y, back.Value.Y, PixelTolerance * 10);
                Assert.Equal(depth, back.Value.Z, 3);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_ray_through_a_screen_point_passes_through_what_projects_there(string pose, int width, int height)
    {
        var cam = Build(pose, width, height);

        foreach (var p in worldPoints)
        {
            if (cam.WorldToScreen(p) is not { } screen)
            {
                continue;
            }
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Near(cam.Node.Position, ray.Origin, 1e-5f);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // With a unit direction this dot product is the distance along the ray to the spot
            // nearest p, so that spot must be p itself if the ray passes through it.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(along > 0f);
            Near(p, ray.Origin + (ray.Direction * along), PositionTolerance);
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenToPlane_finds_the_point_of_the_plane_seen_at_that_pixel(string pose, int width, int height)
    {
        var cam = Build(pose, width, height);
        var found = 0;
        foreach (var s in new[] { new Vector2(width / 2f, height / 2f), new Vector2(10, height - 10), new Vector2(width - 10, height * 0.7f), new Vector2(width * 0.5f, 5) })
        {
            foreach (var planeHeight in new[] { 0f, 1.5f })
            {
                var hit = cam.ScreenToPlane(s, planeHeight);
                var ray = cam.ScreenPointToRay(s);
                // Works out independently whether the ray meets the plane in front of the camera.
                // From height 12 with a downward direction of -0.8, the plane at 1.5 is met at
                // -10.5 / -0.8 = 13.125. A negative result lies behind, and the first test keeps a
                // level ray from being divided by nearly zero.
                var reachable = MathF.Abs(ray.Direction.Y) > 1e-6f && (planeHeight - ray.Origin.Y) / ray.Direction.Y >= 0f;
                Assert.Equal(reachable, hit != null);
                if (hit is not { } point)
                {
                    continue;
                }
                found++;
                Assert.Equal(planeHeight, point.Y, 3);
                var back = cam.WorldToScreen(point)!.Value;
                Assert.Equal(s.X, back.X, PixelTolerance * 10);
                Assert.Equal(s.Y, back.Y, PixelTolerance * 10);
            }
        }
        if (pose == "looking down at the board")
        {
            // Four pixels times two planes: this camera is above both planes and its whole view
            // points below the horizon, so a miss anywhere is an error. It also proves that the
            // checks after the continue ran.
            Assert.Equal(8, found);
        }
    }

    /// <summary>
    /// The camera is not rotated, so the horizon lies at half the height, pixel row 640. Row 1200
    /// looks down at a slope of about 0.408, which from height 5 meets the ground some 12 units
    /// ahead.
    /// </summary>
    [Fact]
    public void A_camera_looking_at_the_horizon_sees_the_ground_below_the_middle_of_the_screen_only()
    {
        var cam = Build("identity", 720, 1280);
        cam.Node.Position = new Vector3(0, 5, 0);

        Assert.Null(cam.ScreenToPlane(new Vector2(360, 100), 0f));    // above the horizon
        Assert.Null(cam.ScreenToPlane(new Vector2(360, 640), 0f));    // exactly level
        var below = cam.ScreenToPlane(new Vector2(360, 1200), 0f);
        Assert.NotNull(below);
        Assert.True(below.Value.Z > 0f);
    }

    /// <summary>
    /// The first three cameras each fail one condition: no tag, not enabled, or on an inactive
    /// node. Together they must give null and not a fallback.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_first_live_active_enabled_camera_tagged_for_it()
    {
        var world = TestWorld.Create();
        world.AddNode("untagged", new Camera());
        var off = world.AddNode("off", new Camera());
        off.Node.Tag = Camera.MainCameraTag;
        off.Enabled = false;
        var hidden = world.AddNode("hidden", new Camera());
        hidden.Node.Tag = Camera.MainCameraTag;
        hidden.Node.SetActive(false);
        Assert.Null(world.MainCamera);

        var main = world.AddNode("main", new Camera());
        main.Node.Tag = Camera.MainCameraTag;
        var spare = world.AddNode("spare", new Camera());
        spare.Node.Tag = Camera.MainCameraTag;
        // Both cameras qualify, so the one created first wins.
        Assert.Same(main, world.MainCamera);

        world.Destroy(main.Node);
        // The frame lets the destruction take effect before the main camera is looked up again.
        world.RunFrame();
        Assert.Same(spare, world.MainCamera);
    }
}
