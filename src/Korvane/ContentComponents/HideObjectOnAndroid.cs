using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Hides its object on phone builds only; this desktop build is not one, so the object stays as content made it.</summary>
public sealed class HideObjectOnAndroid : Component
{
    /// <summary>Whether this build is the phone build the component hides objects on.</summary>
    internal static bool IsPhoneBuild => false;

    protected override void Start()
    {
        if (IsPhoneBuild)
        {
            SceneObject.SetActive(false);
        }
    }
}
