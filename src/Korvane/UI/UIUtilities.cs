using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Showing and hiding interface objects.</summary>
public static class UIUtilities
{
    /// <summary>Shows or hides the object; true when it was asked to show, false when hidden or when there is no object.</summary>
    /// <remarks>Animated panels come with the panel controllers; until then showing is switching the object on or off.</remarks>
    public static bool EnableUI(SceneObject? uiGO, bool enable, bool immediate)
    {
        _ = immediate;
        if (uiGO is null)
        {
            return false;
        }

        uiGO.SetActive(enable);
        return enable;
    }

    /// <summary>Flips the object's shown state and answers the new one.</summary>
    public static bool ToggleUI(SceneObject? uiGO, bool immediate)
    {
        if (uiGO is null)
        {
            return false;
        }

        return EnableUI(uiGO, !uiGO.ActiveSelf, immediate);
    }
}
