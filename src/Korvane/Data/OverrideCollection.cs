namespace Korvane.Data;

/// <summary>A stand-alone set of overrides with values for their exposed parameters.</summary>
public class OverrideCollection : BaseDefinition
{
    public List<OverrideDefinition> Overrides = [];
    public List<ExposedParameterInstance> Parameters = [];

    /// <summary>
    /// Links the values to the parameters of the overrides, adds a value for every parameter that
    /// has none, fills empty values from the override's argument named by the parameter's display
    /// name, and drops values that match no parameter. Marks nothing dirty.
    /// </summary>
    public void SetupExposedParameters()
    {
        Parameters ??= [];
        foreach (var value in Parameters)
        {
            value.Parameter = null;
        }

        foreach (var oride in Overrides ?? [])
        {
            foreach (var parameter in oride.Parameters ?? [])
            {
                parameter.Oride = oride;
                var value = Parameters.Find(v => v.ParameterId == parameter.Id);
                if (value is null)
                {
                    value = new ExposedParameterInstance(parameter);
                    Parameters.Add(value);
                }

                if (string.IsNullOrEmpty(parameter.Id))
                {
                    continue;
                }

                value.Parameter = parameter;
                if (string.IsNullOrEmpty(value.ParameterValue))
                {
                    value.ParameterValue = oride.GetArgument(parameter.DisplayName) ?? value.ParameterValue;
                }
            }
        }

        Parameters.RemoveAll(v => v.Parameter is null);
    }

    /// <summary>Sets up, then makes every value the one in effect for its parameter.</summary>
    public void ApplyExposedParameters()
    {
        SetupExposedParameters();
        foreach (var value in Parameters)
        {
            if (value.Parameter is { } parameter)
            {
                parameter.CurrentValue = value.ParameterValue;
                parameter.CurrentObjectValue = value.ObjectValue;
            }
        }
    }
}
