/*
 * Checks VideoCamera by recording a clip whose true page poses are known, then tracking the page
 * in it through a VisionBackend and a session. Record renders the simulator's picture to a file
 * and returns one pose per frame; CornerError turns the gap between a tracked and a true pose into
 * pixels. A second test covers files that cannot be opened.
 */
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using OpenCvSharp;

namespace Korvane.Platform.Vision.Tests;

/// <summary>A clip recorded from the simulated device, played back as the camera: the page is tracked where it was, and the clip loops.</summary>
public sealed class VideoCameraTests
{
    private const int Frames = 40;

    [Fact]
    public void A_recorded_clip_is_tracked_where_the_page_was_and_plays_again_from_the_start()
    {
        // Declared before the backend, so the folder is disposed after it.
        using var temp = new TempFolder();
        var clip = Path.Combine(temp.Path, "clip.avi");
        var truth = Record(clip);

        var camera = VideoCamera.Open(clip, (w, h) => new CameraModel(CameraIntrinsics.FromFieldOfView(w, h, 60f)), out var error) ?? throw new InvalidOperationException(error);
        using var backend = new VisionBackend(camera, new VisionSettings { WaitForRecognition = true });
        var world = new World();
        var session = TrackingSession.For(world);
        session.Backend = backend;
        session.Initialize();
        session.Start();
        var page = session.CreateImageTarget(VisionRig.Dataset(1), "page_0", out error) ?? throw new InvalidOperationException(error);
        // A clip carries only pictures, so the session is expected to work without a device pose.
        Assert.Equal(FusionMode.VisionOnly, session.FusionMode);

        var errors = new List<float>();
        // The ten ticks beyond the clip's length make it start over.
        for (var f = 0; f < Frames + 10; f++)
        {
            // The clip runs at 30 frames a second, as the world does here: frame f shows recorded frame f (then again from 0).
            world.Tick(1f / 30f);
            if (f >= 2 && page.Status == TrackingStatus.Tracked)
            {
                // The pose compared after tick f has index f + 1, wrapped at the clip's length: f
                // = 2 takes truth[3], f = 39 takes truth[0] and f = 49 takes truth[10].
                errors.Add(CornerError(page.PoseInCamera, truth[(f + 1) % Frames], camera.Camera.Intrinsics));
            }
        }

        // Of the 48 ticks that can count (2 to 49), 40 must be tracked, which leaves room for 8
        // misses. It also keeps Average from running on an empty list.
        Assert.True(errors.Count >= Frames, $"tracked in {errors.Count} frames");
        Assert.True(errors.Average() < 1.5f, $"mean corner error {errors.Average():0.00} px");
    }

    /// <summary>
    /// Open reports both failures by returning null with a reason in error, not by throwing.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_clip_is_refused_with_the_reason()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "notes.mp4");
        File.WriteAllText(path, "not a video");
        Assert.Null(VideoCamera.Open(path, (w, h) => new CameraModel(CameraIntrinsics.FromFieldOfView(w, h, 60f)), out var error));
        Assert.Contains("not a video", error, StringComparison.Ordinal);
        Assert.Null(VideoCamera.Open(Path.Combine(temp.Path, "missing.mp4"), (w, h) => new CameraModel(CameraIntrinsics.FromFieldOfView(w, h, 60f)), out error));
        Assert.Contains("no such file", error, StringComparison.Ordinal);
    }

    /// <summary>Records the device swaying in front of the page (MJPEG, 30 frames a second) and answers the page's true pose in each frame.</summary>
    private static List<Pose> Record(string path)
    {
        using var rig = new VisionRig(1);
        var k = rig.Simulator.Intrinsics;
        // Disposed on return, which closes the clip before the caller opens it.
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(k.Width, k.Height));
        Assert.True(writer.IsOpened(), "the clip can be written");
        var picture = new Texture2D(k.Width, k.Height);
        var truth = new List<Pose>();
        for (var f = 0; f < Frames; f++)
        {
            // Over the 40 frames the distance grows from 0.45 to 0.606 m, the tilt from 10° to
            // 29.5° and the roll from 0° to 78°.
            rig.Step(SimulatedDevice.Facing(rig.Print, 0.45f + (0.004f * f), 10f + (0.5f * f), 2f * f));
            rig.Simulator.RenderPicture(picture);
            // Wraps the picture's pixels without copying them; the conversion then writes to a
            // separate Mat in the BGR order that VideoWriter expects.
            using var rgba = Mat.FromPixelData(k.Height, k.Width, MatType.CV_8UC4, picture.Pixels);
            using var bgr = new Mat();
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
            writer.Write(bgr);
            // Added once per written frame, so an index in this list is also the frame's index in
            // the clip.
            truth.Add(rig.TruePose);
        }

        return truth;
    }

    /// <summary>
    /// Projects the page's corners under both poses with the same intrinsics and averages the four
    /// distances, in pixels.
    /// </summary>
    private static float CornerError(Pose seen, Pose truth, CameraIntrinsics k)
    {
        Span<System.Numerics.Vector2> a = stackalloc System.Numerics.Vector2[4];
        Span<System.Numerics.Vector2> b = stackalloc System.Numerics.Vector2[4];
        PlanarPose.ProjectCorners(seen, VisionRig.PageWidth, VisionRig.PageHeight, k, a);
        PlanarPose.ProjectCorners(truth, VisionRig.PageWidth, VisionRig.PageHeight, k, b);
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            sum += System.Numerics.Vector2.Distance(a[i], b[i]);
        }

        return sum / 4;
    }
}
