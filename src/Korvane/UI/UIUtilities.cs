using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Showing and hiding interface objects: eased through their panel controller when they have one, switched otherwise.</summary>
public static class UIUtilities
{
    /// <summary>
    /// Shows or hides <paramref name="uiGO"/>: through its <see cref="PanelController"/> (animated
    /// unless <paramref name="immediate"/>), otherwise by switching the object on or off. Showing
    /// also shows, once, every <see cref="BaseUI"/> below it that was never shown. Answers true when
    /// asked to show, false when asked to hide or when there is no object.
    /// </summary>
    public static bool EnableUI(SceneObject? uiGO, bool enable, bool immediate)
    {
        if (SceneObject.IsNullOrDestroyed(uiGO))
        {
            return false;
        }

        if (uiGO!.GetComponent<PanelController>() is { IsDestroyed: false } panel)
        {
            // A panel switched off by hand would stay unseen however it is eased in.
            if (enable && !uiGO.ActiveSelf)
            {
                uiGO.SetActive(true);
            }

            panel.EnablePanel(enable, !immediate);
        }
        else
        {
            uiGO.SetActive(enable);
        }

        if (enable)
        {
            foreach (var element in uiGO.GetComponentsInChildren<BaseUI>())
            {
                element.ShowIfNeverShown();
            }
        }

        return enable;
    }

    /// <summary>Flips the object's shown state (its panel's, when it has one) and answers the new one.</summary>
    public static bool ToggleUI(SceneObject? uiGO, bool immediate)
    {
        if (SceneObject.IsNullOrDestroyed(uiGO))
        {
            return false;
        }

        var shown = uiGO!.GetComponent<PanelController>() is { IsDestroyed: false } panel ? panel.IsOn && uiGO.ActiveSelf : uiGO.ActiveSelf;
        return EnableUI(uiGO, !shown, immediate);
    }
}
