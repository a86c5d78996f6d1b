namespace Korvane.Platform.Vision.Tests;

/// <summary>
/// What one run of a path shows against ground truth. A page counts as in view when the
/// simulator's own rules track it; the delay is counted from each frame it comes into view to the
/// first frame vision reports it (tracked or limited); corner errors are taken on every frame
/// both agree it is there.
/// </summary>
internal sealed record PathMeasure(string Path, int Targets, int InView, int Held, int Delays, float MeanDelay, int MaxDelay, float MeanError, float P95Error, int FalseFounds, float MinDistance, float MaxDistance, float MaxTilt, int Recognitions = 0)
{
    public float HeldShare => InView == 0 ? 0f : (float)Held / InView;

    /// <summary>No page of the dataset in the room, six other pictures where it would lie: every frame a target is reported is a false find.</summary>
    public static PathMeasure RunWithoutPage(int targets, int width = 640, int height = 480)
    {
        using var rig = new VisionRig(targets, width, height, ScenarioPath.Distractors, printPage: false);
        var found = 0;
        for (var f = 0; f < ScenarioPath.WithoutPageFrames; f++)
        {
            rig.Step(ScenarioPath.Wander(rig.Print, f));
            found += rig.AnyFalseFound(pagePrinted: false) ? 1 : 0;
        }

        return new PathMeasure("no page, 6 other pictures", targets, 0, 0, 0, float.NaN, 0, float.NaN, float.NaN, found, float.NaN, float.NaN, float.NaN, rig.Backend.Recognitions);
    }

    public static PathMeasure Run(ScenarioPath path, int targets, int width = 640, int height = 480)
    {
        using var rig = new VisionRig(targets, width, height, path.Occluded ? ScenarioPath.Card : null);
        rig.Simulator.Blur = path.Blur;
        rig.Simulator.Noise = path.Noise;
        var errors = new List<float>();
        var delays = new List<int>();
        int inView = 0, held = 0, falseFounds = 0;
        int? cameInto = null;
        float minDistance = float.MaxValue, maxDistance = 0f, maxTilt = 0f;
        var wasInView = false;
        for (var f = 0; f < path.Frames; f++)
        {
            rig.Step(path.DeviceAt(rig.Print, f));
            var view = rig.Simulator.Inspect("page_0")!.Value;
            var seen = rig.Page.Status is Tracking.TrackingStatus.Tracked or Tracking.TrackingStatus.Limited;
            if (view.IsTracked)
            {
                inView++;
                if (!wasInView)
                {
                    cameInto = f;
                }

                if (seen)
                {
                    held++;
                    errors.Add(rig.CornerError());
                    minDistance = Math.Min(minDistance, view.Distance);
                    maxDistance = Math.Max(maxDistance, view.Distance);
                    maxTilt = Math.Max(maxTilt, view.Angle);
                    if (cameInto is { } from)
                    {
                        delays.Add(f - from);
                        cameInto = null;
                    }
                }
            }
            else if (seen && view.Coverage <= 0f)
            {
                falseFounds++;
            }

            if (rig.AnyFalseFound(pagePrinted: true))
            {
                falseFounds++;
            }

            wasInView = view.IsTracked;
        }

        errors.Sort();
        return new PathMeasure(
            path.Name,
            targets,
            inView,
            held,
            delays.Count,
            delays.Count == 0 ? float.NaN : (float)delays.Average(),
            delays.Count == 0 ? int.MaxValue : delays.Max(),
            errors.Count == 0 ? float.NaN : errors.Average(),
            errors.Count == 0 ? float.NaN : errors[Math.Min(errors.Count - 1, (int)(errors.Count * 0.95))],
            falseFounds,
            held == 0 ? float.NaN : minDistance,
            held == 0 ? float.NaN : maxDistance,
            held == 0 ? float.NaN : maxTilt);
    }

    public override string ToString() =>
        FormattableString.Invariant($"{Path,-18} {Targets,3} targets: held {Held}/{InView}, delay mean {MeanDelay:0.0} max {MaxDelay}, error mean {MeanError:0.00} p95 {P95Error:0.00} px, false {FalseFounds}, distance {MinDistance:0.00}-{MaxDistance:0.00} m, tilt to {MaxTilt:0}°");
}
