/*
 * Checks how an override collection keeps its exposed parameter values in step with the parameters
 * its overrides declare, and how it hands those values over. Tests take a collection with one
 * override and one parameter "p" from the private helper, then call SetupExposedParameters, which
 * drops, adds and fills entries, or ApplyExposedParameters, which writes them into the parameter
 * object. The XML test sends a set-up collection out and back and compares both sides as JSON.
 */
using Korvane.Data;

namespace Korvane.Tests.Data;

public class OverrideCollectionTests
{
    [Fact]
    public void A_value_that_matches_no_parameter_is_removed()
    {
        var (collection, _) = Collection("property_value");
        collection.Parameters.Add(new ExposedParameterInstance { ParameterId = "nobody", ParameterValue = "x" });

        collection.SetupExposedParameters();

        // Single covers both halves of the rule: the entry for "nobody" is gone, and one for "p",
        // which the test never added, has been made.
        Assert.Equal("p", Assert.Single(collection.Parameters).ParameterId);
    }

    /// <summary>
    /// The parameter's name picks the field of the override that supplies the default:
    /// "target_name" gives its TargetName, "T". A name that matches none of the three, such as
    /// "other", leaves the value empty.
    /// </summary>
    [Theory]
    [InlineData("property_value", "V")]
    [InlineData("target_name", "T")]
    [InlineData("property_name", "P")]
    [InlineData("other", "")]
    public void An_empty_value_is_filled_by_the_parameters_display_name(string name, string expected)
    {
        var (collection, _) = Collection(name);

        collection.SetupExposedParameters();

        Assert.Equal(expected, Assert.Single(collection.Parameters).ParameterValue);
        // Filling in defaults does not count as an edit, so the revision has not moved.
        Assert.Equal(0, collection.Revision);
    }

    [Fact]
    public void Applying_makes_every_value_the_current_one()
    {
        var (collection, parameter) = Collection("property_value");
        var picture = new object();
        // The entry is added by hand because applying is tested here without a setup call before
        // it.
        collection.Parameters.Add(new ExposedParameterInstance { ParameterId = "p", ParameterValue = "mine", ObjectValue = picture });

        collection.ApplyExposedParameters();

        Assert.Equal(("mine", picture), (parameter.CurrentValue, parameter.CurrentObjectValue));
        Assert.Same(collection.Overrides[0], parameter.Oride);
    }

    [Fact]
    public void Two_collections_over_one_override_each_apply_their_own_value_just_before_use()
    {
        var (first, parameter) = Collection("property_value");
        // Both collections hold the same override list, and so write to the same parameter object.
        // The last one applied wins, which is why each has to apply right before its values are
        // read.
        var second = new OverrideCollection { Overrides = first.Overrides };
        first.Parameters.Add(new ExposedParameterInstance { ParameterId = "p", ParameterValue = "one" });
        second.Parameters.Add(new ExposedParameterInstance { ParameterId = "p", ParameterValue = "two" });

        first.ApplyExposedParameters();
        Assert.Equal("one", parameter.CurrentValue);
        second.ApplyExposedParameters();
        Assert.Equal("two", parameter.CurrentValue);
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

    /// <summary>
    /// Hands back the parameter as well, so that a test can look at what applying wrote into it.
    /// </summary>
    private static (OverrideCollection Collection, ExposedParameterData Parameter) Collection(string parameterName)
    {
        var parameter = new ExposedParameterData { Id = "p", Name = parameterName };
        var oride = new OverrideDefinition { TargetName = "T", PropertyName = "P", PropertyValue = "V" };
        oride.Parameters.Add(parameter);
        var collection = new OverrideCollection();
        collection.Overrides.Add(oride);
        return (collection, parameter);
    }
}
