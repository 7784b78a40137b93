/*
 * Checks that Camera's conversions between world, viewport and screen agree with one another, with
 * its rays and with its matrices, in perspective and in orthographic view. Viewport X and Y run
 * from 0 to 1 and screen X and Y in pixels, both from the top left, while Z is the distance along
 * the camera's forward axis. MakeCamera returns a tilted and turned camera away from the origin,
 * so a swapped axis or sign is not hidden by symmetry. Expected values come from the geometry or
 * from a second route through the camera.
 */
using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Tolerance for comparing vectors that went through rotations and divisions. In the float
    /// comparisons below, a whole number as third argument means decimal places, while one such as
    /// 0.05f is a tolerance.
    /// </summary>
    private static readonly Vec3Comparer Close = new(1e-3f);

    /// <summary>
    /// The sizes are portrait, with width well below height, so an aspect ratio used upside down
    /// shows up.
    /// </summary>
    public static TheoryData<int, int, bool> Screens => new()
    {
        { 620, 1340, false },
        { 1080, 2340, false },
        { 620, 1340, true },
        { 1080, 2340, true },
    };

    private static Camera MakeCamera(int width, int height, bool ortho)
    {
        var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var cam = world.CreateObject("Main Camera").AddComponent<Camera>();
        cam.Orthographic = ortho;
        // Values for both projections are set whichever is in use. Size 6 makes the orthographic
        // view 12 units high, and 50 is the vertical angle of the perspective view in degrees.
        cam.OrthographicSize = 6f;
        cam.FieldOfView = 50f;
        // Above and behind the mine, looking down at it, as the game's camera does.
        cam.Transform.Position = new Vector3(2, 8, -12);
        cam.Transform.EulerAngles = new Vector3(30, 10, 0);
        return cam;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Screen_points_round_trip_through_rays(int width, int height, bool ortho)
    {
        var cam = MakeCamera(width, height, ortho);
        // Two opposite corners, the centre and two uneven points: an error in angle or aspect is
        // largest at the corners and vanishes at the centre.
        Vector2[] pixels = [new(0, 0), new(width, height), new(width / 2f, height / 2f), new(width * 0.1f, height * 0.8f), new(width * 0.9f, height * 0.25f)];
        foreach (var px in pixels)
        {
            var ray = cam.ScreenPointToRay(px);
            // With unit length, the argument of GetPoint is a distance in world units.
            Assert.Equal(1f, ray.Direction.Length(), 4);
            foreach (var d in new[] { 0f, 3f, 40f })
            {
                var s = cam.WorldToScreenPoint(ray.GetPoint(d));
                Assert.Equal(px.X, s.X, 0.05f);
                Assert.Equal(px.Y, s.Y, 0.05f);
            }
            // The ray starts on the near plane.
            Assert.Equal(cam.NearClip, cam.WorldToScreenPoint(ray.Origin).Z, 3);
        }
    }

    [Theory]
    [InlineData(1600, 900, false, 0f, 0.3f)]
    [InlineData(1600, 900, true, 0f, 0.3f)]
    [InlineData(3840, 1080, false, -0.25f, 0.4f)]
    [InlineData(620, 1340, true, 0.1f, -0.2f)]
    public void A_lens_shift_moves_the_picture_and_rays_and_the_projection_agree_with_it(int width, int height, bool ortho, float sx, float sy)
    {
        var cam = MakeCamera(width, height, ortho);
        var ahead = cam.Transform.Position + cam.Transform.Forward * 10f;
        // Taken before the shift as the baseline. The point is on the camera's axis, so it starts
        // in the middle, at 0.5, 0.5.
        var unshifted = cam.WorldToViewportPoint(ahead);
        cam.LensShift = new Vector2(sx, sy);

        // What lies straight ahead moves by half the shift (the view spans two units), up for a positive y.
        var v = cam.WorldToViewportPoint(ahead);
        Assert.Equal(unshifted.X + sx / 2f, v.X, 4);
        // Minus because viewport Y grows downward: a shift of 0.3 moves the point from 0.5 to
        // 0.35, nearer the top.
        Assert.Equal(unshifted.Y - sy / 2f, v.Y, 4);

        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(3, 1, 4), new Vector3(-2, 5, 20) })
        {
            // The matrix the renderer draws with puts a point where the camera says it is.
            var clip = Vector4.Transform(new Vector4(p, 1), cam.ViewMatrix * cam.ProjectionMatrix());
            var vp = cam.WorldToViewportPoint(p);
            // After the division by W, X and Y run from -1 to 1 with Y up. Adding 1 and halving
            // gives the viewport's 0 to 1, and Y is also turned over.
            Assert.Equal((clip.X / clip.W + 1f) / 2f, vp.X, 3);
            Assert.Equal((1f - clip.Y / clip.W) / 2f, vp.Y, 3);

            // A ray through the pixel where a point is drawn passes through the point.
            var ray = cam.ScreenPointToRay(new Vector2(vp.X * width, vp.Y * height));
            var s = cam.WorldToScreenPoint(ray.GetPoint(7f));
            Assert.Equal(vp.X * width, s.X, 0.05f);
            Assert.Equal(vp.Y * height, s.Y, 0.05f);
            // Z of the viewport point carries the depth, without which X and Y would name a whole
            // ray and not one point.
            Assert.Equal(p, cam.ViewportToWorldPoint(vp), Close);
        }
    }

    [Fact]
    public void A_lens_shift_beyond_the_view_or_not_a_number_is_not_taken()
    {
        var cam = MakeCamera(620, 1340, false);
        cam.LensShift = new Vector2(3f, -2f);
        // The limits apply to X and Y separately: 3 is cut to 1 and -2 to -1.
        Assert.Equal(new Vector2(1f, -1f), cam.LensShift);
        // One component that is not a number rejects the whole vector, so Y stays at -1 and does
        // not become 0.
        cam.LensShift = new Vector2(float.NaN, 0f);
        Assert.Equal(new Vector2(1f, -1f), cam.LensShift);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void World_points_round_trip_through_the_viewport(int width, int height, bool ortho)
    {
        var cam = MakeCamera(width, height, ortho);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(3, 1, 4), new Vector3(-2, 5, 20) })
        {
            var v = cam.WorldToViewportPoint(p);
            Assert.Equal(p, cam.ViewportToWorldPoint(v), Close);
            var s = cam.WorldToScreenPoint(p);
            Assert.Equal(p, cam.ScreenToWorldPoint(s), Close);
            // No tolerance here: the screen position has to be exactly the viewport position times
            // the screen size.
            Assert.Equal(new Vector2(v.X * width, v.Y * height), new Vector2(s.X, s.Y));
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Centre_ray_is_forward_and_screen_y_grows_downward(int width, int height, bool ortho)
    {
        var cam = MakeCamera(width, height, ortho);
        var centre = cam.ScreenPointToRay(new Vector2(width / 2f, height / 2f));
        Assert.Equal(cam.Transform.Forward, centre.Direction, Close);
        // In both projections the ray starts on the near plane, not at the camera's position.
        Assert.Equal(cam.Transform.Position + cam.Transform.Forward * cam.NearClip, centre.Origin, Close);

        var ahead = cam.Transform.Position + cam.Transform.Forward * 10f;
        var s = cam.WorldToScreenPoint(ahead);
        Assert.Equal(new Vector3(width / 2f, height / 2f, 10f), s, Close);

        var higher = cam.WorldToScreenPoint(ahead + cam.Transform.Up);
        var right = cam.WorldToScreenPoint(ahead + cam.Transform.Right);
        Assert.True(higher.Y < s.Y, "a point higher in the world is nearer the top of the screen");
        Assert.True(right.X > s.X);

        // A point well in front of the camera, slightly off-centre, lands on the screen.
        var front = cam.WorldToScreenPoint(ahead + cam.Transform.Right * 0.5f - cam.Transform.Up * 0.5f);
        Assert.InRange(front.X, 0, width);
        Assert.InRange(front.Y, 0, height);
        Assert.True(front.Z > 0);
    }

    [Fact]
    public void Perspective_shrinks_with_distance_and_orthographic_does_not()
    {
        var persp = MakeCamera(1080, 2340, ortho: false);
        var ortho = MakeCamera(1080, 2340, ortho: true);
        foreach (var cam in new[] { persp, ortho })
        {
            var f = cam.Transform.Forward;
            var r = cam.Transform.Right;
            var p = cam.Transform.Position;
            // near and far are the widths in pixels of one world unit at depths 5 and 50; they are
            // not the clip planes.
            float near = cam.WorldToScreenPoint(p + f * 5 + r).X - cam.WorldToScreenPoint(p + f * 5).X;
            float far = cam.WorldToScreenPoint(p + f * 50 + r).X - cam.WorldToScreenPoint(p + f * 50).X;
            if (cam.Orthographic)
            {
                Assert.Equal(near, far, 2);
                // OrthographicSize is half the view height: one unit up is height / (2 * size) pixels.
                float up = cam.WorldToScreenPoint(p + f * 5).Y - cam.WorldToScreenPoint(p + f * 5 + cam.Transform.Up).Y;
                // The higher point has the smaller Y, so it is the one subtracted. With size 6 the
                // view is 12 units high: 2340 / 12 = 195 pixels for one unit.
                Assert.Equal(2340f / 12f, up, 2);
            }
            else
            {
                // Perspective size falls as 1 / depth, so the ratio is 50 / 5 = 10.
                Assert.Equal(10f, near / far, 2);
                // The top edge of the vertical field of view is the top row of pixels.
                var edge = p + f * 10 + cam.Transform.Up * (10 * MathF.Tan(cam.FieldOfView / 2 * MathUtil.Deg2Rad));
                // Half of 50 degrees is 25, so at depth 10 the edge is 10 * tan(25°), about 4.66
                // units, above the axis, and row 0 is the top of the screen.
                Assert.Equal(0f, cam.WorldToScreenPoint(edge).Y, 1);
            }
        }

        // Orthographic rays are parallel; perspective rays spread.
        var a = ortho.ScreenPointToRay(new Vector2(0, 0));
        var b = ortho.ScreenPointToRay(new Vector2(1080, 2340));
        Assert.Equal(a.Direction, b.Direction, Close);
        Assert.NotEqual(persp.ScreenPointToRay(new Vector2(0, 0)).Direction, persp.ScreenPointToRay(new Vector2(1080, 2340)).Direction, Close);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Matrices_agree_with_the_point_conversions(bool ortho)
    {
        var cam = MakeCamera(620, 1340, ortho);
        var clipOf = cam.ViewMatrix * cam.ProjectionMatrix();
        foreach (var p in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0, 15) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1), clipOf);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var v = cam.WorldToViewportPoint(p);
            Assert.Equal((ndc.X + 1) / 2, v.X, 3);
            Assert.Equal((1 - ndc.Y) / 2, v.Y, 3);
            // The view matrix puts what is ahead on positive Z, so view-space Z is the same depth
            // that the viewport point carries.
            Assert.Equal(v.Z, Vector3.Transform(p, cam.ViewMatrix).Z, 3);
            Assert.InRange(ndc.Z, 0, 1);
        }
        var nearPoint = cam.Transform.Position + cam.Transform.Forward * cam.NearClip;
        var farPoint = cam.Transform.Position + cam.Transform.Forward * cam.FarClip;
        // Depth after the division runs from 0 on the near plane to 1 on the far plane, in both
        // projections.
        Assert.Equal(0f, Depth(nearPoint), 3);
        Assert.Equal(1f, Depth(farPoint), 3);

        float Depth(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), clipOf);
            return c.Z / c.W;
        }
    }

    [Fact]
    public void Main_is_the_tagged_enabled_camera_else_the_first_enabled_one()
    {
        var world = new World();
        Assert.Null(Camera.Main(world));
        var first = world.CreateObject("first").AddComponent<Camera>();
        var tagged = world.CreateObject("tagged").AddComponent<Camera>();
        tagged.GameObject.Tag = Camera.MainCameraTag;

        // tagged was created second, so it is the tag and not the order of creation that picks it.
        Assert.Same(tagged, Camera.Main(world));
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main(world));
        // An enabled camera on an inactive object does not count. tagged is still disabled, so no
        // camera is left.
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main(world));

        tagged.Enabled = true;
        first.GameObject.SetActive(true);
        first.Depth = 5;
        // The lowest depth comes first. tagged keeps its default depth, which lies between the 5
        // and the -1 given to first.
        Assert.Equal([tagged, first], world.Render.CamerasByDepth);
        first.Depth = -1;
        Assert.Equal([first, tagged], world.Render.CamerasByDepth);
    }

    [Fact]
    public void Screen_size_changes_are_seen_at_once()
    {
        var cam = MakeCamera(620, 1340, ortho: false);
        var p = cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right * 2;
        var before = cam.WorldToViewportPoint(p);
        // The vertical angle is kept and the width follows the aspect ratio. At depth 10 the half
        // width is 4.66 * 620 / 1340, about 2.16, which puts the point 2 units to the right at X
        // of about 0.96. With the sizes swapped the half width is about 10.08 and X drops to about
        // 0.60.
        cam.World.Screen.Width = 1340;
        cam.World.Screen.Height = 620;
        var after = cam.WorldToViewportPoint(p);
        // A wider screen shows more to each side, so the point moves towards the centre.
        Assert.True(MathF.Abs(after.X - 0.5f) < MathF.Abs(before.X - 0.5f));
        Assert.Equal(1340f * after.X, cam.WorldToScreenPoint(p).X, 2);
    }
    [Fact]
    public void A_zoom_is_seen_at_once_by_points_rays_and_the_matrices_alike()
    {
        var cam = MakeCamera(620, 1340, ortho: false);
        var p = cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right * 2 + cam.Transform.Up;
        // Start value at 50 degrees, which the first and narrower angle of the loop must exceed.
        // NaN stands before 10 so that the last pass also shows a valid angle being taken after a
        // rejected one.
        float lastX = cam.WorldToViewportPoint(p).X;
        // Narrower views spread the point further from the centre; a rejected value keeps the last angle.
        foreach (var fov in new[] { 40f, 25f, float.NaN, 10f })
        {
            cam.FieldOfView = fov;
            // X is not limited to the screen: at 40 degrees it is already about 1.09, and it must
            // go on growing as the view narrows.
            var v = cam.WorldToViewportPoint(p);
            if (float.IsNaN(fov)) Assert.Equal(lastX, v.X);
            else Assert.True(v.X > lastX, $"fov {fov}: {v.X} after {lastX}");
            lastX = v.X;

            var clip = Vector4.Transform(new Vector4(p, 1), cam.ViewMatrix * cam.ProjectionMatrix());
            Assert.Equal((clip.X / clip.W + 1) / 2, v.X, 4);
            Assert.Equal((1 - clip.Y / clip.W) / 2, v.Y, 4);
            var ray = cam.ViewportPointToRay(new Vector2(v.X, v.Y));
            // The direction has unit length, so going the distance from the origin to p must end
            // at p, even with p outside the picture.
            Assert.Equal(p, ray.Origin + ray.Direction * Vector3.Distance(ray.Origin, p), Close);
            Assert.Equal(p, cam.ViewportToWorldPoint(v), Close);
        }
    }
}
