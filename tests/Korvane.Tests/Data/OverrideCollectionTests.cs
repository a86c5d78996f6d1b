using Korvane.Data;

namespace Korvane.Tests.Data;

public class OverrideCollectionTests
{
    [Fact]
    public void A_value_that_matches_no_parameter_is_removed()
    {
        var (collection, _) = Collection("property_value");
        collection.parameters.Add(new ExposedParameterInstance { parameterId = "nobody", parameterValue = "x" });

        collection.SetupExposedParameters();

        Assert.Equal("p", Assert.Single(collection.parameters).parameterId);
    }

    [Theory]
    [InlineData("property_value", "V")]
    [InlineData("target_name", "T")]
    [InlineData("property_name", "P")]
    [InlineData("other", "")]
    public void An_empty_value_is_filled_by_the_parameters_display_name(string name, string expected)
    {
        var (collection, _) = Collection(name);

        collection.SetupExposedParameters();

        Assert.Equal(expected, Assert.Single(collection.parameters).parameterValue);
        Assert.Equal(0, collection.revision);
    }

    [Fact]
    public void Applying_makes_every_value_the_current_one()
    {
        var (collection, parameter) = Collection("property_value");
        var picture = new object();
        collection.parameters.Add(new ExposedParameterInstance { parameterId = "p", parameterValue = "mine", objectValue = picture });

        collection.ApplyExposedParameters();

        Assert.Equal(("mine", picture), (parameter.currentValue, parameter.currentObjectValue));
        Assert.Same(collection.overrides[0], parameter.oride);
    }

    [Fact]
    public void Two_collections_over_one_override_each_apply_their_own_value_just_before_use()
    {
        var (first, parameter) = Collection("property_value");
        var second = new OverrideCollection { overrides = first.overrides };
        first.parameters.Add(new ExposedParameterInstance { parameterId = "p", parameterValue = "one" });
        second.parameters.Add(new ExposedParameterInstance { parameterId = "p", parameterValue = "two" });

        first.ApplyExposedParameters();
        Assert.Equal("one", parameter.currentValue);
        second.ApplyExposedParameters();
        Assert.Equal("two", parameter.currentValue);
    }

    [Fact]
    public void A_collection_round_trips_in_xml()
    {
        var (collection, _) = Collection("property_value");
        collection.SetupExposedParameters();

        var text = Korvane.Data.Xml.DataXml.ToText(collection);
        var read = Korvane.Data.Xml.DataXml.Read<OverrideCollection>(text);

        Assert.Empty(read.Diagnostics);
        Assert.Equal(Korvane.Data.Xml.DataJson.ToJson(collection), Korvane.Data.Xml.DataJson.ToJson(read.Value));
    }

    private static (OverrideCollection Collection, ExposedParameterData Parameter) Collection(string parameterName)
    {
        var parameter = new ExposedParameterData { id = "p", name = parameterName };
        var oride = new OverrideDefinition { targetName = "T", propertyName = "P", propertyValue = "V" };
        oride.parameters.Add(parameter);
        var collection = new OverrideCollection();
        collection.overrides.Add(oride);
        return (collection, parameter);
    }
}
