/*
 * Pins how the camera maps between the world and a 540 by 960 screen: x grows to the right, y
 * grows upwards from the bottom, and z is positive in front of the camera. The tests project
 * points, map them back and cast rays, and compare the results within small tolerances. The last
 * test settles which camera counts as the main one.
 */
using System.Numerics;

namespace Pelorin.Engine.Tests.Graphics3D;

public sealed class CameraTests
{
    public static IEnumerable<object[]> WorldPoints() => new[]
    {
        new object[] { new Vector3(0, 0, 0) },
        new object[] { new Vector3(2.5f, 0, 10) },
        new object[] { new Vector3(-5f, 1.5f, 40) },
        new object[] { new Vector3(1, 8, -4) },
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void World_and_screen_points_round_trip_and_rays_pass_through_them(Vector3 world)
    {
        using var t = new HeadlessWorld(540, 960);
        var cam = TestScene.AddCamera(t.Runtime);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "in front of the camera");
        // The z from the projection carries the depth. With x and y alone, a whole ray of world
        // points would fit.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = world - ray.Origin;
        // Taking away the part along the ray leaves the offset at right angles to it, whose length
        // is the distance from the ray. This needs a Direction of unit length.
        var off = toPoint - ray.Direction * Vector3.Dot(toPoint, ray.Direction);
        Assert.True(off.Length() < 1e-3f, "the ray passes through the point");
        // The distance alone would also accept a point behind the origin.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0);
    }

    [Fact]
    public void Lane_x_plus_2_5_is_on_the_right_and_higher_y_is_higher_on_screen()
    {
        using var t = new HeadlessWorld(540, 960);
        var cam = TestScene.AddCamera(t.Runtime);
        var right = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 10));
        var left = cam.WorldToScreenPoint(new Vector3(-2.5f, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 3, 10));
        var down = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.True(right.X > 270 && left.X < 270);
        // Points at x = 2.5 and -2.5 mirror each other about the middle column, 540 / 2 = 270.
        Assert.Equal(270, (right.X + left.X) / 2, 2);
        Assert.True(up.Y > down.Y, "screen y counts from the bottom");
        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(centre.Direction, cam.Transform.Forward) < 1e-4f);
        Assert.Equal(NearlyScreen(cam, cam.Transform.Position + cam.Transform.Forward * 10), new Vector2(270, 480));
    }

    /// <summary>
    /// Rounds to two decimals so that the vectors can be compared exactly.
    /// </summary>
    private static Vector2 NearlyScreen(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        return new Vector2(MathF.Round(s.X, 2), MathF.Round(s.Y, 2));
    }

    [Fact]
    public void Main_camera_is_the_one_set_else_the_first_enabled()
    {
        using var t = new HeadlessWorld();
        var rt = t.Runtime;
        Assert.Null(Camera.GetMain(rt));
        var a = TestScene.AddCamera(rt);
        var b = new SceneObject(rt, "Other").AddComponent<Camera>();
        Assert.Same(a, Camera.GetMain(rt));
        rt.MainCamera = b;
        Assert.Same(b, Camera.GetMain(rt));
        // A disabled camera does not count even when it is the one set, so the choice falls back
        // to the first enabled one.
        b.Enabled = false;
        Assert.Same(a, Camera.GetMain(rt));
    }
}
