using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;
using OpenCvSharp;

namespace Korvane.Platform.Vision.Tests;

/// <summary>Pictures that are not targets of the dataset (other pages, a blank page, a repeated pattern) are never taken for one.</summary>
public sealed class FalseFoundTests
{
    [Fact]
    public void Pages_that_are_not_in_the_dataset_are_not_found()
    {
        var run = PathMeasure.RunWithoutPage(targets: 20);
        Assert.Equal(0, run.FalseFounds);
        Assert.True(run.Recognitions >= ScenarioPath.WithoutPageFrames - 1, "every frame went to recognition");
    }
}
