namespace Korvane.Engine.Tests;

public class HeadlessTests
{
    [Fact]
    public void The_engine_model_references_no_window_or_gpu_library()
    {
        var references = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? string.Empty);
        Assert.DoesNotContain(references, n => n.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }
}
