using Korvane.Data;

namespace Korvane.Tests.Data;

/// <summary>Every test that makes application data sets the shared instance, so this one runs alone.</summary>
[CollectionDefinition(nameof(AppDataInstanceTests), DisableParallelization = true)]
[Collection(nameof(AppDataInstanceTests))]
public class AppDataInstanceTests
{
    [Fact]
    public void A_new_application_data_becomes_the_instance()
    {
        var data = new AppData();

        Assert.Same(data, AppData.Instance);
        Assert.NotNull(data.Settings);
        Assert.Equal("4.1.1", AppData.PlatformVersion);
    }
}
