using System.Numerics;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>Taps on content: a press that began this frame away from the interface, cast from the camera that draws it.</summary>
public static class ContentTaps
{
    /// <summary>The screen point of a press that began this frame and is not over the interface; one finger only, so a pinch is no tap.</summary>
    public static Vector2? PressThisFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = world.Input;
        Vector2 pixel;
        if (input.GetPointerButtonDown(0))
        {
            pixel = input.PointerPosition;
        }
        else if (input.TouchCount == 1 && input.GetTouch(0) is { Phase: TouchPhase.Began } touch && !Input.IsPinchFinger(touch.FingerId))
        {
            pixel = touch.Position;
        }
        else
        {
            return null;
        }

        return input.IsPointerOverUi ? null : pixel;
    }

    /// <summary>The object whose collider the camera's ray meets first under this frame's tap (on the layers the camera draws), or null.</summary>
    public static SceneObject? HitThisFrame(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!camera.IsActiveAndEnabled || PressThisFrame(camera.World) is not { } pixel)
        {
            return null;
        }

        return camera.World.Physics.Raycast(camera.ScreenPointToRay(pixel), out var hit, layerMask: camera.CullingMask) ? hit.Collider.SceneObject : null;
    }
}
